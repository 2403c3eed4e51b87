using System.Collections.Generic;

namespace StreetHoldout.Platform.Graphics;

/// <summary>One effect of a post-processing profile.</summary>
public abstract class VolumeComponent
{
    public bool Active { get; set; } = true;
}

/// <summary>Splits the colour channels apart towards the screen's edges; 0 is off, 1 is strong.</summary>
public sealed class ChromaticAberration : VolumeComponent
{
    public float Intensity { get; set; }
}

/// <summary>The effects of a volume, looked up by type.</summary>
public sealed class VolumeProfile
{
    private readonly List<VolumeComponent> _components = new();

    public T Add<T>() where T : VolumeComponent, new()
    {
        var c = new T();
        _components.Add(c);
        return c;
    }

    public bool TryGet<T>(out T component) where T : VolumeComponent
    {
        foreach (var c in _components)
        {
            if (c is T match)
            {
                component = match;
                return true;
            }
        }

        component = null!;
        return false;
    }
}

/// <summary>Applies its profile's screen effects to the whole view while it is active.</summary>
public sealed class PostProcessVolume : Component
{
    public VolumeProfile Profile { get; set; } = new();

    internal override void Attached() => World.Graphics.Volumes.Add(this);

    internal override void Detached() => World.Graphics.Volumes.MarkRemoved();
}
