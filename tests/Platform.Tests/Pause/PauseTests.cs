/*
 * Runs a world through pause and resume and compares the parts that must stop with those that must
 * go on. An object belongs to the pause layer when RunsWhilePaused is set on it or on the root
 * above it, and the tests usually build one object of each sort. Pause and Resume take effect when
 * the next frame begins, so a Step has to follow them before their result can be seen. Time,
 * updates, routines, tweens, animators, sounds, clicks and keys are each checked against that
 * rule.
 */
using StreetHoldout.Platform.Animation;
using StreetHoldout.Platform.Audio;
using StreetHoldout.Platform.Tests.Support;
using StreetHoldout.Platform.Tweening;

namespace StreetHoldout.Platform.Tests.Pause;

/// <summary>A paused world, frame by frame: play stands still, the pause layer runs, and input never reaches play.</summary>
public sealed class PauseTests
{
    private readonly HeadlessHost _host = new();

    private World World => _host.World;

    /// <summary>A play object and a pause-layer object, each with an update counter, a routine, a tween and an animator.</summary>
    private sealed class Layer
    {
        public int Updates;
        public int RoutineSteps;
        public float Tweened;
        public Animator Animator = null!;
        public AudioSource Source = null!;
    }

    /// <summary>
    /// Builds the same set of moving parts for either layer. The flag is set on the root and the
    /// parts sit on a child, so the tests also show that it reaches down the tree.
    /// </summary>
    private Layer Make(string name, bool pauseLayer)
    {
        var layer = new Layer();
        var root = World.CreateObject(name);
        root.RunsWhilePaused = pauseLayer;
        var child = World.CreateObject(name + " child", root.Transform);
        var actor = child.AddComponent<Actor>();
        actor.EveryFrame = () => layer.Updates++;
        actor.StartRoutine(Steps(layer));
        // Linear from 0 to 100 in 10 seconds, so the value gains 10 a second and can be computed
        // from the frame count. The target ties the tween to its actor, and through it to the
        // layer.
        World.Tweens.To(() => layer.Tweened, v => layer.Tweened = v, 100f, 10f).SetEase(Ease.Linear).SetTarget(actor);
        layer.Animator = child.AddComponent<Animator>();
        // The clip lasts 100 seconds, far longer than the test runs, so its state time doesn't
        // wrap round and hide an advance.
        layer.Animator.Controller = new AnimatorController(name).State("Loop", new AnimationClip("Loop", 100f, loop: true)).Default("Loop");
        layer.Source = child.AddComponent<AudioSource>();
        layer.Source.Clip = new AudioClip(name + " music", new float[44100 * 10], 44100);
        layer.Source.Loop = true;
        layer.Source.Play();
        return layer;

        // The routine never ends and waits one frame at each yield, which makes RoutineSteps a
        // count of the times it was resumed or started.
        static IEnumerator<object?> Steps(Layer l)
        {
            while (true)
            {
                l.RoutineSteps++;
                yield return null;
            }
        }
    }

    [Fact]
    public void Nothing_of_play_advances_while_paused_and_everything_goes_on_where_it_was()
    {
        var play = Make("Play", pauseLayer: false);
        var menu = Make("Menu", pauseLayer: true);
        _host.Step(30);
        // Taken after half a second of play, so the values are well away from zero and a reset
        // would show as clearly as an advance.
        var before = (World.Time.Time, play.Updates, play.RoutineSteps, play.Tweened, play.Animator.StateTime);

        World.Pause();
        for (var frame = 0; frame < 120; frame++)
        {
            _host.Step();
            Assert.True(World.IsPaused);
            // Compared in every paused frame, not just at the end, so a change that is later
            // undone would be caught too.
            Assert.Equal(before, (World.Time.Time, play.Updates, play.RoutineSteps, play.Tweened, play.Animator.StateTime));
        }

        // The pause layer ran through all of it, on the clock that does not stop.
        Assert.Equal(150, menu.Updates);
        // One step more than the 150 updates, since the routine has its first step on top of one
        // for each frame.
        Assert.Equal(151, menu.RoutineSteps);
        // 30 + 120 = 150 frames are 2.5 seconds, at 10 a second 25.
        Assert.Equal(150 / 60f * 10f, menu.Tweened, 2);
        Assert.Equal(2.5, World.Time.UnpausedTime, 3);

        World.Resume();
        _host.Step();
        Assert.Equal(before.Updates + 1, play.Updates);
        Assert.Equal(before.Time + HeadlessHost.FrameSeconds, World.Time.Time, 6);
        // One frame's worth is added to the old value, 10 / 60 = 0.17. A jump by the two paused
        // seconds would add about 20.
        Assert.Equal(before.Tweened + (10f / 60f), play.Tweened, 3);
    }

    [Fact]
    public void A_pause_takes_effect_at_the_next_frame_so_a_frame_either_runs_whole_or_stands_still()
    {
        var play = Make("Play", pauseLayer: false);
        // Starts at -1 so the later check can tell that the callback really ran.
        var updatesInPausingFrame = -1;
        Actor.On(World, once: () =>
        {
            World.Pause();
            updatesInPausingFrame = play.Updates;
        });
        _host.Step();
        var afterPausingFrame = play.Updates;
        _host.Step(5);

        Assert.True(updatesInPausingFrame >= 0);
        // The play object still gets its update in the frame that asked for the pause, and the
        // five frames after it add none.
        Assert.Equal(1, afterPausingFrame);
        Assert.Equal(1, play.Updates);
    }

