using System;
using System.Collections.Generic;

namespace StreetHoldout.Platform.Animation;

/// <summary>A state of a state machine: a clip, its speed, and the state that follows when a one-shot clip ends.</summary>
public sealed class AnimatorState
{
    internal AnimatorState(string name, AnimationClip clip, string? next, float speed)
    {
        Name = name;
        Clip = clip;
        Next = next;
        Speed = speed;
    }

    public string Name { get; }

    public AnimationClip Clip { get; }

    /// <summary>For a clip that does not loop: the state entered when it ends; none holds the last frame.</summary>
    public string? Next { get; }

    public float Speed { get; }
}

/// <summary>A trigger that moves the machine from one of the listed states (or any state) to another.</summary>
public sealed record TriggerTransition(string Trigger, string To, IReadOnlyList<string> From);

/// <summary>
/// An animation set: named states with clips, the default state, and the triggers that move between states.
/// One controller serves every object of a kind; each object's <see cref="Animator"/> keeps its own place in it.
/// </summary>
public sealed class AnimatorController
{
    private readonly Dictionary<string, AnimatorState> _states = new(StringComparer.Ordinal);
    private readonly List<TriggerTransition> _transitions = new();
    private AnimatorLayout? _layout;

    public AnimatorController(string name)
    {
        Name = name;
    }

    public string Name { get; }

    public string? DefaultState { get; private set; }

    /// <summary>The states; a concrete collection, so walking it allocates no enumerator.</summary>
    public Dictionary<string, AnimatorState>.ValueCollection States => _states.Values;

    public IReadOnlyList<TriggerTransition> Transitions => _transitions;

    /// <summary>Adds a state; the first one added is the default.</summary>
    public AnimatorController State(string name, AnimationClip clip, string? next = null, float speed = 1f)
    {
        if (_states.ContainsKey(name))
        {
            throw new ArgumentException($"Animation set '{Name}' already has a state '{name}'.");
        }

        _states[name] = new AnimatorState(name, clip, next, speed);
        DefaultState ??= name;
        _layout = null;
        return this;
    }

    public AnimatorController Default(string name)
    {
        DefaultState = name;
        return this;
    }

    /// <summary>The trigger leads to a state from the listed states, or from any state when none are listed.</summary>
    public AnimatorController Trigger(string trigger, string to, params string[] from)
    {
        _transitions.Add(new TriggerTransition(trigger, to, from));
        return this;
    }

    /// <summary>
    /// A copy of the set whose clips show other sprites: every sprite track goes through the change (which may
    /// return it as it is); property tracks, events, states, follow-ups, speeds and triggers stay the same. A set
    /// toned down for a player's setting is made this way once, not per object.
    /// </summary>
    public AnimatorController WithSpriteTracks(string name, Func<SpriteTrack, SpriteTrack> change)
    {
        var copy = new AnimatorController(name);
        var clips = new Dictionary<AnimationClip, AnimationClip>(ReferenceEqualityComparer.Instance);
        foreach (var state in _states.Values)
        {
            if (!clips.TryGetValue(state.Clip, out var clip))
            {
                var source = state.Clip;
                clip = new AnimationClip(source.Name, source.Length, source.Loop);
                foreach (var track in source.SpriteTracks)
                {
                    clip.SpriteTracks.Add(change(track));
                }

                clip.PropertyTracks.AddRange(source.PropertyTracks);
                clip.Events.AddRange(source.Events);
                clips[source] = clip;
            }

            copy._states[state.Name] = new AnimatorState(state.Name, clip, state.Next, state.Speed);
        }

        copy.DefaultState = DefaultState;
        copy._transitions.AddRange(_transitions);
        return copy;
    }

    public bool HasState(string name) => _states.ContainsKey(name);

    /// <summary>
    /// The paths and event names of the set's clips, worked out at the first use and shared by every animator of
    /// the set (also across the worlds of other threads: the first one made is the one kept).
    /// </summary>
    internal AnimatorLayout Layout
    {
        get
        {
            var layout = System.Threading.Volatile.Read(ref _layout);
            if (layout != null)
            {
                return layout;
            }

            var made = AnimatorLayout.Of(this);
            return System.Threading.Interlocked.CompareExchange(ref _layout, made, null) ?? made;
        }
    }

    /// <summary>Works the layout out again: a clip of the set has gained tracks or events since.</summary>
    internal void ForgetLayout() => _layout = null;

    public AnimatorState GetState(string name) =>
        _states.TryGetValue(name, out var s)
            ? s
            : throw new KeyNotFoundException($"Animation set '{Name}' has no state '{name}'.");

    /// <summary>Checks that every transition and follow-up names a state; a broken set fails at load, not in play.</summary>
    public void Validate()
    {
        if (DefaultState == null)
        {
            throw new InvalidOperationException($"Animation set '{Name}' has no states.");
        }

        foreach (var s in _states.Values)
        {
            if (s.Next != null && !_states.ContainsKey(s.Next))
            {
                throw new InvalidOperationException($"Animation set '{Name}': state '{s.Name}' is followed by unknown state '{s.Next}'.");
            }
        }

        foreach (var t in _transitions)
        {
            if (!_states.ContainsKey(t.To))
            {
                throw new InvalidOperationException($"Animation set '{Name}': trigger '{t.Trigger}' leads to unknown state '{t.To}'.");
            }

            foreach (var f in t.From)
            {
                if (!_states.ContainsKey(f))
                {
                    throw new InvalidOperationException($"Animation set '{Name}': trigger '{t.Trigger}' starts from unknown state '{f}'.");
                }
            }
        }
    }

    internal TriggerTransition? FindTransition(string trigger, string current)
    {
        foreach (var t in _transitions)
        {
            if (t.Trigger != trigger)
            {
                continue;
            }

            if (t.From.Count == 0)
            {
                return t;
            }

            // An index loop: From is a list behind an interface, and foreach would allocate each time.
            for (var i = 0; i < t.From.Count; i++)
            {
                if (t.From[i] == current)
                {
                    return t;
                }
            }
        }

        return null;
    }
}
