/*
 * Gives SystemBrowserLauncher addresses with file, javascript and ftp schemes and expects each to
 * be refused. A refusal must show twice: Open returns false, and a message reaches the in-memory
 * sink attached before the call.
 */
using StreetHoldout.Desktop.Adapters;
using StreetHoldout.Platform;

namespace StreetHoldout.Desktop.Tests;

/// <summary>The system browser is only ever asked to open web addresses.</summary>
public sealed class BrowserLauncherTests
{
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://127.0.0.1/x")]
    public void Addresses_that_are_not_web_pages_are_refused_without_starting_anything(string address)
    {
        var log = new Log();
        var lines = new MemoryLogSink();
        log.AddSink(lines);

        Assert.False(new SystemBrowserLauncher(log).Open(new Uri(address)));
        Assert.True(lines.Contains("Only web addresses are opened"));
    }
}
