/*
 * Follows objects from recipe to finished copy. A Template holds a function that builds an object,
 * and World.Instantiate runs it, holding back Awake and OnEnable until the function has returned.
 * The probes write each step they get into a shared journal, so a test reads the order of events
 * from its lines. Other tests change one copy and check that its twin stays as the recipe made it.
 */
using StreetHoldout.Platform.Tests.Support;

namespace StreetHoldout.Platform.Tests.Lifecycle;

/// <summary>Templates and builds: Awake and OnEnable wait for the recipe, and every copy is its own.</summary>
public sealed class BuildTests
{
    private readonly HeadlessHost _host = new();
    private readonly Journal _journal = new();

    private World World => _host.World;

    [Fact]
    public void Awake_sees_the_values_the_recipe_assigned_after_adding_the_component()
    {
        var seen = new List<string>();
        var template = new Template("Unit", w =>
        {
            var root = w.CreateObject("Unit");
            var probe = root.AddComponent<Probe>();
            probe.Journal = _journal;
            probe.Label = "root";
            // The child doesn't exist yet when this is assigned. GetChild(0) succeeds only because
            // Awake runs after the whole recipe, and it would have nothing to find if AddComponent
            // woke the probe at once.
            probe.WhenAwake = p => seen.Add(p.GameObject.Transform.GetChild(0).GameObject.Name);
            var child = w.CreateObject("Body", root.Transform);
            var inner = child.AddComponent<Probe>();
            inner.Journal = _journal;
            inner.Label = "body";
            // Checked inside the recipe, because after Instantiate the journal could not show when
            // the lines were written.
            Assert.Empty(_journal.Lines);
            return root;
        });

        World.Instantiate(template);

        // Parents wake before children, and each component gets its OnEnable straight after its
        // own Awake rather than after all the Awakes.
        Assert.Equal(["root.Awake", "root.OnEnable", "body.Awake", "body.OnEnable"], _journal.Lines);
        Assert.Equal(["Body"], seen);
    }

    [Fact]
    public void A_template_built_inside_an_awake_is_awake_when_instantiate_returns_and_awake_finishes_before_on_enable()
    {
        var inner = new Template("Inner", w =>
        {
            var go = w.CreateObject("Inner");
            Probe.On(go, "inner", _journal);
            return go;
        });
        var outer = new Template("Outer", w =>
        {
            var go = w.CreateObject("Outer");
            var first = go.AddComponent<Probe>();
            first.Journal = _journal;
            first.Label = "first";
            first.WhenAwake = _ =>
            {
                // This runs while the outer copy is still waking. The inner copy must be awake
                // before the call returns, so its two lines come ahead of "first.Awake done".
                w.Instantiate(inner);
                _journal.Add("first.Awake done");
            };
            var second = go.AddComponent<Probe>();
            second.Journal = _journal;
            second.Label = "second";
            return go;
        });

        World.Instantiate(outer);

        // The second probe waits until the first has had both of its steps, even though the first
        // one built a whole object in between.
        Assert.Equal(
            [
                "first.Awake", "inner.Awake", "inner.OnEnable", "first.Awake done",
                "first.OnEnable", "second.Awake", "second.OnEnable",
            ],
            _journal.Lines);
    }

    [Fact]
    public void An_object_deactivated_by_its_recipe_does_not_awake_until_activated()
    {
        var template = new Template("Hidden", w =>
        {
            var go = w.CreateObject("Hidden");
            var p = go.AddComponent<Probe>();
            p.Journal = _journal;
            p.Label = "hidden";
            // Switching off before the recipe returns means the object is already inactive when
            // its components would have been woken.
            go.SetActive(false);
            return go;
        });

        var copy = World.Instantiate(template);
        Assert.Empty(_journal.Lines);

        // The held-back steps come within this call, with no frame run in between.
        copy.SetActive(true);
        Assert.Equal(["hidden.Awake", "hidden.OnEnable"], _journal.Lines);
    }

    [Fact]
    public void Template_copies_are_independent_of_each_other()
    {
        var template = new Template("Crate", w =>
        {
            var go = w.CreateObject("Crate");
            go.Transform.LocalPosition = new Vector3(1f, 2f, 0f);
            w.CreateObject("Lid", go.Transform);
            go.AddComponent<Probe>().Label = "crate";
            return go;
        });

        var a = World.Instantiate(template);
        // The position passed here replaces the recipe's (1, 2, 0) instead of being added to it.
        var b = World.Instantiate(template, new Vector3(5f, 0f, 0f));
        a.Transform.LocalPosition = new Vector3(-3f, 0f, 0f);
        a.Transform.GetChild(0).GameObject.Name = "Broken lid";
        a.GetComponent<Probe>()!.Label = "changed";
        World.Destroy(a.Transform.GetChild(0).GameObject);
        // Destroyed objects leave the tree only at the end of a frame, so without this step the
        // child count of the first copy would still be 1.
        _host.Step();

        Assert.NotSame(a, b);
        Assert.Equal(new Vector3(5f, 0f, 0f), b.Transform.Position);
        Assert.Equal("Lid", b.Transform.GetChild(0).GameObject.Name);
        Assert.Equal("crate", b.GetComponent<Probe>()!.Label);
        Assert.Equal(0, a.Transform.ChildCount);
        Assert.Equal(1, b.Transform.ChildCount);
    }

    [Fact]
    public void Instantiating_under_a_parent_keeps_the_recipe_local_position()
    {
        var parent = World.CreateObject("Parent");
        parent.Transform.LocalPosition = new Vector3(10f, 0f, 0f);
        var template = new Template("Thing", w =>
        {
            var go = w.CreateObject("Thing");
            go.Transform.LocalPosition = new Vector3(1f, 1f, 0f);
            return go;
        });

        var copy = World.Instantiate(template, parent.Transform);

        Assert.Same(parent.Transform, copy.Transform.Parent);
        // The recipe's position is taken as local to the parent: 10 + 1 = 11 in x and 0 + 1 = 1 in
        // y.
        Assert.Equal(new Vector3(11f, 1f, 0f), copy.Transform.Position);
        // Only objects without a parent belong among the roots.
        Assert.DoesNotContain(copy, World.Roots);
    }
}
