/*
 * Checks how units walk, take hits, die, cry and get their colours and draw orders on a street
 * without the full game scene. Each test makes its own BareStreet, puts a unit at a chosen x, sets
 * the fields that matter and advances the street by frames or seconds. Distances are measured
 * along local x, with the centre at 0. Steps and pushes are tweens, so a final position is read
 * once enough time has passed for the tween to end. Several tests raise the wait to 100 s so that
 * no step of the unit's own mixes with the movement under test.
 */
using StreetHoldout.Game.Characters;
using StreetHoldout.Game.Content.Art;
using StreetHoldout.Game.Core;
using StreetHoldout.Game.Tests.Support;

namespace StreetHoldout.Game.Tests.Characters;

public sealed class WalkingUnitTests
{
    private static UnitLook Zombie => BareStreet.Content.Characters.PlainZombie;

    private static float X(UnitController unit) => unit.Transform.LocalPosition.X;

    /// <summary>
    /// The wait runs from the start of one step to the start of the next, so steps begin at about
    /// 0.5 s and 1.0 s and each takes 0.2 s. At 0.45 s nothing has moved; at 0.75 s the first step
    /// has ended and the second has not begun.
    /// </summary>
    [Fact]
    public void Steps_come_every_wait_of_play_time_and_everything_but_running_tweens_freezes_outside_play()
    {
        var street = new BareStreet();
        var unit = street.Build<ZombieController>(Zombie, -10f); // step 1, wait 0.5, move 0.2

        street.RunFor(0.45f);
        Assert.Equal(-10f, X(unit));
        street.RunFor(0.3f);
        Assert.Equal(-9f, X(unit), 5);

        // The second step is under way when play stops: it ends, then nothing moves and the clock stands.
        street.Host.RunUntil(() => X(unit) > -9f, 1f);
        street.Game.currentGameState = GamePlay.GameState.UPGRADE;
        var lifetime = unit.Lifetime;
        // Takes the unit off its line by hand, to show that the pull back onto the line also rests
        // outside play.
        unit.Transform.LocalPosition = unit.Transform.LocalPosition with { Y = 0f };
        street.RunFor(2f);
        Assert.Equal(-8f, X(unit), 5);
        Assert.Equal(lifetime, unit.Lifetime);
        Assert.Equal(0f, unit.Transform.LocalPosition.Y);

        // Back in play the unit returns to its line and its clock goes on from where it stood.
        street.Game.currentGameState = GamePlay.GameState.PLAYING;
        street.Step();
        Assert.Equal(BareStreet.LineOf(0), unit.Transform.LocalPosition.Y);
        // The second step began just before play stopped, so nearly the whole wait of 0.5 s is
        // still to come: 0.4 s is too short, and the further 0.35 s covers the rest of the wait
        // and the 0.2 s move.
        street.RunFor(0.4f);
        Assert.Equal(-8f, X(unit), 5);
        street.RunFor(0.35f);
        Assert.Equal(-7f, X(unit), 5);
    }

    /// <summary>
    /// The x scale of the body is the opposite of the direction of travel: a step from -3 to -2
    /// gives -1, a step from 3 to 2 gives 1.
    /// </summary>
    [Theory]
    [InlineData(-3f, -2f, -1f)]
    [InlineData(0f, -1f, 1f)] // the centre counts as the right side
    [InlineData(3f, 2f, 1f)]
    public void A_step_goes_toward_the_centre_from_the_side_it_starts_on_and_faces_that_way(float x0, float x1, float facing)
    {
        var street = new BareStreet();
        var unit = street.Build<ZombieController>(Zombie, x0);
        unit.waitDuration = 100f;

        unit.moveToCenter();
        street.RunFor(0.3f);

        Assert.Equal(x1, X(unit), 5);
        Assert.Equal(new Vector3(facing, 1f, 1f), unit.BodyParent!.Transform.LocalScale);
    }

    /// <summary>
    /// The direction is chosen anew at the start of each step, from the side the unit is then on.
    /// The first step carries it from -0.5 to 0.5; the second, due at 1.0 s and done at 1.2 s,
    /// brings it back.
    /// </summary>
    [Fact]
    public void A_unit_that_crossed_the_centre_turns_back_at_its_next_step()
    {
        var street = new BareStreet();
        var unit = street.Build<ZombieController>(Zombie, -0.5f);

        street.RunFor(0.8f);
        Assert.Equal(0.5f, X(unit), 5);
        Assert.Equal(-1f, unit.BodyParent!.Transform.LocalScale.X);

        street.RunFor(0.5f);
        Assert.Equal(-0.5f, X(unit), 5);
        Assert.Equal(1f, unit.BodyParent.Transform.LocalScale.X);
    }

