/*
 * Runs the upgrade offer in a bare world without the play scene, so its timing and guards can be
 * checked alone. Offer builds the modal with its panel and cards, a test opens it with show and a
 * counting callback, and then advances the host to let the tweens and the callback run. Pick
 * stands for the player's choice. The tests share the fixture's seeded world only through the
 * field, and xUnit creates a new instance per test, so no state carries over.
 */
using StreetHoldout.Game.Tests.Support;
using StreetHoldout.Game.Upgrades;
using static StreetHoldout.Game.Tests.Support.FlowSteps;

namespace StreetHoldout.Game.Tests.Upgrades;

/// <summary>
/// The offer on its own, with as many cards as a case needs and a callback the test counts: the rise of the
/// cards, which card shows which type, and the guards of show and hide.
/// </summary>
public sealed class UpgradeOfferControllerTests : IDisposable
{
    /// <summary>
    /// The first test builds its own generator from the same seed to predict the draw. A random
    /// number taken from this world before show would shift the keys and break that prediction.
    /// </summary>
    private readonly BareWorld _bare = new(seed: 7);

    public void Dispose() => _bare.Dispose();

    [Fact]
    public void Card_i_shows_draw_entry_i_and_starts_rising_0_05_i_i_plus_1_seconds_after_opening()
    {
        var (modal, cards) = Offer(3);
        // Repeats the draw by hand: one key from 0 to 99 per type, in type order.
        var reference = new GameRandom(7);
        var keys = new int[10];
        for (var t = 0; t < 10; t++)
        {
            keys[t] = reference.Range(0, 100);
        }

        var openedAt = _bare.Host.Time;
        modal.show(() => { });

        var expectedTypes = new List<UpgradeCard.UpgradeType>();
        for (var t = 0; t < 10; t++)
        {
            expectedTypes.Add((UpgradeCard.UpgradeType)t);
        }

        // Equal keys are ordered by type number. List.Sort is not stable, so without this second
        // comparison the expected order of tied types would be undefined.
        expectedTypes.Sort((a, b) => keys[(int)a] != keys[(int)b] ? keys[(int)a].CompareTo(keys[(int)b]) : a.CompareTo(b));
        // Dropping the seven lowest of ten leaves the three largest keys in ascending order, which
        // is the order the cards show them in.
        expectedTypes.RemoveRange(0, 7);
        for (var i = 0; i < 3; i++)
        {
            var controller = cards[i].GetComponent<UpgradeCardBtnController>()!;
            Assert.Equal(expectedTypes[i], controller.currentType);
            Assert.Equal("card " + (int)expectedTypes[i], controller.txtCtrl!.Text);
            Assert.Equal(-457f, cards[i].CardY());
        }

        // Each slot keeps only the first matching frame time, because the assignments below use
        // ??= and skip a slot that is already filled.
        var started = new double?[3];
        var rested = new double?[3];
        var highest = new float[3];
        _bare.Host.RunUntil(
            () =>
            {
                for (var i = 0; i < 3; i++)
                {
                    var y = cards[i].CardY();
                    highest[i] = MathF.Max(highest[i], y);
                    started[i] ??= y > -457f ? _bare.Host.Time : null;
                    // The exact comparison works only because the tween ends on exactly 11; a rise
                    // that stopped just beside it would run into the time limit.
                    rested[i] ??= y == 11f ? _bare.Host.Time : null;
                }

                // Waiting for card 2 is enough, since it starts last: the rises begin at 0, 0.1
                // and 0.3 s and take 0.5 s each, so it rests at 0.8 s.
                return rested[2] != null;
            },
            2f,
            "The cards' rise");

        for (var i = 0; i < 3; i++)
        {
            var start = 0.05 * i * (i + 1);
            AssertAtFrameAfter(start, started[i]!.Value - openedAt, $"card {i}'s rise");
            AssertAtFrameAfter(start + 0.5, rested[i]!.Value - openedAt, $"card {i}'s rest");

            // The rise overshoots its place before it settles.
            Assert.True(highest[i] > 11f, $"card {i} never rose above its place");
        }

        Assert.Equal(1, _bare.Host.Audio.CountPlays("open"));
    }

    [Fact]
    public void Show_while_open_is_ignored_and_the_callback_runs_once_per_offer_then_is_cleared()
    {
        var (modal, cards) = Offer(2);
        var first = 0;
        var second = 0;
        var third = 0;
        modal.show(() => first++);
        var types = (Type(cards[0]), Type(cards[1]));
        // The second call must neither draw new types, nor play the sound again, nor replace the
        // first callback.
        modal.show(() => second++);

        Assert.Equal(types, (Type(cards[0]), Type(cards[1])));
        Assert.Equal(1, _bare.Host.Audio.CountPlays("open"));

        // Card 1 rests 0.6 s after opening, so both cards are in place before the pick.
        _bare.Host.RunFor(0.7f);
        Pick(cards[0]);
        _bare.Host.RunFor(1f);
        // The offer has already closed here. This extra call shows that a finished callback is not
        // run a second time.
        modal.hide();
        _bare.Host.RunFor(1f);
        Assert.Equal((1, 0), (first, second));
        Assert.Null(modal.completeCallback);

        modal.show(() => third++);
        _bare.Host.RunFor(0.7f);
        Pick(cards[1]);
        _bare.Host.RunFor(1f);
        Assert.Equal((1, 0, 1), (first, second, third));
    }

