/*
 * Steps a headless host frame by frame and checks how Animator moves through the states of an
 * AnimatorController. One step is 1/60 s, so clip lengths translate into exact frame numbers, and
 * EventReceiver records each event with its frame for comparison. Most tests take the shared
 * states from Set, attached by Unit; the others build a small controller of their own for sprites,
 * property tracks, templates or error reports. Each test gets a new host, so frame counts start
 * afresh.
 */
using StreetHoldout.Platform.Animation;
using StreetHoldout.Platform.Graphics;
using StreetHoldout.Platform.Tests.Support;

namespace StreetHoldout.Platform.Tests.Animation;

/// <summary>Receives animation events by name and writes them down with the frame they came in.</summary>
public sealed class EventReceiver : Component
{
    /// <summary>
    /// Entries read name@frame, such as OnEnd@30, so a single list comparison checks the events,
    /// their order and their timing.
    /// </summary>
    public List<string> Heard { get; } = new();

    /// <summary>
    /// Runs inside the event call, which lets a test change the animator's state while the event is
    /// still being handled.
    /// </summary>
    public Action<string>? Then { get; set; }

    /// <summary>
    /// Reached through the text "OnEnd" in a clip's event, so renaming this method would silence
    /// the event without a compile error.
    /// </summary>
    public void OnEnd() => Hear(nameof(OnEnd));

    public void OnMiddle() => Hear(nameof(OnMiddle));

    private void Hear(string name)
    {
        // Recorded before the callback runs, so the entry is there whatever the callback does.
        Heard.Add($"{name}@{World.Time.FrameCount}");
        Then?.Invoke(name);
    }
}

/// <summary>State machines: clip ends and their events, follow-up states, triggers and speeds.</summary>
public sealed class AnimatorTests
{
    private readonly HeadlessHost _host = new();

    private World World => _host.World;

    /// <summary>
    /// Builds a new controller on each call. In frames, Walk lasts 30, Hit 15 and Die 60 with
    /// OnMiddle at 30. Walk comes first and is the state an animator starts in. Hurt names no
    /// source state and can be taken from any, while Fall is taken only from Hit.
    /// </summary>
    private static AnimatorController Set() => new AnimatorController("Unit")
        .State("Walk", new AnimationClip("Walk", 0.5f, loop: true).WithEndEvent("OnEnd"))
        .State("Hit", new AnimationClip("Hit", 0.25f).WithEndEvent("OnEnd"), next: "Walk")
        .State("Die", new AnimationClip("Die", 1f).WithEvent(0.5f, "OnMiddle").WithEndEvent("OnEnd"))
        .State("Cheer", new AnimationClip("Cheer", 1f, loop: true))
        .Trigger("Hurt", "Hit")
        .Trigger("Fall", "Die", "Hit");

    /// <summary>
    /// The receiver sits on the same object as the animator, which is where the events are
    /// delivered.
    /// </summary>
    private (Animator Animator, EventReceiver Receiver) Unit(GameObject? go = null)
    {
        go ??= World.CreateObject("Unit");
        var receiver = go.AddComponent<EventReceiver>();
        var animator = go.AddComponent<Animator>();
        animator.Controller = Set();
        return (animator, receiver);
    }

    [Fact]
    public void A_copied_set_swapped_in_keeps_the_state_its_time_and_events_or_starts_at_its_default()
    {
        var (animator, receiver) = Unit();
        _host.Step(10);
        var copy = animator.Controller!.WithSpriteTracks("Unit@Calm", track => track);

        animator.SwapController(copy);
        Assert.Same(copy, animator.Controller);
        Assert.True(animator.IsInState("Walk"));
        // Ten frames into Walk, the swap must keep both the state and its 10/60 s.
        Assert.Equal(10 / 60f, animator.StateTime, 0.0001f);
        animator.SetTrigger("Hurt");
        _host.Step(20);
        // The trigger is taken in frame 11, and that frame already counts toward the clip, so
        // Hit's 15 frames end at 25. The restarted Walk would not end until frame 55.
        Assert.Equal(["OnEnd@25"], receiver.Heard);
        Assert.True(animator.IsInState("Walk"));

        // This controller has no Walk state, so the animator cannot keep its place and begins Idle
        // at time zero.
        animator.SwapController(new AnimatorController("Other").State("Idle", new AnimationClip("Idle", 1f, loop: true)));
        Assert.True(animator.IsInState("Idle"));
        Assert.Equal(0f, animator.StateTime);
    }