    /// <summary>
    /// The push does not follow the damage passed to hit: in the first row 1 point of damage still
    /// moves the unit by 0.75. Slip scales the push of a survivor only, so the last row, a kill
    /// with a slip of 0, still moves by 0.5.
    /// </summary>
    [Theory]
    [InlineData(-5f, 10, 1, 1.5f, -5.75f)] // survives: pushed 10 × 0.05 × 1.5 away from the centre
    [InlineData(0f, 10, 1, 1.5f, 0.75f)] // at the centre: pushed toward +x
    [InlineData(5f, 10, 1, 0.5f, 5.25f)]
    [InlineData(-5f, 4, 10, 1.5f, -5.5f)] // killed: knocked back 10 × 0.05, whatever the slip
    [InlineData(2f, 4, 10, 0f, 2.5f)]
    public void A_hit_pushes_the_unit_away_from_the_centre_by_the_players_bullet_power(float x, int hp, int power, float slip, float expected)
    {
        var street = new BareStreet();
        var unit = street.Build<ZombieController>(Zombie, x, hp);
        unit.hitSlipLength = slip;
        unit.waitDuration = 100f;

        unit.hit(power);
        street.RunFor(0.2f);

        Assert.Equal(expected, X(unit), 5);
    }

    [Fact]
    public void A_hit_without_slip_stops_the_running_step_where_the_unit_stands()
    {
        var street = new BareStreet();
        var unit = street.Build<ZombieController>(Zombie, -5f);
        unit.hitSlipLength = 0f;
        unit.waitDuration = 100f;

        unit.moveToCenter();
        street.Step(3);
        var stoodAt = X(unit);
        // The range proves that the step has begun but is not over; left alone it would end at -4.
        Assert.InRange(stoodAt, -4.999f, -4.5f);

        Assert.False(unit.hit(1));
        // Half a second is more than the rest of the step needs, so an unchanged x means that the
        // hit ended the tween and did not just delay it.
        street.RunFor(0.5f);
        Assert.Equal(stoodAt, X(unit));
    }

    [Fact]
    public void A_hit_past_zero_kills_once_and_every_later_hit_still_reports_the_kill()
    {
        var street = new BareStreet();
        var unit = street.Build<RecordingUnit>(Zombie, -5f, hp: 4);
        unit.waitDuration = 100f;

        Assert.True(unit.hit(10));
        Assert.Equal(0, unit.Hp);
        // The first number recorded is 10, not the 4 hit points the unit had before the hit; the
        // second is what is left, held at 0.
        Assert.Equal([(10, 0)], unit.Hits);
        Assert.True(unit.dieStarted);
        Assert.Equal(1, unit.hitParticle!.PlayCount);

        // The killing hit still flinches; hits on a dying unit do not.
        var animator = unit.GetComponent<Animator>()!;
        Assert.True(animator.IsTriggerSet("Hit"));
        // These frames let the animator use up the first trigger. Without them a trigger found
        // after the next hit could be a leftover of the killing one.
        street.Step(2);
        Assert.True(unit.hit(10));
        Assert.False(animator.IsTriggerSet("Hit"));
        Assert.Equal(0, unit.Hp);
        Assert.Equal([(10, 0), (10, 0)], unit.Hits);
        Assert.Equal(2, unit.hitParticle.PlayCount);

        // The death ran once: one knock-back of 0.5, one death sound, one OnDie, then the body is marked dead.
        street.RunFor(1f);
        // A second knock-back from the later hit would have put the unit at -6.
        Assert.Equal(-5.5f, X(unit), 5);
        Assert.Equal(1, street.Plays(unit.DieSfx));
        Assert.Equal(1, unit.Dies);
        Assert.True(unit.dead);
    }

    /// <summary>
    /// Writing a negative value stores 0. The unit gets no hit here, so the death comes from the
    /// step due at 0.5 s, and the unit ends 0.5 farther out instead of one step nearer the centre.
    /// </summary>
    [Fact]
    public void A_unit_without_hit_points_dies_when_its_step_is_due_instead_of_stepping()
    {
        var street = new BareStreet();
        var unit = street.Build<ZombieController>(Zombie, -5f);
        unit.Hp = -3;
        Assert.Equal(0, unit.Hp);

        street.RunFor(0.75f);

        Assert.True(unit.dieStarted);
        Assert.Equal(-5.5f, X(unit), 5);
    }

