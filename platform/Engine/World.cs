// Long on purpose: the frame step and the object lifecycle live together, because the frame's order is written and kept here.
using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Numerics;
using System.Reflection;
using StreetHoldout.Platform.Animation;
using StreetHoldout.Platform.Audio;
using StreetHoldout.Platform.Graphics;
using StreetHoldout.Platform.Tweening;
using StreetHoldout.Platform.UI;

namespace StreetHoldout.Platform;

/// <summary>Something outside the scene that needs a turn every frame, such as a service delivering its replies.</summary>
public interface IFrameService
{
    /// <summary>Runs in the Input phase, after the frame's input is taken and before any component starts.</summary>
    void OnFrame(World world);
}

/// <summary>What a world is made with; the hosts fill it, tests mostly take the defaults.</summary>
public sealed class WorldOptions
{
    public ulong Seed { get; init; } = 1;

    public Log? Log { get; init; }

    public IAudioOutput? AudioOutput { get; init; }

    public Storage? Storage { get; init; }

    public Settings? Settings { get; init; }

    public RuntimePlatform Platform { get; init; } = RuntimePlatforms.Current;

    /// <summary>
    /// When false, an exception thrown by a component's step is logged and the frame goes on (the desktop game);
    /// when true it propagates (tests, so that a fault is never hidden).
    /// </summary>
    public bool RethrowComponentExceptions { get; init; } = true;
}

/// <summary>
/// The scene graph and the frame loop: objects, components, scenes, time, input, routines, animation, tweens,
/// audio and UI events.
/// </summary>
public sealed class World
{
    private static readonly ConcurrentDictionary<Type, bool> UpdateOverrides = new();

