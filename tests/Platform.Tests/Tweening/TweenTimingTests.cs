/*
 * Pins tween timing to exact frames of a loop that runs at 60 frames a second. Completion
 * callbacks record the world's frame number or set a flag, and the tests compare these with delay
 * plus duration. Others step to chosen moments and read the value, to check delays, explicit
 * starts, loops and callback counts. Linear easing is used where the value halfway matters.
 */
using StreetHoldout.Platform.Tweening;
using StreetHoldout.Platform.Tests.Support;

namespace StreetHoldout.Platform.Tests.Tweening;

/// <summary>When a tween begins, advances and completes, in frames of the real loop.</summary>
public sealed class TweenTimingTests
{
    private readonly HeadlessHost _host = new();

    private World World => _host.World;

    [Theory]
    [MemberData(nameof(FramePhase.All), MemberType = typeof(FramePhase))]
    public void A_tween_first_advances_in_the_frame_after_it_was_made_and_completes_its_length_later(string phase)
    {
        var value = 0f;
        var completedIn = -1L;
        var movedInCreationFrame = false;
        // Run carries out the creation in the given phase and returns the frame number from which
        // the tween's 60 frames are counted.
        var made = FramePhase.Run(_host, phase, () =>
            World.Tweens.To(() => value, v => value = v, 1f, 1f).SetEase(Ease.Linear)
                .OnComplete(() => completedIn = World.Time.FrameCount));
        movedInCreationFrame = value != 0f;

        _host.Step(70);

        Assert.False(movedInCreationFrame);
        Assert.Equal(made + 60, completedIn);
    }

    public static TheoryData<float, float> Lengths => new()
    {
        { 0.5f, 0f }, { 1f, 0f }, { 0.8f, 0.2f }, { 2f, 1f }, { 0.1f, 0.25f }, { 3f, 0f },
    };

    [Theory]
    [MemberData(nameof(Lengths))]
    public void A_tween_completes_in_the_frame_its_delay_and_duration_have_passed(float duration, float delay)
    {
        var completedIn = -1L;
        World.Tweens.Interval(duration).SetDelay(delay).OnComplete(() => completedIn = World.Time.FrameCount);

        _host.Step(400);

        // Rounding absorbs float error in the sum: 0.1 + 0.25 s is 21 frames. The longest case,
        // 180 frames, fits well within the 400 stepped.
        Assert.Equal((long)Math.Round((duration + delay) * 60), completedIn);
    }

    [Fact]
    public void A_delayed_tween_takes_its_start_from_the_target_when_the_delay_ends()
    {
        var value = 0f;
        World.Tweens.To(() => value, v => value = v, 10f, 0.5f).SetDelay(0.5f).SetEase(Ease.Linear);
        _host.Step(15);
        Assert.Equal(0f, value);

        // Changed halfway through the delay, so a start value read at creation would be wrong. The
        // tween reads 4 at frame 30, reaches 4 + (10 - 4) / 2 = 7 at frame 45 and 10 at frame 60.
        value = 4f;
        _host.Step(15);
        Assert.Equal(4f, value, 4);
        _host.Step(15);
        Assert.Equal(7f, value, 4);
        _host.Step(15);
        Assert.Equal(10f, value);
    }

    [Fact]
    public void From_shows_its_start_at_once_and_runs_from_it()
    {
        var value = 3f;
        // From writes -1 before any frame runs and replaces the 3 as the start. Halfway from -1 to
        // 1 is 0.
        World.Tweens.To(() => value, v => value = v, 1f, 1f).From(-1f).SetEase(Ease.Linear);
        Assert.Equal(-1f, value);

        _host.Step(30);
        Assert.Equal(0f, value, 4);
    }

    /// <summary>
    /// The samples fall at frames 30, 60, 90 and 120. At frame 60 Restart already shows the second
    /// loop's start, 0, while Yoyo shows 1 and turns back. The last loop therefore ends at 1 for
    /// Restart and at 0 for Yoyo.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, new[] { 0.5f, 0f, 0.5f, 1f })]
    [InlineData(LoopType.Yoyo, new[] { 0.5f, 1f, 0.5f, 0f })]
    public void Loops_restart_or_run_back_and_end_on_their_last_loop(LoopType type, float[] everyHalfSecond)
    {
        var value = 0f;
        var completed = false;
        World.Tweens.To(() => value, v => value = v, 1f, 1f).SetEase(Ease.Linear).SetLoops(2, type)
            .OnComplete(() => completed = true);

        for (var i = 0; i < everyHalfSecond.Length; i++)
        {
            _host.Step(30);
            // The fourth sample is compared after the loop, without tolerance, because the final
            // value must be exact.
            if (i < 3)
            {
                Assert.Equal(everyHalfSecond[i], value, 4);
            }
        }

        Assert.True(completed);
        Assert.Equal(everyHalfSecond[^1], value);
    }

    [Fact]
    public void An_endless_loop_never_completes()
    {
        var value = 0f;
        var completed = false;
        var tween = World.Tweens.To(() => value, v => value = v, 1f, 0.5f).SetLoops(-1).OnComplete(() => completed = true);

        // Enough frames for 20 loops of 30 frames.
        _host.Step(600);

        Assert.False(completed);
        Assert.True(tween.IsActive);
        Assert.Equal(1, World.Tweens.ActiveCount);
    }

    [Fact]
    public void Update_callbacks_run_every_frame_the_tween_moves_and_completion_callbacks_once()
    {
        var updates = 0;
        var completions = 0;
        World.Tweens.Interval(0.5f).SetDelay(0.25f).OnUpdate(() => updates++).OnComplete(() => completions++);

        // Leaves 15 frames after the end, in which a stray update or a second completion would
        // show.
        _host.Step(60);

        // From the frame that reaches the end of the delay (15) to the one that reaches the end (45).
        Assert.Equal(31, updates);
        Assert.Equal(1, completions);
        Assert.Equal(0, World.Tweens.ActiveCount);
    }
}
