// Long on purpose: the state machine's stepping, triggers, clip events and sprite tracks advance together in one frame step.
using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Numerics;
using System.Reflection;
using StreetHoldout.Platform.Graphics;
using StreetHoldout.Platform.UI;

namespace StreetHoldout.Platform.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object. <see cref="Play"/> switches state at once;
/// <see cref="SetTrigger"/> is taken in the Animation phase of the frame. In that phase the current clip advances
/// by the frame time × <see cref="Speed"/> × the state's speed, the clip's events whose time was passed call their
/// named operations (bound once, by name, to public parameterless methods of the object's components), and a
/// one-shot clip that ends moves on to its follow-up state or holds its last frame.
/// At its start-up step the animator binds every clip of its set to the objects its tracks point at and every
/// event name to its receivers, so nothing is looked up (or allocated) in play; the method lookup by name is
/// shared by all animators per component type.
/// </summary>
public sealed class Animator : Component
{
    private static readonly ConcurrentDictionary<(Type Type, string Name), MethodInfo?> EventMethods = new();

    // Room for a few triggers from the start, so the first hit in play does not grow the list.
    private readonly List<string> _pendingTriggers = new(4);
    // Per path of the set's layout, the object found there; per event name, its receivers. _looked holds, per path
    // then per name, whether it was looked up: 1 before the start-up step (quietly: the recipe may add the child
    // later), 2 from then on (a child still missing is said in the log).
    private AnimatorLayout? _layout;
    private GameObject?[] _targets = Array.Empty<GameObject?>();
    private Action?[] _events = Array.Empty<Action?>();
    private byte[] _looked = Array.Empty<byte>();
    private AnimatorController? _controller;
    private AnimatorState? _state;
    // Clip time in double: sixty frames of 1/60 s summed in float fall short of a second, so a one-second clip
    // would end (and call its end event) a frame late.
    private double _time;
    private int _stateVersion;

    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            _state = null;
            _time = 0f;
            if (value?.DefaultState != null)
            {
                Play(value.DefaultState);
            }

