/*
 * Feeds run records to the verifier in this process and checks the verdict: kind, kills, wave,
 * frames and reason. Records come from self-played games with fixed seeds, whose true results are
 * known, and are passed on whole, edited, damaged or randomly mutated. Resealed recomputes the
 * checksum after an edit, which lets a test get past the checksum to the check behind it. Most
 * tests share the class's verifier, while the budget test builds its own with tight limits.
 */
using StreetHoldout.Game.Runs;

namespace StreetHoldout.Verifier.Tests;

/// <summary>The verifier answers what a record really reaches, or why it cannot tell, for any bytes at all.</summary>
public sealed class RunVerifierTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case gets its own
    /// verifier, disposed after it. Four copies match the four threads of the parallel test.
    /// </summary>
    private readonly RunVerifier _verifier = new(contentRoot: Records.ContentRoot, copies: 4);

    public void Dispose() => _verifier.Dispose();

    [Theory]
    [InlineData(3UL, "true")]
    [InlineData(7UL, "close")]
    [InlineData(11UL, "reckless")]
    public void Self_played_runs_replay_to_the_kills_and_wave_the_game_counted(ulong seed, string style)
    {
        // The first game over, then the second after a continue, of each run.
        foreach (var game in Records.Games(seed, style, gameOvers: 2))
        {
            var verdict = _verifier.Verify(game.Record);

            Assert.Equal(RunVerdictKind.Replayed, verdict.Kind);
            // The tuples compare the replay with what the game itself counted while playing, so a
            // drift of a single frame or kill fails.
            Assert.Equal((game.Kills, game.Wave, game.Frame, true), (verdict.Kills, verdict.Wave, verdict.Frames, verdict.GameOver));
            Assert.Equal(_verifier.Build, verdict.Build);
            // This pair pins the limit: with 40 kills in the replay, a claim of 40 is reached and
            // one of 41 is not.
            Assert.True(verdict.Reaches(game.Kills));
            Assert.False(verdict.Reaches(game.Kills + 1), "An inflated score is not reached.");
        }
    }

    [Fact]
    public void A_record_with_one_input_moved_by_a_frame_plays_otherwise_and_its_score_is_not_reached()
    {
        var game = Records.Games(11UL, "reckless").Single();
        var record = Records.Read(game.Record);

        // A cheat moves one shot by a frame and keeps the run's score: the first such record that plays to
        // another end is caught.
        RunVerdict? caught = null;
        // Starts a quarter of the way in and stops at the first moved shot that changes the
        // outcome, since each try costs a whole replay.
        for (var i = record.Actions.Length / 4; i < record.Actions.Length && caught == null; i++)
        {
            // A shot is skipped when the next action has the same frame: moving it would turn
            // frames 100, 100 into 101, 100 and break their order. With 100, 101 the move gives
            // 101, 101, which is still in order.
            if (record.Actions[i] != PlayAction.Fire || (i + 1 < record.Frames.Length && record.Frames[i + 1] == record.Frames[i]))
            {
                continue;
            }

            // The clone keeps the record's own frames intact, so each try differs from the real
            // run by one shot only.
            var frames = (int[])record.Frames.Clone();
            frames[i]++;
            // Kills, wave and end frame are kept as claimed and only the input differs. ToBytes
            // writes a well-formed record, so the verdict must come from the replay and not from a
            // refusal.
            var verdict = _verifier.Verify(new RunRecord(record.Build, record.Seed, record.EndFrame, record.Kills, record.Wave, frames, record.Actions).ToBytes());
            Assert.Equal(RunVerdictKind.Replayed, verdict.Kind);
            // A moved shot can leave the result as it was, so a score that is still reached is no
            // error; the search goes on.
            if (!verdict.Reaches(game.Kills))
            {
                caught = verdict;
            }
        }

        Assert.NotNull(caught);
        // The altered run either scores less or has not ended in a game over by its last frame.
        Assert.True(caught!.Kills < game.Kills || !caught.GameOver, caught.ToString());
    }

    /// <summary>
    /// Each row holds a label, the damage, the expected kind and a part of the reason. The first
    /// two rows leave the old checksum in place, so the checksum catches them. The version row is
    /// resealed, so that the version is what gets refused, and the oversized row is one byte past
    /// the limit.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, RunVerdictKind, string> Refusals => new()
    {
        { "corrupted", b => b.Select((x, i) => i == b.Length / 2 ? (byte)(x ^ 0x55) : x).ToArray(), RunVerdictKind.Refused, "checksum does not match" },
        { "truncated", b => b[..(b.Length / 2)], RunVerdictKind.Refused, "checksum does not match" },
        { "cut to its start", b => b[..30], RunVerdictKind.Refused, "before its header and checksum" },
        { "oversized", _ => new byte[1024 * 1024 + 1], RunVerdictKind.Refused, "the record has 1048577 bytes, more than the 1048576 allowed" },
        { "not a record", _ => "{\"score\": 99999}"u8.ToArray(), RunVerdictKind.Refused, "not a run record" },
        { "another version", b => Resealed(b, x => x[4] = 9), RunVerdictKind.Refused, "version 9; this game reads version 1" },
        { "another build", b => Records.Rewritten(b, r => new RunRecord(new byte[16], r.Seed, r.EndFrame, r.Kills, r.Wave, r.Frames, r.Actions)), RunVerdictKind.UnknownBuild, "played by build 00000000000000000000000000000000; this verifier is build " },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Records_that_cannot_be_played_here_are_refused_with_their_reason(string what, Func<byte[], byte[]> damage, RunVerdictKind kind, string reason)
    {
        var game = Records.Games(11UL, "reckless").Single();

        var verdict = _verifier.Verify(damage(game.Record));

        Assert.True(verdict.Kind == kind, $"{what}: {verdict}");
        Assert.Contains(reason, verdict.Reason, StringComparison.Ordinal);
        // Not even a score of 0 is reached, so a refused record can back no claim at all.
        Assert.False(verdict.Reaches(0));
    }

    [Fact]
    public void A_replay_stops_at_its_frame_time_memory_and_world_budgets()
    {
        var record = Records.Games(3UL, "true").First().Record;

        // Each call tightens one limit and leaves the others at their defaults, so the reason
        // shows which one stopped the replay. Too many frames is a refusal; time, memory and
        // components end as OverBudget.
        Verdict(new VerifierLimits { MaxFrames = 1000 }, RunVerdictKind.Refused, "more than the 1000 allowed");
        Verdict(new VerifierLimits { MaxTime = TimeSpan.FromMilliseconds(1) }, RunVerdictKind.OverBudget, "took more than 1 ms");
        Verdict(new VerifierLimits { MaxAllocatedBytes = 1000 }, RunVerdictKind.OverBudget, "allocated more than 1000 bytes");
        Verdict(new VerifierLimits { MaxComponents = 10 }, RunVerdictKind.OverBudget, "grew past 10 components");

        void Verdict(VerifierLimits limits, RunVerdictKind kind, string reason)
        {
            // Limits are fixed when a verifier is built, so each case needs its own; one copy is
            // enough for one replay.
            using var tight = new RunVerifier(limits, Records.ContentRoot, copies: 1);
            var verdict = tight.Verify(record);
            Assert.True(verdict.Kind == kind && verdict.Reason.Contains(reason, StringComparison.Ordinal), verdict.ToString());
        }
    }

    [Fact]
    public void Hostile_bytes_never_crash_or_hang_the_verifier()
    {
        var record = Records.Games(11UL, "reckless").Single().Record;
        // The fixed seed repeats the same mutations on each run of the same runtime, so a failure
        // can be reproduced.
        var random = new Random(1234);
        var kinds = new Dictionary<RunVerdictKind, int>();
        for (var i = 0; i < 600; i++)
        {
            var bytes = Mutate(record, random);
            if (i % 2 == 0 && bytes.Length > 8)
            {
                // Half of them with the checksum made right again, so that they reach the reading and the replay.
                bytes = Resealed(bytes, _ => { });
            }

            var verdict = _verifier.Verify(bytes);
            kinds[verdict.Kind] = kinds.GetValueOrDefault(verdict.Kind) + 1;
            // Refusing, stopping or replaying the bytes are all fine; only Failed is not.
            Assert.NotEqual(RunVerdictKind.Failed, verdict.Kind);
        }

        // Both kinds must turn up, or the mutations would have tried just one side: only records
        // turned away, or only records that still play.
        Assert.True(kinds.GetValueOrDefault(RunVerdictKind.Replayed) > 0 && kinds.GetValueOrDefault(RunVerdictKind.Refused) > 0, string.Join(", ", kinds));
    }

    [Fact]
    public async Task Replays_on_many_threads_beside_a_game_played_in_the_same_process_agree_with_each_other()
    {
        // The order matters: the last entry, seed 12, is the game that is played live below and
        // compared at the end.
        var games = new[] { (3UL, "true"), (7UL, "close"), (11UL, "reckless"), (12UL, "reckless") }
            .Select(g => Records.Games(g.Item1, g.Item2).Single()).ToArray();
        var alone = games.Select(g => _verifier.Verify(g.Record)).ToArray();

        // The game plays in this process's own copy while the verifier's copies replay on four threads.
        var live = Task.Run(() => SelfPlay.Record(PlayContentForTests.Value, 12UL, "reckless", 1).Single());
        // Four workers each replay all four games, which gives 16 verdicts, each paired with its
        // game's index so that it can be held against the verdict taken alone.
        var together = Enumerable.Range(0, 4).AsParallel().WithDegreeOfParallelism(4)
            .SelectMany(_ => games.Select((g, i) => (i, _verifier.Verify(g.Record)))).ToArray();

        Assert.All(together, t => Assert.Equal(alone[t.i], t.Item2));
        // The live game must give the same bytes as the earlier recording of seed 12, which shows
        // that the replays beside it did not disturb its state.
        Assert.Equal(games[3].Record, (await live).Record);
    }

    /// <summary>
    /// Loaded on first use only, so tests that play no live game do not pay for it.
    /// </summary>
    private static readonly Lazy<Game.Scenes.PlayContent> PlayContentForTests = new(() => Game.Scenes.PlayContent.Load(Records.ContentRoot));

    private static byte[] Mutate(byte[] source, Random random)
    {
        var bytes = source.ToList();
        switch (random.Next(4))
        {
            // Overwrites one to three bytes; a random value may equal the old one, so a mutation
            // can leave the record unchanged.
            case 0:
                for (var n = random.Next(1, 4); n > 0; n--)
                {
                    bytes[random.Next(bytes.Count)] = (byte)random.Next(256);
                }

                break;
            case 1:
                bytes.RemoveRange(random.Next(bytes.Count), 1 + random.Next(Math.Min(40, bytes.Count - 1)) / 2);
                break;
            // Inserts 1 to 11 random bytes, which shifts everything behind them.
            case 2:
                bytes.InsertRange(random.Next(bytes.Count), Enumerable.Range(0, random.Next(1, 12)).Select(_ => (byte)random.Next(256)));
                break;
            default:
                // Numbers near the header's counts, where a lie would make arrays or loops large.
                var at = Math.Min(bytes.Count - 1, RunRecord.HeaderBytes + random.Next(8));
                // The minimum above keeps the index inside a record that is shorter than its
                // header.
                bytes[at] = 0xFF;
                break;
        }

        return bytes.ToArray();
    }

    private static byte[] Resealed(byte[] b, Action<byte[]> change)
    {
        var copy = (byte[])b.Clone();
        change(copy);
        // The last four bytes hold the CRC-32 of all before them, little-endian: in 100 bytes, 0
        // to 95 are summed and 96 to 99 are written. It runs after the change, so the change is
        // covered. The input needs at least four bytes.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(copy.AsSpan(copy.Length - 4), Platform.Files.Crc32.Compute(copy.AsSpan(0, copy.Length - 4)));
        return copy;
    }
}
