/*
 * Checks which values the player's stats accept, what a reset restores, and that the magazine
 * display follows the stored size. The stats live in one shared instance from
 * UpgradeState.getInstance, so the constructor and Dispose reset it around each test; without
 * that, values written by one test would leak into the next. The Stats table gives each stat a
 * setter, a getter and an initial value under its name, which lets one theory and one loop cover
 * them all.
 */
using StreetHoldout.Game.Core;
using StreetHoldout.Game.Tests.Support;

namespace StreetHoldout.Game.Tests.Core;

/// <summary>The player's stats and the bounds their setters keep.</summary>
public sealed class UpgradeStateTests : IDisposable
{
    /// <summary>
    /// Keyed by name because attribute arguments can hold strings but not delegates. Whole-number
    /// stats are cast on the way in and widened on the way out, so that all entries share one float
    /// signature. A new stat needs an entry here to be covered by the reset test.
    /// </summary>
    private static readonly Dictionary<string, (Action<UpgradeState, float> Set, Func<UpgradeState, float> Get, float Initial)> Stats = new()
    {
        ["CurrentMaxBulletNum"] = ((s, v) => s.CurrentMaxBulletNum = (int)v, s => s.CurrentMaxBulletNum, 6f),
        ["ReloadDuration"] = ((s, v) => s.ReloadDuration = v, s => s.ReloadDuration, 1.0f),
        ["BulletPower"] = ((s, v) => s.BulletPower = v, s => s.BulletPower, 10.0f),
        ["ShootDistance"] = ((s, v) => s.ShootDistance = v, s => s.ShootDistance, 8.5f),
        ["CitizenBulletPower"] = ((s, v) => s.CitizenBulletPower = v, s => s.CitizenBulletPower, 10.0f),
        ["CitizenShootDistance"] = ((s, v) => s.CitizenShootDistance = v, s => s.CitizenShootDistance, 3.0f),
        ["MaxPanicAmount"] = ((s, v) => s.MaxPanicAmount = (int)v, s => s.MaxPanicAmount, 5f),
        ["CitizenFireDelay"] = ((s, v) => s.CitizenFireDelay = v, s => s.CitizenFireDelay, 3.0f),
        ["CitizenBulletNum"] = ((s, v) => s.CitizenBulletNum = (int)v, s => s.CitizenBulletNum, 10f),
        ["FireDuration"] = ((s, v) => s.FireDuration = v, s => s.FireDuration, 0.4f),
        ["SkillComboFillAmount"] = ((s, v) => s.SkillComboFillAmount = v, s => s.SkillComboFillAmount, 0.1f),
        ["SkillGageGetDistance"] = ((s, v) => s.SkillGageGetDistance = v, s => s.SkillGageGetDistance, 2.5f),
        ["SkillFillAmount"] = ((s, v) => s.SkillFillAmount = v, s => s.SkillFillAmount, 0.01f),
        ["SkillModeMaintainDuration"] = ((s, v) => s.SkillModeMaintainDuration = v, s => s.SkillModeMaintainDuration, 5.0f),
        ["SkillModeFireDuration"] = ((s, v) => s.SkillModeFireDuration = v, s => s.SkillModeFireDuration, 0.01f),
        ["SkillModeShootDistance"] = ((s, v) => s.SkillModeShootDistance = v, s => s.SkillModeShootDistance, 20.5f),
    };

    public UpgradeStateTests() => UpgradeState.getInstance().reset();

    public void Dispose() => UpgradeState.getInstance().reset();