    [Fact]
    public void A_looping_clip_calls_its_end_event_at_every_loop_end()
    {
        var (animator, receiver) = Unit();

        // 95 frames pass three loop ends of the 30-frame clip and stop short of the fourth at 120.
        _host.Step(95);

        Assert.Equal(["OnEnd@30", "OnEnd@60", "OnEnd@90"], receiver.Heard);
        Assert.True(animator.IsInState("Walk"));
    }

    [Fact]
    public void A_one_shot_clip_calls_its_events_once_and_moves_to_its_follow_up_in_the_frame_it_ends()
    {
        var (animator, receiver) = Unit();
        animator.Play("Hit");

        // Hit lasts 15 frames, so frame 14 is the last one in which it is still the current state.
        _host.Step(14);
        Assert.True(animator.IsInState("Hit"));
        _host.Step();
        Assert.True(animator.IsInState("Walk"));
        Assert.Equal(0f, animator.StateTime);
        _host.Step(30);

        // The second entry belongs to Walk: it starts from zero in frame 15 and reaches its own
        // end 30 frames later.
        Assert.Equal(["OnEnd@15", "OnEnd@45"], receiver.Heard);
    }

    [Fact]
    public void A_one_shot_clip_without_a_follow_up_holds_its_last_frame_and_calls_nothing_more()
    {
        var (animator, receiver) = Unit();
        animator.Play("Die");

        // Runs 30 frames past the end of Die, long enough to reveal a repeated event or a time
        // that grows beyond 1.
        _host.Step(90);

        Assert.Equal(["OnMiddle@30", "OnEnd@60"], receiver.Heard);
        Assert.True(animator.IsInState("Die"));
        Assert.Equal(1f, animator.NormalizedTime);
    }

    [Fact]
    public void A_trigger_waits_until_a_transition_from_the_current_state_takes_it()
    {
        var (animator, _) = Unit();
        // No transition for Fall leaves Walk, so the trigger has to stay set over these frames
        // instead of being dropped.
        animator.SetTrigger("Fall");
        _host.Step(10);
        Assert.True(animator.IsInState("Walk"));
        Assert.True(animator.IsTriggerSet("Fall"));

        // Play switches at once, but the waiting trigger is taken only in the next frame's
        // animation phase, which also clears it.
        animator.Play("Hit");
        Assert.True(animator.IsInState("Hit"));
        _host.Step();

        Assert.True(animator.IsInState("Die"));
        Assert.False(animator.IsTriggerSet("Fall"));
    }

    [Fact]
    public void A_trigger_from_any_state_is_taken_in_the_next_animation_phase_not_at_once()
    {
        var (animator, _) = Unit();
        animator.SetTrigger("Hurt");
        Assert.True(animator.IsInState("Walk"));

        _host.Step();

        Assert.True(animator.IsInState("Hit"));
    }

    [Fact]
    public void An_event_handler_that_plays_another_state_wins_over_the_follow_up()
    {
        var (animator, receiver) = Unit();
        // Hit would go on to Walk when it ends. The handler plays Cheer during that same end
        // event, and the follow-up must not override it.
        receiver.Then = _ => animator.Play("Cheer");
        animator.Play("Hit");

        _host.Step(20);

        Assert.True(animator.IsInState("Cheer"));
        Assert.Equal(["OnEnd@15"], receiver.Heard);
    }

    [Fact]
    public void Playback_speed_is_the_animators_times_the_states()
    {
        var go = World.CreateObject("Fast");
        var receiver = go.AddComponent<EventReceiver>();
        var animator = go.AddComponent<Animator>();
        // The speeds multiply to 2 × 1.5 = 3, so the one-second clip loops every 1/3 s, or 20
        // frames.
        animator.Controller = new AnimatorController("Fast").State("Run", new AnimationClip("Run", 1f, loop: true).WithEndEvent("OnEnd"), speed: 2f);
        animator.Speed = 1.5f;

        _host.Step(40);

        Assert.Equal(["OnEnd@20", "OnEnd@40"], receiver.Heard);
    }

