/*
 * Checks how PlayerSettings.WindowModeOf turns two settings, a named mode and a fullscreen switch,
 * into one of three mode names, with a bare Settings object and no running game.
 */
using StreetHoldout.Game.Menus;

namespace StreetHoldout.Game.Tests.Menus;

/// <summary>The window and the settings screen read the display mode the same way, whatever case it was given in.</summary>
public sealed class DisplayModeSettingTests
{
    /// <summary>
    /// A recognised name beats the switch, so "windowed" with "true" stays Windowed. A number such
    /// as "1" does not count as a name.
    /// </summary>
    [Theory]
    [InlineData("Borderless", null, "Borderless")]
    [InlineData("borderless", null, "Borderless")]
    [InlineData(" FULLSCREEN ", null, "Fullscreen")]
    [InlineData("windowed", "true", "Windowed")]
    [InlineData(null, "true", "Borderless")]
    [InlineData("sideways", "false", "Windowed")]
    [InlineData("1", null, "Windowed")]
    public void The_mode_is_one_of_the_three_or_follows_the_older_fullscreen_switch(string? mode, string? fullscreen, string expected)
    {
        var settings = new Settings();
        // A null leaves the key unset, which is a different input from an empty text.
        if (mode != null)
        {
            settings.Set(PlayerSettings.WindowMode, mode);
        }

        if (fullscreen != null)
        {
            settings.Set("Window:Fullscreen", fullscreen);
        }

        Assert.Equal(expected, PlayerSettings.WindowModeOf(settings));
    }
}
