/*
 * Plays whole games through GameHarness and checks the state between steps. One test walks a
 * single session through a cleared wave, an upgrade card, a loss, a restart, a kill, a second loss
 * and a continue after a video; every stage builds on the state the previous one left, so the
 * steps can't be reordered. The other loses a game, lets its continue video be skipped or fail,
 * and reads the best score back from the record file. Stats turns the upgrade values into a tuple
 * for comparison, and Overlay finds the video's root object.
 */
using StreetHoldout.Platform.Services.Ads;
using StreetHoldout.Platform.Services.Records;
using StreetHoldout.Game.Core;
using StreetHoldout.Game.Tests.Support;
using StreetHoldout.Game.Title;
using StreetHoldout.Game.Upgrades;

namespace StreetHoldout.Game.Tests.Results;

/// <summary>A whole game through the real scene, the real video service and real clicks.</summary>
public sealed class GameFlowTests
{
    [Fact]
    public void A_cleared_wave_a_card_a_lost_wave_a_restart_and_a_continue_after_a_video()
    {
        // Short load and play times let the video finish by itself within the wait for the cover
        // to go, with no click on the overlay.
        using var game = GameHarness.Start(settings: [new("Ads:VideoSeconds", "0.5"), new("Ads:LoadSeconds", "0.2")]);
        var waves = GameHarness.Content.Config.Waves;

        // The first wave is cleared; a click on a card applies it and the second wave starts.
        game.OpenOffer();
        var pick = game.Card(0).currentType == UpgradeCard.UpgradeType.RELOAD_TIME ? 1 : 0;
        // Taken after the wave but before the card, so it holds the starting upgrades: the card
        // must change them, and the restart further down must bring the same values back.
        var before = Stats(game.Stats);
        game.Host.Click(game.Cards()[pick]);
        game.RunUntilPlaying();
        // The level counts from 0, so the second wave is 1 here and its settings are waves[1].
        Assert.Equal(1, game.Game.level);
        Assert.NotEqual(before, Stats(game.Stats));
        Assert.Equal(waves[1].ZombieCount + 1, game.Game.units.Count);

        // The second wave is lost: the game-over music comes in and the cover counts up.
        var lostAt = game.Host.Time;
        game.Lose();
        Assert.Equal(GlobalBgmController.BgmMode.GAMEOVER, GlobalBgmController._instance!._currentBgm);
        game.Host.RunUntil(() => game.Cover.killCountText!.Text.EndsWith("WAVE : 1", StringComparison.Ordinal), 3f, "The count-up");
        // Counting from lostAt leaves out plays before the loss; exactly one means the track was
        // not started again during the count-up.
        Assert.Single(game.Host.PlayTimes("gameover_music", lostAt));

        // Restart starts the first wave of a new game with the play music again.
        var restartedAt = game.Host.Time;
        game.Host.Click(game.RestartButton());
        game.RunUntilCoverGone();
        game.RunUntilPlaying();
        Assert.Equal(0, game.Game.level);
        Assert.Equal(before, Stats(game.Stats));
        Assert.Single(game.Host.PlayTimes("play_music", restartedAt));

        // A zombie is shot once the wave's reload is done.
        game.Host.RunUntil(() => game.Game.currentPlayerState == GamePlay.PlayerState.IDLE, 2f, "The reload");
        game.Spawn("Zombie", -2f);
        game.Host.TapKey(Key.Space);
        game.Host.RunUntil(() => game.Game.killCount == 1, 3f, "The kill");

        // Lost again; a finished video continues the same wave with the kill count kept.
        game.Lose();
        game.RunUntilCountStarts();
        // Read before the click, so the play_music of the restart isn't counted. The half second
        // run before the last check leaves time for a wrong second start to show.
        var continuedAt = game.Host.Time;
        game.Host.Click(game.ContinueButton());
        var videos = game.World.Services.Get<IRewardedVideoService>();
        Assert.True(videos.IsShowing);
        // The cover stays up through the video, so this wait spans the playback as well as the
        // hide.
        game.RunUntilCoverGone();
        Assert.False(videos.IsShowing);
        Assert.Equal(GamePlay.GameState.STAGE_TRANSITION, game.Game.currentGameState);
        game.RunUntilPlaying();
        Assert.Equal(0, game.Game.level);
        Assert.Equal(1, game.Game.killCount);
        Assert.Equal(waves[0].ZombieCount, game.Game.units.Count);
        Assert.Equal(GlobalBgmController.BgmMode.PLAY, GlobalBgmController._instance._currentBgm);
        game.Host.RunFor(0.5f);
        Assert.Single(game.Host.PlayTimes("play_music", continuedAt));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_video_skipped_on_its_overlay_or_failing_to_play_starts_a_new_game_and_offers_the_count_as_the_best(bool failing)
    {
        // With ForceFailure set, the click leads to the failure by itself, so just the other case
        // has an overlay to skip.
        using var game = GameHarness.Start(settings: [new("Ads:LoadSeconds", "0.2"), new("Ads:ForceFailure", failing ? "true" : "false")]);
        game.RunUntilPlaying();
        game.Game.killCount = 5;
        game.Lose();
        game.RunUntilCountStarts();
        game.Host.Click(game.ContinueButton());
        if (!failing)
        {
            Assert.True(game.World.Services.Get<IRewardedVideoService>().IsShowing);
            game.Host.RunFor(0.5f);
            game.Host.Click(Overlay(game).Transform.Find("Skip")!.GameObject);
        }

        // The cover says what happened for a moment before the new game starts.
        var notice = game.Cover.outcomeNotice!;
        game.Host.RunUntil(() => notice.IsShowing, 2f, "The notice");
        var saidAt = game.Host.Time;
        Assert.Equal(
            (failing ? "The video could not be shown: no reward" : "Video skipped: no reward") + "\nA new game starts from wave 1.",
            notice.text!.Text);
        game.RunUntilCoverGone();
        // The gap runs from the frame the notice was first seen to the frame the cover was gone,
        // so it has to span holdSeconds.
        Assert.True(game.Host.Time - saidAt >= notice.holdSeconds, "the new game waited for the notice");
        Assert.Equal(0, game.Game.level);
        Assert.Equal(0, game.Game.killCount);
        Assert.Equal(failing ? 1 : 0, game.Host.LogLines.Count("The ad did not finish due to an error."));
        var read = RecordFile.Read(game.BestFile(), "ReachBarController+PlayerData");
        // Both outcomes end the game, so its 5 kills must be in the file even though killCount is
        // back at 0.
        Assert.True(read.Record!.TryGetInt("lastHighScore", out var best) && best == 5);
    }

    /// <summary>
    /// Searches the root objects by name and passes over destroyed ones. It throws when none is
    /// left, so a missing video fails here with a clear message and not later as a null.
    /// </summary>
    private static GameObject Overlay(GameHarness game)
    {
        foreach (var root in game.World.Roots)
        {
            if (root.Name == "RewardedVideoOverlay" && !root.IsDestroyed)
            {
                return root;
            }
        }

        throw new InvalidOperationException("No video is on the screen.");
    }

    /// <summary>
    /// Tuples compare by value, so one assertion checks all ten fields; an upgrade value left out
    /// here would go unnoticed by both comparisons.
    /// </summary>
    private static (float, float, int, float, float, float, int, float, int, float) Stats(UpgradeState s) =>
        (s.ShootDistance, s.BulletPower, s.CurrentMaxBulletNum, s.ReloadDuration, s.CitizenBulletPower,
            s.CitizenShootDistance, s.MaxPanicAmount, s.CitizenFireDelay, s.CitizenBulletNum, s.FireDuration);
}
