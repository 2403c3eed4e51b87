/*
 * Covers the two stages by which an object goes. World.Destroy sets IsDestroyed on the object and
 * its descendants at once, which ends their updates and their place in the live counts. At the end
 * of the frame they get OnDisable and OnDestroy, leave the tree and become IsRemoved. The tests
 * look between the stages, either from an actor inside a frame or before calling Step, and then
 * change the tree to see that the marks still hold.
 */
using StreetHoldout.Platform.Tests.Support;

namespace StreetHoldout.Platform.Tests.Lifecycle;

/// <summary>Destroying marks at once and removes at the end of the frame, children first.</summary>
public sealed class DestructionTests
{
    private readonly HeadlessHost _host = new();
    private readonly Journal _journal = new();

    private World World => _host.World;

    [Fact]
    public void A_destroyed_tree_is_removed_at_the_end_of_the_frame_children_first()
    {
        var parent = World.CreateObject("Parent");
        var child = World.CreateObject("Child", parent.Transform);
        var grandchild = World.CreateObject("Grandchild", child.Transform);
        var sibling = World.CreateObject("Sibling", parent.Transform);
        Probe.On(parent, "parent", _journal);
        Probe.On(child, "child", _journal);
        Probe.On(grandchild, "grandchild", _journal);
        Probe.On(sibling, "sibling", _journal);
        // One full frame gets Awake, OnEnable and Start out of the way, so that the cleared
        // journal holds only what destruction causes.
        _host.Step();
        _journal.Clear();

        var seenDuringFrame = false;
        // This actor was added after the four probes and so updates after them. Their Update lines
        // for this frame are already written, and the comparison below filters them out.
        Actor.On(World, once: () =>
        {
            World.Destroy(parent);
            // Marked but not yet removed: the grandchild carries the mark of its top parent, which
            // is still listed as a root.
            seenDuringFrame = grandchild.IsDestroyed && !grandchild.IsRemoved && Contains(World.Roots, parent);
        });
        _host.Step();

        Assert.True(seenDuringFrame);
        // Siblings go last to first, so the sibling precedes the child that was made before it,
        // and each object goes after everything beneath it.
        Assert.Equal(
            [
                "sibling.OnDisable", "sibling.OnDestroy",
                "grandchild.OnDisable", "grandchild.OnDestroy",
                "child.OnDisable", "child.OnDestroy",
                "parent.OnDisable", "parent.OnDestroy",
            ],
            _journal.Lines.FindAll(l => !l.EndsWith(".Update", StringComparison.Ordinal)));
        Assert.All([parent, child, grandchild, sibling], o => Assert.True(o.IsRemoved));
        Assert.DoesNotContain(parent, World.Roots);
    }

    [Fact]
    public void A_destroyed_object_gets_no_more_updates_even_in_the_frame_it_was_destroyed()
    {
        var victim = World.CreateObject("Victim");
        // The killer's probe is added first and therefore updates first. In the other order the
        // victim would get an update before it was destroyed.
        Probe.On(World.CreateObject("Killer"), "killer", _journal, p => p.WhenUpdate = _ => World.Destroy(victim));
        var probe = Probe.On(victim, "victim", _journal);
        _host.Step();

        Assert.Equal(0, probe.Updates);
        Assert.True(victim.IsRemoved);
        _host.Step();
        Assert.Equal(0, probe.Updates);
    }

    [Fact]
    public void Destroying_twice_removes_once()
    {
        var go = World.CreateObject("Twice");
        Probe.On(go, "p", _journal);
        World.Destroy(go);
        World.Destroy(go);
        _host.Step();

        // The two lines skipped are Awake and OnEnable. No Start or Update follows them, because
        // the object was destroyed before its first frame.
        Assert.Equal(["p.OnDisable", "p.OnDestroy"], _journal.Lines.GetRange(2, _journal.Lines.Count - 2));
    }

    [Fact]
    public void Destruction_steps_may_change_the_world_they_are_called_from()
    {
        var other = World.CreateObject("Other");
        Probe.On(other, "other", _journal);
        var go = World.CreateObject("Dying");
        Probe.On(go, "dying", _journal, p =>
        {
            // A component that adds to its own object while going, destroys another, and leaves a mark behind.
            p.WhenDisable = self => self.GameObject.AddComponent<Actor>();
            // Both actions here happen while the end-of-frame removal is already running.
            p.WhenDestroy = _ =>
            {
                World.Destroy(other);
                World.CreateObject("Mark");
            };
        });
        Probe.On(go, "second", _journal);
        _host.Step();
        _journal.Clear();

        World.Destroy(go);
        _host.Step();

        Assert.True(go.IsRemoved);
        // One step is enough: an object destroyed during the removal is removed in the same frame,
        // not left for the next.
        Assert.True(other.IsRemoved);
        Assert.Contains("second.OnDestroy", _journal.Lines);
        Assert.Contains("other.OnDestroy", _journal.Lines);
        Assert.Contains(World.Roots, r => r.Name == "Mark");
    }

    [Fact]
    public void A_child_moved_out_of_a_destroyed_parent_before_the_frame_ends_is_still_removed()
    {
        var parent = World.CreateObject("Parent");
        var child = World.CreateObject("Child", parent.Transform);
        Probe.On(child, "child", _journal);
        _host.Step();
        _journal.Clear();

        World.Destroy(parent);
        // The child was marked along with its parent, so moving it out afterwards doesn't save it.
        // Removal can't rely on walking down from the parent alone.
        child.Transform.SetParent(null);
        _host.Step();

        Assert.True(child.IsRemoved);
        Assert.DoesNotContain(child, World.Roots);
        Assert.Equal(["child.OnDisable", "child.OnDestroy"], _journal.Lines);
        // Counts the child's probe as gone, so no trace of it is left behind by the move.
        Assert.Equal(0, World.CountLive<Probe>());
    }

    [Fact]
    public void An_object_placed_under_a_destroyed_parent_goes_with_it()
    {
        var parent = World.CreateObject("Parent");
        World.Destroy(parent);
        // A new object takes the destroyed mark from its parent at creation, and its probe is
        // never counted as live.
        var late = World.CreateObject("Late", parent.Transform);
        Probe.On(late, "late", _journal);

        Assert.True(late.IsDestroyed);
        Assert.Equal(0, World.CountLive<Probe>());
        _host.Step();
        Assert.True(late.IsRemoved);
    }

    /// <summary>
    /// Searches the list from inside a frame without throwing, so the result can be kept in a flag
    /// and asserted after the step.
    /// </summary>
    private static bool Contains(IReadOnlyList<GameObject> list, GameObject go)
    {
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] == go)
            {
                return true;
            }
        }

        return false;
    }

    [Fact]
    public void Adding_a_component_to_a_removed_object_fails()
    {
        var go = World.CreateObject("Gone");
        World.Destroy(go);
        // The step matters: a component may still be added while an object is being disabled, and
        // the refusal holds once it has been removed.
        _host.Step();

        Assert.Throws<InvalidOperationException>(() => go.AddComponent<Actor>());
    }
}
