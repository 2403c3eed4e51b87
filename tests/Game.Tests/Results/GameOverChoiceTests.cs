/*
 * Checks the ways out of the game-over cover and what they do to the wave, kill count, upgrades
 * and stored best. StartWithFakeAds hands out a video service whose ready list and results are set
 * by the test, so a continue can be kept waiting, granted, skipped or failed at a chosen moment. A
 * typical run loses a wave, waits until the count-up starts, clicks a button, feeds in a result
 * and waits for the cover to go. LoseTheSecondWaveWithKills builds a common starting point, and
 * StoredBest reads the record file instead of the game's memory.
 */
using StreetHoldout.Platform.Services.Ads;
using StreetHoldout.Platform.Services.Records;
using StreetHoldout.Game.Core;
using StreetHoldout.Game.Results;
using StreetHoldout.Game.Tests.Support;
using StreetHoldout.Game.Title;
using StreetHoldout.Game.Upgrades;
using static StreetHoldout.Game.Tests.Support.FlowSteps;

namespace StreetHoldout.Game.Tests.Results;

/// <summary>How the game goes on from the game-over cover: restart, or a continue after a video, once per game.</summary>
public sealed class GameOverChoiceTests
{
    [Theory]
    [InlineData(ShowResult.Finished)]
    [InlineData(ShowResult.Skipped)]
    [InlineData(ShowResult.Failed)]
    public void The_video_result_continues_the_lost_wave_or_starts_a_new_game(ShowResult result)
    {
        using var game = StartWithFakeAds(out var ads);
        LoseTheSecondWaveWithKills(game, 5);
        // Read after the BULLET_POWER card was taken; a continue has to keep this value, while a
        // new game goes back to INITIAL_BULLET_POWER.
        var power = game.Stats.BulletPower;
        ads.Ready.Add("Rewarded_Android");
        game.Host.Click(game.ContinueButton());
        Assert.Equal(1, ads.ShownCount("Rewarded_Android"));

        ads.Finish("Rewarded_Android", result);
        // The result enters play at the start of the next frame, through the play controller's input gate.
        game.Host.Step();

        // Once the cover hides, the way on is decided: neither button nor another result changes it.
        game.Cover.restartGame();
        game.Cover.watchAdAndContinueGame();
        // Feeds in a result that contradicts the first: Skipped after Finished, and Finished after
        // Skipped or Failed. If it got through, the level and kill count below would come out the
        // other way round.
        ads.Finish("Rewarded_Android", result == ShowResult.Finished ? ShowResult.Skipped : ShowResult.Finished);
        game.RunUntilCoverGone();

        var continued = result == ShowResult.Finished;
        Assert.Equal(GamePlay.GameState.STAGE_TRANSITION, game.Game.currentGameState);
        Assert.Equal(continued ? 1 : 0, game.Game.level);
        Assert.Equal(continued ? 5 : 0, game.Game.killCount);
        Assert.Equal(continued ? power : UpgradeState.INITIAL_BULLET_POWER, game.Stats.BulletPower);
        Assert.Equal(continued, GameOverCoverController.adChanceUsed);
        Assert.Equal(GlobalBgmController.BgmMode.PLAY, GlobalBgmController._instance!._currentBgm);
        Assert.Equal(result == ShowResult.Failed ? 1 : 0, game.Host.LogLines.Count("The ad did not finish due to an error."));
        Assert.True(game.Host.LogLines.Has(
            result == ShowResult.Failed ? LogLevel.Warning : LogLevel.Info,
            result switch
            {
                ShowResult.Finished => "Continue video finished",
                ShowResult.Skipped => "Continue video skipped",
                _ => "The ad did not finish due to an error.",
            }));
        Assert.Equal(1, ads.ShownCount("Rewarded_Android"));

        // Every way out that ends the game offers its kill count as the best; a continue carries the count on.
        Assert.Equal(continued ? 1 : 5, StoredBest(game));
        game.RunUntilPlaying();
        Assert.Equal(continued ? 1 : 0, game.Game.level);
    }

