/*
 * Plays the upgrade offer inside the full play scene, from a cleared wave to the start of the next
 * one. GameHarness drives the game, and tests that need the rewarded video start with fake ads,
 * where they decide when the placement is ready and how the video ends. Closing times are counted
 * from the pick or from the video's end, and the completion shows as the change to
 * STAGE_TRANSITION. Cards drawn at random get a fixed type wherever a test checks stats.
 */
using StreetHoldout.Platform.Services.Ads;
using StreetHoldout.Game.Core;
using StreetHoldout.Game.Scenes;
using StreetHoldout.Game.Tests.Support;
using StreetHoldout.Game.Upgrades;
using static StreetHoldout.Game.Tests.Support.FlowSteps;

namespace StreetHoldout.Game.Tests.Upgrades;

/// <summary>The offer between waves in the play scene: opening, the closing schedules and the both-upgrade video.</summary>
public sealed class UpgradeOfferTests
{
    [Fact]
    public void A_cleared_wave_opens_the_offer_with_two_different_cards_shown_in_the_language()
    {
        using var game = GameHarness.Start();
        // Has to be on before the wave is cleared, because the card type lines checked below are
        // written at debug level while the offer opens.
        game.World.Log.DebugEnabled = true;
        game.ClearWave();
        var modal = game.Upgrades;

        Assert.Equal(GamePlay.GameState.UPGRADE, game.Game.currentGameState);
        // The level already counts the cleared wave while the offer is open. The closing test
        // expects the same 1 once play resumes, so closing the offer must not raise it again.
        Assert.Equal(1, game.Game.level);
        Assert.True(modal.upgradeModalTitle!.ActiveSelf && modal.bothUpgradeBtn!.ActiveSelf);
        Assert.True(modal.GetComponent<Image>()!.Enabled);
        Assert.Single(game.Host.PlayTimes("upgrade_open", 0));
        var shown = new List<UpgradeCard.UpgradeType>();
        foreach (var card in game.Cards())
        {
            var controller = card.GetComponent<UpgradeCardBtnController>()!;
            shown.Add(controller.currentType);
            Assert.True(card.ActiveSelf && card.GetComponent<Button>()!.Interactable);
            // Captions and pictures are both indexed by the type's number, so reordering the enum
            // without them would show the wrong text or image.
            Assert.Equal(UpgradeOfferBuilder.Captions[(int)controller.currentType].English, controller.txtCtrl!.Text);
            Assert.Same(GameHarness.Content.Ui.Cards.Pictures[(int)controller.currentType], controller.imgCtrl!.Sprite);
            Assert.True(game.Host.LogLines.Has(LogLevel.Debug, "upgrade card type : " + controller.currentType));
        }

        Assert.Equal(2, shown.Count);
        Assert.NotEqual(shown[0], shown[1]);
    }

    /// <summary>
    /// In each row the completion comes 0.4 s after the last move starts, as in 2.1 + 0.4 = 2.5 for
    /// both cards, and a click sounds whenever a rising card sets off. A picked card 1 waits 0.4 s,
    /// while a picked card 0 leaves at once.
    /// </summary>
    public static TheoryData<string, Move[], float, float[]> Closings => new()
    {
        // How the offer closes, each card's move (from when, in seconds after the pick or the video's end),
        // when the completion runs, and when the click sounds play.
        { "card 0", [new Move(true, 0.0f), new Move(false, 0.0f)], 0.4f, [0.0f] },
        { "card 1", [new Move(false, 0.0f), new Move(true, 0.4f)], 0.8f, [0.4f] },
        { "both", [new Move(true, 1.0f), new Move(true, 2.1f)], 2.5f, [1.0f, 2.1f] },
    };

