/*
 * Turns a tween's linear progress into eased progress with closed-form curves that keep no state.
 * Tween.SetProgress calls Evaluate with the tween's Ease and hands the result to Show, where a
 * ValueTween uses it as the weight between start and end. The Back and Elastic curves leave the 0
 * to 1 range on the way, so such a tween briefly passes its start or end value.
 */
using System;

namespace StreetHoldout.Platform.Tweening;

/// <summary>The standard easing curves.</summary>
public enum Ease
{
    Linear,
    InSine,
    OutSine,
    InOutSine,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InQuart,
    OutQuart,
    InOutQuart,
    InQuint,
    OutQuint,
    InOutQuint,
    InExpo,
    OutExpo,
    InOutExpo,
    InCirc,
    OutCirc,
    InOutCirc,
    InBack,
    OutBack,
    InOutBack,
    InElastic,
    OutElastic,
    InOutElastic,
    InBounce,
    OutBounce,
    InOutBounce,
}

/// <summary>Maps the linear progress t (0 to 1) of a tween to the eased progress.</summary>
public static class Easing
{
    /// <summary>The curve of every tween that names none: a gentle quadratic ease-out.</summary>
    public const Ease Default = Ease.OutQuad;

    /// <summary>
    /// Sets how far the Back curves overshoot: with 1.70158, InBack dips to about -0.1 near t =
    /// 0.42 before it rises to 1.
    /// </summary>
    private const float BackOvershoot = 1.70158f;
    private const float ElasticPeriod = 0.3f;

    public static float Evaluate(Ease ease, float t)
    {
        // The ends are returned exactly, whatever the ease. Without this InExpo would start at
        // 2^-10, about 0.001, and the Circ curves would take the root of a negative number outside
        // the range.
        if (t <= 0f)
        {
            return 0f;
        }

        if (t >= 1f)
        {
            return 1f;
        }

        const float halfPi = MathF.PI / 2f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * halfPi);
            case Ease.OutSine: return MathF.Sin(t * halfPi);
            case Ease.InOutSine: return -0.5f * (MathF.Cos(MathF.PI * t) - 1f);
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return -t * (t - 2f);
            // The halves meet at 0.5: the first gives 2 * 0.25, the second -1 + 3 * 0.5.
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : -1f + ((4f - (2f * t)) * t);
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { var u = t - 1f; return (u * u * u) + 1f; }
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f + (4f * MathF.Pow(t - 1f, 3f));
            case Ease.InQuart: return t * t * t * t;
            // The base is negative here, which MathF.Pow accepts because the exponent is a whole
            // number.
            case Ease.OutQuart: return 1f - MathF.Pow(t - 1f, 4f);
            case Ease.InOutQuart: return t < 0.5f ? 8f * MathF.Pow(t, 4f) : 1f - (8f * MathF.Pow(t - 1f, 4f));
            case Ease.InQuint: return MathF.Pow(t, 5f);
            case Ease.OutQuint: return 1f + MathF.Pow(t - 1f, 5f);
            case Ease.InOutQuint: return t < 0.5f ? 16f * MathF.Pow(t, 5f) : 1f + (16f * MathF.Pow(t - 1f, 5f));
            case Ease.InExpo: return MathF.Pow(2f, 10f * (t - 1f));
            case Ease.OutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                return t < 0.5f ? 0.5f * MathF.Pow(2f, (20f * t) - 10f) : 1f - (0.5f * MathF.Pow(2f, (-20f * t) + 10f));
            case Ease.InCirc: return 1f - MathF.Sqrt(1f - (t * t));
            case Ease.OutCirc: { var u = t - 1f; return MathF.Sqrt(1f - (u * u)); }
            case Ease.InOutCirc:
                return t < 0.5f
                    ? 0.5f * (1f - MathF.Sqrt(1f - (4f * t * t)))
                    : 0.5f * (MathF.Sqrt(1f - MathF.Pow((2f * t) - 2f, 2f)) + 1f);
            case Ease.InBack: return t * t * (((BackOvershoot + 1f) * t) - BackOvershoot);
            case Ease.OutBack: { var u = t - 1f; return (u * u * (((BackOvershoot + 1f) * u) + BackOvershoot)) + 1f; }
            case Ease.InOutBack:
            {
                // Each half is scaled by 0.5, which would halve the overshoot too; the larger
                // factor brings it back to about 0.1.
                const float s = BackOvershoot * 1.525f;
                return t < 0.5f
                    ? 0.5f * (4f * t * t * (((s + 1f) * 2f * t) - s))
                    : 0.5f * ((MathF.Pow((2f * t) - 2f, 2f) * (((s + 1f) * ((2f * t) - 2f)) + s)) + 2f);
            }

            case Ease.InElastic:
            {
                // A quarter period of shift puts the sine at -1 when u is 0, so the curve arrives
                // at exactly 1.
                const float s = ElasticPeriod / 4f;
                var u = t - 1f;
                return -(MathF.Pow(2f, 10f * u) * MathF.Sin((u - s) * (2f * MathF.PI) / ElasticPeriod));
            }

            case Ease.OutElastic:
            {
                // The same shift makes the curve leave from 0: at t = 0 it is 1 * -1 + 1.
                const float s = ElasticPeriod / 4f;
                return (MathF.Pow(2f, -10f * t) * MathF.Sin((t - s) * (2f * MathF.PI) / ElasticPeriod)) + 1f;
            }

            case Ease.InOutElastic:
            {
                const float p = ElasticPeriod * 1.5f;
                const float s = p / 4f;
                // Runs from -1 to 1, and both branches give 0.5 at u = 0.
                var u = (2f * t) - 1f;
                return u < 0f
                    ? -0.5f * MathF.Pow(2f, 10f * u) * MathF.Sin((u - s) * (2f * MathF.PI) / p)
                    : (0.5f * MathF.Pow(2f, -10f * u) * MathF.Sin((u - s) * (2f * MathF.PI) / p)) + 1f;
            }

            // OutBounce turned around in both time and value.
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce: return t < 0.5f ? 0.5f * (1f - OutBounce(1f - (2f * t))) : (0.5f * OutBounce((2f * t) - 1f)) + 0.5f;
            // Reached only for t strictly inside the range, since the end checks return first.
            default: throw new ArgumentOutOfRangeException(nameof(ease), ease, "Unknown ease.");
        }
    }

    /// <summary>
    /// Four parabolas, each shifted to its own lowest point. The first three reach 1 at their right
    /// edge, as at t = 2 / d: 0.25 + 0.75. The last ends at 0.015625 + 0.984375 = 1.
    /// </summary>
    private static float OutBounce(float t)
    {
        // Equals d squared, so the first arc reaches 1 at t = 1 / d; changing one without the
        // other breaks the joins.
        const float n = 7.5625f;
        const float d = 2.75f;
        if (t < 1f / d)
        {
            return n * t * t;
        }

        if (t < 2f / d)
        {
            t -= 1.5f / d;
            return (n * t * t) + 0.75f;
        }

        if (t < 2.5f / d)
        {
            t -= 2.25f / d;
            return (n * t * t) + 0.9375f;
        }

        t -= 2.625f / d;
        return (n * t * t) + 0.984375f;
    }
}
