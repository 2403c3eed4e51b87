namespace StreetHoldout.Platform.Tests.Support;

/// <summary>An ordered list of what happened, shared by the probes of one test.</summary>
public sealed class Journal
{
    public List<string> Lines { get; } = new();

    public void Add(string line) => Lines.Add(line);

    public void Clear() => Lines.Clear();

    public List<string> Take()
    {
        var copy = new List<string>(Lines);
        Lines.Clear();
        return copy;
    }
}

/// <summary>
/// A component that writes each lifecycle step it receives into a journal as "label.Step", and can run an
/// action in any of them to change the world mid-frame.
/// </summary>
public sealed class Probe : Component
{
    public Journal Journal { get; set; } = new();

    public string Label { get; set; } = "?";

    public int Updates { get; private set; }

    public Action<Probe>? WhenAwake { get; set; }

    public Action<Probe>? WhenStart { get; set; }

    public Action<Probe>? WhenUpdate { get; set; }

    public Action<Probe>? WhenDisable { get; set; }

    public Action<Probe>? WhenDestroy { get; set; }

    /// <summary>Adds a probe whose label and journal are in place before its Awake runs.</summary>
    public static Probe On(GameObject go, string label, Journal journal, Action<Probe>? setUp = null)
    {
        Probe? probe = null;
        go.World.Build(() =>
        {
            probe = go.AddComponent<Probe>();
            probe.Label = label;
            probe.Journal = journal;
            setUp?.Invoke(probe);
        });
        return probe!;
    }

    protected internal override void Awake()
    {
        Journal.Add(Label + ".Awake");
        WhenAwake?.Invoke(this);
    }

    protected internal override void OnEnable() => Journal.Add(Label + ".OnEnable");

    protected internal override void Start()
    {
        Journal.Add(Label + ".Start");
        WhenStart?.Invoke(this);
    }

    protected internal override void Update()
    {
        Updates++;
        Journal.Add(Label + ".Update");
        WhenUpdate?.Invoke(this);
    }

    protected internal override void OnDisable()
    {
        Journal.Add(Label + ".OnDisable");
        WhenDisable?.Invoke(this);
    }

    protected internal override void OnDestroy()
    {
        Journal.Add(Label + ".OnDestroy");
        WhenDestroy?.Invoke(this);
    }
}

/// <summary>Runs an action in its own Update, once or every frame; the way a test acts "during a frame".</summary>
public sealed class Actor : Component
{
    public Action? Once { get; set; }

    public Action? EveryFrame { get; set; }

    public static Actor On(World world, Action? once = null, Action? everyFrame = null)
    {
        var actor = world.CreateObject("Actor").AddComponent<Actor>();
        actor.Once = once;
        actor.EveryFrame = everyFrame;
        return actor;
    }

    protected internal override void Update()
    {
        var once = Once;
        Once = null;
        once?.Invoke();
        EveryFrame?.Invoke();
    }
}
