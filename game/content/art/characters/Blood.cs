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
        var kit = new Kit("Blood", "", FigureLight.None);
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

            // The pool: a cluster of flat blobs, fresh red at first, darker as it settles, a wet glint toward the lamp.
            var blobs = Blobs[variant];
            var cx = blobs[0].X;
            var rx = 12f;
            if (i > 0)
            {
                var shades = i >= 3 ? new Shades('R', 'r', 'K') : new Shades('R', 'R', 'r');
                foreach (var b in blobs)
                {
                    g.Ellipse(new Vector2(b.X * spread, 2f + b.Y), MathF.Max(1f, b.Z * spread), MathF.Max(0.8f, b.W * MathF.Min(1f, spread + 0.2f)), shades);
                }

                if (i >= 2)
                {
                    g.Capsule(new Vector2((blobs[0].X * spread) - 3f, 3f), new Vector2((blobs[0].X * spread) - 0.5f, 3f), 0.5f, 0.5f, Shades.Flat('R'));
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
                g.Ellipse(new Vector2(cx, 2.5f), 3f, 2f, new('R', 'R', 'r'));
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

    // Per splash: blobs as (x, y, rx, ry) in art pixels from the feet; the first is the main pool.
    private static readonly Vector4[][] Blobs =
    [
        [new(0f, 0f, 7f, 2.2f), new(-6f, 0.3f, 4f, 1.6f), new(6f, -0.2f, 5f, 1.8f), new(11f, 0.2f, 2.5f, 1.1f)],
        [new(1f, 0f, 5f, 2f), new(7f, 0f, 6f, 1.6f), new(14f, 0f, 4f, 1.2f), new(19f, 0.2f, 2f, 0.9f), new(-4f, 0.2f, 3f, 1.3f)],
        [new(-3f, 0f, 6f, 2.4f), new(9f, 0f, 4f, 1.8f), new(-11f, 0.4f, 2.5f, 1.2f), new(3f, 0.3f, 3f, 1.4f)],
    ];

    /// <summary>A small fixed sequence of numbers in [0, 1), so every build draws the same drops.</summary>
    private static float Next(ref uint state)
    {
        state = (state * 1664525u) + 1013904223u;
        return (state >> 8) / 16777216f;
    }
}