            if (Started)
            {
                BindAll();
            }
        }
    }

    /// <summary>
    /// Puts another set in place of this one without a jump: the machine stays in the state of the same name, at
    /// the same time in it, when the new set has one (a set toned down for a setting); otherwise it starts at the
    /// new set's default.
    /// </summary>
    public void SwapController(AnimatorController controller)
    {
        var state = _state?.Name;
        var time = _time;
        _controller = controller;
        _state = null;
        if (Started)
        {
            BindAll();
        }

        if (state != null && controller.HasState(state))
        {
            _state = controller.GetState(state);
            _time = time;
            _stateVersion++;
            Apply();
        }
        else if (controller.DefaultState != null)
        {
            Play(controller.DefaultState);
        }
    }

    /// <summary>Playback speed of the whole machine; 1 is normal.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>The current state on the first (only) layer, or none before a controller is set.</summary>
    public string? CurrentStateName => _state?.Name;

    /// <summary>Seconds into the current state's clip.</summary>
    public float StateTime => (float)_time;

    /// <summary>Fraction of the current clip played, 1 at its end (more than 1 for a held one-shot is not reported).</summary>
    public float NormalizedTime => _state == null ? 0f : (float)(_time / _state.Clip.Length);

    public bool IsInState(string name) => _state?.Name == name;

    /// <summary>Switches to a state at once and shows its first frame.</summary>
    public void Play(string stateName)
    {
        if (_controller == null)
        {
            throw new InvalidOperationException($"'{GameObject.Name}' has no animation set to play '{stateName}' from.");
        }

        _state = _controller.GetState(stateName);
        _time = 0f;
        _stateVersion++;
        Apply();
    }

    /// <summary>Sets a trigger; it waits until a transition from the current state takes it.</summary>
    public void SetTrigger(string trigger)
    {
        if (!_pendingTriggers.Contains(trigger))
        {
            _pendingTriggers.Add(trigger);
        }
    }

    public void ResetTrigger(string trigger) => _pendingTriggers.Remove(trigger);

    public bool IsTriggerSet(string trigger) => _pendingTriggers.Contains(trigger);

    internal override void Attached() => World.Animators.Add(this);

    protected internal override void Start() => BindAll();

    /// <summary>
    /// Binds every clip and event of the set now that the object is complete (a recipe may add the children a
    /// track points at after the animator), so that a state or event met for the first time in play costs nothing.
    /// </summary>
    private void BindAll()
    {
        if (_controller == null)
        {
            return;
        }

        var layout = Shape();
        for (var i = 0; i < layout.Paths.Length; i++)
        {
            Target(i, warn: true);
        }

        for (var i = 0; i < layout.EventNames.Length; i++)
        {
            ResolveEvent(i);
        }
    }

    /// <summary>The set's layout, with this animator's targets and receivers sized for it.</summary>
    private AnimatorLayout Shape()
    {
        var layout = _controller!.Layout;
        if (!ReferenceEquals(layout, _layout))
        {
            _layout = layout;
            _targets = layout.Paths.Length == 0 ? Array.Empty<GameObject?>() : new GameObject?[layout.Paths.Length];
            _events = layout.EventNames.Length == 0 ? Array.Empty<Action?>() : new Action?[layout.EventNames.Length];
            _looked = new byte[layout.Paths.Length + layout.EventNames.Length];
        }

        return layout;
    }

    /// <summary>The clip's layout; worked out again when the clip has changed since.</summary>
    private ClipLayout ClipOf(AnimationClip clip)
    {
        var found = Shape().Of(clip);
        if (found != null)
        {
            return found;
        }

        _controller!.ForgetLayout();
        return Shape().Of(clip)
            ?? throw new InvalidOperationException($"Clip '{clip.Name}' is not in the animation set '{_controller.Name}'.");
    }

    /// <summary>The object at a path of the layout, looked up once it is there (a found one is kept).</summary>
    private GameObject? Target(int path, bool warn)
    {
        var target = _targets[path];
        if (target != null || _looked[path] == 2 || (_looked[path] == 1 && !warn))
        {
            return target;
        }

        target = Resolve(_layout!.Paths[path], warn);
        _targets[path] = target;
        _looked[path] = warn ? (byte)2 : (byte)1;
        return target;
    }

    private GameObject? Resolve(string path, bool warn)
    {
        if (string.IsNullOrEmpty(path))
        {
            return GameObject;
        }

        var t = Transform.Find(path);
        if (t == null && warn)
        {
            Log.Warning($"Animation of '{GameObject.Name}' points at a missing child '{path}'.");
        }

        return t?.GameObject;
    }

    internal override void Detached() => World.Animators.MarkRemoved();

    internal void Step(float deltaTime)
    {
        if (_controller == null || _state == null)
        {
            return;
        }

        TakeTriggers();

        var state = _state;
        var clip = state.Clip;
        var before = _time;
        var after = before + ((double)deltaTime * Speed * state.Speed);
        var version = _stateVersion;

        if (clip.Loop)
        {
            _time = after;
            FireEvents(clip, before, after, version);
            if (version != _stateVersion)
            {
                return;
            }

            while (_time >= clip.Length)
            {
                _time -= clip.Length;
                FireEvents(clip, -1f, _time, version);
                if (version != _stateVersion)
                {
                    return;
                }
            }
        }
        else
        {
            var end = Math.Min(after, clip.Length);
            _time = end;
            if (before < clip.Length)
            {
                FireEvents(clip, before, end, version);
            }

            if (version != _stateVersion)
            {
                return;
            }

            if (after >= clip.Length && state.Next != null)
            {
                _state = _controller.GetState(state.Next);
                _time = 0f;
                _stateVersion++;
                TakeTriggers();
            }
        }

        Apply();
    }

    private void TakeTriggers()
    {
        for (var i = 0; i < _pendingTriggers.Count; i++)
        {
            var t = _controller!.FindTransition(_pendingTriggers[i], _state!.Name);
            if (t == null)
            {
                continue;
            }

            _pendingTriggers.RemoveAt(i);
            _state = _controller.GetState(t.To);
            _time = 0f;
            _stateVersion++;
            i = -1;
        }
    }

    private void FireEvents(AnimationClip clip, double from, double to, int version)
    {
        var events = clip.Events;
        ClipLayout? layout = null;
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.Time > from && e.Time <= to)
            {
                layout ??= ClipOf(clip);
                ResolveEvent(layout.Events[i])?.Invoke();
                if (version != _stateVersion || _controller == null)
                {
                    return;
                }
            }
        }
    }

    private Action? ResolveEvent(int index)
    {
        var looked = _layout!.Paths.Length + index;
        if (_looked[looked] != 0)
        {
            return _events[index];
        }

        var name = _layout.EventNames[index];
        Action? combined = null;
        var components = GameObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.Removed)
            {
                continue;
            }

            var method = EventMethods.GetOrAdd((c.GetType(), name), static key =>
            {
                var m = key.Type.GetMethod(key.Name, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes);
                return m != null && m.ReturnType == typeof(void) ? m : null;
            });
            if (method != null)
            {
                combined += (Action)Delegate.CreateDelegate(typeof(Action), c, method);
            }
        }

        if (combined == null)
        {
            Log.Warning($"Animation event '{name}' of '{GameObject.Name}' has no receiver.");
        }

        _events[index] = combined;
        _looked[looked] = 1;
        return combined;
    }

    private void Apply()
    {
        var clip = _state!.Clip;
        var layout = ClipOf(clip);
        var time = (float)_time;
        var warn = Started;
        for (var i = 0; i < layout.SpritePaths.Length; i++)
        {
            var target = Target(layout.SpritePaths[i], warn);
            if (target == null)
            {
                continue;
            }

            var sprite = clip.SpriteTracks[i].Evaluate(time);
            var sr = target.GetComponent<SpriteRenderer>();
            if (sr != null)
            {
                sr.Sprite = sprite;
            }
            else if (target.GetComponent<Image>() is { } image)
            {
                image.Sprite = sprite;
            }
        }

        for (var i = 0; i < layout.PropertyPaths.Length; i++)
        {
            var target = Target(layout.PropertyPaths[i], warn);
            if (target != null)
            {
                var track = clip.PropertyTracks[i];
                ApplyProperty(target, track.Property, track.Evaluate(time));
            }
        }
    }

    private static void ApplyProperty(GameObject target, AnimatedProperty property, float v)
    {
        var t = target.Transform;
        switch (property)
        {
            case AnimatedProperty.LocalPositionX:
                t.LocalPosition = t.LocalPosition with { X = v };
                break;
            case AnimatedProperty.LocalPositionY:
                t.LocalPosition = t.LocalPosition with { Y = v };
                break;
            case AnimatedProperty.ScaleX:
                t.LocalScale = t.LocalScale with { X = v };
                break;
            case AnimatedProperty.ScaleY:
                t.LocalScale = t.LocalScale with { Y = v };
                break;
            case AnimatedProperty.ScaleUniform:
                t.LocalScale = new Vector3(t.LocalScale.X < 0 ? -v : v, v, t.LocalScale.Z);
                break;
            case AnimatedProperty.Rotation:
                t.LocalRotation = v;
                break;
            case AnimatedProperty.Alpha:
                if (target.GetComponent<SpriteRenderer>() is { } sr)
                {
                    sr.Color = sr.Color.WithAlpha(v);
                }
                else if (target.GetComponent<Graphic>() is { } g)
                {
                    g.Color = g.Color.WithAlpha(v);
                }
                else if (target.GetComponent<TextMesh>() is { } tm)
                {
                    tm.Color = tm.Color.WithAlpha(v);
                }

                break;
            case AnimatedProperty.GroupAlpha:
                if (target.GetComponent<CanvasGroup>() is { } group)
                {
                    group.Alpha = v;
                }

                break;
            case AnimatedProperty.AnchoredPositionX:
                if (target.GetComponent<RectTransform>() is { } rx)
                {
                    rx.AnchoredPosition = rx.AnchoredPosition with { X = v };
                }

                break;
            case AnimatedProperty.AnchoredPositionY:
                if (target.GetComponent<RectTransform>() is { } ry)
                {
                    ry.AnchoredPosition = ry.AnchoredPosition with { Y = v };
                }

                break;
            case AnimatedProperty.Active:
                target.SetActive(v >= 0.5f);
                break;
            case AnimatedProperty.Brightness:
                if (target.GetComponent<SpriteRenderer>() is { } bs)
                {
                    bs.Color = new Color(v, v, v, bs.Color.A);
                }
                else if (target.GetComponent<Graphic>() is { } bg)
                {
                    bg.Color = new Color(v, v, v, bg.Color.A);
                }

                break;
        }
    }
}

/// <summary>
/// Advances every active animator in the Animation phase, from the frame after its object was made (an animator
/// that has not had its start-up step yet waits, as every component does).
/// </summary>
public sealed class AnimationSystem
{
    private readonly List<Animator> _animators = new();
    private bool _dirty;

    public int Count => _animators.Count;

    internal void Add(Animator a) => _animators.Add(a);

    internal void MarkRemoved() => _dirty = true;

    internal void Compact()
    {
        if (_dirty)
        {
            _dirty = false;
            _animators.RemoveAll(static a => a.Removed);
        }
    }

    internal void Step(float deltaTime, World world)
    {
        var count = _animators.Count;
        for (var i = 0; i < count; i++)
        {
            var a = _animators[i];
            if (a.Started && !a.Removed && a.IsActiveAndEnabled && world.Runs(a.GameObject))
            {
                a.Step(deltaTime);
            }
        }
    }
}
