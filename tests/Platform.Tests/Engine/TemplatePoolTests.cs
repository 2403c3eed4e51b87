/*
 * Checks how the world's pool hands out copies of a template: take, return and take again, with
 * the waiting and built counts read in between. Each test makes its own HeadlessHost and steps it
 * by hand, because Start on a taken copy runs in the next Step and destruction is checked after
 * one too. Splash puts a Starts component on its object, whose counter shows how often the copy
 * was started.
 */
namespace StreetHoldout.Platform.Tests.Engine;

/// <summary>Copies of a template taken from the world's pool, put back, and taken again.</summary>
public sealed class TemplatePoolTests
{
    private sealed class Starts : Component
    {
        public int Count;

        protected internal override void Start() => Count++;
    }

    private static readonly Template Splash = new("Splash", w =>
    {
        var go = w.CreateObject("Splash");
        go.AddComponent<Starts>();
        return go;
    });

    [Fact]
    public void A_copy_put_back_is_taken_again_where_it_is_put_and_starts_again_in_the_next_frame()
    {
        var host = new HeadlessHost();
        var pools = host.World.Pools;
        var parent = host.World.CreateObject("Body").Transform;
        // The parent sits away from the origin so that world and local positions differ: a copy at
        // x −3 under a parent at x 5 would read −8 locally.
        parent.Position = new Vector3(5f, 0f, 0f);
        var first = pools.Take(Splash, new Vector3(1f, 2f, 0f), parent);
        host.Step();
        Assert.Equal(1, first.GetComponent<Starts>()!.Count);

        Assert.True(pools.Return(first));
        Assert.False(first.ActiveSelf);
        Assert.Null(first.Transform.Parent);
        Assert.Equal(1, pools.Waiting(Splash));

        var again = pools.Take(Splash, new Vector3(-3f, 0f, 0f), parent);
        Assert.Same(first, again);
        Assert.True(again.ActiveInHierarchy);
        Assert.Same(parent, again.Transform.Parent);
        Assert.Equal(new Vector3(-3f, 0f, 0f), again.Transform.Position);
        Assert.Equal(1, again.GetComponent<Starts>()!.Count); // not in the frame it was taken
        host.Step();
        Assert.Equal(2, again.GetComponent<Starts>()!.Count);
        // Two takes, one build: the second take was served by the returned copy.
        Assert.Equal(1, pools.Built);
    }

    [Fact]
    public void A_copy_put_back_twice_is_kept_once_and_the_second_return_is_refused_and_logged()
    {
        var host = new HeadlessHost();
        var log = new MemoryLogSink();
        host.World.Log.AddSink(log);
        var pools = host.World.Pools;
        var copy = pools.Take(Splash, Vector3.Zero);
        host.Step();

        Assert.True(pools.Return(copy));
        Assert.False(pools.Return(copy));
        Assert.False(pools.Return(copy));

        Assert.Equal(1, pools.Waiting(Splash));
        // One return is accepted and two are refused, yet the count is 1, so a repeated refusal
        // does not log again.
        Assert.Equal(1, log.Count("twice"));
        // Had the copy been queued twice, these two takes would hand the same object to two
        // owners.
        var a = pools.Take(Splash, Vector3.Zero);
        var b = pools.Take(Splash, Vector3.Zero);
        Assert.NotSame(a, b);
    }

    [Fact]
    public void A_copy_destroyed_with_its_parent_is_not_reused_and_an_object_from_no_pool_is_destroyed()
    {
        var host = new HeadlessHost();
        var pools = host.World.Pools;
        var body = host.World.CreateObject("Body");
        var copy = pools.Take(Splash, Vector3.Zero, body.Transform);
        host.Step();
        // Returned and taken again first, so that the object that dies with the body is a reused
        // copy.
        pools.Return(copy);
        var taken = pools.Take(Splash, Vector3.Zero, body.Transform);
        host.World.Destroy(body);
        host.Step();
        Assert.True(taken.IsRemoved);

        var fresh = pools.Take(Splash, Vector3.Zero);
        Assert.NotSame(taken, fresh);

        var stranger = host.World.CreateObject("Stranger");
        Assert.False(pools.Return(stranger));
        host.Step();
        Assert.True(stranger.IsRemoved);
    }
}
