using StreetHoldout.Game.Tests.Support;

namespace StreetHoldout.Game.Tests.Results;

/// <summary>The game-over cover's count-up of the kills, with the personal-best bar following it.</summary>
public sealed class GameOverCountTests
{
    public static TheoryData<int, int[]> Counts => new()
    {
        { 0, [] },
        { 3, [1, 2, 3] },
        // Steps of 2 while more than 10 are left (to 16, where 9 are left), then steps of 1.
        { 25, [2, 4, 6, 8, 10, 12, 14, 16, 17, 18, 19, 20, 21, 22, 23, 24, 25] },
        // A gap of exactly 10 already takes steps of 1.
        { 24, [2, 4, 6, 8, 10, 12, 14, 15, 16, 17, 18, 19, 20, 21, 22, 23, 24] },
    };

    [Theory]
    [MemberData(nameof(Counts))]
    public void The_kills_count_up_in_steps_at_least_countDuration_apart_then_the_wave_line_shows(int kills, int[] steps)
    {
        using var game = GameHarness.Start();
        game.RunUntilPlaying();
        game.Game.killCount = kills;
        game.Lose();
        var cover = game.Cover;
        Assert.Equal("KILL COUNT", cover.killCountText!.Text);
        game.RunUntilCountStarts();

        var seen = new List<int>();
        var stepTimes = new List<double>();
        var soundsPerFrame = new List<int>();
        var lastStepAt = game.Host.Time;
        var frames = 0;
        while (cover.showKillCount)
        {
            var shown = cover.visibleKillCount;
            game.Host.Step();
            frames++;
            soundsPerFrame.Add(game.Host.PlayTimes("count_tick", game.Host.Time).Count);
            if (cover.visibleKillCount != shown)
            {
                seen.Add(cover.visibleKillCount);
                Assert.True(game.Host.Time - lastStepAt >= cover.countDuration - 1e-4, $"step to {cover.visibleKillCount} came early");
                lastStepAt = game.Host.Time;
                Assert.Equal(cover.visibleKillCount, cover.reachBar!.currentScore);

                // The first game has a best of 1, so the new-best label shows from a count of 2 on.
                Assert.Equal(cover.visibleKillCount >= 2, cover.reachBar.HighScoreText!.ActiveSelf);
                if (cover.showKillCount)
                {
                    Assert.Equal("KILL : " + cover.visibleKillCount, cover.killCountText.Text);
                }
            }

            Assert.True(frames < 600, "the count-up never ended");
        }

        Assert.Equal(steps, seen);
        Assert.Equal($"KILL : {kills}\nWAVE : 0", cover.killCountText.Text);
        Assert.Equal(steps.Length + 1, game.Host.Audio.CountPlays("count_tick"));
        Assert.Equal(kills == 0 ? 1 : 2, soundsPerFrame[^1]);
        if (kills == 0)
        {
            Assert.Equal(1, frames);
        }

        game.Host.RunFor(0.5f);
        Assert.Equal(steps.Length + 1, game.Host.Audio.CountPlays("count_tick"));
    }
}
