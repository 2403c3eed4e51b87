/*
 * Names the operating system the process runs on, asking the runtime's own checks afresh on each
 * read.
 */
using System;

namespace StreetHoldout.Platform;

/// <summary>The platform the program runs on.</summary>
public enum RuntimePlatform
{
    LinuxPlayer,
    WindowsPlayer,
    OSXPlayer,
    IPhonePlayer,
    Android,
}

public static class RuntimePlatforms
{
    /// <summary>
    /// LinuxPlayer is the fallback, not a test: a system failing all four checks, such as FreeBSD,
    /// also reports it.
    /// </summary>
    public static RuntimePlatform Current =>
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
        : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer
        : OperatingSystem.IsIOS() ? RuntimePlatform.IPhonePlayer
        : OperatingSystem.IsAndroid() ? RuntimePlatform.Android
        : RuntimePlatform.LinuxPlayer;
}