    [Theory]
    [MemberData(nameof(Closings))]
    public void The_offer_closes_on_its_schedule_and_then_starts_the_next_wave(string how, Move[] moves, float completion, float[] clicks)
    {
        using var game = StartWithFakeAds(out var ads);
        game.OpenOffer();
        var cards = game.Cards();
        double closedAt;
        if (how == "both")
        {
            // Marked ready before the click, so the video does not have to wait for a later
            // readiness check.
            ads.Ready.Add("Both_Upgrade");
            game.Host.Click(game.Upgrades.bothUpgradeBtn!);
            // The schedule for both cards counts from the end of the video, so the time is read
            // just before the result is delivered.
            closedAt = game.Host.Time;
            ads.Finish("Both_Upgrade", ShowResult.Finished);
        }
        else
        {
            closedAt = game.Host.ClickAt(cards[how == "card 0" ? 0 : 1]);
        }

        // Cards rest at 11; a picked card is lifted to 11.5 at once.
        var resting = new[] { 11f, 11f };
        // Without this the lift to 11.5 would itself count as the start of the picked card's move,
        // and card 1 would seem to leave at 0 instead of 0.4 s.
        if (how != "both")
        {
            resting[how == "card 0" ? 0 : 1] = 11.5f;
        }

        var started = new double?[2];
        var ended = new double?[2];
        double? completedAt = null;
        game.Host.RunUntil(
            () =>
            {
                for (var i = 0; i < 2; i++)
                {
                    var y = cards[i].CardY();
                    started[i] ??= y != resting[i] ? game.Host.Time : null;
                    // A rising card ends at 457 and a dropped one at -457; the exact comparison
                    // expects the tween to land on that value.
                    ended[i] ??= y == (moves[i].Rises ? 457f : -457f) ? game.Host.Time : null;
                }

                completedAt ??= game.Game.currentGameState == GamePlay.GameState.STAGE_TRANSITION ? game.Host.Time : null;
                // All three conditions are needed, since the completion and the end of the last
                // move fall at the same moment on the schedule and either may be seen first.
                return completedAt != null && ended[0] != null && ended[1] != null;
            },
            4f,
            "The closing");

        for (var i = 0; i < 2; i++)
        {
            // A move shows in the first frame after it starts, and is over 0.4 s later.
            AssertAtFrameAfter(moves[i].From, started[i]!.Value - closedAt, $"card {i}'s move");
            AssertAtFrameAfter(moves[i].From + 0.4f, ended[i]!.Value - closedAt, $"the end of card {i}'s move");
        }

        AssertAtFrameAfter(completion, completedAt!.Value - closedAt, "the completion");
        // Only sounds from closedAt on are asked for, and the times are compared directly with the
        // offsets in the row.
        var clickTimes = game.Host.PlayTimes("upgrade_click", closedAt);
        Assert.Equal(clicks.Length, clickTimes.Count);
        for (var i = 0; i < clicks.Length; i++)
        {
            AssertAtFrameAfter(clicks[i], clickTimes[i], $"click sound {i}");
        }

        // After the completion nothing of this offer may remain: the panel and title are off, the
        // video flag is reset, and the callback is cleared so it cannot run for a later offer.
        Assert.False(game.Upgrades.upgradeModalBg!.ActiveSelf);
        Assert.False(game.Upgrades.upgradeModalTitle!.ActiveSelf);
        Assert.False(game.Upgrades.ShowAdClicked);
        Assert.Null(game.Upgrades.completeCallback);
        game.RunUntilPlaying();
        Assert.Equal(1, game.Game.level);
    }

    [Fact]
    public void A_card_picked_while_the_cards_still_rise_waits_at_its_raised_place_while_the_other_drops()
    {
        using var game = GameHarness.Start();
        game.ClearWave();
        // Card 1 starts rising at 0.1 s and would rest at 0.6 s, so it is still on its way here;
        // the assertion below guards that premise.
        game.Host.RunFor(0.25f);
        var cards = game.Cards();
        Assert.True(cards[1].CardY() < 11f, "card 1 should still be rising");
        game.Host.Click(cards[1]);

        Assert.Equal(11.5f, cards[1].CardY());
        // Card 1's closing move starts only 0.4 s after the pick. In these 0.3 s a rise tween that
        // was still running would pull it off 11.5, and card 0, with its own rise left running,
        // would rest at 11 instead of dropping.
        game.Host.RunFor(0.3f);
        Assert.Equal(11.5f, cards[1].CardY());
        Assert.True(cards[0].CardY() < 11f);
    }

