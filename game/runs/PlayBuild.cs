using System.Security.Cryptography;
using StreetHoldout.Game.Content;

namespace StreetHoldout.Game.Runs;

/// <summary>
/// The identity of everything that decides how a run plays: the game's and the engine's code and the gameplay
/// data file. Art and sound are left out, since play never reads them. Two builds with the same identity play the
/// same record to the same result; a record is only replayed by a build of its own identity.
/// </summary>
/// <remarks>
/// The code's part is each assembly's module version ID, which a deterministic build derives from the compiled
/// content itself, so it changes with every change of the code and with nothing else.
/// </remarks>
public static class PlayBuild
{
    public const int IdentityBytes = 16;

    /// <summary>The identity of this process's game and engine code with the given gameplay data.</summary>
    public static byte[] Of(GameConfig config)
    {
        Span<byte> parts = stackalloc byte[16 + 16 + 32];
        typeof(PlayBuild).Assembly.ManifestModule.ModuleVersionId.TryWriteBytes(parts);
        typeof(World).Assembly.ManifestModule.ModuleVersionId.TryWriteBytes(parts[16..]);
        config.SourceHash.CopyTo(parts[32..]);
        return SHA256.HashData(parts)[..IdentityBytes];
    }

    /// <summary>The identity as 32 hexadecimal digits, for logs and the service.</summary>
    public static string Text(ReadOnlySpan<byte> identity) => Convert.ToHexStringLower(identity);
}
