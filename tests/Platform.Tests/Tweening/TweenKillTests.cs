/*
 * Covers the ways a tween can stop early: a kill by target, a kill with completion, a kill from
 * inside its own callback, and the destruction of its target. Most tests run a tween part of the
 * way, stop it, then step well past its planned end, so that a late movement or callback would
 * show. Counters, flags and logs captured by the lambdas hold the evidence.
 */
using StreetHoldout.Platform.Tweening;

namespace StreetHoldout.Platform.Tests.Tweening;

/// <summary>Stopping tweens: killing stops where they are without callbacks; completing jumps to the end.</summary>
public sealed class TweenKillTests
{
    private readonly HeadlessHost _host = new();

    private World World => _host.World;

    [Fact]
    public void Killing_a_targets_tweens_stops_them_where_they_are_and_runs_no_callbacks()
    {
        var go = World.CreateObject("Mover");
        var other = World.CreateObject("Other");
        var callbacks = 0;
        go.Transform.TweenLocalPositionX(10f, 1f).SetEase(Ease.Linear).OnComplete(() => callbacks++);
        go.Transform.TweenScale(2f, 1f).OnComplete(() => callbacks++);
        // The sequence has a target of its own and counts as one kill. The tween inside it is not
        // counted again, which gives 3 with the two tweens above.
        World.Tweens.Sequence().Append(go.Transform.TweenLocalPositionY(5f, 1f)).SetTarget(go.Transform).OnComplete(() => callbacks++);
        other.Transform.TweenLocalPositionX(10f, 1f);
        _host.Step(30);

        var killed = go.Transform.KillTweens();
        var x = go.Transform.LocalPosition.X;
        // Thirty linear frames of sixty brought X from 0 to 5. These extra frames prove that it
        // stays there, and let the other object's tween finish, so the kill reached only its own
        // target.
        _host.Step(60);

        Assert.Equal(3, killed);
        Assert.Equal(0, callbacks);
        Assert.Equal(5f, x, 4);
        Assert.Equal(x, go.Transform.LocalPosition.X);
        Assert.False(World.Tweens.IsTweening(go.Transform));
        Assert.Equal(10f, other.Transform.LocalPosition.X);
    }

    [Fact]
    public void Killing_with_completion_jumps_to_the_end_and_runs_the_callbacks()
    {
        var go = World.CreateObject("Mover");
        var completed = 0;
        go.Transform.TweenLocalPositionX(10f, 1f).OnComplete(() => completed++);
        _host.Step(10);

        go.Transform.KillTweens(complete: true);
        // The tween would have ended within these frames, so a second completion callback would be
        // caught here.
        _host.Step(60);

        Assert.Equal(1, completed);
        Assert.Equal(10f, go.Transform.LocalPosition.X);
    }

    [Fact]
    public void Completing_a_sequence_runs_everything_placed_in_it_to_the_end()
    {
        float a = 0f, b = 0f;
        var calls = new List<string>();
        var target = new object();
        World.Tweens.Sequence()
            .Append(World.Tweens.To(() => a, v => a = v, 1f, 1f).OnComplete(() => calls.Add("a")))
            .AppendCallback(() => calls.Add("middle"))
            .Append(World.Tweens.To(() => b, v => b = v, 2f, 1f).OnComplete(() => calls.Add("b")))
            .SetTarget(target)
            .OnComplete(() => calls.Add("sequence"));
        _host.Step(10);

        // At frame 10 the first tween is still running and the second has not begun. Completion
        // has to start the second as well and run the callbacks in timeline order, the sequence's
        // own last.
        World.Tweens.Kill(target, complete: true);

        Assert.Equal(1f, a);
        Assert.Equal(2f, b);
        Assert.Equal(["a", "middle", "b", "sequence"], calls);
    }

    [Fact]
    public void A_tween_killed_by_its_own_update_callback_in_its_last_frame_does_not_complete()
    {
        var value = 0f;
        var completed = false;
        // Declared before it is assigned so that the update callback can refer to the tween it
        // belongs to.
        Tween? tween = null;
        tween = World.Tweens.To(() => value, v => value = v, 1f, 0.5f)
            .OnUpdate(() =>
            {
                // The value first reaches 1 in the last frame, so the kill falls between that
                // frame's update and its completion.
                if (value >= 1f)
                {
                    tween!.Kill();
                }
            })
            .OnComplete(() => completed = true);

        _host.Step(40);

        Assert.False(completed);
        Assert.False(tween.IsComplete);
    }

    [Fact]
    public void A_tween_whose_setter_kills_its_targets_tweens_on_arrival_does_not_complete()
    {
        var go = World.CreateObject("Target");
        var completed = false;
        // Here the kill comes from the setter, while the final value is being written. It finds
        // the tween through its target, so SetTarget is essential.
        World.Tweens.To(() => 0f, v =>
            {
                if (v >= 1f)
                {
                    go.Transform.KillTweens();
                }
            }, 1f, 0.5f)
            .SetTarget(go.Transform)
            .OnComplete(() => completed = true);

        _host.Step(40);

        Assert.False(completed);
    }

    [Fact]
    public void Destroying_a_target_ends_its_tweens_in_that_frame_without_callbacks()
    {
        var go = World.CreateObject("Doomed");
        var completed = false;
        var updatesAfter = 0;
        var destroyed = false;
        go.Transform.TweenLocalPositionX(10f, 0.5f).OnUpdate(() => updatesAfter += destroyed ? 1 : 0).OnComplete(() => completed = true);
        _host.Step(5);

        World.Destroy(go);
        // Set before the next step, so an update in the very frame that handles the destruction is
        // counted too.
        destroyed = true;
        _host.Step(60);

        Assert.Equal(0, updatesAfter);
        Assert.False(completed);
        Assert.Equal(0, World.Tweens.ActiveCount);
    }
}