    [Fact]
    public void A_finished_video_applies_every_card_once_in_child_order_before_any_card_moves()
    {
        using var game = StartWithFakeAds(out var ads);
        game.OpenOffer();
        var cards = game.Cards();
        game.Card(0).SetUpgradeType(UpgradeCard.UpgradeType.BULLET_POWER);
        game.Card(1).SetUpgradeType(UpgradeCard.UpgradeType.SHOOT_RANGE);
        var clicked = new List<int>();
        for (var i = 0; i < cards.Count; i++)
        {
            // A for loop has one variable for all passes, so the listener needs its own copy;
            // otherwise both would record 2.
            var index = i;
            cards[i].GetComponent<Button>()!.OnClick.AddListener(() => clicked.Add(index));
        }

        // A card that cannot be clicked any more is still granted.
        cards[1].GetComponent<Button>()!.Interactable = false;
        // Clicked while the placement is not ready: the button disappears at once, and the video
        // is shown in the frame after it becomes ready.
        game.Host.Click(game.Upgrades.bothUpgradeBtn!);
        Assert.False(game.Upgrades.bothUpgradeBtn!.ActiveSelf);
        ads.Ready.Add("Both_Upgrade");
        game.Host.Step();
        Assert.Equal(1, ads.ShownCount("Both_Upgrade"));
        ads.Finish("Both_Upgrade", ShowResult.Finished);
        // The result enters play at the start of the next frame, through the play controller's input gate.
        game.Host.Step();

        // Each card's click listeners ran once and in order, including those of card 1, whose
        // button was switched off.
        Assert.Equal([0, 1], clicked);
        // Both effects arrive together: bullet power goes from 10 to 15 and shoot distance from
        // 8.5 to 9.
        Assert.Equal(15f, game.Stats.BulletPower);
        Assert.Equal(9f, game.Stats.ShootDistance);
        // The first move starts 1 s after the video, so one frame later both cards are still at
        // rest.
        Assert.Equal(11f, cards[0].CardY());
        Assert.Equal(11f, cards[1].CardY());
        Assert.True(game.Upgrades.hidden && game.Upgrades.ShowAdClicked);
    }

    [Theory]
    [InlineData(ShowResult.Skipped)]
    [InlineData(ShowResult.Failed)]
    public void An_unfinished_video_leaves_the_offer_open_without_the_both_button_until_the_next_offer(ShowResult result)
    {
        using var game = StartWithFakeAds(out var ads);
        game.OpenOffer();
        var modal = game.Upgrades;
        ads.Ready.Add("Both_Upgrade");
        game.Host.Click(modal.bothUpgradeBtn!);
        var power = game.Stats.BulletPower;
        // Set by hand so that the check after the result proves a reset, not merely a flag that
        // was never raised.
        modal.ShowAdClicked = true;
        ads.Finish("Both_Upgrade", result);
        game.Host.Step();

        Assert.False(modal.ShowAdClicked);
        Assert.False(modal.hidden);
        Assert.False(modal.bothUpgradeBtn!.ActiveSelf);
        Assert.All(game.Cards(), c => Assert.True(c.GetComponent<Button>()!.Interactable));
        Assert.Equal(power, game.Stats.BulletPower);

        // Where the button was, the offer says for a moment what happened.
        var notice = modal.outcomeNotice!;
        Assert.True(notice.IsShowing);
        Assert.Equal(result == ShowResult.Failed ? "The video could not be shown: no reward" : "Video skipped: no reward", notice.text!.Text);
        Assert.True(game.Host.LogLines.Has(result == ShowResult.Failed ? LogLevel.Warning : LogLevel.Info, "Both-cards video " + (result == ShowResult.Failed ? "failed" : "skipped")));
        // Runs just past the notice's own hold time, so the test follows a change of that setting.
        game.Host.RunFor(notice.holdSeconds + 0.1f);
        Assert.False(notice.IsShowing);
        Assert.False(modal.hidden);

        // The player picks one card, which closes on the single-card schedule.
        var pickedAt = game.Host.ClickAt(game.Cards()[1]);
        var completedAt = game.Host.TimeWhen(() => game.Game.currentGameState == GamePlay.GameState.STAGE_TRANSITION, 3f, "The completion");
        // 0.8 s is the time for picking card 1 alone; the schedule for both cards would take 2.5
        // s.
        AssertAtFrameAfter(0.8f, completedAt - pickedAt, "the completion");

        game.ClearWave();
        // The button stays hidden only for the offer whose video was not finished; the next one
        // shows it again.
        Assert.True(modal.bothUpgradeBtn!.ActiveSelf);
    }

