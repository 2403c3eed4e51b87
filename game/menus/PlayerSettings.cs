using System.Globalization;

namespace StreetHoldout.Game.Menus;

/// <summary>How strongly an effect plays: shakes, and flashes with colour fringes, can be toned down or left out.</summary>
public enum EffectLevel
{
    Full,
    Reduced,
    Off,
}

/// <summary>The names of the player's settings and how the game reads them.</summary>
public static class PlayerSettings
{
    public const string MusicVolume = "Audio:MusicVolume";
    public const string EffectsVolume = "Audio:EffectsVolume";
    public const string WindowMode = "Window:Mode";
    public const string WindowWidth = "Window:Width";
    public const string WindowHeight = "Window:Height";
    public const string VSync = "Window:VSync";
    public const string Shake = "Accessibility:Shake";
    public const string Flashes = "Accessibility:Flashes";
    public const string HoldToCalm = "Accessibility:HoldToCalm";
    public const string ShowFps = "Display:ShowFps";
    public const string UiScale = "Display:UiScale";
    /// <summary>The first wave's control hints are done; and the first panic's calm-down hint is.</summary>
    public const string HintsDone = "Hints:Done";
    public const string HintsCalmDone = "Hints:CalmDone";

    /// <summary>The display modes, in the order the settings screen steps through them.</summary>
    public static readonly string[] WindowModes = ["Windowed", "Borderless", "Fullscreen"];

    /// <summary>Calm-down taps a held key counts per second, when holding is on.</summary>
    public const float HoldToCalmRate = 4f;

    // Read where effects play (a shake, a flash), so it must not allocate: Enum.IsDefined boxes its value.
    public static EffectLevel Level(Settings settings, string key) =>
        Enum.TryParse<EffectLevel>(settings.GetString(key), ignoreCase: true, out var level) && level is EffectLevel.Full or EffectLevel.Reduced or EffectLevel.Off
            ? level
            : EffectLevel.Full;

    /// <summary>The share of an effect's strength that plays at a level.</summary>
    public static float Strength(EffectLevel level) => level switch
    {
        EffectLevel.Reduced => 0.35f,
        EffectLevel.Off => 0f,
        _ => 1f,
    };

    public static float ShakeStrength(World world) => Strength(Level(world.Settings, Shake));

    public static float FlashStrength(World world) => Strength(Level(world.Settings, Flashes));

    /// <summary>
    /// The display mode set, as one of <see cref="WindowModes"/> (the setting may be in any case); without one, the
    /// older Window:Fullscreen switch picks borderless or windowed. The window and the settings screen both read it.
    /// </summary>
    public static string WindowModeOf(Settings settings)
    {
        var set = settings.GetString(WindowMode)?.Trim();
        foreach (var mode in WindowModes)
        {
            if (string.Equals(mode, set, StringComparison.OrdinalIgnoreCase))
            {
                return mode;
            }
        }

        return settings.GetBool("Window:Fullscreen", false) ? "Borderless" : "Windowed";
    }

    /// <summary>100, 125 or 150.</summary>
    public static int UiScalePercent(Settings settings)
    {
        var percent = settings.GetInt(UiScale, 100);
        return percent is 125 or 150 ? percent : 100;
    }

    /// <summary>The player's settings store; a world without one (a headless run) gets one that keeps changes in memory.</summary>
    public static UserSettings Store(World world)
    {
        var store = world.Services.Find<UserSettings>();
        if (store == null)
        {
            store = new UserSettings(world.Settings, null, world.Log);
            world.Services.Set(store);
        }

        return store;
    }

    public static string Number(float value) => value.ToString("0.##", CultureInfo.InvariantCulture);
}
