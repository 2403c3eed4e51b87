/*
 * Drives the rewarded-video wait, ShowAdWhenReady.Routine, frame by frame against a fake service,
 * then checks how the local video service starts inside the play scene. The bare-world tests call
 * Owner first, because it registers the service that the routine polls and makes the component
 * that runs the routine. The fake's ReadyChecks counter then shows in which frames the routine
 * polled. The remaining tests start the whole game through GameHarness and read its log and the
 * registered service.
 */
using StreetHoldout.Platform.Services.Ads;
using StreetHoldout.Game.Core;
using StreetHoldout.Game.Tests.Support;
using StreetHoldout.Game.Title;

namespace StreetHoldout.Game.Tests.Title;

/// <summary>The wait for a rewarded video, and the start of the video service.</summary>
public sealed class AdsTests
{
    [Fact]
    public void A_placement_ready_when_the_wait_starts_is_shown_at_once()
    {
        using var bare = new BareWorld();
        var (ads, owner) = Owner(bare);
        ads.Ready.Add("Both_Upgrade");

        // StartRoutine runs the routine up to its first pause at once, so a ready placement is
        // shown without a single Step.
        var wait = owner.StartRoutine(ShowAdWhenReady.Routine(bare.World, "Both_Upgrade"));

        Assert.Equal(["Both_Upgrade"], ads.Shown.ConvertAll(s => s.Placement));
        Assert.False(wait.IsRunning);
        Assert.Equal(1, ads.ReadyChecks);
    }

    [Fact]
    public void The_wait_checks_once_per_frame_and_shows_the_video_at_the_first_ready_check()
    {
        using var bare = new BareWorld();
        var (ads, owner) = Owner(bare);
        var wait = owner.StartRoutine(ShowAdWhenReady.Routine(bare.World, "Rewarded_Android"));
        bare.Host.Step(5);
        // One check when the routine starts plus one in each of the five frames: 1 + 5 = 6.
        Assert.Equal(6, ads.ReadyChecks);
        Assert.Empty(ads.Shown);

        // Another placement being ready is not this wait's business.
        ads.Ready.Add("Both_Upgrade");
        bare.Host.Step();
        Assert.Empty(ads.Shown);

        ads.Ready.Add("Rewarded_Android");
        bare.Host.Step();
        bare.Host.Step(5);
        Assert.Equal(["Rewarded_Android"], ads.Shown.ConvertAll(s => s.Placement));
        // Six checks so far, a seventh with only the other placement ready and an eighth that
        // shows the video; the five extra frames add none because the routine has ended.
        Assert.Equal(8, ads.ReadyChecks);
        Assert.False(wait.IsRunning);
    }

    [Fact]
    public void The_wait_ends_when_its_owner_goes_inactive()
    {
        using var bare = new BareWorld();
        var (ads, owner) = Owner(bare);
        owner.StartRoutine(ShowAdWhenReady.Routine(bare.World, "Rewarded_Android"));
        bare.Host.Step(2);

        owner.GameObject.SetActive(false);
        ads.Ready.Add("Rewarded_Android");
        bare.Host.Step(5);

        // One check at the start and two from the frames before the deactivation. The placement
        // becomes ready too late, as the routine stopped with its owner.
        Assert.Equal(3, ads.ReadyChecks);
        Assert.Empty(ads.Shown);
    }

    [Fact]
    public void A_failed_start_of_the_video_service_is_logged_once_and_the_game_goes_on_with_waits_that_keep_polling()
    {
        using var game = GameHarness.Start(settings: [new("Ads:GameIdOther", "not-a-number")]);
        game.RunUntilPlaying();
        Assert.Equal(1, game.Host.LogLines.Count("initialisation failed"));

        game.Lose();
        game.RunUntilCountStarts();
        game.Host.Click(game.ContinueButton());
        game.Host.RunFor(3f);
        Assert.True(game.Cover.GameObject.ActiveSelf);
        Assert.Equal(GamePlay.GameState.GAMEOVER, game.Game.currentGameState);
        Assert.False(game.World.Services.Get<IRewardedVideoService>().IsShowing);

        // Restart still works and ends the wait.
        game.Host.Click(game.RestartButton());
        game.RunUntilCoverGone();
        game.RunUntilPlaying();
        Assert.Equal(1, game.Host.LogLines.Count("initialisation failed"));
    }

    [Fact]
    public void The_video_service_is_started_once_per_process_even_when_the_scene_loads_again()
    {
        using var game = GameHarness.Start();
        game.RunUntilPlaying();
        // The second load builds the scene in the same world, so a repeated start would raise both
        // InitializeCalls and the count of log lines above 1.
        game.World.Scenes.LoadScene("TestPlayScene");
        game.Host.RunFor(1.5f);

        var service = (LocalRewardedVideoService)game.World.Services.Get<IRewardedVideoService>();
        Assert.Equal(1, service.InitializeCalls);
        Assert.Equal(1, game.Host.LogLines.Count("initialisation complete"));
        Assert.True(service.IsReady("Rewarded_Android") && service.IsReady("Both_Upgrade"));
    }

    private static (FakeRewardedVideos Ads, Component Owner) Owner(BareWorld bare)
    {
        var ads = new FakeRewardedVideos { World = bare.World };
        bare.World.Services.Set<IRewardedVideoService>(ads);
        var owner = bare.World.CreateObject("Owner").AddComponent<RectTransform>();
        return (ads, owner);
    }
}
