using System;
using System.ComponentModel;
using System.Diagnostics;
using StreetHoldout.Platform;
using StreetHoldout.Platform.Services.Accounts;

namespace StreetHoldout.Desktop.Adapters;

/// <summary>
/// Opens web addresses in the system browser: xdg-open on Linux, open on macOS, the shell's URL handler on
/// Windows. The address is passed as one argument, never inside a command line, and only http(s) addresses go.
/// </summary>
public sealed class SystemBrowserLauncher : IBrowserLauncher
{
    private readonly Log _log;

    public SystemBrowserLauncher(Log log) => _log = log;

    public bool Open(Uri address)
    {
        if (!address.IsAbsoluteUri || (address.Scheme != Uri.UriSchemeHttps && address.Scheme != Uri.UriSchemeHttp))
        {
            _log.Warning($"Only web addresses are opened in the browser, not '{address.Scheme}:' ones.");
            return false;
        }

        try
        {
            ProcessStartInfo start;
            if (OperatingSystem.IsWindows())
            {
                start = new ProcessStartInfo(address.AbsoluteUri) { UseShellExecute = true };
            }
            else
            {
                start = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
                start.ArgumentList.Add(address.AbsoluteUri);
            }

            using var process = Process.Start(start);
            return process != null || OperatingSystem.IsWindows();
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            _log.Warning($"The web browser could not be opened: {e.Message}");
            return false;
        }
    }
}