    [Fact]
    public void The_continue_is_offered_once_per_game()
    {
        using var game = StartWithFakeAds(out var ads);
        ads.Ready.Add("Rewarded_Android");
        game.Lose();
        Assert.True(game.ContinueButton().ActiveSelf);
        game.RunUntilCountStarts();
        game.Host.Click(game.ContinueButton());
        ads.Finish("Rewarded_Android", ShowResult.Finished);
        game.RunUntilCoverGone();

        // The continue is used up in this game, so the second loss hides its button. The restart
        // after it begins a new game, which brings the offer back for the third loss.
        game.Lose();
        Assert.False(game.ContinueButton().ActiveSelf);
        game.RunUntilCountStarts();
        game.Host.Click(game.RestartButton());
        game.RunUntilCoverGone();

        game.Lose();
        Assert.True(game.ContinueButton().ActiveSelf);
    }

    [Fact]
    public void Restart_offers_the_full_kill_count_as_the_best_even_before_the_count_up_ends()
    {
        using var game = GameHarness.Start();
        game.RunUntilPlaying();
        game.Game.killCount = 25;
        game.Lose();
        game.RunUntilCountStarts();
        // Three frames are too few to reach 25; the assertion that follows makes sure the click
        // really falls in the middle of the count.
        game.Host.Step(3);
        Assert.True(game.Cover.visibleKillCount < 25);

        game.Host.Click(game.RestartButton());
        // Read before the wait for the cover to go: the best has to be stored by then, taken from
        // killCount and not from the smaller number on the screen.
        Assert.Equal(25, StoredBest(game));
        game.RunUntilCoverGone();
        Assert.Equal(0, game.Game.killCount);
        Assert.Equal(0, game.Game.level);

        // A smaller score later keeps the best.
        game.RunUntilPlaying();
        game.Game.killCount = 3;
        game.Lose();
        game.RunUntilCountStarts();
        game.Host.Click(game.RestartButton());
        Assert.Equal(25, StoredBest(game));
    }

    [Fact]
    public void Continue_then_restart_before_the_video_is_ready_starts_a_new_game_and_ends_the_wait()
    {
        using var game = StartWithFakeAds(out var ads);
        game.RunUntilPlaying();
        game.Game.killCount = 25;
        game.Lose();
        game.RunUntilCountStarts();
        game.Host.Step(3);
        game.Host.Click(game.ContinueButton());

        // The count freezes, and the wait checks once per frame.
        var frozen = game.Cover.visibleKillCount;
        // ReadyChecks counts how often the fake service was asked for a ready video, so its growth
        // tells how many waits are running: one wait adds 10 in 10 frames.
        var checks = ads.ReadyChecks;
        game.Host.Step(10);
        Assert.Equal(frozen, game.Cover.visibleKillCount);
        Assert.Equal(checks + 10, ads.ReadyChecks);

        // A second press does not start a second wait.
        game.Host.Click(game.ContinueButton());
        checks = ads.ReadyChecks;
        // A second wait beside the first would add 10 checks over these 5 frames instead of 5.
        game.Host.Step(5);
        Assert.Equal(checks + 5, ads.ReadyChecks);

        game.Host.Click(game.RestartButton());
        checks = ads.ReadyChecks;
        // The video becomes ready after restart was pressed, so a wait left running would show it
        // and would raise the check count too.
        ads.Ready.Add("Rewarded_Android");
        game.RunUntilCoverGone();
        game.Host.RunFor(1f);

        Assert.Equal(checks, ads.ReadyChecks);
        Assert.Empty(ads.Shown);
        Assert.Equal(0, game.Game.level);
        Assert.Equal(25, StoredBest(game));
    }

    [Fact]
    public void A_ready_video_is_shown_in_the_frame_of_the_press()
    {
        using var game = StartWithFakeAds(out var ads);
        // Filled before the press, so the first check already finds a video and no frame of
        // waiting comes between.
        ads.Ready.Add("Rewarded_Android");
        game.Lose();
        game.RunUntilCountStarts();

        var pressedAt = game.Host.ClickAt(game.ContinueButton());

        // A press is handled at the start of its frame, before the frame's time moves on.
        Assert.Single(ads.Shown);
        AssertAtFrameAfter(pressedAt - Frame, ads.Shown[0].Time, "the video");
    }

