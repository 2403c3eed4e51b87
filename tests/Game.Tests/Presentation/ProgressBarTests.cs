/*
 * Checks three fill bars: the skill gauge, the button wait and the tinted bar. The gauge has an
 * immediate image that jumps to a new value and a following image that starts after a delay, then
 * changes sprite when it arrives and pulses while full. Tests set a value, run the host for chosen
 * spans and read the images between the gauge's known times: a 0.2 s delay and a 0.5 s animation.
 */
using StreetHoldout.Game.Presentation;
using StreetHoldout.Game.Tests.Support;

namespace StreetHoldout.Game.Tests.Presentation;

public sealed class ProgressBarTests
{
    private static readonly Sprite NotFull = GameHarness.Content.Ui.Hud.GaugeFill;
    private static readonly Sprite Full = GameHarness.Content.Ui.Hud.GaugeFullFill;
    /// <summary>
    /// A sprite that the gauge is not given, so finding it still on the bar shows that no animation
    /// has reached its end.
    /// </summary>
    private static readonly Sprite Untouched = GameHarness.Content.Ui.Hud.Bullet;

    private readonly HeadlessHost _host = new();
    private readonly SkillGageProgressBarController _gauge;
    private readonly Image _bar;
    private readonly Image _immediate;

    /// <summary>
    /// xUnit makes a new instance for each test case, so each begins with both bars empty and its
    /// own host.
    /// </summary>
    public ProgressBarTests()
    {
        var world = _host.World;
        var root = world.CreateObject("Gauge");
        _immediate = world.CreateObject("Immediate", root.Transform).AddComponent<Image>();
        _bar = world.CreateObject("Following", root.Transform).AddComponent<Image>();
        _immediate.FillAmount = 0f;
        _bar.FillAmount = 0f;
        _bar.Sprite = Untouched;
        _gauge = root.AddComponent<SkillGageProgressBarController>();
        _gauge.barImage = _bar;
        _gauge.immediateBarImage = _immediate;
        _gauge.NotFilledBarSprite = NotFull;
        _gauge.FullyFilledBarSprite = Full;
    }

    /// <summary>
    /// The grey expected for the gauge's present pulse time: it swings between 0.5 and 1 and stands
    /// at 0.75 when _t is 0.
    /// </summary>
    private Color PulseColour
    {
        get
        {
            var b = 0.5f + (0.25f * (1f + MathF.Sin(5f * _gauge._t)));
            return new Color(b, b, b, 1f);
        }
    }

    [Fact]
    public void A_value_the_following_bar_already_shows_moves_only_the_immediate_bar()
    {
        // The two bars start apart, at 0.3 and 0.1, so it is clear which of them the call moves.
        _bar.FillAmount = 0.3f;
        _immediate.FillAmount = 0.1f;

        _gauge.SetFillValue(0.3f);

        Assert.Equal(0.3f, _immediate.FillAmount);
        Assert.False(_host.World.Tweens.IsTweening(_bar));
        _host.RunFor(1f);
        Assert.Equal(0.3f, _bar.FillAmount);
        Assert.Same(Untouched, _bar.Sprite);
    }

    [Fact]
    public void A_second_value_within_the_delay_replaces_the_first_animation_and_restarts_the_delay()
    {
        // The second value comes at 0.1 s, so its delay ends at 0.3 s and its animation at 0.8 s.
        // The checks fall at 0.28 s (still empty), 0.35 s (moving), 0.7 s (not finished) and 0.85
        // s (done).
        _gauge.SetFillValue(0.5f);
        Assert.Equal(0.5f, _immediate.FillAmount);
        _host.RunFor(0.1f);
        _gauge.SetFillValue(0.8f);
        Assert.Equal(0.8f, _immediate.FillAmount);

        _host.RunFor(0.18f); // the first animation would have been moving since 0.2 s
        Assert.Equal(0f, _bar.FillAmount);
        _host.RunFor(0.07f);
        Assert.InRange(_bar.FillAmount, 0.001f, 0.5f);

        _host.RunFor(0.35f); // the first animation would have ended at 0.7 s
        Assert.Same(Untouched, _bar.Sprite);

        _host.RunFor(0.15f);
        Assert.Equal(0.8f, _bar.FillAmount);
        Assert.Same(NotFull, _bar.Sprite);
    }

