using StreetHoldout.Desktop.Adapters;
using StreetHoldout.Platform;

namespace StreetHoldout.Desktop.Tests;

public sealed class SoftwareRendererThreadsTests
{
    [Theory]
    // What the player's environment already says is kept, whatever the setting.
    [InlineData("8", null, null)]
    [InlineData("8", "2", null)]
    [InlineData(null, null, SoftwareRendererThreads.DefaultCount)]
    [InlineData("", null, SoftwareRendererThreads.DefaultCount)]
    [InlineData(null, "6", 6)]
    // 0 (or less) leaves the renderer's own choice; a value that is not a number falls back to the default.
    [InlineData(null, "0", null)]
    [InlineData(null, "-1", null)]
    [InlineData(null, "many", SoftwareRendererThreads.DefaultCount)]
    public void The_count_set_follows_the_environment_then_the_setting(string? environment, string? setting, int? expected)
    {
        var settings = new Settings();
        if (setting != null)
        {
            settings.Set(SoftwareRendererThreads.SettingKey, setting);
        }

        Assert.Equal(expected, SoftwareRendererThreads.Choose(settings, environment));
    }
}