    [Theory]
    [InlineData("inactive")]
    [InlineData("disabled")]
    [InlineData("destroyed")]
    public void An_animator_that_is_switched_off_or_destroyed_does_not_advance(string how)
    {
        var (animator, receiver) = Unit();
        _host.Step(10);
        switch (how)
        {
            case "inactive": animator.GameObject.SetActive(false); break;
            case "disabled": animator.Enabled = false; break;
            default: World.Destroy(animator.GameObject); break;
        }

        // Had it kept running, Walk would have ended at frames 30 and 60 in this span.
        _host.Step(60);

        Assert.Empty(receiver.Heard);
        // The time stays readable after the object is destroyed and still shows the ten frames
        // from before.
        Assert.Equal(10 / 60f, animator.StateTime, 4);
    }

    [Fact]
    public void An_animator_made_during_a_frame_first_advances_in_the_next_frame()
    {
        EventReceiver? receiver = null;
        // The animator is created in the middle of frame 1. Its clip is one frame long, so OnEnd@2
        // shows that it did not advance in the frame that made it.
        Actor.On(World, once: () =>
        {
            var go = World.CreateObject("Late");
            receiver = go.AddComponent<EventReceiver>();
            go.AddComponent<Animator>().Controller = new AnimatorController("Blink")
                .State("Blink", new AnimationClip("Blink", 1f / 60f).WithEndEvent("OnEnd"));
        });

        _host.Step(3);

        Assert.Equal(["OnEnd@2"], receiver!.Heard);
    }

    [Fact]
    public void Sprite_tracks_show_the_frame_of_the_clip_time_and_property_tracks_interpolate()
    {
        var texture = new Texture("Sheet", 4, 1);
        var frames = Enumerable.Range(0, 4).Select(i => new Sprite("F" + i, texture, new PixelRect(i, 0, 1, 1), Vector2.Zero, 1f)).ToArray();
        var go = World.CreateObject("Walker");
        var body = World.CreateObject("Body", go.Transform);
        var renderer = body.AddComponent<SpriteRenderer>();
        // At 10 frames per second each sprite lasts 0.1 s, or 6 steps, while the height goes from
        // 0 to 2 in 0.4 s on the animator's own object.
        var clip = new AnimationClip("Walk", 0.4f, loop: true)
            .WithSprites(SpriteTrack.FromFrames("Body", frames, 10f))
            .WithTrack("", AnimatedProperty.LocalPositionY, new Keyframe(0f, 0f), new Keyframe(0.4f, 2f));
        go.AddComponent<Animator>().Controller = new AnimatorController("Walker").State("Walk", clip);
        // The first sprite is applied when the controller is set, before a frame has run.
        Assert.Same(frames[0], renderer.Sprite);

        _host.Step(6);
        Assert.Same(frames[1], renderer.Sprite);
        // After 0.1 s of 0.4 s the height is a quarter of 2. At 0.3 s, checked below, it is 1.5
        // and the fourth sprite shows.
        Assert.Equal(0.5f, go.Transform.LocalPosition.Y, 4);

        _host.Step(12);
        Assert.Same(frames[3], renderer.Sprite);
        Assert.Equal(1.5f, go.Transform.LocalPosition.Y, 4);
    }

    [Fact]
    public void A_track_reaches_a_child_that_the_recipe_adds_after_setting_the_animation_set()
    {
        var texture = new Texture("Sheet", 2, 1);
        var a = new Sprite("A", texture, new PixelRect(0, 0, 1, 1), Vector2.Zero, 1f);
        var b = new Sprite("B", texture, new PixelRect(1, 0, 1, 1), Vector2.Zero, 1f);
        var clip = new AnimationClip("Blink", 0.2f, loop: true).WithSprites(new SpriteTrack("Body/Eyes", [new SpriteKey(0f, a), new SpriteKey(0.1f, b)]));
        var template = new Template("Face", w =>
        {
            var root = w.CreateObject("Face");
            // The controller is set while Body/Eyes does not exist yet, so the path must be
            // resolved again or later, and without a log line about the missing child.
            root.AddComponent<Animator>().Controller = new AnimatorController("Face").State("Blink", clip);
            var body = w.CreateObject("Body", root.Transform);
            w.CreateObject("Eyes", body.Transform).AddComponent<SpriteRenderer>();
            return root;
        });

        var face = World.Instantiate(template);
        // 8 frames are about 0.13 s, past the second key at 0.1 s, so sprite b is due.
        _host.Step(8);

        Assert.Same(b, face.Transform.Find("Body/Eyes")!.GameObject.GetComponent<SpriteRenderer>()!.Sprite);
        Assert.Empty(_host.LogLines.Lines);
    }

