/*
 * Checks the bullets, the shooting and the opening and closing of a window that rescued citizens
 * supply. Each addCitizen adds 10 bullets and opens a window that stood closed and empty; once
 * open it gathers time in fireCheckTime and shoots at the nearest unit in range if that is a
 * zombie. The last bullet closes it through its animation, while release closes and empties it at
 * once. The constructor sets up a new game for each test, and the properties read the window
 * afresh at each use.
 */
using StreetHoldout.Game.Characters;
using StreetHoldout.Game.Tests.Support;

namespace StreetHoldout.Game.Tests.Characters;

/// <summary>The left window of the real play scene, with a far zombie that keeps the wave from ending.</summary>
public sealed class CitizenWindowTests : IDisposable
{
    private readonly GameHarness _game;

    public CitizenWindowTests()
    {
        _game = GameHarness.Start();
        _game.PlayEmptyStreet();
        _game.SpawnStill("Zombie", -30f);
    }

    private CitizenWindowController Window => _game.Scene.Windows[0];

    private float WindowX => Window.Transform.Position.X;

    private string? State => Window.GetComponent<Animator>()!.CurrentStateName;

    private string Label => Window.BulletCountIndicator!.Text;

    public void Dispose() => _game.Dispose();

    [Fact]
    public void Two_citizens_arriving_while_closed_give_twice_the_bullets_and_open_the_window_once()
    {
        Window.addCitizen();
        Window.addCitizen();
        Assert.Equal(20, Window.NumBullets);
        Assert.Equal("20", Label);
        _game.Host.RunFor(0.5f);
        Assert.Equal("OpenIdle", State);

        // A citizen joining an open window only adds to the supply: the shot clock is not reset.
        var gathered = Window.fireCheckTime;
        Window.addCitizen();
        Assert.Equal(30, Window.NumBullets);
        // Exact equality holds because no step runs between the two readings, so only addCitizen
        // could have changed the clock.
        Assert.Equal(gathered, Window.fireCheckTime);
        _game.Host.Step();
        Assert.Equal("OpenIdle", State);
    }

    [Fact]
    public void A_citizen_arriving_while_the_window_closes_adds_bullets_that_stay_unopened_until_a_reset()
    {
        // Well within range, so its untouched 100 Hp shows that the window never fired.
        var zombie = _game.SpawnStill("Zombie", WindowX + 1f, hp: 100);
        Window.GetComponent<Animator>()!.Play("Closing");

        Window.addCitizen();
        _game.Host.RunFor(1f);
        // The first citizen came during the closing and this one finds the window closed with 10
        // bullets in it. The supply grows to 20, but the window does not open.
        Window.addCitizen();
        _game.Host.RunFor(4f);

        Assert.Equal("Closed", State);
        Assert.Equal(20, Window.NumBullets);
        Assert.Equal(100, zombie.Hp);

        Window.release();
        Assert.Equal("Closed", State);
        Assert.Equal(0, Window.NumBullets);
        Assert.Equal(0f, Window.fireCheckTime);
        Assert.Equal(string.Empty, Label);
    }

    [Theory]
    [InlineData(3.0f, true)] // exactly the citizens' range
    [InlineData(3.1f, false)]
    [InlineData(-2f, true)]
    public void An_open_window_shoots_the_nearest_zombie_within_its_range_after_its_fire_delay(float offset, bool shot)
    {
        var zombie = _game.SpawnStill("Zombie", WindowX + offset, hp: 100);
        Window.addCitizen();

        // The shot must fall between 2.9 and 3.2 s after the citizen came: 10 bullets and 100 Hp
        // before it, 9 and 90 after. At 3.1 away nothing happens, and -2 shows that the range
        // counts on both sides.
        _game.Host.RunFor(2.9f);
        Assert.Equal(10, Window.NumBullets);

        _game.Host.RunFor(0.3f);
        Assert.Equal(shot ? 9 : 10, Window.NumBullets);
        Assert.Equal(shot ? 90 : 100, zombie.Hp);
        Assert.Equal(shot ? 1 : 0, _game.Plays(_game.Scene.Windows[0].GetComponent<AudioSource>()!.Clip));
    }

    [Theory]
    [InlineData(-1f, false)]
    [InlineData(0f, true)]
    [InlineData(1f, true)]
    public void The_window_citizen_faces_its_target_mirrored_unless_it_stands_toward_minus_x(float offset, bool mirrored)
    {
        _game.SpawnStill("Zombie", WindowX + offset, hp: 100);
        // Starts from the opposite of the expected value, so the check passes only if the window
        // sets it. An offset of 0 counts as mirrored.
        Window.citizenSpriteRenderer!.FlipX = !mirrored;
        Window.addCitizen();

        _game.Host.RunFor(3.2f);

        Assert.Equal(mirrored, Window.citizenSpriteRenderer.FlipX);
    }

    [Fact]
    public void A_citizen_standing_nearest_holds_the_fire_however_close_the_zombie_and_the_shot_comes_once_it_is_gone()
    {
        // The citizen at 0.5 is nearer than the zombie at 1.5, and the window does not pick the
        // zombie behind it.
        var citizen = _game.SpawnStill("Citizen", WindowX + 0.5f, track: 4);
        var zombie = _game.SpawnStill("Zombie", WindowX + 1.5f, hp: 100);
        Window.addCitizen();

        _game.Host.RunFor(4f);
        Assert.Equal(10, Window.NumBullets);
        Assert.Equal(100, zombie.Hp);
        Assert.True(Window.citizenSpriteRenderer!.FlipX);

        _game.Game.units.Remove(citizen.GameObject);
        // One step is enough for the shot, because the fire delay has already run out while the
        // citizen held the fire.
        _game.Host.Step();
        Assert.Equal(9, Window.NumBullets);
        Assert.Equal(90, zombie.Hp);
    }

    [Fact]
    public void The_last_bullet_empties_the_label_and_closes_the_window_at_the_end_of_the_shot()
    {
        _game.SpawnStill("Zombie", WindowX + 1f, hp: 100);
        Window.addCitizen();
        _game.Host.RunFor(0.5f);
        // Set by hand to save nine shots, and only once the window is open. The label follows the
        // assignment without a step.
        Window.NumBullets = 1;
        Assert.Equal("1", Label);

        _game.Host.RunUntil(() => Window.NumBullets == 0, 3f, "The last shot");
        Assert.Equal(string.Empty, Label);

        _game.Host.RunFor(1f);
        Assert.Equal("Closed", State);
    }

    [Fact]
    public void Release_closes_an_open_window_at_once_and_empties_it()
    {
        Window.addCitizen();
        _game.Host.RunFor(1f);
        Assert.Equal("OpenIdle", State);

        Window.release();

        // Read with no step after release, so the state must change within the call and not
        // through the closing animation.
        Assert.Equal("Closed", State);
        Assert.Equal(0, Window.NumBullets);
        Assert.Equal(0f, Window.fireCheckTime);
        Assert.Equal(string.Empty, Label);
    }
}