    /// <summary>
    /// A value past a bound is replaced by the bound, not refused: a magazine of 11 is stored as
    /// 10, where a refusal would have left the initial 6. Many lower bounds equal the initial
    /// value, but FireDuration may fall from 0.4 to 0.01 and CitizenFireDelay from 3 to 0.5.
    /// ShootDistance, CitizenShootDistance and CitizenBulletNum take even negative values as they
    /// are.
    /// </summary>
    [Theory]
    [InlineData("CurrentMaxBulletNum", 11f, 10f)]
    [InlineData("CurrentMaxBulletNum", 3f, 6f)]
    [InlineData("CurrentMaxBulletNum", 8f, 8f)]
    [InlineData("ReloadDuration", 0.5f, 1.0f)]
    [InlineData("ReloadDuration", 2.5f, 2.5f)]
    [InlineData("BulletPower", 5f, 10f)]
    [InlineData("BulletPower", 150f, 100f)]
    [InlineData("BulletPower", 42f, 42f)]
    [InlineData("ShootDistance", -3f, -3f)]
    [InlineData("ShootDistance", 1000f, 1000f)]
    [InlineData("CitizenBulletPower", 5f, 10f)]
    [InlineData("CitizenBulletPower", 101f, 100f)]
    [InlineData("CitizenBulletPower", 30f, 30f)]
    [InlineData("CitizenShootDistance", -1f, -1f)]
    [InlineData("CitizenShootDistance", 0.25f, 0.25f)]
    [InlineData("MaxPanicAmount", -1f, 0f)]
    [InlineData("MaxPanicAmount", 0f, 0f)]
    [InlineData("MaxPanicAmount", 9f, 9f)]
    [InlineData("CitizenFireDelay", 0.1f, 0.5f)]
    [InlineData("CitizenFireDelay", 4f, 4f)]
    [InlineData("CitizenBulletNum", -5f, -5f)]
    [InlineData("CitizenBulletNum", 0f, 0f)]
    [InlineData("FireDuration", 0.001f, 0.01f)]
    [InlineData("FireDuration", 0.3f, 0.3f)]
    [InlineData("SkillComboFillAmount", 0.05f, 0.1f)]
    [InlineData("SkillComboFillAmount", 0.5f, 0.5f)]
    [InlineData("SkillGageGetDistance", -1f, 0f)]
    [InlineData("SkillGageGetDistance", 3f, 3f)]
    [InlineData("SkillFillAmount", 0.001f, 0.01f)]
    [InlineData("SkillFillAmount", 0.2f, 0.2f)]
    [InlineData("SkillModeMaintainDuration", 4f, 5f)]
    [InlineData("SkillModeMaintainDuration", 6f, 6f)]
    [InlineData("SkillModeFireDuration", 0f, 0.01f)]
    [InlineData("SkillModeFireDuration", 0.5f, 0.5f)]
    [InlineData("SkillModeShootDistance", 20f, 20.5f)]
    [InlineData("SkillModeShootDistance", 30f, 30f)]
    public void Every_stat_stores_its_value_within_its_bound(string stat, float value, float stored)
    {
        var s = UpgradeState.getInstance();
        Stats[stat].Set(s, value);
        Assert.Equal(stored, Stats[stat].Get(s));
    }

    [Fact]
    public void A_reset_brings_every_stat_back_and_lifts_the_citizens_power_to_its_bound()
    {
        var s = UpgradeState.getInstance();
        // Three times the value plus one moves each stat off its initial value, even where a bound
        // steps in: the magazine goes from 6 to 19, is stored as 10, and still differs from 6.
        foreach (var (set, get, _) in Stats.Values)
        {
            set(s, (get(s) * 3f) + 1f);
        }

        s.reset();

        foreach (var (name, (_, get, initial)) in Stats)
        {
            // Compared by hand so that the message can name the stat that failed; a plain
            // Assert.Equal in this loop would show two bare numbers.
            Assert.True(initial == get(s), $"{name} is {get(s)} after a reset, not {initial}");
        }

        // The constant is 5, but the stat's lower bound is 10, so 10 is what a reset leaves. The
        // table above therefore lists 10 as the initial value.
        Assert.Equal(10f, s.CitizenBulletPower);
        Assert.Equal(5f, UpgradeState.INITIAL_CITIZEN_BULLET_POWER);
    }

    [Fact]
    public void A_stat_at_its_lower_bound_cannot_be_scaled_down()
    {
        var s = UpgradeState.getInstance();
        s.ReloadDuration *= 0.9f;
        // FireDuration starts at 0.4, well above its bound, so it is first brought down to 0.01.
        // ReloadDuration already starts on its bound: 1.0 * 0.9 gives 0.9, which is stored as 1.0.
        s.FireDuration = 0.01f;
        s.FireDuration *= 0.9f;
        Assert.Equal(1.0f, s.ReloadDuration);
        Assert.Equal(0.01f, s.FireDuration);
    }

    [Fact]
    public void The_magazine_display_shows_as_many_slots_as_the_stored_magazine()
    {
        using var h = GameHarness.Start();
        Assert.Equal(6, h.BulletSlotsShown());
        // No frame is stepped between a write and its check, so the display must follow at once.
        // It must also show the stored 10, not the 11 that was asked for.
        h.Stats.CurrentMaxBulletNum = 11;
        Assert.Equal(10, h.BulletSlotsShown());
        h.Stats.CurrentMaxBulletNum = 3;
        Assert.Equal(6, h.BulletSlotsShown());
        h.Stats.CurrentMaxBulletNum = 8;
        h.Stats.reset();
        Assert.Equal(6, h.BulletSlotsShown());
    }
}