    [Fact]
    public void Copies_on_one_set_each_move_their_own_children_and_hear_their_own_events()
    {
        var texture = new Texture("Sheet", 2, 1);
        var a = new Sprite("A", texture, new PixelRect(0, 0, 1, 1), Vector2.Zero, 1f);
        var b = new Sprite("B", texture, new PixelRect(1, 0, 1, 1), Vector2.Zero, 1f);
        var set = new AnimatorController("Face")
            .State("Blink", new AnimationClip("Blink", 0.5f, loop: true)
                .WithSprites(new SpriteTrack("Body/Eyes", [new SpriteKey(0f, a), new SpriteKey(0.25f, b)]))
                .WithEndEvent("OnEnd"))
            .State("Stare", new AnimationClip("Stare", 1f, loop: true)
                .WithSprites(new SpriteTrack("Body/Eyes", [new SpriteKey(0f, b)])));
        var template = new Template("Face", w =>
        {
            var root = w.CreateObject("Face");
            root.AddComponent<EventReceiver>();
            root.AddComponent<Animator>().Controller = set;
            w.CreateObject("Eyes", w.CreateObject("Body", root.Transform).Transform).AddComponent<SpriteRenderer>();
            return root;
        });
        SpriteRenderer Eyes(GameObject face) => face.Transform.Find("Body/Eyes")!.GameObject.GetComponent<SpriteRenderer>()!;

        var first = World.Instantiate(template);
        // The 20 frames put the copies at different times: after two more, the first is at 22
        // frames and the second at 2, still before the key at 0.25 s that shows b.
        _host.Step(20);
        var second = World.Instantiate(template);
        _host.Step(2);
        first.GetComponent<Animator>()!.Play("Stare");

        Assert.Same(b, Eyes(first).Sprite);
        Assert.Same(a, Eyes(second).Sprite);
        _host.Step(30);
        // The first copy left Blink at frame 22 of 30, before its end event, and Stare has no
        // events. The second copy has run Blink for 32 frames and so heard exactly one.
        Assert.Empty(first.GetComponent<EventReceiver>()!.Heard);
        Assert.Single(second.GetComponent<EventReceiver>()!.Heard);
        Assert.Empty(_host.LogLines.Lines);
    }

    [Fact]
    public void A_clip_given_a_track_after_it_was_first_played_plays_that_track_too()
    {
        var texture = new Texture("Sheet", 1, 1);
        var a = new Sprite("A", texture, new PixelRect(0, 0, 1, 1), Vector2.Zero, 1f);
        var clip = new AnimationClip("Idle", 1f, loop: true);
        var go = World.CreateObject("Lamp");
        var lamp = go.AddComponent<SpriteRenderer>();
        go.AddComponent<Animator>().Controller = new AnimatorController("Lamp").State("Idle", clip);
        _host.Step(2);

        // The return value is ignored, so the track must be added to this same clip, and the
        // animator has to notice it although it has already played the clip without one.
        clip.WithSprites(new SpriteTrack(string.Empty, [new SpriteKey(0f, a)]));
        _host.Step();

        Assert.Same(a, lamp.Sprite);
    }

    [Fact]
    public void An_event_without_a_receiver_is_reported_once_and_skipped()
    {
        var go = World.CreateObject("Mute");
        go.AddComponent<Animator>().Controller = new AnimatorController("Mute")
            .State("Loop", new AnimationClip("Loop", 0.1f, loop: true).WithEndEvent("Nobody"));

        // The clip ends about every 6 frames, so the missing method is met many times in 60 frames
        // but may be logged only once.
        _host.Step(60);

        Assert.Equal(1, _host.LogLines.Count("'Nobody'"));
    }

    [Fact]
    public void A_set_that_names_unknown_states_fails_its_check()
    {
        var clip = new AnimationClip("A", 1f);
        // The three cases name an unknown state in each place one can appear: as a follow-up, as a
        // trigger's target and as a trigger's source.
        Assert.Throws<InvalidOperationException>(() => new AnimatorController("Bad").State("A", clip, next: "B").Validate());
        Assert.Throws<InvalidOperationException>(() => new AnimatorController("Bad").State("A", clip).Trigger("Go", "B").Validate());
        Assert.Throws<InvalidOperationException>(() => new AnimatorController("Bad").State("A", clip).Trigger("Go", "A", "C").Validate());
        // The shared controller has to pass the same check, which shows that valid names are not
        // rejected.
        Set().Validate();
    }
}
