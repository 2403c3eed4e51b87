/*
 * Checks how citizens die, are rescued or turn into zombies, and how blood splashes end. Tests on
 * GameHarness run the whole game, where a street with nobody left ends the wave, so a still zombie
 * far out at -30 keeps it going unless the end is wanted. Tests on BareStreet spawn units directly
 * and step them without that harness. Units walk toward x = 0 from either side, and results are
 * read after simulated time has been run with Step, RunFor or RunUntil.
 */
using StreetHoldout.Game.Characters;
using StreetHoldout.Game.Core;
using StreetHoldout.Game.Tests.Support;

namespace StreetHoldout.Game.Tests.Characters;

public sealed class CitizenTests
{
    private static float X(UnitController unit) => unit.Transform.LocalPosition.X;

    [Fact]
    public void A_citizen_shot_dead_screams_at_the_end_of_its_knock_back_and_its_body_is_counted()
    {
        using var game = GameHarness.Start();
        game.PlayEmptyStreet();
        game.SpawnStill("Zombie", -30f);
        var citizen = (CitizenController)game.Spawn("Citizen", -9f, track: 4);
        game.Host.Step();
        Assert.True(citizen.is_human);
        // Read before the hit, because the kill is checked as a difference once the body is gone.
        var kills = game.Game.killCount;

        Assert.True(citizen.hit(100));
        // The hit itself is silent: the scream comes within the next 0.1 s, when the knock-back
        // ends.
        Assert.Equal(0, game.Plays(citizen.screamSfx));
        game.Host.RunFor(0.1f);
        Assert.Equal(1, game.Plays(citizen.screamSfx));
        Assert.Equal("Citizen@Die", citizen.GetComponent<Animator>()!.CurrentStateName);

        game.Host.RunUntil(() => citizen.GameObject.IsRemoved, 2f, "The body's removal");
        Assert.Equal(kills + 1, game.Game.killCount);
        Assert.DoesNotContain(citizen.GameObject, game.Game.units);
    }

    [Theory]
    [InlineData("Citizen", -4.2f, 10, 0)]
    [InlineData("Citizen", 4.2f, 0, 10)]
    [InlineData("Nurse", -4.2f, 0, 0)]
    public void A_rescued_citizen_sighs_arrives_and_removes_itself_and_only_a_window_citizen_restocks_its_sides_window(
        string template, float x, int leftBullets, int rightBullets)
    {
        using var game = GameHarness.Start();
        game.PlayEmptyStreet();
        game.SpawnStill("Zombie", -30f);
        var citizen = (CitizenController)game.Spawn(template, x, track: 4);

        // A rescue takes the citizen out of the units list while its object lives on to play the
        // arrival, so leaving the list and being removed are awaited separately.
        game.Host.RunUntil(() => !game.Game.units.Contains(citizen.GameObject), 2f, "The rescue");
        game.Host.Step();

        Assert.Equal(1, game.Plays(citizen.sighSfx));
        Assert.Equal(template + "@Arrive", citizen.GetComponent<Animator>()!.CurrentStateName);
        // The side follows the sign of x: -4.2 gives 10 bullets to window 0 and 4.2 gives 10 to
        // window 1, while the nurse gives none to either.
        Assert.Equal(leftBullets, game.Scene.Windows[0].NumBullets);
        Assert.Equal(rightBullets, game.Scene.Windows[1].NumBullets);

        game.Host.RunUntil(() => citizen.GameObject.IsRemoved, 2f, "The end of the arrival");
        Assert.Equal(0, game.Game.killCount);
    }

    [Fact]
    public void A_rescued_citizen_still_arriving_when_the_wave_ends_is_not_destroyed_with_the_wave_but_removes_itself()
    {
        using var game = GameHarness.Start();
        // No zombie is placed this time, so the rescue leaves the list empty and the wave ends
        // while the arrival is still playing.
        game.PlayEmptyStreet();
        var citizen = game.Spawn("Citizen", -4.2f, track: 4);

        game.Host.RunUntil(() => game.Game.currentGameState == GamePlay.GameState.UPGRADE, 2f, "The end of the wave");
        Assert.Equal("Citizen@Arrive", citizen.GetComponent<Animator>()!.CurrentStateName);

        // The next wave clears the listed units; the arriving citizen is no longer one of them.
        game.Game.startLevel(game.Game.level);
        game.Host.Step();
        Assert.False(citizen.GameObject.IsDestroyed);

        game.Host.RunUntil(() => citizen.GameObject.IsRemoved, 2f, "The end of the arrival");
    }

