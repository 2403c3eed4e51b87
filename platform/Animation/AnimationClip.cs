using System;
using System.Collections.Generic;
using StreetHoldout.Platform.Graphics;

namespace StreetHoldout.Platform.Animation;

/// <summary>Properties that a clip can animate on the object at a track's path.</summary>
public enum AnimatedProperty
{
    LocalPositionX,
    LocalPositionY,
    ScaleX,
    ScaleY,
    /// <summary>Both scale axes, keeping the sign of the horizontal one (mirroring survives).</summary>
    ScaleUniform,
    Rotation,
    /// <summary>Alpha of the sprite renderer or UI graphic at the path.</summary>
    Alpha,
    /// <summary>Alpha of a <see cref="UI.CanvasGroup"/> at the path.</summary>
    GroupAlpha,
    AnchoredPositionX,
    AnchoredPositionY,
    /// <summary>The object is active while the value is 0.5 or more.</summary>
    Active,
    /// <summary>Brightness of the tint (r = g = b) of the sprite renderer or UI graphic at the path.</summary>
    Brightness,
}

public readonly record struct Keyframe(float Time, float Value);

/// <summary>Values of one property over a clip, linearly interpolated (or held, for step tracks).</summary>
public sealed class PropertyTrack
{
    public PropertyTrack(string path, AnimatedProperty property, Keyframe[] keys, bool step = false)
    {
        if (keys.Length == 0)
        {
            throw new ArgumentException($"The {property} track at '{path}' has no keys.");
        }

        Path = path;
        Property = property;
        Keys = keys;
        Step = step;
    }

    /// <summary>Slash-separated child path from the animator's object; empty for the object itself.</summary>
    public string Path { get; }

    public AnimatedProperty Property { get; }

    public Keyframe[] Keys { get; }

    public bool Step { get; }

    public float Evaluate(float time)
    {
        var keys = Keys;
        if (time <= keys[0].Time)
        {
            return keys[0].Value;
        }

        for (var i = 1; i < keys.Length; i++)
        {
            if (time < keys[i].Time)
            {
                var a = keys[i - 1];
                if (Step)
                {
                    return a.Value;
                }

                var b = keys[i];
                var f = (time - a.Time) / (b.Time - a.Time);
                return a.Value + ((b.Value - a.Value) * f);
            }
        }

        return keys[^1].Value;
    }
}

public readonly record struct SpriteKey(float Time, Sprite Sprite);

/// <summary>Sprites shown over a clip on the sprite renderer or UI image at the path.</summary>
public sealed class SpriteTrack
{
    public SpriteTrack(string path, SpriteKey[] keys)
    {
        if (keys.Length == 0)
        {
            throw new ArgumentException($"The sprite track at '{path}' has no keys.");
        }

        Path = path;
        Keys = keys;
    }

    public string Path { get; }

    public SpriteKey[] Keys { get; }

    /// <summary>Evenly timed frames at a frame rate.</summary>
    public static SpriteTrack FromFrames(string path, IReadOnlyList<Sprite> frames, float framesPerSecond)
    {
        var keys = new SpriteKey[frames.Count];
        for (var i = 0; i < frames.Count; i++)
        {
            keys[i] = new SpriteKey(i / framesPerSecond, frames[i]);
        }

        return new SpriteTrack(path, keys);
    }

    public Sprite Evaluate(float time)
    {
        var result = Keys[0].Sprite;
        foreach (var k in Keys)
        {
            if (k.Time <= time)
            {
                result = k.Sprite;
            }
            else
            {
                break;
            }
        }

        return result;
    }
}

/// <summary>A named operation called when a clip passes a time (usually its end).</summary>
public readonly record struct ClipEvent(float Time, string FunctionName);

/// <summary>An animation: tracks of sprites and properties over a length of time, and events.</summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, float length, bool loop = false)
    {
        if (length <= 0f)
        {
            throw new ArgumentException($"Clip '{name}' needs a positive length.");
        }

        Name = name;
        Length = length;
        Loop = loop;
    }

    public string Name { get; }

    public float Length { get; }

    public bool Loop { get; }

    public List<SpriteTrack> SpriteTracks { get; } = new();

    public List<PropertyTrack> PropertyTracks { get; } = new();

    public List<ClipEvent> Events { get; } = new();

    public AnimationClip WithSprites(SpriteTrack track)
    {
        SpriteTracks.Add(track);
        return this;
    }

    public AnimationClip WithTrack(PropertyTrack track)
    {
        PropertyTracks.Add(track);
        return this;
    }

    public AnimationClip WithTrack(string path, AnimatedProperty property, params Keyframe[] keys)
    {
        PropertyTracks.Add(new PropertyTrack(path, property, keys));
        return this;
    }

    /// <summary>Calls the named operation when the clip reaches its end.</summary>
    public AnimationClip WithEndEvent(string functionName)
    {
        Events.Add(new ClipEvent(Length, functionName));
        return this;
    }

    public AnimationClip WithEvent(float time, string functionName)
    {
        Events.Add(new ClipEvent(time, functionName));
        return this;
    }

    public override string ToString() => Name;
}
