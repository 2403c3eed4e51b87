using System;
using System.Numerics;

namespace StreetHoldout.Platform.Tweening;

/// <summary>
/// Shakes a position around where it was when the shake began: the offset jumps between random points, about
/// <c>vibrato</c> per second; each new direction differs from the reverse of the last by at most
/// <c>randomness</c> degrees; with fade-out the strength shrinks to nothing over the shake. It ends back at the
/// starting position.
/// </summary>
public sealed class ShakeTween : Tween
{
    private readonly Func<Vector3>? _getter;
    private readonly Action<Vector3>? _setter;
    private readonly object? _owner;
    private readonly Func<object, Vector3>? _ownerGetter;
    private readonly Action<object, Vector3>? _ownerSetter;
    private Vector3 _strength;
    private readonly int _vibrato;
    private readonly float _randomness;
    private readonly bool _snapping;
    private readonly bool _fadeOut;
    private readonly GameRandom _random;
    private Vector3 _origin;
    private Vector3[] _points = Array.Empty<Vector3>();

    internal ShakeTween(
        TweenManager manager,
        Func<Vector3> getter,
        Action<Vector3> setter,
        float duration,
        Vector3 strength,
        int vibrato,
        float randomness,
        bool snapping,
        bool fadeOut,
        GameRandom random)
        : this(manager, duration, strength, vibrato, randomness, snapping, fadeOut, random)
    {
        _getter = getter;
        _setter = setter;
    }

    internal ShakeTween(
        TweenManager manager,
        object owner,
        Func<object, Vector3> getter,
        Action<object, Vector3> setter,
        float duration,
        Vector3 strength,
        int vibrato,
        float randomness,
        bool snapping,
        bool fadeOut,
        GameRandom random)
        : this(manager, duration, strength, vibrato, randomness, snapping, fadeOut, random)
    {
        _owner = owner;
        _ownerGetter = getter;
        _ownerSetter = setter;
    }

    /// <summary>The part both forms share: they differ only in how the value is read and written (closures, or static delegates given the owner, which allocate nothing).</summary>
    private ShakeTween(TweenManager manager, float duration, Vector3 strength, int vibrato, float randomness, bool snapping, bool fadeOut, GameRandom random)
        : base(manager, duration)
    {
        _strength = strength;
        _vibrato = Math.Max(1, vibrato);
        _randomness = Math.Clamp(randomness, 0f, 180f);
        _snapping = snapping;
        _fadeOut = fadeOut;
        _random = random;
        this.SetEase(Ease.Linear);
    }

    /// <summary>The offsets visited, ending at zero; for tests.</summary>
    public ReadOnlySpan<Vector3> Points => _points;

    protected override void Begin()
    {
        _origin = _getter != null ? _getter() : _ownerGetter!(_owner!);
        var count = Math.Max(2, (int)MathF.Ceiling(_vibrato * Duration));
        if (_points.Length != count + 1)
        {
            _points = new Vector3[count + 1];
        }

        var angle = _random.Range(0f, 360f);
        for (var i = 0; i < count; i++)
        {
            var fade = _fadeOut ? 1f - (i / (float)count) : 1f;
            var radians = angle * MathF.PI / 180f;
            var p = new Vector3(MathF.Cos(radians) * _strength.X * fade, MathF.Sin(radians) * _strength.Y * fade, 0f);
            _points[i] = p;
            angle = angle + 180f + _random.Range(-_randomness, _randomness);
        }

        _points[count] = Vector3.Zero;
    }

    protected override void Show(float progress)
    {
        if (_points.Length == 0)
        {
            return;
        }

        var segments = _points.Length;
        var f = progress * segments;
        var index = Math.Min((int)f, segments - 1);
        var from = index == 0 ? Vector3.Zero : _points[index - 1];
        var to = _points[index];
        var offset = Vector3.Lerp(from, to, f - index);
        if (progress >= 1f)
        {
            offset = Vector3.Zero;
        }

        var v = _origin + offset;
        if (_snapping)
        {
            v = new Vector3(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z));
        }

        if (_setter != null)
        {
            _setter(v);
        }
        else
        {
            _ownerSetter!(_owner!, v);
        }
    }

    /// <summary>Shakes again from where the value is now, with new random offsets; keeps its target and callbacks.</summary>
    public ShakeTween Replay(float duration)
    {
        Restart(duration);
        return this;
    }

    /// <summary>Shakes again with a new strength.</summary>
    public ShakeTween Replay(float duration, Vector3 strength)
    {
        _strength = strength;
        return Replay(duration);
    }
}