    /// <summary>
    /// The comparison is strict: with a change distance of 9, a start at 8.99 turns and one at
    /// exactly 9 does not, on both sides.
    /// </summary>
    [Theory]
    [InlineData(-8.99f, true)]
    [InlineData(-9f, false)]
    [InlineData(9f, false)]
    [InlineData(8.99f, true)]
    public void An_injured_citizen_turns_on_the_first_step_that_starts_closer_than_its_change_distance(float x, bool turns)
    {
        var street = new BareStreet();
        var injured = street.Spawn<InjuredCitizenController>("Injured", x, track: 4);
        street.Step();
        // The random distance has been drawn by the end of the first step, so 9 is set after it
        // and stays.
        injured.SetChangeDistance(9f);
        // A wait of 100 s keeps the citizen from stepping by itself, so the call below makes the
        // only step of the test.
        injured.waitDuration = 100f;

        injured.moveToCenter();

        Assert.Equal(!turns, injured.is_human);
        Assert.Equal(!turns, injured.is_walking);
        Assert.Equal(turns ? 1 : 0, street.Plays(injured.zombieChangeSfx));

        // The step in which it turns still carries it forward.
        street.RunFor(0.3f);
        // The step goes toward the centre, so it is added on the left and subtracted on the right,
        // whether or not the citizen turned.
        Assert.Equal(x < 0f ? x + injured.stepSize : x - injured.stepSize, X(injured), 5);
        Assert.Equal(turns, injured.GetComponent<Animator>()!.CurrentStateName == "Injured@Change");
    }

    [Fact]
    public void A_turned_citizen_stands_through_its_change_then_walks_on_as_a_zombie()
    {
        var street = new BareStreet();
        var injured = street.Spawn<InjuredCitizenController>("Injured", -8.5f, track: 4);
        street.Step();
        injured.SetChangeDistance(9f);

        street.Host.RunUntil(() => !injured.is_human, 1f, "The turn");
        // Lets the step in which it turned finish its slide. Read any earlier, stoodAt would still
        // be changing.
        street.RunFor(0.3f);
        var stoodAt = X(injured);
        street.RunFor(0.6f);
        Assert.Equal(stoodAt, X(injured));
        Assert.False(injured.is_walking);

        street.Host.RunUntil(() => injured.is_walking, 1f, "The end of the change");
        Assert.Equal("Injured@ZombieWalk", injured.GetComponent<Animator>()!.CurrentStateName);
        street.RunFor(1f);
        Assert.True(X(injured) > stoodAt);
        Assert.False(injured.is_human);
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void An_injured_citizen_screams_at_its_death_only_while_still_human(bool turnFirst, int screams)
    {
        var street = new BareStreet();
        var injured = street.Spawn<InjuredCitizenController>("Injured", -8.5f, track: 4);
        injured.waitDuration = 100f;
        street.Step();
        if (turnFirst)
        {
            // At -8.5 the citizen is inside 9, so the single step below turns it before it is
            // shot.
            injured.SetChangeDistance(9f);
            injured.moveToCenter();
            street.RunFor(1.2f);
        }

        injured.hit(100);
        // The scream follows the hit with a delay, so the count is read only after this time has
        // run.
        street.RunFor(0.2f);

        Assert.Equal(screams, street.Plays(injured.screamSfx));
    }

    [Fact]
    public void Injured_citizens_draw_a_whole_change_distance_of_seven_eight_or_nine()
    {
        var street = new BareStreet();
        var injured = new List<InjuredCitizenController>();
        // With an even draw, the chance that 30 citizens miss one of the three values is about 3 ×
        // (2/3)^30, or 1 in 64,000. The set drops duplicates and would also show any value outside
        // the three.
        for (var i = 0; i < 30; i++)
        {
            injured.Add(street.Spawn<InjuredCitizenController>("Injured", -20f, track: 4));
        }

        street.Step();

        var distances = new SortedSet<float>(injured.ConvertAll(u => u.ChangeDistance));
        Assert.Equal([7f, 8f, 9f], distances);
    }

    [Fact]
    public void A_blood_splash_plays_one_of_its_three_animations_and_removes_itself_at_the_end()
    {
        var street = new BareStreet();
        var splashes = new List<GameObject>();
        for (var i = 0; i < 30; i++)
        {
            splashes.Add(street.World.Instantiate(street.Templates.Blood, Vector3.Zero));
        }

        street.Step();
        var played = new SortedSet<string>(splashes.ConvertAll(s => s.GetComponent<Animator>()!.CurrentStateName!));
        Assert.Equal(new SortedSet<string>(BareStreet.Content.Characters.Blood.ClipNames), played);

        var longest = 0f;
        foreach (var name in BareStreet.Content.Characters.Blood.ClipNames)
        {
            // Which animation a splash drew is not fixed, so the wait below is for the longest of
            // them.
            longest = MathF.Max(longest, BareStreet.Content.Characters.Blood.Animations.GetState(name).Clip.Length);
        }

        street.RunFor(longest + 0.1f);
        Assert.All(splashes, s => Assert.True(s.IsRemoved));
    }
}
