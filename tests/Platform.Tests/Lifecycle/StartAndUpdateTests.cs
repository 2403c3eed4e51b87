/*
 * Fixes the moment of each lifecycle step relative to the frame. Awake and OnEnable come within
 * the call that adds or activates a component, while Start waits for a frame and comes before that
 * component's first Update. What is made or activated during a frame therefore waits for the next
 * one, except for a scene's own objects. The tests read this from the journal, where Take returns
 * the lines and empties it, so that each assertion sees only what is new.
 */
using StreetHoldout.Platform.Tests.Support;

namespace StreetHoldout.Platform.Tests.Lifecycle;

/// <summary>When components get Awake, OnEnable, Start and Update, in the frame order.</summary>
public sealed class StartAndUpdateTests
{
    private readonly HeadlessHost _host = new();
    private readonly Journal _journal = new();

    private World World => _host.World;

    [Fact]
    public void Start_comes_once_and_before_the_first_update_of_the_first_frame()
    {
        Probe.On(World.CreateObject("A"), "a", _journal);
        Assert.Equal(["a.Awake", "a.OnEnable"], _journal.Take());

        _host.Step();
        Assert.Equal(["a.Start", "a.Update"], _journal.Take());

        _host.Step();
        Assert.Equal(["a.Update"], _journal.Take());
    }

    [Fact]
    public void Components_start_and_update_in_creation_order()
    {
        var first = World.CreateObject("First");
        var second = World.CreateObject("Second");
        // The components are added against the order of their objects, with the second object
        // getting both the first and the last. The result follows the components.
        Probe.On(second, "b", _journal);
        Probe.On(first, "a", _journal);
        Probe.On(second, "c", _journal);
        _journal.Clear();

        _host.Step();

        // All Starts come before the first Update, so an Update can rely on every component of its
        // batch having started.
        Assert.Equal(["b.Start", "a.Start", "c.Start", "b.Update", "a.Update", "c.Update"], _journal.Lines);
    }

    [Fact]
    public void An_object_made_during_a_frame_starts_in_the_next_frame()
    {
        // The new probe joins during the update phase, too late for this frame's Start steps. It
        // wakes at once but gets no Update yet.
        Actor.On(World, once: () => Probe.On(World.CreateObject("Late"), "late", _journal));

        _host.Step();
        Assert.Equal(["late.Awake", "late.OnEnable"], _journal.Take());

        _host.Step();
        Assert.Equal(["late.Start", "late.Update"], _journal.Take());
    }

    [Theory]
    [MemberData(nameof(FramePhase.All), MemberType = typeof(FramePhase))]
    public void An_object_made_anywhere_in_a_frame_starts_in_the_next_one_and_a_loaded_scene_in_its_own(string phase)
    {
        World.KeepAcrossSceneLoads(World.CreateObject("Keeper"));
        Probe? probe = null;
        // Run returns the number of the frame in which the object was made, against which the
        // start frame is measured.
        var made = FramePhase.Run(_host, phase, () => probe = Probe.On(World.CreateObject("Made"), "made", _journal));
        // The probe may have started already while the phase ran, as with a scene load. Otherwise
        // -1 makes the loop below look for it.
        var startedIn = _journal.Lines.Contains("made.Start") ? made : -1L;
        // Three frames are the limit, so a probe that never starts leaves -1 and fails the
        // assertion instead of looping forever.
        for (var i = 0; i < 3 && startedIn < 0; i++)
        {
            _host.Step();
            if (_journal.Lines.Contains("made.Start"))
            {
                startedIn = World.Time.FrameCount;
            }
        }

        // An object made in frame 5 should start in frame 6, but one made by a scene load in frame
        // 5 starts in 5. Before any frame has run, the answer is frame 1.
        var expected = phase switch
        {
            FramePhase.BeforeFirstFrame => 1,
            FramePhase.SceneLoad => made,
            _ => made + 1,
        };
        Assert.Equal(expected, startedIn);
    }

    [Fact]
    public void A_component_added_by_a_start_step_starts_in_the_next_frame()
    {
        var go = World.CreateObject("Host");
        // The second probe is added while Start steps are being given out. It must not join that
        // round, so it wakes before the first probe's Update and starts a frame later.
        Probe.On(go, "a", _journal, p => p.WhenStart = _ => Probe.On(go, "b", _journal));
        _journal.Clear();

        _host.Step();
        Assert.Equal(["a.Start", "b.Awake", "b.OnEnable", "a.Update"], _journal.Take());

        _host.Step();
        Assert.Equal(["b.Start", "a.Update", "b.Update"], _journal.Take());
    }

    [Theory]
    [InlineData("object")]
    [InlineData("parent")]
    [InlineData("component")]
    public void What_is_switched_off_gets_no_steps_and_starts_on_its_first_active_frame(string switchedOff)
    {
        var parent = World.CreateObject("Parent");
        var go = World.CreateObject("Child", parent.Transform);
        var probe = Probe.On(go, "p", _journal);
        _journal.Clear();
        // The same expectations are run for three switches: the object itself, its parent, and the
        // component alone.
        Action<bool> set = switchedOff switch
        {
            "object" => on => go.SetActive(on),
            "parent" => on => parent.SetActive(on),
            _ => on => probe.Enabled = on,
        };

        set(false);
        _host.Step(3);
        // Three frames pass with a single OnDisable and no Start, so the Start is postponed and
        // not lost.
        Assert.Equal(["p.OnDisable"], _journal.Take());

        set(true);
        // OnEnable answers the switch directly, before any frame has run.
        Assert.Equal(["p.OnEnable"], _journal.Take());
        _host.Step();
        Assert.Equal(["p.Start", "p.Update"], _journal.Take());
    }

    [Fact]
    public void A_component_added_to_an_inactive_object_awakes_when_the_object_is_first_activated()
    {
        var go = World.CreateObject("Sleeper");
        go.SetActive(false);
        Probe.On(go, "p", _journal);
        _host.Step(2);
        // Adding to an inactive object holds back Awake as well, not just Start, for as long as it
        // stays inactive.
        Assert.Empty(_journal.Lines);

        go.SetActive(true);
        Assert.Equal(["p.Awake", "p.OnEnable"], _journal.Take());
        _host.Step();
        Assert.Equal(["p.Start", "p.Update"], _journal.Take());
    }

    [Fact]
    public void Reactivation_resumes_updates_without_a_second_start_or_awake()
    {
        var go = World.CreateObject("Blinker");
        Probe.On(go, "p", _journal);
        _host.Step();
        _journal.Clear();

        go.SetActive(false);
        _host.Step();
        go.SetActive(true);
        _host.Step();

        // The frame spent inactive adds no line, and the return brings OnEnable but neither Awake
        // nor Start, which come once in a component's life.
        Assert.Equal(["p.OnDisable", "p.OnEnable", "p.Update"], _journal.Lines);
    }

    [Fact]
    public void An_object_activated_during_the_update_phase_starts_in_the_next_frame()
    {
        var go = World.CreateObject("Sleeper");
        go.SetActive(false);
        Probe.On(go, "p", _journal);
        // The actor acts in the update phase, after this frame's Start steps, so activation is
        // treated like creation there.
        Actor.On(World, once: () => go.SetActive(true));

        _host.Step();
        Assert.Equal(["p.Awake", "p.OnEnable"], _journal.Take());
        _host.Step();
        Assert.Equal(["p.Start", "p.Update"], _journal.Take());
    }
}
