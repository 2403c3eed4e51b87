using System.IO;
using StreetHoldout.Game.Runs;
using StreetHoldout.Game.Scenes;

namespace StreetHoldout.Verifier.Tests;

/// <summary>Records of games the self-playing mode played in a play-only world, made once per test run.</summary>
internal static class Records
{
    private static readonly Lazy<PlayContent> Content = new(() => PlayContent.Load(ContentRoot));
    private static readonly Dictionary<(ulong, string, int), List<SelfPlayedGame>> Made = new();

    public static string ContentRoot => Path.Join(AppContext.BaseDirectory, "content");

    /// <summary>The first <paramref name="gameOvers"/> game overs of a seed and style.</summary>
    public static List<SelfPlayedGame> Games(ulong seed, string style, int gameOvers = 1)
    {
        lock (Made)
        {
            if (!Made.TryGetValue((seed, style, gameOvers), out var games))
            {
                games = SelfPlay.Record(Content.Value, seed, style, gameOvers);
                Assert.Equal(gameOvers, games.Count);
                Made[(seed, style, gameOvers)] = games;
            }

            return games;
        }
    }

    public static RunRecord Read(byte[] bytes) => RunRecord.Read(bytes, new RunRecordLimits()).Record!;

    /// <summary>A record with one thing changed, written again with a right checksum (as a cheat would).</summary>
    public static byte[] Rewritten(byte[] bytes, Func<RunRecord, RunRecord> change) => change(Read(bytes)).ToBytes();
}