    private readonly List<GameObject> _roots = new();
    private readonly ReadOnlyItems<GameObject> _rootsView;
    private readonly List<Component> _components = new();
    private readonly List<Component> _updatables = new();
    private List<Component> _pendingStart = new();
    private List<Component> _pendingStartNext = new();
    private List<Component> _deferredAwake = new();
    private List<Component>? _spareDeferredAwake = new();
    private readonly List<GameObject> _destroyQueue = new();
    private readonly List<IFrameService> _frameServices = new();
    private readonly bool _rethrow;
    private long _nextCreationIndex;
    private long _stepIndex;
    private TemplatePools? _pools;
    private long _startCutoff;
    private int _buildDepth;
    private bool _anyRemoved;
    private bool _quit;
    private bool _pauseWanted;

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        _rootsView = new ReadOnlyItems<GameObject>(_roots);
        _rethrow = options.RethrowComponentExceptions;
        Random = new GameRandom(options.Seed);
        EffectsRandom = new GameRandom(options.Seed ^ 0x5EEDF00DUL);
        Log = options.Log ?? new Log();
        Storage = options.Storage ?? new Storage(System.IO.Path.GetTempPath());
        Settings = options.Settings ?? new Settings();
        Platform = options.Platform;
        Routines = new RoutineRunner(this);
        Scenes = new SceneManager(this);
        Tweens = new TweenManager(this);
        Animators = new AnimationSystem();
        Audio = new AudioSystem(options.AudioOutput ?? new RecordingAudioOutput(), Time);
        Graphics = new GraphicsRegistry();
        Events = new EventSystem(this);
    }

    public FrameTime Time { get; } = new();

    /// <summary>The one gameplay generator.</summary>
    public GameRandom Random { get; }

    /// <summary>A separate generator for visual effects (particles, shakes), so that effects never shift gameplay draws.</summary>
    public GameRandom EffectsRandom { get; }

    public InputState Input { get; } = new();

    public Log Log { get; }

    public Storage Storage { get; }

    public Settings Settings { get; }

    public RuntimePlatform Platform { get; }

    public RoutineRunner Routines { get; }

    public SceneManager Scenes { get; }

    public TweenManager Tweens { get; }

    public AnimationSystem Animators { get; }

    public AudioSystem Audio { get; }

    /// <summary>The renderers, lights, cameras and canvases that the host draws.</summary>
    public GraphicsRegistry Graphics { get; }

    /// <summary>Pointer hit testing and UI notifications.</summary>
    public EventSystem Events { get; }

    /// <summary>The outside services, by interface.</summary>
    public ServiceRegistry Services { get; } = new();

    /// <summary>
    /// True while the world is paused: only the pause layer (objects marked <see cref="GameObject.RunsWhilePaused"/>
    /// and their children) starts, updates, runs routines, animates, tweens, plays sounds and takes pointer
    /// presses. The play clock, every other component, routine, animator, tween, particle and sound stand still
    /// where they were, so play needs no paused flag of its own.
    /// </summary>
    public bool IsPaused { get; private set; }

    /// <summary>Pauses from the start of the next frame (a whole frame either runs or stands still).</summary>
    public void Pause() => _pauseWanted = true;

    /// <summary>
    /// Resumes from the start of the next frame. Controls held at that moment are ignored until let go, so the
    /// press that resumed (or a key held through the pause) never acts in play.
    /// </summary>
    public void Resume() => _pauseWanted = false;

    /// <summary>True when the pause or its end has been asked for and takes effect at the next frame.</summary>
    public bool PauseWanted => _pauseWanted;

    /// <summary>Root objects in creation order (or as reordered).</summary>
    public ReadOnlyItems<GameObject> Roots => _rootsView;

    /// <summary>Number of components that exist (for diagnostics and the benchmark).</summary>
    public int ComponentCount => _components.Count;

    /// <summary>Components made since the world began; a frame that makes none builds nothing new.</summary>
    public long ComponentsMade => _nextCreationIndex;

    /// <summary>The copies of templates kept for reuse (floating texts, blood splashes).</summary>
    public TemplatePools Pools => _pools ??= new TemplatePools(this);

    /// <summary>Components that have had their start-up step since the world began.</summary>
    public long ComponentsStarted { get; private set; }

    public void AddFrameService(IFrameService service) => _frameServices.Add(service);

    public void RemoveFrameService(IFrameService service) => _frameServices.Remove(service);

    /// <summary>Makes an empty active object, at the root or under a parent.</summary>
    public GameObject CreateObject(string name, Transform? parent = null)
    {
        var go = new GameObject(this, name);
        _roots.Add(go);
        if (parent != null)
        {
            go.Transform.SetParent(parent);
        }

        return go;
    }

    /// <summary>Builds a copy of a template; with a parent it is placed under it at its recipe's local position.</summary>
    public GameObject Instantiate(Template template, Transform? parent = null) => InstantiateCore(template, parent, null);

    /// <summary>Builds a copy of a template at a world position, optionally under a parent.</summary>
    public GameObject Instantiate(Template template, Vector3 position, Transform? parent = null) =>
        InstantiateCore(template, parent, position);

    /// <summary>
    /// Runs a build (a scene or a template recipe). Awake and OnEnable of components added during it wait until
    /// the outermost build ends, so they see the values the recipe assigned.
    /// </summary>
    public void Build(Action build)
    {
        _buildDepth++;
        try
        {
            build();
        }
        finally
        {
            _buildDepth--;
        }

        EndBuild();
    }

    // Spawning happens often in play, so a copy is built without a closure around the recipe.
    private GameObject InstantiateCore(Template template, Transform? parent, Vector3? position)
    {
        GameObject result;
        _buildDepth++;
        try
        {
            result = template.Build(this);
            if (parent != null)
            {
                result.Transform.SetParent(parent);
            }

            if (position is { } p)
            {
                result.Transform.Position = p;
            }
        }
        finally
        {
            _buildDepth--;
        }

        EndBuild();
        return result;
    }

    /// <summary>After a build that went through (a failed one leaves its fault to surface, not Awakes).</summary>
    private void EndBuild()
    {
        if (_buildDepth == 0)
        {
            AwakeDeferred();
        }
    }

    /// <summary>
    /// Awakes and enables what the finished build added. The batch is taken out of the collecting list first, so a
    /// build started by one of these Awakes collects (and finishes) its own components before Instantiate returns,
    /// and never runs the OnEnable of a component whose Awake is still running.
    /// </summary>
    private void AwakeDeferred()
    {
        if (_deferredAwake.Count == 0)
        {
            return;
        }

        var batch = _deferredAwake;
        _deferredAwake = _spareDeferredAwake ?? new List<Component>();
        _spareDeferredAwake = null;
        for (var i = 0; i < batch.Count; i++)
        {
            var c = batch[i];
            if (!c.Removed && c.GameObject.ActiveInHierarchy && !c.GameObject.IsDestroyed)
            {
                AwakeAndEnable(c);
            }
        }

        batch.Clear();
        _spareDeferredAwake ??= batch;
    }

    /// <summary>Marks an object and its descendants for removal at the end of the frame.</summary>
    public void Destroy(GameObject obj)
    {
        if (obj.IsDestroyed)
        {
            return;
        }

        MarkDestroyed(obj);
    }

    /// <summary>Keeps the object's root when another scene is loaded.</summary>
    public void KeepAcrossSceneLoads(GameObject obj) => obj.Transform.Root.GameObject.SurvivesSceneLoad = true;

    /// <summary>Counts the objects, not marked for destruction, that carry a component of type T.</summary>
    public int CountLive<T>() where T : class
    {
        // An object's components need not be next to each other in creation order (one added later to an older
        // object), so an object counts at its first component of the type.
        var count = 0;
        for (var i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (c is T && !c.Removed && !c.GameObject.IsDestroyed && FirstOfType<T>(c.GameObject) == c)
            {
                count++;
            }
        }

        return count;
    }

    private static Component? FirstOfType<T>(GameObject go) where T : class
    {
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is T && !c.Removed)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>The first live component of type T, active or not, in creation order.</summary>
    public T? FindObjectOfType<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T match && !c.Removed && !c.GameObject.IsDestroyed)
            {
                return match;
            }
        }

        return null;
    }

    /// <summary>
    /// One frame, in this fixed order:
    /// 0. The frame count moves on, so that tweens and routines made anywhere in this frame (a scene build, a UI
    ///    click, a service reply) count as made in it and first advance in the next. A pause or resume asked for
    ///    in the last frame takes effect. A scene load asked for in the last frame happens.
    /// 1. Input: the host's snapshot becomes this frame's input; pointer notifications reach the UI; frame services
    ///    (outside-service replies) run.
    /// 2. Time: the frame's seconds become the frame time.
    /// 3. Start: every component made before this frame (or by its scene load), whose object is active and that
    ///    is enabled and not started, starts, in creation order. Components made during the frame (by input
    ///    handlers, services, updates or later phases) start on the next frame.
    /// 4. Update: every started, active, enabled component, in creation order.
    /// 5. Routines: each running routine advances one step.
    /// 6. Animation: state machines advance and their clip-end events call their operations; particles move.
    /// 7. Tweens advance and run their completion callbacks.
    /// 8. Destruction: objects destroyed during the frame are removed, children first.
    /// While paused, phases 2 to 7 leave out everything outside the pause layer (see <see cref="IsPaused"/>);
    /// frame services (outside-service replies) and destruction still run.
    /// The host then draws; drawing reads the scene and never changes it.
    /// </summary>
    public void Step(InputSnapshot input, float deltaTime)
    {
        Time.BeginFrame();
        ApplyPause();
        Scenes.ProcessPendingLoad();

        // What the loaded scene made starts in this frame; what input handlers and services make from here on
        // is made during the frame and starts in the next, like what updates make.
        _startCutoff = _nextCreationIndex;
        _stepIndex++;

        Input.Take(input);
        Events.Process(Input.Pointers);
        for (var i = 0; i < _frameServices.Count; i++)
        {
            _frameServices[i].OnFrame(this);
        }

        Time.Advance(deltaTime, IsPaused);
        Audio.Step();

        RunStartPhase();
        RunUpdatePhase();

        Routines.Step();
        Animators.Step(deltaTime, this);
        if (!IsPaused)
        {
            Graphics.StepParticles(deltaTime, EffectsRandom);
        }

        Tweens.Step(deltaTime);

        ProcessDestruction();
    }

    /// <summary>
    /// Makes a component start again, as if just made: its start-up step runs in the next frame (never in the
    /// one that asked, like a component made now). Its awakening and its values are not redone.
    /// </summary>
    internal void Restart(Component c)
    {
        if (!c.Started)
        {
            return;
        }

        c.Started = false;
        c.RestartStep = _stepIndex;
        _pendingStart.Add(c);
    }

    /// <summary>True when a component's object takes part in this frame (always, unless paused and outside the pause layer).</summary>
    internal bool Runs(GameObject go) => !IsPaused || go.InPauseLayer;

    private void ApplyPause()
    {
        if (_pauseWanted == IsPaused)
        {
            return;
        }

        IsPaused = _pauseWanted;
        Audio.SetPaused(IsPaused);
        if (!IsPaused)
        {
            Input.SwallowHeld();
        }
    }

    private void RunStartPhase()
    {
        var count = _pendingStart.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _pendingStart[i];
            if (c.Removed || c.Started)
            {
                continue;
            }

            if (c.CreationIndex >= _startCutoff || c.RestartStep == _stepIndex || !c.IsActiveAndEnabled || !Runs(c.GameObject))
            {
                _pendingStartNext.Add(c);
                continue;
            }

            c.Started = true;
            ComponentsStarted++;
            Call(c, static x => x.Start());
        }

        for (var i = count; i < _pendingStart.Count; i++)
        {
            _pendingStartNext.Add(_pendingStart[i]);
        }

        (_pendingStart, _pendingStartNext) = (_pendingStartNext, _pendingStart);
        _pendingStartNext.Clear();
    }

    private void RunUpdatePhase()
    {
        var count = _updatables.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _updatables[i];
            if (c.Started && !c.Removed && c.IsActiveAndEnabled && Runs(c.GameObject))
            {
                Call(c, static x => x.Update());
            }
        }
    }

    private void Call(Component c, Action<Component> step)
    {
        if (_rethrow)
        {
            step(c);
            return;
        }

        try
        {
            step(c);
        }
        catch (Exception e)
        {
            Log.Error($"{c.GetType().Name} on '{c.GameObject.Name}' failed: {e}");
        }
    }

    internal void AttachComponent(GameObject go, Component c)
    {
        if (go.IsRemoved)
        {
            throw new InvalidOperationException($"Cannot add a component to '{go.Name}', which has been destroyed.");
        }

        c.GameObject = go;
        c.CreationIndex = _nextCreationIndex++;
        go.Components.Add(c);
        _components.Add(c);
        if (OverridesUpdate(c.GetType()))
        {
            _updatables.Add(c);
        }

        _pendingStart.Add(c);
        c.Attached();
        if (go.ActiveInHierarchy)
        {
            if (_buildDepth > 0)
            {
                _deferredAwake.Add(c);
            }
            else
            {
                AwakeAndEnable(c);
            }
        }
    }

    internal void OnActiveInHierarchyChanged(GameObject go)
    {
        var components = go.Components;
        if (go.ActiveInHierarchy)
        {
            for (var i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c.Removed)
                {
                    continue;
                }

                if (_buildDepth > 0 && !c.Awoken)
                {
                    _deferredAwake.Add(c);
                }
                else
                {
                    AwakeAndEnable(c);
                }
            }
        }
        else
        {
            Routines.EndRoutinesOf(go);
            for (var i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c.EnableNotified)
                {
                    c.EnableNotified = false;
                    Call(c, static x => x.OnDisable());
                }
            }
        }
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (c.Removed || !c.GameObject.ActiveInHierarchy)
        {
            return;
        }

        if (c.Enabled)
        {
            if (_buildDepth > 0 && !c.Awoken)
            {
                _deferredAwake.Add(c);
            }
            else
            {
                AwakeAndEnable(c);
            }
        }
        else if (c.EnableNotified)
        {
            c.EnableNotified = false;
            Call(c, static x => x.OnDisable());
        }
    }

    private void AwakeAndEnable(Component c)
    {
        if (!c.Awoken)
        {
            c.Awoken = true;
            Call(c, static x => x.Awake());
        }

        if (c.Enabled && !c.EnableNotified && !c.Removed && c.GameObject.ActiveInHierarchy && !c.GameObject.IsDestroyed)
        {
            c.EnableNotified = true;
            Call(c, static x => x.OnEnable());
        }
    }

    /// <summary>
    /// Marks the object and its descendants and queues each of them, so a child that is moved out of the tree
    /// before the frame ends is still removed.
    /// </summary>
    private void MarkDestroyed(GameObject obj)
    {
        obj.IsDestroyed = true;
        _destroyQueue.Add(obj);
        var children = obj.Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            if (!child.IsDestroyed)
            {
                MarkDestroyed(child);
            }
        }
    }

    private void ProcessDestruction()
    {
        // Destroying can destroy more (OnDestroy of one object may destroy another), so drain until empty.
        for (var i = 0; i < _destroyQueue.Count; i++)
        {
            RemoveNow(_destroyQueue[i]);
        }

        _destroyQueue.Clear();
        if (_anyRemoved)
        {
            _anyRemoved = false;
            _components.RemoveAll(static c => c.Removed);
            _updatables.RemoveAll(static c => c.Removed);
            _pendingStart.RemoveAll(static c => c.Removed);
            Graphics.Compact();
            Animators.Compact();
            Audio.Compact();
        }
    }

    private void RemoveNow(GameObject obj)
    {
        if (obj.IsRemoved)
        {
            return;
        }

        var children = obj.Transform.ChildList;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            RemoveNow(children[i].GameObject);
        }

        // OnDisable and OnDestroy may add components to this very object; index loops take those in too.
        Routines.EndRoutinesOf(obj);
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.EnableNotified)
            {
                c.EnableNotified = false;
                Call(c, static x => x.OnDisable());
            }
        }

        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.Awoken)
            {
                Call(c, static x => x.OnDestroy());
            }

            c.Removed = true;
            c.Detached();
        }

        obj.IsRemoved = true;
        _anyRemoved = true;
        if (obj.Transform.Parent == null)
        {
            _roots.Remove(obj);
        }
        else
        {
            obj.Transform.DetachFromParentForDestruction();
        }
    }

    /// <summary>
    /// The host is closing: every awakened component that is still there hears <see cref="Component.OnApplicationQuit"/>
    /// once, in creation order. A fault in one is logged and the others still run, whatever the rethrow option.
    /// </summary>
    public void Quit()
    {
        if (_quit)
        {
            return;
        }

        _quit = true;
        var components = _components.ToArray();
        foreach (var c in components)
        {
            if (!c.Awoken || c.Removed)
            {
                continue;
            }

            try
            {
                c.OnApplicationQuit();
            }
            catch (Exception e)
            {
                Log.Error($"{c.GetType().Name} on '{c.GameObject.Name}' failed while the game closed: {e}");
            }
        }
    }

    internal void UnloadSceneObjects()
    {
        for (var i = _roots.Count - 1; i >= 0; i--)
        {
            var root = _roots[i];
            if (!root.SurvivesSceneLoad)
            {
                Destroy(root);
            }
        }

        ProcessDestruction();
    }

    internal void AddRoot(GameObject go) => _roots.Add(go);

    /// <summary>An object placed under a parent that is already destroyed goes with it at the end of the frame.</summary>
    internal void OnParentChanged(GameObject go)
    {
        var parent = go.Transform.Parent;
        if (parent != null && parent.GameObject.IsDestroyed && !go.IsDestroyed)
        {
            Destroy(go);
        }
    }

    internal void RemoveRoot(GameObject go) => _roots.Remove(go);

    internal int RootIndexOf(GameObject go) => _roots.IndexOf(go);

    internal void SetRootIndex(GameObject go, int index)
    {
        _roots.Remove(go);
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), go);
    }

    private static bool OverridesUpdate(Type type) =>
        UpdateOverrides.GetOrAdd(type, static t =>
        {
            var method = t.GetMethod("Update", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
            return method != null && method.DeclaringType != typeof(Component);
        });
}