    [Fact]
    public void A_result_for_the_continue_placement_changes_nothing_in_the_offer()
    {
        using var game = StartWithFakeAds(out var ads);
        game.OpenOffer();
        ads.Ready.Add("Both_Upgrade");
        game.Host.Click(game.Upgrades.bothUpgradeBtn!);
        var stats = (game.Stats.BulletPower, game.Stats.ShootDistance, game.Stats.CurrentMaxBulletNum, game.Stats.FireDuration);

        // A different placement finishes while the offer is waiting for its own video, so the
        // result must be told apart by placement name.
        ads.Finish("Rewarded_Android", ShowResult.Finished);
        game.Host.RunFor(1f);

        Assert.False(game.Upgrades.hidden);
        Assert.False(game.Upgrades.ShowAdClicked);
        Assert.Equal(stats, (game.Stats.BulletPower, game.Stats.ShootDistance, game.Stats.CurrentMaxBulletNum, game.Stats.FireDuration));
        Assert.Equal(GamePlay.GameState.UPGRADE, game.Game.currentGameState);
    }

    [Fact]
    public void Picking_one_card_ends_the_video_wait_and_a_late_video_grants_nothing()
    {
        using var game = StartWithFakeAds(out var ads);
        game.OpenOffer();
        game.Host.Click(game.Upgrades.bothUpgradeBtn!);

        // Asking again while the wait runs starts no second wait.
        game.Upgrades.ShowRewardedVideo();
        var checks = ads.ReadyChecks;
        game.Host.Step(3);
        // One wait checks readiness once per frame, so three frames add three checks; a second
        // wait would make it six.
        Assert.Equal(checks + 3, ads.ReadyChecks);
        game.Card(0).SetUpgradeType(UpgradeCard.UpgradeType.BULLET_POWER);
        game.Card(1).SetUpgradeType(UpgradeCard.UpgradeType.SHOOT_RANGE);
        game.Host.Click(game.Cards()[0]);
        game.RunUntilPlaying();

        // The video becomes ready in the next wave: nobody asks for it, and its result is not a reward.
        ads.Ready.Add("Both_Upgrade");
        game.Host.RunFor(0.5f);
        // The placement is ready for half a second and no video is shown, which proves that the
        // pick ended the wait.
        Assert.Empty(ads.Shown);
        ads.Finish("Both_Upgrade", ShowResult.Finished);
        // 15 comes from the picked card alone. Shoot distance belongs to the other card and must
        // keep its starting value despite the late result.
        Assert.Equal(15f, game.Stats.BulletPower);
        Assert.Equal(UpgradeState.INITIAL_SHOOT_DISTANCE, game.Stats.ShootDistance);
        Assert.False(game.Upgrades.ShowAdClicked);

        // The next offer closes on the single-card schedule.
        game.ClearUnits();
        game.Host.RunUntil(() => !game.Upgrades.hidden, 1f, "The next offer");
        game.Host.RunFor(0.7f);
        var pickedAt = game.Host.ClickAt(game.Cards()[0]);
        var completedAt = game.Host.TimeWhen(() => game.Game.currentGameState == GamePlay.GameState.STAGE_TRANSITION, 3f, "The completion");
        // The abandoned video must not leave its longer schedule behind: card 0 completes after
        // 0.4 s, not 2.5 s.
        AssertAtFrameAfter(0.4f, completedAt - pickedAt, "the completion");
    }

    /// <summary>A card's closing move: up off the panel, or down.</summary>
    public readonly record struct Move(bool Rises, float From);
}
