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
    private readonly Dictionary<AnimationClip, ClipBinding> _bindings = new();
    private readonly Dictionary<string, Action?> _eventTargets = new(StringComparer.Ordinal);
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

        foreach (var state in _controller.States)
        {
            var clip = state.Clip;
            if (!_bindings.TryGetValue(clip, out var binding) || binding.HasMissingTargets)
            {
                _bindings[clip] = new ClipBinding(this, clip, warn: true);
            }

            for (var i = 0; i < clip.Events.Count; i++)
            {
                ResolveEvent(clip.Events[i].FunctionName);
            }
        }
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
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.Time > from && e.Time <= to)
            {
                ResolveEvent(e.FunctionName)?.Invoke();
                if (version != _stateVersion || _controller == null)
                {
                    return;
                }
            }
        }
    }

    private Action? ResolveEvent(string name)
    {
        if (_eventTargets.TryGetValue(name, out var bound))
        {
            return bound;
        }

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

        _eventTargets[name] = combined;
        return combined;
    }

    private void Apply()
    {
        var clip = _state!.Clip;
        if (!_bindings.TryGetValue(clip, out var binding))
        {
            binding = new ClipBinding(this, clip, warn: Started);
            _bindings[clip] = binding;
        }

        binding.Apply((float)_time);
    }

    /// <summary>The objects a clip's tracks point at, found once per clip.</summary>
    private sealed class ClipBinding
    {
        private readonly AnimationClip _clip;
        private readonly GameObject?[] _spriteTargets;
        private readonly GameObject?[] _propertyTargets;

        /// <summary>Finds the targets; only a binding made once the object is complete reports missing ones.</summary>
        public ClipBinding(Animator owner, AnimationClip clip, bool warn)
        {
            _clip = clip;
            _spriteTargets = new GameObject?[clip.SpriteTracks.Count];
            for (var i = 0; i < clip.SpriteTracks.Count; i++)
            {
                _spriteTargets[i] = Resolve(owner, clip.SpriteTracks[i].Path, warn);
                HasMissingTargets |= _spriteTargets[i] == null;
            }

            _propertyTargets = new GameObject?[clip.PropertyTracks.Count];
            for (var i = 0; i < clip.PropertyTracks.Count; i++)
            {
                _propertyTargets[i] = Resolve(owner, clip.PropertyTracks[i].Path, warn);
                HasMissingTargets |= _propertyTargets[i] == null;
            }
        }

        public bool HasMissingTargets { get; }

        public void Apply(float time)
        {
            for (var i = 0; i < _spriteTargets.Length; i++)
            {
                var target = _spriteTargets[i];
                if (target == null)
                {
                    continue;
                }

                var sprite = _clip.SpriteTracks[i].Evaluate(time);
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

            for (var i = 0; i < _propertyTargets.Length; i++)
            {
                var target = _propertyTargets[i];
                if (target != null)
                {
                    var track = _clip.PropertyTracks[i];
                    ApplyProperty(target, track.Property, track.Evaluate(time));
                }
            }
        }

        private static GameObject? Resolve(Animator owner, string path, bool warn)
        {
            if (string.IsNullOrEmpty(path))
            {
                return owner.GameObject;
            }

            var t = owner.Transform.Find(path);
            if (t == null && warn)
            {
                owner.Log.Warning($"Animation of '{owner.GameObject.Name}' points at a missing child '{path}'.");
            }

            return t?.GameObject;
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
