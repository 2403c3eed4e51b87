using System.Linq;
using StreetHoldout.Game.Runs;
using StreetHoldout.Game.Tests.Support;

namespace StreetHoldout.Game.Tests.Runs;

/// <summary>
/// A run recorded in the full play scene (art, sounds, HUD, effects) plays again in the play-only scene, from its
/// seed and its actions alone, to exactly what the game showed.
/// </summary>
public sealed class RunReplayTests
{
    [Theory]
    [InlineData(3UL, "true")]
    [InlineData(5UL, "close")]
    [InlineData(11UL, "reckless")]
    [InlineData(12UL, "reckless")]
    public void Runs_of_several_seeds_replay_without_presentation_to_the_same_kills_waves_and_clock(ulong seed, string autoplay)
    {
        var live = RecordedPlay.Play(seed, autoplay, gameOvers: 1).Single();

        var replay = RecordedPlay.Replay(RecordedPlay.Read(live.Record));

        Assert.Null(replay.Fault);
        Assert.True(replay.GameOver);
        Assert.Equal((live.Kills, live.Wave, live.Clock, live.Frame), (replay.Kills, replay.Wave, replay.Game.globalGameTime, replay.Frame));
    }

    [Fact]
    public void A_continue_a_both_cards_video_and_a_restart_inside_the_games_replay_correctly()
    {
        // The first game over is continued after a video, the second restarts; the third game is a new run,
        // begun in the scene the first two left behind.
        var games = RecordedPlay.Play(21UL, "reckless", gameOvers: 3, bothCardsAtFirstOffer: true);
        var first = RecordedPlay.Read(games[0].Record);
        var second = RecordedPlay.Read(games[1].Record);
        Assert.Contains(PlayAction.BothCards, first.Actions);
        Assert.Contains(PlayAction.BothCardsVideoFinished, first.Actions);
        Assert.Contains(PlayAction.Continue, second.Actions);
        Assert.Contains(PlayAction.ContinueVideoFinished, second.Actions);
        Assert.Equal(first.Seed, second.Seed);
        Assert.Equal(first.Actions, second.Actions.Take(first.Actions.Length));
        Assert.DoesNotContain(PlayAction.Continue, RecordedPlay.Read(games[2].Record).Actions);

        foreach (var live in games)
        {
            var replay = RecordedPlay.Replay(RecordedPlay.Read(live.Record));
            Assert.Null(replay.Fault);
            Assert.True(replay.GameOver);
            Assert.Equal((live.Kills, live.Wave, live.Clock, live.Frame), (replay.Kills, replay.Wave, replay.Game.globalGameTime, replay.Frame));
        }

        Assert.True(games[1].Kills > games[0].Kills, "The continue carries the kills on.");
    }

    [Fact]
    public void An_input_moved_by_one_frame_plays_to_another_result()
    {
        var live = RecordedPlay.Play(11UL, "reckless", gameOvers: 1).Single();
        var record = RecordedPlay.Read(live.Record);

        // The first shot of the run's second half that matters: moved one frame later, the run goes otherwise.
        var differs = false;
        for (var i = record.Actions.Length / 2; i < record.Actions.Length && !differs; i++)
        {
            if (record.Actions[i] != PlayAction.Fire || record.Frames[i] + 1 >= record.EndFrame || (i + 1 < record.Frames.Length && record.Frames[i + 1] == record.Frames[i]))
            {
                continue;
            }

            var frames = (int[])record.Frames.Clone();
            frames[i]++;
            var moved = new RunRecord(record.Build, record.Seed, record.EndFrame, record.Kills, record.Wave, frames, record.Actions);
            var replay = RecordedPlay.Replay(RecordedPlay.Read(moved.ToBytes()));
            differs = (replay.Kills, replay.Wave, replay.GameOver) != (live.Kills, live.Wave, true) || replay.Game.globalGameTime != live.Clock;
        }

        Assert.True(differs, "No shot moved by a frame changed the run.");
    }

    [Fact]
    public void A_video_result_without_a_video_on_the_screen_is_a_fault_of_the_record()
    {
        var live = RecordedPlay.Play(11UL, "reckless", gameOvers: 1).Single();
        var record = RecordedPlay.Read(live.Record);
        var frames = record.Frames.Append(record.EndFrame).ToArray();
        var actions = record.Actions.Append(PlayAction.ContinueVideoFinished).ToArray();

        var replay = RecordedPlay.Replay(new RunRecord(record.Build, record.Seed, record.EndFrame, record.Kills, record.Wave, frames, actions));

        Assert.Contains("'Rewarded_Android' video that is not showing", replay.Fault, StringComparison.Ordinal);
    }
}
