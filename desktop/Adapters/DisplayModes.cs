using System;
using StreetHoldout.Platform;

namespace StreetHoldout.Desktop.Adapters;

public enum WindowMode
{
    Windowed,
    Borderless,
    Fullscreen,
}

/// <summary>How the display settings are named and read: Window:Mode, Window:Width and Window:Height, Window:VSync.</summary>
public static class DisplayModes
{
    public const string ModeKey = "Window:Mode";
    public const string VSyncKey = "Window:VSync";

    /// <summary>The mode set; without one, the older Window:Fullscreen switch picks borderless or windowed.</summary>
    public static WindowMode Parse(Settings settings) =>
        Enum.TryParse<WindowMode>(settings.GetString(ModeKey), ignoreCase: true, out var mode) && Enum.IsDefined(mode)
            ? mode
            : settings.GetBool("Window:Fullscreen", false) ? WindowMode.Borderless : WindowMode.Windowed;

    public static (int Width, int Height) WindowSize(Settings settings) =>
        (Math.Max(320, settings.GetInt("Window:Width", 1280)), Math.Max(180, settings.GetInt("Window:Height", 720)));
}
