using System;
using System.Diagnostics;
using StreetHoldout.Game.Runs;
using StreetHoldout.Game.Scenes;

namespace StreetHoldout.Verifier;

/// <summary>
/// Plays one record inside an isolated copy of the game (see <see cref="IsolatedPlay"/>), under the budgets. It
/// speaks only in the runtime's own types (arrays of numbers and strings), since the game's types of an isolated
/// copy are not the caller's.
/// </summary>
internal static class ReplayRunner
{
    /// <summary>How often, in frames, the time, memory and world size are looked at.</summary>
    private const int CheckEvery = 256;

    private static PlayContent? _content;

    /// <summary>
    /// limits: max bytes, max frames, max milliseconds, max allocated bytes, max components. numbers (out): kind,
    /// kills, wave, frames, game over (0 or 1). Returns the reason and the record's build identity.
    /// </summary>
    internal static string[] Run(byte[] bytes, string contentRoot, long[] limits, long[] numbers)
    {
        try
        {
            return Play(bytes, contentRoot, limits, numbers);
        }
        catch (Exception e)
        {
            Answer(numbers, RunVerdictKind.Failed, 0, 0, 0, false);
            return [$"the replay broke down: {e.GetType().Name}: {FirstLine(e.Message)}", string.Empty];
        }
    }

    /// <summary>The identity of the build in this copy with the content folder's gameplay data.</summary>
    internal static string Build(string contentRoot) => PlayBuild.Text(Content(contentRoot).Build);

    private static string[] Play(byte[] bytes, string contentRoot, long[] limits, long[] numbers)
    {
        var reading = RunRecord.Read(bytes, new RunRecordLimits { MaxBytes = (int)limits[0], MaxFrames = limits[1] });
        if (reading.Record is not { } record)
        {
            Answer(numbers, RunVerdictKind.Refused, 0, 0, 0, false);
            return [reading.Reason, string.Empty];
        }

        var build = PlayBuild.Text(record.Build);
        var content = Content(contentRoot);
        if (!record.Build.AsSpan().SequenceEqual(content.Build))
        {
            Answer(numbers, RunVerdictKind.UnknownBuild, 0, 0, 0, false);
            return [$"the record was played by build {build}; this verifier is build {PlayBuild.Text(content.Build)}", build];
        }

        var clock = Stopwatch.StartNew();
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        var replay = RunReplay.Start(record, content);
        while (replay.Step())
        {
            if (replay.Frame % CheckEvery != 0)
            {
                continue;
            }

            string? over = null;
            if (clock.ElapsedMilliseconds > limits[2])
            {
                over = $"the replay took more than {limits[2]} ms (at frame {replay.Frame} of {record.EndFrame})";
            }
            else if (GC.GetAllocatedBytesForCurrentThread() - allocated > limits[3])
            {
                over = $"the replay allocated more than {limits[3]} bytes (at frame {replay.Frame} of {record.EndFrame})";
            }
            else if (replay.World.ComponentCount > limits[4])
            {
                over = $"the replay's world grew past {limits[4]} components (at frame {replay.Frame} of {record.EndFrame})";
            }

            if (over != null)
            {
                Answer(numbers, RunVerdictKind.OverBudget, replay.Kills, replay.Wave, replay.Frame, false);
                return [over, build];
            }
        }

        if (replay.Fault is { } fault)
        {
            Answer(numbers, RunVerdictKind.Refused, replay.Kills, replay.Wave, replay.Frame, false);
            return ["the record cannot be a game's: " + fault, build];
        }

        Answer(numbers, RunVerdictKind.Replayed, replay.Kills, replay.Wave, replay.Frame, replay.GameOver);
        return [$"the record says {record.Kills} kills in wave {record.Wave + 1}", build];
    }

    private static PlayContent Content(string contentRoot)
    {
        // One content per isolated copy: a copy plays one record at a time, and the content is never changed.
        return _content ??= PlayContent.Load(contentRoot);
    }

    private static void Answer(long[] numbers, RunVerdictKind kind, int kills, int wave, int frames, bool gameOver)
    {
        numbers[0] = (long)kind;
        numbers[1] = kills;
        numbers[2] = wave;
        numbers[3] = frames;
        numbers[4] = gameOver ? 1 : 0;
    }

    private static string FirstLine(string text)
    {
        var end = text.IndexOfAny(['\r', '\n']);
        return end < 0 ? text : text[..end];
    }
}