    [Fact]
    public void The_death_knocks_back_then_plays_the_death_animation_whose_end_marks_the_body_dead()
    {
        var street = new BareStreet();
        var unit = street.Spawn<ZombieController>("Zombie", -5f, track: 1);
        unit.waitDuration = 100f;
        unit.BodySpriteRenderer!.SortingOrder = 4;
        street.Step();

        Assert.True(unit.hit(100));
        var blood = Assert.Single(unit.hitParticle!.Transform.Children).GameObject;
        // The splash is drawn at the body's own order, 4, and not at the particle order of track
        // 1, which is 5.
        Assert.Equal(4, blood.GetComponent<SpriteRenderer>()!.SortingOrder);
        Assert.Equal(1, street.Plays(unit.DieSfx));

        // Long enough for the knock-back to give way to the death animation, whose end has yet to
        // come; the body must not count as dead in between.
        street.RunFor(0.1f);
        Assert.Equal("Zombie@Die", unit.GetComponent<Animator>()!.CurrentStateName);
        Assert.False(unit.dead);

        // The length is read from the controller, so the test keeps pace when the clip changes.
        var death = unit.GetComponent<Animator>()!.Controller!.GetState("Zombie@Die").Clip.Length;
        street.RunFor(death);
        Assert.True(unit.dead);
        Assert.False(street.World.Tweens.IsTweening(unit.Transform));

        var splashes = BareStreet.Content.Characters.Blood;
        // The test does not ask which splash was played, so it waits for the longest one, which
        // covers them all.
        var longest = 0f;
        foreach (var name in splashes.ClipNames)
        {
            longest = MathF.Max(longest, splashes.Animations.GetState(name).Clip.Length);
        }

        street.RunFor(longest);
        // The splash is done: it has gone back to its pool, out of sight and off the body.
        Assert.True(blood.GetComponent<PooledCopy>()!.InPool);
        Assert.False(blood.ActiveInHierarchy);
        Assert.Empty(unit.hitParticle.Transform.Children);
    }

    [Fact]
    public void The_cry_plays_on_the_step_into_the_target_zone_and_never_again()
    {
        var street = new BareStreet();
        var unit = street.Build<ZombieController>(Zombie, -8.2f);
        unit.waitDuration = 0.3f; // speed 1 / (0.3 + 0.2) = 2, so the zone of 3 s is |x| < 6

        // Steps end at -7.2 and then -6.2, the last stop outside the zone; the margin of 0.01
        // absorbs rounding. Waiting for the tween to end makes sure the next step has not begun.
        street.Host.RunUntil(() => X(unit) >= -6.21f && !street.World.Tweens.IsTweening(unit.Transform), 3f);
        Assert.Equal(0, street.Plays(unit.MonsterCrySfx));

        street.Host.RunUntil(() => X(unit) >= -5.21f, 1f);
        Assert.Equal(1, street.Plays(unit.MonsterCrySfx));
        Assert.True(unit.Cried);

        // Calls the hook a second time by hand: the cry must stay single even if the zone is
        // reported again.
        unit.OnEnterTargetZone();
        street.RunFor(3f);
        Assert.Equal(1, street.Plays(unit.MonsterCrySfx));
    }

    /// <summary>
    /// The body's order is 5 minus the track and the particles come one above it: track 3 gives 2
    /// and 3. The line lies at 0.5 × track - 3.5, so track 3 walks at y = -2. Only y is corrected;
    /// x and z stay as they were.
    /// </summary>
    [Theory]
    [InlineData(0, 5, 6)]
    [InlineData(1, 4, 5)]
    [InlineData(2, 3, 4)]
    [InlineData(3, 2, 3)]
    [InlineData(4, 1, 2)]
    public void A_unit_off_its_line_moves_onto_it_and_takes_its_tracks_draw_orders(int track, int body, int particle)
    {
        var street = new BareStreet();
        var unit = street.Build<ZombieController>(Zombie, -10f, track: track);
        unit.Transform.LocalPosition = new Vector3(-10f, 7f, 2f);

        street.Step();

        Assert.Equal(new Vector3(-10f, (0.5f * track) - 3.5f, 2f), unit.Transform.LocalPosition);
        Assert.Equal(body, unit.BodySpriteRenderer!.SortingOrder);
        Assert.Equal(particle, unit.hitParticle!.SortingOrder);
    }

