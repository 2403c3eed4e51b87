namespace StreetHoldout.Game.Content.Art.Characters;

/// <summary>
/// Blood left where a unit dies: three splashes, each bursting at the feet, spreading into a pool and soaking
/// away (an ordered dither thins it), about two seconds, then "DestroySelf".
/// </summary>
internal static class Blood
{
    private const int W = 48, H = 14;

    public static BloodLook Build()
    {
        string[] names = ["Blood@SplashA", "Blood@SplashB", "Blood@SplashC"];
        var kit = new Kit("Blood", "");
        float[] times = [0f, 0.08f, 0.2f, 0.45f, 1.1f, 1.5f, 1.8f];
        for (var v = 0; v < 3; v++)
        {
            kit.Clip(names[v], Frames(names[v], v), times, 2f, endEvent: "DestroySelf");
        }

        var c = kit.Build(out _);
        c.Validate();
        return new BloodLook { Animations = c, ClipNames = names };
    }

    /// <summary>One splash: the burst, the landing drops, the spreading pool, then the pool soaking away.</summary>
    private static Texture[] Frames(string name, int variant)
    {
        var frames = new Texture[7];
        for (var i = 0; i < frames.Length; i++)
        {
            var g = new Painter(W, H);
            var seed = (uint)(variant * 7919 + 17);
            var spread = i switch { 0 => 0.25f, 1 => 0.55f, 2 => 0.8f, _ => 1f };

            // The pool: one or two flat blobs, a darker rim, a wet highlight toward the lamp.
            var (cx, rx, ry) = variant switch
            {
                0 => (1f, 11f, 2.6f),
                1 => (4f, 13f, 2.2f),
                _ => (-1f, 9f, 2.8f),
            };
            if (i > 0)
            {
                g.Ellipse(new Vector2(cx, 2.5f), rx * spread, ry * MathF.Min(1f, spread + 0.2f), new('R', 'r', 'r'));
                if (variant == 2)
                {
                    g.Ellipse(new Vector2(cx + 12f, 2.5f), 4f * spread, 1.6f * spread, new('R', 'r', 'r'));
                }

                if (variant == 1)
                {
                    g.Ellipse(new Vector2(cx + 9f, 2.2f), 8f * spread, 1.4f, new('r', 'r', 'r'));
                }

                if (i >= 3)
                {
                    g.Ellipse(new Vector2(cx - (rx * 0.3f), 3f), rx * 0.35f, 0.8f, Shades.Flat('R'));
                }
            }

            // Drops: flying up and back in the burst, landed as splatter afterwards.
            for (var d = 0; d < 9; d++)
            {
                var a = Next(ref seed);
                var b = Next(ref seed);
                var dx = (a * 2f - 0.6f) * (rx + 6f);
                if (i == 0)
                {
                    g.Px(new Vector2(cx + (dx * 0.45f), 3f + (b * 8f)), d % 3 == 0 ? 'r' : 'R');
                }
                else if (i == 1)
                {
                    g.Px(new Vector2(cx + (dx * 0.8f), 2f + (b * 4f)), 'R');
                }
                else
                {
                    g.Px(new Vector2(cx + dx, 1f + (b * 3f)), i >= 4 ? 'r' : 'R');
                }
            }

            if (i == 0)
            {
                g.Ellipse(new Vector2(cx, 3f), 3f, 2f, new('R', 'R', 'r'));
            }

            if (i >= 4)
            {
                g.Recolor('R', 'r');
                g.Dither(i switch { 4 => 0.75f, 5 => 0.45f, _ => 0.2f });
            }

            // Blood on the road has no outline: it lies flat under the figures.
            frames[i] = g.Finish($"{name}#{i}", outline: false);
        }

        return frames;
    }

    /// <summary>A small fixed sequence of numbers in [0, 1), so every build draws the same drops.</summary>
    private static float Next(ref uint state)
    {
        state = (state * 1664525u) + 1013904223u;
        return (state >> 8) / 16777216f;
    }
}
