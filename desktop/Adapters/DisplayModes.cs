using System;
using StreetHoldout.Game.Menus;
using StreetHoldout.Platform;

namespace StreetHoldout.Desktop.Adapters;

public enum WindowMode
{
    Windowed,
    Borderless,
    Fullscreen,
}

/// <summary>How the window reads the display settings (named in <see cref="PlayerSettings"/>).</summary>
public static class DisplayModes
{
    public const string ModeKey = PlayerSettings.WindowMode;
    public const string VSyncKey = PlayerSettings.VSync;

    /// <summary>The mode as the settings screen shows it.</summary>
    public static WindowMode Parse(Settings settings) => Enum.Parse<WindowMode>(PlayerSettings.WindowModeOf(settings));

    public static (int Width, int Height) WindowSize(Settings settings) =>
        (Math.Max(320, settings.GetInt(PlayerSettings.WindowWidth, 1280)), Math.Max(180, settings.GetInt(PlayerSettings.WindowHeight, 720)));
}
