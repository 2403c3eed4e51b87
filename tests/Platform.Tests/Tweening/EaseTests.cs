/*
 * Checks ease curves in two ways: by running a one-second tween from 0 to 1 in a headless world,
 * and by evaluating the curve directly at its two ends. Samples pairs eases with times, and
 * Standard gives the expected value from formulas written here, apart from the platform's own.
 * Frames last 1/60 s, so a sample time becomes a frame count when multiplied by 60.
 */
using StreetHoldout.Platform.Tweening;

namespace StreetHoldout.Platform.Tests.Tweening;

/// <summary>The eases against their textbook formulas, through a real tween stepped frame by frame.</summary>
public sealed class EaseTests
{
    private const double C1 = 1.70158;
    private const double C3 = C1 + 1;

    /// <summary>
    /// The ends of the exponential and elastic curves are special cases because 2^-10 is about
    /// 0.001, not 0. An ease without an arm here throws, so one added to Samples needs its formula
    /// too.
    /// </summary>
    private static double Standard(Ease ease, double t) => ease switch
    {
        Ease.Linear => t,
        Ease.OutQuad => 1 - ((1 - t) * (1 - t)),
        Ease.InExpo => t == 0 ? 0 : Math.Pow(2, (10 * t) - 10),
        Ease.OutExpo => t == 1 ? 1 : 1 - Math.Pow(2, -10 * t),
        Ease.InBack => (C3 * t * t * t) - (C1 * t * t),
        Ease.OutBack => 1 + (C3 * Math.Pow(t - 1, 3)) + (C1 * Math.Pow(t - 1, 2)),
        Ease.OutElastic => t is 0 or 1 ? t : (Math.Pow(2, -10 * t) * Math.Sin(((t * 10) - 0.75) * (2 * Math.PI / 3))) + 1,
        _ => throw new ArgumentOutOfRangeException(nameof(ease)),
    };

    public static TheoryData<Ease, double> Samples()
    {
        var data = new TheoryData<Ease, double>();
        foreach (var ease in new[] { Ease.Linear, Ease.InExpo, Ease.OutExpo, Ease.OutBack, Ease.InBack, Ease.OutElastic, Ease.OutQuad })
        {
            foreach (var t in new[] { 0.0, 0.25, 0.5, 1.0 })
            {
                data.Add(ease, t);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Samples))]
    public void A_one_second_tween_shows_the_eased_value_at_each_sample_time(Ease ease, double t)
    {
        var host = new HeadlessHost();
        var value = 0f;
        host.World.Tweens.To(() => value, v => value = v, 1f, 1f).SetEase(ease);

        // A time of 0.25 gives 15 frames; 0 gives none and reads the untouched value.
        host.Step((int)Math.Round(t * 60));

        Assert.Equal(Standard(ease, t), value, 5);
    }

    [Fact]
    public void The_curve_of_a_tween_that_names_none_is_the_quadratic_ease_out()
    {
        var host = new HeadlessHost();
        float plain = 0f, quad = 0f;
        host.World.Tweens.To(() => plain, v => plain = v, 1f, 1f);
        host.World.Tweens.To(() => quad, v => quad = v, 1f, 1f).SetEase(Ease.OutQuad);

        Assert.Equal(Ease.OutQuad, Easing.Default);
        for (var i = 0; i < 60; i++)
        {
            host.Step();
            // Exact equality holds because both tweens start together and should do the same
            // arithmetic.
            Assert.Equal(quad, plain);
        }
    }

    [Fact]
    public void Every_ease_starts_at_zero_and_ends_at_one()
    {
        foreach (var ease in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Easing.Evaluate(ease, 0f));
            Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        }
    }
}
