using System;
using StreetHoldout.Platform.Services.Online;

namespace StreetHoldout.Desktop.Adapters;

/// <summary>The machine's clock in UTC, for the time stamps that leave the game (a score's transaction ID).</summary>
public sealed class SystemWallClock : IWallClock
{
    public long UnixTimeSeconds => DateTimeOffset.UtcNow.ToUnixTimeSeconds();
}
