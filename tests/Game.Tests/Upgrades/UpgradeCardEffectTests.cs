/*
 * Clicks each kind of upgrade card in a running game and compares the stats before and after. The
 * theory takes its rows from Effects, sets one stat through the accessors in Stats, and calls
 * Snapshot on both sides of the click, so a card that also touched another listed stat would fail.
 * Stat names in Effects must match keys of Stats, because the name both picks the accessor and
 * marks the one stat that may change.
 */
using StreetHoldout.Game.Core;
using StreetHoldout.Game.Tests.Support;
using Type = StreetHoldout.Game.Upgrades.UpgradeCard.UpgradeType;

namespace StreetHoldout.Game.Tests.Upgrades;

/// <summary>What a clicked card changes in the stats, through the stats' bounds, and that it changes nothing else.</summary>
public sealed class UpgradeCardEffectTests
{
    /// <summary>The stats that cards change, by name.</summary>
    private static readonly Dictionary<string, (Func<UpgradeState, float> Get, Action<UpgradeState, float> Set)> Stats = new()
    {
        ["ShootDistance"] = (s => s.ShootDistance, (s, v) => s.ShootDistance = v),
        ["BulletPower"] = (s => s.BulletPower, (s, v) => s.BulletPower = v),
        ["CurrentMaxBulletNum"] = (s => s.CurrentMaxBulletNum, (s, v) => s.CurrentMaxBulletNum = (int)v),
        ["ReloadDuration"] = (s => s.ReloadDuration, (s, v) => s.ReloadDuration = v),
        ["CitizenBulletPower"] = (s => s.CitizenBulletPower, (s, v) => s.CitizenBulletPower = v),
        ["CitizenShootDistance"] = (s => s.CitizenShootDistance, (s, v) => s.CitizenShootDistance = v),
        ["MaxPanicAmount"] = (s => s.MaxPanicAmount, (s, v) => s.MaxPanicAmount = (int)v),
        ["CitizenFireDelay"] = (s => s.CitizenFireDelay, (s, v) => s.CitizenFireDelay = v),
        ["CitizenBulletNum"] = (s => s.CitizenBulletNum, (s, v) => s.CitizenBulletNum = (int)v),
        ["FireDuration"] = (s => s.FireDuration, (s, v) => s.FireDuration = v),
    };

    /// <summary>
    /// Each row holds the card type, the stat, its value before and its value after. Some rows
    /// start near a bound to show the clamp: bullet power 98 ends at 100, citizen fire delay 0.8 at
    /// 0.5, and fire duration 0.012 at 0.01. The Legnth row names no stat, so all ten must stay as
    /// they were.
    /// </summary>
    public static TheoryData<Type, string, float, float> Effects => new()
    {
        { Type.SHOOT_RANGE, "ShootDistance", 8.5f, 9.0f },
        { Type.BULLET_POWER, "BulletPower", 10f, 15f },
        { Type.BULLET_POWER, "BulletPower", 98f, 100f },
        { Type.MORE_BULLET, "CurrentMaxBulletNum", 6f, 7f },
        { Type.MORE_BULLET, "CurrentMaxBulletNum", 10f, 10f },
        { Type.RELOAD_TIME, "ReloadDuration", 2.0f, 1.8f },
        { Type.RELOAD_TIME, "ReloadDuration", 1.0f, 1.0f },
        { Type.SURVIVOR_BULLET_POWER, "CitizenBulletPower", 10f, 15f },
        { Type.SURVIVOR_BULLET_POWER, "CitizenBulletPower", 98f, 100f },
        { Type.SURVIVOR_SHOOT_RANGE, "CitizenShootDistance", 3f, 4f },
        { Type.REDUCE_PANIC, "MaxPanicAmount", 5f, 4f },
        { Type.REDUCE_PANIC, "MaxPanicAmount", 0f, 0f },
        { Type.SURVIVOR_SHOOT_DELAY, "CitizenFireDelay", 3.0f, 2.5f },
        { Type.SURVIVOR_SHOOT_DELAY, "CitizenFireDelay", 0.8f, 0.5f },
        { Type.SURVIVOR_SHOOT_DELAY, "CitizenFireDelay", 0.5f, 0.5f },
        { Type.SURVIVOR_SHOOT_NUM, "CitizenBulletNum", 10f, 11f },
        { Type.SHOOT_DELAY, "FireDuration", 0.4f, 0.28f },
        { Type.SHOOT_DELAY, "FireDuration", 0.012f, 0.01f },
        { Type.Legnth, "", 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(Effects))]
    public void A_clicked_card_changes_its_one_stat_within_the_bounds_and_closes_the_offer(Type type, string stat, float before, float after)
    {
        using var game = GameHarness.Start();
        game.OpenOffer();
        var card = game.Card(0);
        // Replaces the type that the offer drew, so the case does not depend on the random draw.
        card.SetUpgradeType(type);
        if (stat.Length > 0)
        {
            Stats[stat].Set(game.Stats, before);
        }

        // Must come before the click, which applies the card at once; these are the values the
        // other stats have to keep.
        var snapshot = Snapshot(game.Stats);
        game.Host.Click(card.GameObject);

        foreach (var (name, value) in Snapshot(game.Stats))
        {
            // The small tolerance below absorbs float rounding in results such as 0.28.
            var expected = name == stat ? after : snapshot[name];
            Assert.True(Math.Abs(expected - value) < 1e-5f, $"{name} is {value}, expected {expected}");
        }

        if (type == Type.MORE_BULLET)
        {
            // The ammo display has to follow the new maximum: 7 active slots after 6, and 10 when
            // the stat is already at its bound.
            Assert.Equal((int)after, ActiveSlots(game));
        }

        Assert.True(game.Upgrades.hidden);
        Assert.Same(card.GameObject, game.Upgrades.selectedBtn);
        Assert.False(card.GetComponent<Button>()!.Interactable);
    }

    private static Dictionary<string, float> Snapshot(UpgradeState stats)
    {
        var values = new Dictionary<string, float>();
        foreach (var (name, access) in Stats)
        {
            values[name] = access.Get(stats);
        }

        return values;
    }

    private static int ActiveSlots(GameHarness game)
    {
        var n = 0;
        foreach (var slot in game.Game.bulletNumIndicator!.Transform.Children)
        {
            n += slot.GameObject.ActiveSelf ? 1 : 0;
        }

        return n;
    }
}
