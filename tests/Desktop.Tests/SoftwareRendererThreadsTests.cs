using StreetHoldout.Desktop.Adapters;
using StreetHoldout.Platform;

namespace StreetHoldout.Desktop.Tests;

public sealed class SoftwareRendererThreadsTests
{
    private const int Three = SoftwareRendererThreads.DefaultCount;

    [Theory]
    // What the player's environment already says is kept, whatever the settings.
    [InlineData("8", null, null, 0)]
    [InlineData("8", "2", null, 0)]
    // A window of the game's own size or smaller gets the few threads; a larger one or the whole screen Mesa's own.
    [InlineData(null, null, null, Three)]
    [InlineData("", null, "Window:Width=1024;Window:Height=576", Three)]
    [InlineData(null, null, "Window:Width=1920;Window:Height=1080", 0)]
    [InlineData(null, null, "Window:Mode=Borderless", 0)]
    [InlineData(null, null, "Window:Fullscreen=true", 0)]
    // The setting says it outright, whatever the window; 0 (or less) is Mesa's own choice.
    [InlineData(null, "6", "Window:Mode=Fullscreen", 6)]
    [InlineData(null, "0", null, 0)]
    [InlineData(null, "-1", null, 0)]
    [InlineData(null, "many", null, Three)]
    public void The_count_set_follows_the_environment_then_the_setting_then_the_window(string? environment, string? setting, string? window, int expected)
    {
        var settings = new Settings();
        foreach (var pair in (window ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            var (key, value) = (pair[..pair.IndexOf('=')], pair[(pair.IndexOf('=') + 1)..]);
            settings.Set(key, value);
        }

        if (setting != null)
        {
            settings.Set(SoftwareRendererThreads.SettingKey, setting);
        }

        Assert.Equal(expected == 0 ? null : expected, SoftwareRendererThreads.Choose(settings, environment));
    }
}
