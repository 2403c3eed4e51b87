/*
 * Starts a game and checks both sides of the opening transition: STAGE_TRANSITION at first, then
 * level 0 in RELOAD with as many units as the first configured wave's ZombieCount.
 */
using StreetHoldout.Game.Core;
using StreetHoldout.Game.Tests.Support;

namespace StreetHoldout.Game.Tests.Scenes;

public sealed class PlaySceneTests
{
    [Fact]
    public void The_first_wave_starts_after_its_transition_with_a_reload()
    {
        using var game = GameHarness.Start();
        Assert.Equal(GamePlay.GameState.STAGE_TRANSITION, game.Game.currentGameState);
        game.RunUntilPlaying();
        Assert.Equal(0, game.Game.level);
        Assert.Equal(GamePlay.PlayerState.RELOAD, game.Game.currentPlayerState);
        Assert.Equal(GameHarness.Content.Config.Waves[0].ZombieCount, game.Game.units.Count);
    }
}