    [Fact]
    public void A_result_for_the_upgrade_placement_changes_nothing_on_the_cover()
    {
        using var game = StartWithFakeAds(out var ads);
        game.Lose();
        game.RunUntilCountStarts();
        // No video is ready, so the press leaves the cover waiting, which is when a result for
        // another placement could be mistaken for its own.
        game.Host.Click(game.ContinueButton());
        var power = game.Stats.BulletPower;

        ads.Finish("Both_Upgrade", ShowResult.Finished);
        // A full second gives a wrongly started hide or a changed game state time to show up in
        // the checks.
        game.Host.RunFor(1f);

        Assert.True(game.Cover.GameObject.ActiveSelf);
        Assert.False(game.Cover.showAdClicked);
        Assert.False(game.Cover.GetComponent<Animator>()!.IsInState("GameOverCover@Hide"));
        Assert.Equal(GamePlay.GameState.GAMEOVER, game.Game.currentGameState);
        Assert.Equal(power, game.Stats.BulletPower);
    }

    /// <summary>Clears wave 0, takes a card, and loses wave 1 with the given kill count.</summary>
    [Theory]
    [InlineData("window closed")]
    [InlineData("window closed while waiting for the video")]
    [InlineData("window closed during the hide of a granted continue")]
    [InlineData("scene left")]
    public void Leaving_while_the_cover_shows_offers_the_count_as_the_best(string way)
    {
        using var game = StartWithFakeAds(out var ads);
        LoseTheSecondWaveWithKills(game, 5);
        // The text of the case picks the steps: "video" presses continue with none ready,
        // "granted" lets a video finish, a "window" start quits, and the remaining case reloads
        // the scene. Rewording a case can therefore change what it runs.
        if (way.Contains("video", StringComparison.Ordinal))
        {
            game.Host.Click(game.ContinueButton());
        }

        if (way.Contains("granted", StringComparison.Ordinal))
        {
            ads.Ready.Add("Rewarded_Android");
            game.Host.Click(game.ContinueButton());
            // The continue is granted, but the wave hasn't started again when the window closes. A
            // completed continue leaves the stored best alone; this way out must still offer the
            // 5.
            ads.Finish("Rewarded_Android", ShowResult.Finished);
        }

        if (way.StartsWith("window", StringComparison.Ordinal))
        {
            game.World.Quit();
        }
        else
        {
            // Loading the active scene again leaves the current one with the cover up; a frame
            // runs before the record is read.
            game.World.Scenes.LoadScene(game.World.Scenes.ActiveScene!);
            game.Host.Step();
        }

        Assert.Equal(5, StoredBest(game));
    }

    /// <summary>
    /// Clears the first wave and takes a card set to BULLET_POWER, whatever was dealt, so the
    /// applied upgrade is known. The kill count is set once the second wave is playing and before
    /// it is lost, so that the cover counts up to it. It returns with the count-up started, and
    /// callers click right after.
    /// </summary>
    private static void LoseTheSecondWaveWithKills(GameHarness game, int kills)
    {
        game.OpenOffer();
        game.Card(0).SetUpgradeType(UpgradeCard.UpgradeType.BULLET_POWER);
        game.Host.Click(game.Cards()[0]);
        game.RunUntilPlaying();
        game.Game.killCount = kills;
        game.Lose();
        game.RunUntilCountStarts();
    }

    /// <summary>
    /// Checks the read status first, so a record that can't be read fails the test with its status
    /// and not as a wrong number.
    /// </summary>
    private static int StoredBest(GameHarness game)
    {
        var read = RecordFile.Read(game.BestFile(), ReachBarController.PlayerData.RecordType);
        Assert.Equal(RecordReadStatus.Ok, read.Status);
        Assert.True(read.Record!.TryGetInt("lastHighScore", out var best));
        return best;
    }
}
