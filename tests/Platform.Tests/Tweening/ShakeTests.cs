/*
 * Tests position shakes for their bounds, their end point and their repeatability. The first test
 * watches the transform frame by frame, while the other two read the shake's list of offsets after
 * one step. Offsets are relative to where the object stood, so the closing zero means a return to
 * the start.
 */
using StreetHoldout.Platform.Tweening;

namespace StreetHoldout.Platform.Tests.Tweening;

public sealed class ShakeTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_shake_moves_within_its_strength_and_ends_exactly_where_it_began(bool fadeOut)
    {
        var host = new HeadlessHost();
        var go = host.World.CreateObject("Camera");
        var origin = new Vector3(3f, -2f, -10f);
        go.Transform.LocalPosition = origin;
        var completed = false;
        go.Transform.ShakePosition(0.5f, strength: 0.4f, vibrato: 20, fadeOut: fadeOut).OnComplete(() => completed = true);

        var farthest = 0f;
        // A 0.5 s shake takes 30 frames, so these 29 stay inside it and the step after the loop
        // must finish it.
        for (var i = 0; i < 29; i++)
        {
            host.Step();
            var offset = go.Transform.LocalPosition - origin;
            Assert.Equal(0f, offset.Z);
            farthest = MathF.Max(farthest, offset.Length());
            Assert.True(offset.Length() <= 0.4f * 1.0001f, $"Frame {i + 1}: {offset} is beyond the strength.");
        }

        host.Step();
        Assert.True(completed);
        // Without this, a shake that never moved would pass the bounds check.
        Assert.True(farthest > 0.1f);
        Assert.Equal(origin, go.Transform.LocalPosition);
    }

    [Fact]
    public void A_shake_visits_points_that_shrink_with_fade_out_and_end_at_zero()
    {
        var host = new HeadlessHost();
        var go = host.World.CreateObject("Thing");
        var shake = go.Transform.ShakePosition(1f, strength: 1f, vibrato: 10);
        host.Step();

        var points = shake.Points.ToArray();
        Assert.Equal(Vector3.Zero, points[^1]);
        // The closing zero is left out because it is checked exactly above.
        for (var i = 1; i < points.Length - 1; i++)
        {
            Assert.True(points[i].Length() <= points[i - 1].Length() + 1e-5f);
        }
    }

    [Fact]
    public void The_same_seed_shakes_the_same_way()
    {
        Vector3[] Run()
        {
            // Each run gets its own world, so the second starts its random numbers afresh from the
            // same seed.
            var host = new HeadlessHost(new WorldOptions { Seed = 42 });
            var go = host.World.CreateObject("Thing");
            var shake = go.Transform.ShakePosition(0.5f);
            host.Step();
            return shake.Points.ToArray();
        }

        Assert.Equal(Run(), Run());
    }
}
