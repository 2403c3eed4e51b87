using System.Collections.Generic;

namespace StreetHoldout.Platform;

/// <summary>
/// A piece of behaviour or data attached to a <see cref="GameObject"/>.
/// </summary>
/// <remarks>
/// Lifecycle, as the <see cref="World"/> enforces it:
/// <list type="number">
/// <item><see cref="Awake"/> runs once, the first time the object is active in the hierarchy: at once when the
/// component is added to an active object, at the end of the build when it is added while a template or scene is
/// being built (so the recipe's field values are in place), or later when an inactive object is activated.</item>
/// <item><see cref="OnEnable"/> follows Awake, and runs again whenever the component becomes enabled while its object
/// is active, or its object becomes active while the component is enabled.</item>
/// <item><see cref="Start"/> runs once, in the Start phase of the first frame in which the object is active and the
/// component enabled, always before the first <see cref="Update"/>. A component created during a frame starts on the
/// next frame, never in the frame that made it.</item>
/// <item><see cref="Update"/> runs in the Update phase of every frame while the object is active and the component
/// enabled, in creation order.</item>
/// <item><see cref="OnDisable"/> runs when the component stops being enabled-and-active, and before OnDestroy.</item>
/// <item><see cref="OnDestroy"/> runs in the Destruction phase of the frame in which the object was destroyed,
/// children before parents, for components that were awakened.</item>
/// <item><see cref="OnApplicationQuit"/> runs once for every awakened component that is still there when the host
/// closes (<see cref="World.Quit"/>), before anything is torn down; nothing is destroyed by it.</item>
/// </list>
/// Routines started by a component end when its object is deactivated or destroyed.
/// </remarks>
public abstract class Component
{
    private bool _enabled = true;

    internal bool Awoken;
    internal bool Started;

    /// <summary>The world step in which a pooled copy was taken again; it starts again in the step after.</summary>
    internal long RestartStep = -1;
    internal bool EnableNotified;
    internal bool Removed;

    /// <summary>Order of creation across the world; earlier components run first and draw first among equals.</summary>
    public long CreationIndex { get; internal set; }

    /// <summary>The object this component is attached to.</summary>
    public GameObject GameObject { get; internal set; } = null!;

    public Transform Transform => GameObject.Transform;

    public World World => GameObject.World;

    /// <summary>Disabled components get no Start, Update or enable notifications; their object stays as it is.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            World.OnComponentEnabledChanged(this);
        }
    }

    /// <summary>True once the end of frame has removed the component with its object.</summary>
    public bool IsRemoved => Removed;

    public bool IsActiveAndEnabled => _enabled && GameObject.ActiveInHierarchy && !GameObject.IsDestroyed;

    /// <summary>The frame's time, random generator, input and log, reached through the object's world.</summary>
    protected FrameTime Time => World.Time;

    protected GameRandom Random => World.Random;

    protected InputState Input => World.Input;

    protected Log Log => World.Log;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        GameObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>Starts a routine on this component; its first step runs at once.</summary>
    public Routine StartRoutine(IEnumerator<object?> steps) => World.Routines.Start(this, steps);

    public void StopRoutine(Routine routine) => World.Routines.Stop(routine);

    public void StopAllRoutines() => World.Routines.StopAll(this);

    protected internal virtual void Awake()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void Start()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    /// <summary>The application is closing: the last chance to keep what would otherwise be lost.</summary>
    protected internal virtual void OnApplicationQuit()
    {
    }

    /// <summary>Engine components register with the world's registries here (renderers, animators, lights).</summary>
    internal virtual void Attached()
    {
    }

    internal virtual void Detached()
    {
    }
}
