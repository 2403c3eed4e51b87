/*
 * Checks what the world counts as live and what survives a change of scene. CountLive goes by
 * objects that carry a component type, and drops them as soon as they are destroyed. LoadScene
 * only records a request; the next frame begins by removing what isn't kept, running the
 * registered recipe and starting what it made.
 */
using StreetHoldout.Platform.Tests.Support;

namespace StreetHoldout.Platform.Tests.Lifecycle;

/// <summary>Counting live objects, and which objects a scene load keeps.</summary>
public sealed class SceneAndCountTests
{
    private readonly HeadlessHost _host = new();
    private readonly Journal _journal = new();

    private World World => _host.World;

    [Fact]
    public void Live_objects_are_counted_once_each_and_stop_counting_when_destroyed()
    {
        var a = World.CreateObject("A");
        var b = World.CreateObject("B");
        a.AddComponent<Probe>();
        b.AddComponent<Probe>();
        // A second probe on the same object doesn't raise the count: two objects carry three
        // probes, and the answer is 2.
        a.AddComponent<Probe>();
        World.CreateObject("Other").AddComponent<Actor>();

        Assert.Equal(2, World.CountLive<Probe>());
        Assert.Equal(1, World.CountLive<Actor>());
        // Asking for the base type finds both probe objects and the actor's object, hence 3.
        Assert.Equal(3, World.CountLive<Component>());

        World.Destroy(a);
        Assert.Equal(1, World.CountLive<Probe>());
        _host.Step();
        Assert.Equal(1, World.CountLive<Probe>());
    }

    [Fact]
    public void A_scene_load_happens_at_the_start_of_the_next_frame_and_keeps_only_the_kept_objects()
    {
        World.Scenes.Register("Next", w => Probe.On(w.CreateObject("NewScene"), "new", _journal));
        var kept = World.CreateObject("Kept");
        var keptChild = World.CreateObject("KeptChild", kept.Transform);
        // Keeping a child keeps its whole tree, since the parent stays too and remains its parent.
        World.KeepAcrossSceneLoads(keptChild);
        Probe.On(keptChild, "kept", _journal);
        var dropped = World.CreateObject("Dropped");
        Probe.On(dropped, "dropped", _journal);
        _host.Step();
        _journal.Clear();

        Actor.On(World, once: () => World.Scenes.LoadScene("Next"));
        _host.Step();
        // The load was requested during this frame's update, so the old scene finishes the frame
        // untouched.
        Assert.False(dropped.IsDestroyed);
        Assert.Equal(["kept.Update", "dropped.Update"], _journal.Take());

        _host.Step();
        // The old object goes before the new scene is built, and the new probe gets Start and its
        // first Update in the loading frame itself.
        Assert.Equal(
            ["dropped.OnDisable", "dropped.OnDestroy", "new.Awake", "new.OnEnable", "new.Start", "kept.Update", "new.Update"],
            _journal.Lines);
        Assert.True(dropped.IsRemoved);
        Assert.False(kept.IsDestroyed);
        Assert.Same(kept.Transform, keptChild.Transform.Parent);
        Assert.Equal("Next", World.Scenes.ActiveScene);
        Assert.Equal(1, World.Scenes.LoadCount);
        Assert.Equal(2, World.CountLive<Probe>());
    }

    [Fact]
    public void Loading_an_unknown_scene_fails_at_once()
    {
        // The name is checked when the load is requested, so the error reaches the caller instead
        // of surfacing a frame later.
        Assert.Throws<ArgumentException>(() => World.Scenes.LoadScene("Nowhere"));
    }
}
