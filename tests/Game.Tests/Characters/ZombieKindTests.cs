/*
 * Checks the rules that set the zombie kinds apart: none of them stays human, the fat one lies
 * down and bleeds, and the big one restarts its sound at each hit. Each test spawns a template by
 * name on its own BareStreet and then drives hits and time. For the fat zombie, lying and bleeding
 * are separate: a hit that leaves exactly 3 hit points does both, while fewer than 3 only starts
 * the bleeding and it walks on.
 */
using StreetHoldout.Game.Characters;
using StreetHoldout.Game.Core;
using StreetHoldout.Game.Tests.Support;

namespace StreetHoldout.Game.Tests.Characters;

public sealed class ZombieKindTests
{
    private static float X(UnitController unit) => unit.Transform.LocalPosition.X;

    [Theory]
    [InlineData("Zombie")]
    [InlineData("FatZombie")]
    [InlineData("BigZombie")]
    [InlineData("BossBrute")]
    public void A_zombie_is_never_human_whatever_its_template_says(string template)
    {
        var street = new BareStreet();
        var zombie = street.Spawn<ZombieController>(template, -10f);
        zombie.is_human = true;

        street.Step();

        Assert.False(zombie.is_human);
    }

    [Theory]
    [InlineData(4, 1, true)] // 4 → 3, exactly the lying hit points
    [InlineData(8, 10, false)] // 8 → 0 jumps past them
    [InlineData(5, 3, false)] // 5 → 2 jumps below them
    public void A_fat_zombie_lies_down_only_when_a_hit_leaves_exactly_its_lying_hit_points(int hp, int power, bool lies)
    {
        var street = new BareStreet();
        var fat = street.Spawn<FatZombieController>("FatZombie", -10f);
        fat.Hp = hp;
        // Gives the zombie its first update while it is still above 3 hit points; one that starts
        // at 3 or fewer bleeds but never lies, as a later test shows.
        street.Step();

        fat.hit(power);
        street.Step();

        Assert.Equal(lies, !fat.is_walking);
        Assert.Equal(lies, fat.hitSlipLength == 0f);
        Assert.Equal(lies, fat.GetComponent<Animator>()!.CurrentStateName == "FatZombie@Lying");
    }

    /// <summary>
    /// A point is lost after each full second: 3 at 0.95 s, 2 at 1.05 s, and 0 by 3.15 s. Lying
    /// sets the slip to 0, which cancels the push of each bleed, but the killing one ignores slip
    /// and moves the body by 0.5.
    /// </summary>
    [Fact]
    public void A_lying_fat_zombie_stays_put_and_bleeds_one_hit_point_per_reduce_duration_until_it_dies()
    {
        var street = new BareStreet();
        var fat = street.Spawn<FatZombieController>("FatZombie", -10f);
        fat.Hp = 4;
        street.Step();

        fat.hit(1);
        street.RunFor(0.95f);
        Assert.Equal(3, fat.Hp);
        Assert.Equal(-10f, X(fat));

        street.RunFor(0.1f);
        Assert.Equal(2, fat.Hp);
        Assert.Equal(-10f, X(fat)); // the self-inflicted hit does not push a lying zombie

        street.RunFor(2.1f);
        Assert.Equal(0, fat.Hp);
        Assert.True(fat.dieStarted);
        Assert.Equal(-10.5f, X(fat), 5); // the death knock-back still applies
        street.RunFor(1f);
        Assert.True(fat.dead);
    }

    /// <summary>
    /// The hit takes 5 to 2, past the lying value. With a slip of 1.0 each push is 10 × 0.05 × 1.0
    /// = 0.5, once for the hit and once for the bleed at about 1 s, which adds up to -11.
    /// </summary>
    [Fact]
    public void A_fat_zombie_hit_below_its_lying_hit_points_keeps_walking_and_each_bleed_pushes_it_back()
    {
        var street = new BareStreet();
        var fat = street.Spawn<FatZombieController>("FatZombie", -10f); // its template slip is 1.0
        fat.Hp = 5;
        fat.waitDuration = 100f;
        street.Step();

        fat.hit(3);
        street.RunFor(0.2f);
        Assert.Equal(-10.5f, X(fat), 5);

        street.RunFor(0.9f);
        Assert.Equal(1, fat.Hp);
        Assert.Equal(-11f, X(fat), 5);
        Assert.True(fat.is_walking);

        // The 0.3 s end well before the next bleed, so the step can be measured without another
        // push.
        fat.moveToCenter();
        street.RunFor(0.3f);
        Assert.Equal(-11f + fat.stepSize, X(fat), 5);
    }

    /// <summary>
    /// Even exactly 3 does not make it lie here, because no hit brought it there; the bleeding
    /// alone depends on the value.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(2)]
    public void A_fat_zombie_created_at_or_below_its_lying_hit_points_bleeds_from_its_first_update_and_never_lies(int hp)
    {
        var street = new BareStreet();
        var fat = street.Spawn<FatZombieController>("FatZombie", -20f);
        fat.Hp = hp;

        street.RunFor(1.1f);

        Assert.Equal(hp - 1, fat.Hp);
        Assert.True(fat.is_walking);
        Assert.NotEqual("FatZombie@Lying", fat.GetComponent<Animator>()!.CurrentStateName);
    }

    [Fact]
    public void The_bleed_clock_stands_still_outside_play()
    {
        var street = new BareStreet();
        var fat = street.Spawn<FatZombieController>("FatZombie", -10f);
        fat.Hp = 4;
        street.Step();
        fat.hit(1);
        street.RunFor(0.5f);
        var gathered = fat.hpReduceTime;

        // Three seconds would be enough for three bleeds if the clock ran on. Afterwards 0.5 + 0.6
        // s passes the full second once, so a single point goes.
        street.Game.currentGameState = GamePlay.GameState.GAMEOVER;
        street.RunFor(3f);
        Assert.Equal(3, fat.Hp);
        Assert.Equal(gathered, fat.hpReduceTime);

        street.Game.currentGameState = GamePlay.GameState.PLAYING;
        street.RunFor(0.6f);
        Assert.Equal(2, fat.Hp);
    }

    /// <summary>
    /// With 25 hit points the hits leave 15, 5 and 0, so the third one kills. The first hit finds
    /// nothing playing and logs no stop; each later one stops the sound before playing it again.
    /// </summary>
    [Fact]
    public void A_big_zombie_restarts_its_hit_sound_on_every_hit_including_the_killing_one()
    {
        var street = new BareStreet();
        var big = street.Spawn<BigZombieController>("BigZombie", -10f);
        big.Hp = 25;
        var clip = big.GetComponent<AudioSource>()!.Clip!.Name;
        street.Step();

        Assert.False(big.hit(10));
        street.Step();
        Assert.False(big.hit(10));
        street.Step();
        Assert.True(big.hit(10));

        var events = street.Host.Audio.Events.FindAll(e => e.Clip == clip);
        Assert.Equal(["play", "stop", "play", "stop", "play"], events.ConvertAll(e => e.Kind));
    }
}