    [Fact]
    public void Hide_on_a_hidden_offer_only_hides_the_both_button_and_the_backdrop()
    {
        var (modal, _) = Offer(2);
        // The button, backdrop and title are switched on by hand, so the assertions can tell what
        // hide touches on a hidden offer: the title stays on, and no tween or click sound starts.
        modal.bothUpgradeBtn!.SetActive(true);
        modal.GetComponent<Image>()!.Enabled = true;
        modal.upgradeModalTitle!.SetActive(true);

        modal.hide();
        _bare.Host.RunFor(1f);

        Assert.False(modal.bothUpgradeBtn.ActiveSelf);
        Assert.False(modal.GetComponent<Image>()!.Enabled);
        Assert.True(modal.upgradeModalTitle.ActiveSelf);
        Assert.Equal(0, _bare.World.Tweens.ActiveCount);
        Assert.Equal(0, _bare.Host.Audio.CountPlays("click"));
    }

    [Fact]
    public void A_type_missing_from_a_cards_table_is_logged_and_leaves_the_card_as_it_was()
    {
        var (_, cards) = Offer(1);
        var controller = cards[0].GetComponent<UpgradeCardBtnController>()!;
        // FindAll returns a new array, so only this controller loses the entry and the table built
        // in Offer keeps all ten.
        controller.upgradeCards = Array.FindAll(controller.upgradeCards, c => c.upgradeType != UpgradeCard.UpgradeType.REDUCE_PANIC);
        controller.txtCtrl!.Text = "before";

        controller.SetUpgradeType(UpgradeCard.UpgradeType.REDUCE_PANIC);

        // The type is stored even though the lookup fails; only the caption keeps its old text.
        Assert.Equal(UpgradeCard.UpgradeType.REDUCE_PANIC, controller.currentType);
        Assert.Equal("before", controller.txtCtrl.Text);
        Assert.True(_bare.Host.LogLines.Contains("upgrade card type : REDUCE_PANIC not found error"));
    }

    private static UpgradeCard.UpgradeType Type(GameObject card) => card.GetComponent<UpgradeCardBtnController>()!.currentType;

    /// <summary>Clicks a card whose effect needs no play scene.</summary>
    private static void Pick(GameObject card)
    {
        card.GetComponent<UpgradeCardBtnController>()!.SetUpgradeType(UpgradeCard.UpgradeType.SHOOT_RANGE);
        // Calls the button's listeners directly, so no pointer position or hit test is involved.
        card.GetComponent<Button>()!.OnClick.Invoke();
    }

    /// <summary>An offer as the scene makes one: backdrop, sounds, title, both button and a panel of cards.</summary>
    private (UpgradeModalController Modal, List<GameObject> Cards) Offer(int cardCount)
    {
        var world = _bare.World;
        var table = new UpgradeCard[10];
        for (var t = 0; t < table.Length; t++)
        {
            // Entry t holds type t and the caption "card t", which lets the first test work out
            // the expected text from the type number alone.
            table[t] = new UpgradeCard { upgradeType = (UpgradeCard.UpgradeType)t, englishText = "card " + t };
        }

        UpgradeModalController? modal = null;
        var cards = new List<GameObject>();
        world.Build(() =>
        {
            var root = world.CreateObject("Offer", _bare.Canvas());
            root.AddComponent<RectTransform>().Stretch();
            root.AddComponent<Image>().Enabled = false;
            root.AddComponent<AudioSource>();
            modal = root.AddComponent<UpgradeModalController>();
            modal.WindowOpenSfx = BareWorld.Clip("open", 0.3f);
            modal.UpgradeClickSfx = BareWorld.Clip("click", 0.2f);
            modal.upgradeModalTitle = Inactive(world.CreateObject("Title", root.Transform));
            modal.bothUpgradeBtn = Inactive(world.CreateObject("Both", root.Transform));
            var panel = world.CreateObject("Cards", root.Transform);
            panel.AddComponent<RectTransform>();
            for (var i = 0; i < cardCount; i++)
            {
                var card = world.CreateObject("Card" + i, panel.Transform);
                // Cards start at -457, the height from which the first test measures the rise.
                card.AddComponent<RectTransform>().AnchoredPosition = new Vector2(0f, -457f);
                var button = card.AddComponent<Button>();
                var controller = card.AddComponent<UpgradeCardBtnController>();
                controller.modal = modal;
                controller.upgradeCards = table;
                controller.txtCtrl = world.CreateObject("Caption", card.Transform).AddComponent<Label>();
                // The listener is wired by hand, because Pick reaches the controller only through
                // the button's click event.
                button.OnClick.AddListener(controller.OnClick);
                cards.Add(Inactive(card));
            }

            modal.upgradeModalBg = Inactive(panel);
        });
        // One frame runs before the caller gets the offer, so the times a test records start after
        // it.
        _bare.Host.Step();
        return (modal!, cards);
    }

    /// <summary>
    /// Returns its argument, so that an object can be created, switched off and assigned in one
    /// expression.
    /// </summary>
    private static GameObject Inactive(GameObject go)
    {
        go.SetActive(false);
        return go;
    }
}
