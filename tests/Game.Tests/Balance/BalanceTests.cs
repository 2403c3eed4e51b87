using StreetHoldout.Game.Tests.Support;
using Xunit.Abstractions;
using static StreetHoldout.Game.Core.GamePlay;

namespace StreetHoldout.Game.Tests.Balance;

/// <summary>
/// Whether the waves are winnable: a steady bot at start stats clears the first five waves (the boss of the
/// fourth included) with citizens on the street, and a player who does nothing loses the first wave.
/// </summary>
public sealed class BalanceTests
{
    private readonly ITestOutputHelper _output;

    public BalanceTests(ITestOutputHelper output) => _output = output;

    [Theory]
    [InlineData(1UL)]
    [InlineData(2UL)]
    [InlineData(3UL)]
    public void A_steady_player_at_start_stats_clears_the_first_five_waves_without_shooting_a_citizen(ulong seed)
    {
        using var h = GameHarness.Start(seed);
        var run = new StreetBot(h).Play(maxWaves: 40);
        _output.WriteLine($"seed {seed}: {run}");

        Assert.True(run.WavesCleared >= 5, $"the bot cleared only {run.WavesCleared} waves: {run}");
        Assert.True(run.BossesSeen >= 1, "the bot met no boss");
        Assert.True(run.CitizensSeen > 0, "no citizen came");
        Assert.Equal(0, run.CitizensKilled);
    }

    [Fact]
    public void A_player_who_does_nothing_loses_the_first_wave()
    {
        using var h = GameHarness.Start();
        h.Host.RunUntil(() => h.Game.currentGameState != GameState.STAGE_TRANSITION && h.Game.currentGameState != GameState.PLAYING, 600f, "The end of the first wave");
        _output.WriteLine($"an idle player lost wave 1 after {h.Game.globalGameTime} s of play");
        Assert.Equal(GameState.GAMEOVER, h.Game.currentGameState);
        Assert.Equal(0, h.Game.level);
        Assert.Equal(0, h.Game.killCount);
    }
}
