/*
 * Exercises Replay, which restarts an existing tween with a new end and duration while keeping its
 * target, ease and callbacks. The tests replay a finished tween and a killed one, and check that a
 * tween owned by a sequence refuses. Mover supplies a fresh world and one transform for each test.
 */
using StreetHoldout.Platform.Tweening;

namespace StreetHoldout.Platform.Tests.Tweening;

/// <summary>A tween played again with a new end, as a walking unit replays its step tween at every step.</summary>
public sealed class TweenReplayTests
{
    private static (HeadlessHost Host, Transform T) Mover()
    {
        var host = new HeadlessHost();
        return (host, host.World.CreateObject("Mover").Transform);
    }

    [Fact]
    public void A_finished_tween_replayed_moves_from_where_the_value_is_to_its_new_end_in_its_new_time()
    {
        var (host, t) = Mover();
        var completions = 0;
        var tween = t.TweenLocalPositionX(1f, 0.5f).SetEase(Ease.Linear).OnComplete(() => completions++);
        // The tween needs 30 frames; the extra one makes sure that it has left the active list.
        host.Step(31);
        Assert.Equal(1f, t.LocalPosition.X);
        Assert.False(tween.IsActive);

        // A fresh tween made at the same moment, for comparison.
        var fresh = host.World.CreateObject("Fresh").Transform;
        fresh.LocalPosition = new Vector3(1f, 0f, 0f);
        fresh.TweenLocalPositionX(3f, 1f).SetEase(Ease.Linear);
        Assert.Same(tween, tween.Replay(3f, 1f));
        for (var i = 0; i < 61; i++)
        {
            host.Step();
            // Both run from 1 to 3 over one second and began in the same frame, so they must agree
            // exactly in each frame, not just at the end.
            Assert.Equal(fresh.LocalPosition.X, t.LocalPosition.X);
        }

        Assert.Equal(3f, t.LocalPosition.X);
        Assert.Equal(2, completions); // its callbacks stay with it
        Assert.Equal(0, host.World.Tweens.ActiveCount);
    }

    [Fact]
    public void A_killed_tween_can_be_replayed_and_a_kill_of_its_target_stops_it_again()
    {
        var (host, t) = Mover();
        var tween = t.TweenLocalPositionX(10f, 1f).SetEase(Ease.Linear);
        host.Step(10);
        t.KillTweens();
        var stoppedAt = t.LocalPosition.X;

        tween.Replay(stoppedAt - 1f, 0.25f);
        tween.Replay(stoppedAt - 2f, 0.25f); // replayed twice in one frame: still one tween in the list
        Assert.Equal(1, host.World.Tweens.ActiveCount);
        host.Step(20);
        // The last argument is a float, so it is a tolerance and not a number of decimals. The
        // later replay's end wins.
        Assert.Equal(stoppedAt - 2f, t.LocalPosition.X, 0.0001f);

        // A replay after a finished replay must still be tied to the target, or the kill below
        // would miss it.
        tween.Replay(0f, 1f);
        host.Step(5);
        t.KillTweens();
        var x = t.LocalPosition.X;
        host.Step(60);
        Assert.Equal(x, t.LocalPosition.X);
    }

    [Fact]
    public void One_tween_type_moves_floats_and_vectors_and_a_tween_in_a_sequence_is_not_replayed_alone()
    {
        var (host, t) = Mover();
        var rt = t.GameObject.AddComponent<StreetHoldout.Platform.UI.RectTransform>();
        t.TweenScale(new Vector3(2f, 3f, 4f), 0.5f).SetEase(Ease.Linear);
        rt.TweenAnchoredPosition(new Vector2(10f, -10f), 0.5f).SetEase(Ease.Linear);
        var inner = t.TweenLocalPositionY(5f, 0.5f);
        host.World.Tweens.Sequence().Append(inner);
        host.Step(31);

        Assert.Equal(new Vector3(2f, 3f, 4f), t.LocalScale);
        Assert.Equal(new Vector2(10f, -10f), rt.AnchoredPosition);
        Assert.Equal(5f, t.LocalPosition.Y);
        // The sequence finished within the 31 frames, yet the tween still belongs to it and cannot
        // be replayed.
        Assert.Throws<InvalidOperationException>(() => inner.Replay(0f, 1f));
    }
}