    [Fact]
    public void Sounds_of_play_are_held_and_resumed_while_the_pause_layer_keeps_playing()
    {
        var play = Make("Play", pauseLayer: false);
        var menu = Make("Menu", pauseLayer: true);
        _host.Step(60);
        World.Pause();
        _host.Step(60);

        Assert.False(play.Source.IsPlaying);
        Assert.True(menu.Source.IsPlaying);
        Assert.Contains(_host.Audio.Events, e => e.Kind == "pause" && e.Clip == "Play music");
        Assert.DoesNotContain(_host.Audio.Events, e => e.Kind == "pause" && e.Clip == "Menu music");
        // One-shot sounds belong to no source that could be held, so the audio device gets a
        // separate event for them.
        Assert.Contains(_host.Audio.Events, e => e.Kind == "pause-oneshots");

        World.Resume();
        _host.Step();
        Assert.True(play.Source.IsPlaying);
        Assert.Contains(_host.Audio.Events, e => e.Kind == "resume" && e.Clip == "Play music");
        Assert.Contains(_host.Audio.Events, e => e.Kind == "resume-oneshots");
    }

    [Fact]
    public void Components_made_while_paused_start_only_in_the_pause_layer()
    {
        World.Pause();
        // Lets the pause take hold first, so that both objects are made in a world that is already
        // paused.
        _host.Step();
        var playStarted = false;
        var menuStarted = false;
        World.CreateObject("Play").AddComponent<Actor>().Once = () => playStarted = true;
        var menu = World.CreateObject("Menu");
        menu.RunsWhilePaused = true;
        menu.AddComponent<Actor>().Once = () => menuStarted = true;
        _host.Step(3);

        Assert.True(menuStarted);
        Assert.False(playStarted);
        World.Resume();
        // Play's actor has waited through the paused frames and runs in the first frame after the
        // resume.
        _host.Step();
        Assert.True(playStarted);
    }

    [Fact]
    public void While_paused_only_the_pause_layer_takes_clicks_and_a_press_from_before_the_pause_never_clicks()
    {
        var playClicks = 0;
        var menuClicks = 0;
        var playButton = FramePhase.UiButton(World, () => playClicks++);
        // The lower sort order puts the menu button beneath the play button at the same spot, so
        // play would win the click if the pause were ignored.
        var menuButton = FramePhase.UiButton(World, () => menuClicks++, sortOrder: -5);
        menuButton.Transform.Root.GameObject.RunsWhilePaused = true;

        // Pressed in play and released in the pause. The press must not be completed by that
        // release, nor by a later one.
        _host.PointerDown(new Vector2(640f, 360f));
        _host.Step();
        World.Pause();
        _host.Step();
        _host.PointerUp(new Vector2(640f, 360f));
        _host.Step();
        Assert.Equal(0, playClicks);

        // The play button lies on top, but a paused world does not see it: the click goes to the menu below.
        _host.Click(new Vector2(640f, 360f));
        Assert.Equal((0, 1), (playClicks, menuClicks));

        World.Resume();
        _host.Step();
        _host.Click(new Vector2(640f, 360f));
        // Play gets exactly one click, from the new press, so the abandoned one wasn't saved up
        // for the resume.
        Assert.Equal((1, 1), (playClicks, menuClicks));
    }

    [Fact]
    public void A_key_held_across_the_pause_does_not_act_in_play_when_it_comes_up()
    {
        var ups = 0;
        Actor.On(World, everyFrame: () => ups += World.Input.GetActionUp(InputAction.Fire) ? 1 : 0);
        _host.Step();
        World.Pause();
        _host.Step();
        // The press falls within the pause, so play never sees the key go down and its release
        // after the resume must not count as a Fire.
        _host.PressKey(Key.Space);
        _host.Step();
        World.Resume();
        _host.Step(3);
        _host.ReleaseKey(Key.Space);
        _host.Step();
        Assert.Equal(0, ups);

        // A press and release that both happen in play work again, so the key isn't blocked for
        // good.
        _host.TapKey(Key.Space);
        Assert.Equal(1, ups);
    }

    [Fact]
    public void Tweens_outside_the_pause_layer_stand_still_unless_asked_to_run()
    {
        var asked = 0f;
        var plain = 0f;
        // Neither tween has a target whose layer could decide for it, so only the explicit call
        // lets this one run.
        World.Tweens.To(() => asked, v => asked = v, 1f, 1f).SetRunsWhilePaused();
        World.Tweens.To(() => plain, v => plain = v, 1f, 1f);
        World.Pause();
        _host.Step(2);
        _host.Step(30);

        // 32 frames are about 0.53 seconds of a one-second tween, so 0.4 leaves some room. The
        // plain tween must be exactly 0, because the pause was requested before its first frame.
        Assert.True(asked > 0.4f);
        Assert.Equal(0f, plain);
    }
}