    [Fact]
    public void A_full_gauge_pulses_from_the_first_frame_over_0_9999_and_turns_white_once_it_follows_a_lower_value_below_it()
    {
        _gauge.SetFillValue(1f);
        var pulsing = StepWatchingThePulse(1f);
        Assert.True(pulsing > 0);
        // The pulse clock advances in pulsing frames alone; if it also ran during the delay or the
        // climb, _t would exceed this product.
        Assert.Equal(pulsing * HeadlessHost.FrameSeconds, _gauge._t, 5);
        Assert.Same(Full, _bar.Sprite);

        // Lowered from full: it pulses through the delay and the sprite changes back only at the end.
        _gauge.SetFillValue(0.5f);
        // Still inside the 0.2 s delay, so the following bar is full and pulsing although the
        // value is already 0.5.
        _host.RunFor(0.18f);
        Assert.Equal(PulseColour, _bar.Color);
        Assert.Same(Full, _bar.Sprite);
        // Brings the time since the lower value to about 0.78 s, past the end of the animation at
        // 0.7 s.
        StepWatchingThePulse(0.6f);
        Assert.Equal(Color.White, _bar.Color);
        Assert.Same(NotFull, _bar.Sprite);
    }

    [Theory]
    [InlineData(1f, true, true)]
    [InlineData(0.9995f, false, true)] // full enough for the full sprite, not for the pulse
    [InlineData(0.999f, false, false)]
    public void The_end_of_the_animation_picks_the_full_sprite_above_0_999_and_the_pulse_runs_above_0_9999(float value, bool pulses, bool fullSprite)
    {
        _gauge.SetFillValue(value);

        var pulsing = StepWatchingThePulse(1f);

        Assert.Equal(pulses, pulsing > 0);
        Assert.Same(fullSprite ? Full : NotFull, _bar.Sprite);
    }

    [Fact]
    public void The_button_wait_shows_a_full_bar_that_is_empty_after_the_duration()
    {
        // Sits on the same object as the image and is given no reference to it.
        var wait = _bar.GameObject.AddComponent<ButtonWaitProgressbar>();

        var first = wait.PlayLoading(1f);
        Assert.Equal(1f, _bar.FillAmount);
        _host.RunFor(0.1f);
        var second = wait.PlayLoading(0.4f);
        Assert.NotNull(second);
        Assert.Equal(1f, _bar.FillAmount);
        Assert.True(first!.IsActive); // a new wait does not stop the running one

        // Now 0.4 s in: the second wait, begun at 0.1 s, runs until 0.5 s and is still partly
        // full.
        _host.RunFor(0.3f);
        Assert.InRange(_bar.FillAmount, 0.001f, 0.999f);
        _host.RunFor(0.1f);
        Assert.False(second!.IsActive);

        // Read back without a step in between, since the first wait still runs and would write its
        // own fill on the next frame.
        wait.SetValue(0.25f);
        Assert.Equal(0.25f, _bar.FillAmount);
    }

    [Theory]
    [InlineData(0.5f, 0.5f, 0.4f)]
    [InlineData(1f, 1f, 0.8f)]
    [InlineData(0f, 0f, 0f)]
    public void The_tinted_bar_fills_to_its_value_and_darkens_its_full_colour_by_it(float value, float red, float green)
    {
        var bar = _bar.GameObject.AddComponent<Progressbar>();
        // The alpha of 0.3 is there to be ignored: the result is opaque. At 0.5 the colour becomes
        // 0.5 × 1 red and 0.5 × 0.8 = 0.4 green.
        bar.fullBarColor = new Color(1f, 0.8f, 0f, 0.3f);
        bar.fillImg = _bar;

        bar.SetTargetValue(value);

        Assert.Equal(value, bar.targetValue);
        Assert.Equal(value, _bar.FillAmount);
        Assert.Equal(new Color(red, green, 0f, 1f), _bar.Color);

        bar.hide();
        Assert.False(bar.GameObject.ActiveSelf);
        bar.show();
        Assert.True(bar.GameObject.ActiveSelf);
    }

    /// <summary>Steps frame by frame; the colour of each frame must follow the fill the frame began with.</summary>
    private int StepWatchingThePulse(float seconds)
    {
        var pulsing = 0;
        for (var i = 0; i < (int)(seconds / HeadlessHost.FrameSeconds); i++)
        {
            // Read before the step, because the colour is chosen from this fill and the animation
            // may move it later in the same frame.
            var fill = _bar.FillAmount;
            _host.Step();
            if (fill > 0.9999f)
            {
                pulsing++;
                Assert.Equal(PulseColour, _bar.Color);
            }
            else
            {
                Assert.Equal(Color.White, _bar.Color);
            }
        }

        return pulsing;
    }
}