    /// <summary>
    /// The draw orders are handed out together with the move onto the line. A unit that already
    /// stands there is not moved, so the odd values 42 and 7 must survive.
    /// </summary>
    [Fact]
    public void A_unit_created_on_its_line_keeps_the_draw_orders_of_its_template()
    {
        var street = new BareStreet();
        var unit = street.Build<ZombieController>(Zombie, -10f, track: 2);
        unit.BodySpriteRenderer!.SortingOrder = 42;
        unit.hitParticle!.SortingOrder = 7;

        street.RunFor(1f);

        Assert.Equal(42, unit.BodySpriteRenderer.SortingOrder);
        Assert.Equal(7, unit.hitParticle.SortingOrder);
    }

    /// <summary>
    /// The step is the unit's own size plus level / 15: at level 15 it is 1.5 + 1 = 2.5. Speed
    /// divides that by wait plus move time, 0.5 + 0.2 = 0.7. The run of 0.8 s holds one whole step,
    /// as the second is due at 1.0 s.
    /// </summary>
    [Theory]
    [InlineData(0, 1.5f)]
    [InlineData(15, 2.5f)]
    [InlineData(30, 3.5f)]
    public void Steps_grow_by_one_fifteenth_of_a_unit_per_wave(int level, float step)
    {
        var street = new BareStreet();
        street.Game.level = level;
        var unit = street.Build<ZombieController>(Zombie, -20f);
        unit.stepSize = 1.5f;

        Assert.Equal(step / 0.7f, unit.getSpeed(), 5);
        street.RunFor(0.8f);
        Assert.Equal(-20f + step, X(unit), 5);
    }

    [Fact]
    public void Zombies_beyond_the_reach_are_black_and_fade_back_to_white_within_it_while_citizens_keep_their_colours()
    {
        var street = new BareStreet();
        var zombie = street.Build<ZombieController>(Zombie, -8.6f);
        var citizen = street.Build<CitizenController>(BareStreet.Content.Characters.Citizen, -15f, track: 4);
        // Both stand still, so that their distance from the centre changes only where the test
        // sets it.
        zombie.is_walking = false;
        citizen.is_walking = false;

        street.Step();
        Assert.Equal(Color.Black, zombie.BodySpriteRenderer!.Color);
        Assert.Equal(Color.White, citizen.BodySpriteRenderer!.Color);

        // Exactly at the reach of 8.5 the zombie is within it: one frame closes 0.99 × 2 × dt of the gap.
        zombie.Transform.LocalPosition = zombie.Transform.LocalPosition with { X = -8.5f };
        street.Step();
        var c = zombie.BodySpriteRenderer.Color;
        Assert.Equal(0.99f * 2f * HeadlessHost.FrameSeconds, c.R, 6);
        Assert.Equal(c.R, c.G);
        Assert.Equal(c.R, c.B);
        Assert.Equal(1f, c.A);

        street.RunFor(3f);
        // Each frame closes a share of the gap that is left, so white is approached and not
        // reached exactly; after 3 s well under 0.01 remains.
        Assert.True(zombie.BodySpriteRenderer.Color.R > 0.99f);

        // In skill mode the reach is 20.5.
        street.Game.remainSkillModeTime = 1f;
        zombie.Transform.LocalPosition = zombie.Transform.LocalPosition with { X = 20.5f };
        street.Step();
        Assert.NotEqual(Color.Black, zombie.BodySpriteRenderer.Color);
        zombie.Transform.LocalPosition = zombie.Transform.LocalPosition with { X = 20.6f };
        // Going dark has no fade: the nearly white body is fully black after a single frame beyond
        // the reach.
        street.Step();
        Assert.Equal(Color.Black, zombie.BodySpriteRenderer.Color);
    }

    /// <summary>A unit that records the hooks it is given.</summary>
    private sealed class RecordingUnit : UnitController
    {
        /// <summary>
        /// One entry per call of the hook, in order, so the list shows both how often it was called
        /// and with what.
        /// </summary>
        public List<(int LastHp, int Hp)> Hits { get; } = new();

        public int Dies { get; private set; }

        public override void OnHit(int lastHp, int hp) => Hits.Add((lastHp, hp));

        public override void OnDie() => Dies++;
    }
}
