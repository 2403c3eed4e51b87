using System;
using System.Collections.Generic;

namespace StreetHoldout.Platform.Graphics;

/// <summary>
/// A registry of one kind of engine component. Removal only marks the list; the world compacts it at the end of
/// the frame, so a list is never changed while someone walks it.
/// </summary>
public sealed class ComponentList<T> where T : Component
{
    private readonly List<T> _items = new();
    private bool _dirty;

    public ComponentList()
    {
        Items = new ReadOnlyItems<T>(_items);
    }

    /// <summary>The registered components, removed ones included until the end of the frame.</summary>
    public ReadOnlyItems<T> Items { get; }

    internal void Add(T item) => _items.Add(item);

    internal void MarkRemoved() => _dirty = true;

    internal void Compact()
    {
        if (_dirty)
        {
            _dirty = false;
            _items.RemoveAll(static c => c.Removed);
        }
    }

    /// <summary>The first component that is active and enabled, or none.</summary>
    public T? FirstActive()
    {
        foreach (var item in _items)
        {
            if (!item.Removed && item.IsActiveAndEnabled)
            {
                return item;
            }
        }

        return null;
    }
}

/// <summary>Everything the host draws, gathered as components attach.</summary>
public sealed class GraphicsRegistry
{
    private float _uiScale = 1f;

    /// <summary>The player's UI scale (1 to 2) for canvases that follow it.</summary>
    public float UiScale
    {
        get => _uiScale;
        set => _uiScale = Math.Clamp(value, 1f, 2f);
    }

    public ComponentList<SpriteRenderer> SpriteRenderers { get; } = new();

    public ComponentList<TextMesh> TextMeshes { get; } = new();

    public ComponentList<ParticleSystem> ParticleSystems { get; } = new();

    /// <summary>Particle arrays of emitters that are gone, kept for the next emitters of the same size.</summary>
    internal ParticleBuffers ParticleBuffers { get; } = new();

    public ComponentList<Light2D> Lights { get; } = new();

    public ComponentList<Camera> Cameras { get; } = new();

    public ComponentList<PostProcessVolume> Volumes { get; } = new();

    public ComponentList<UI.Canvas> Canvases { get; } = new();

    /// <summary>The camera that draws the world.</summary>
    public Camera? MainCamera => Cameras.FirstActive();

    internal void StepParticles(float deltaTime, GameRandom random)
    {
        var items = ParticleSystems.Items;
        for (var i = 0; i < items.Count; i++)
        {
            var p = items[i];
            // A disabled emitter neither moves nor emits (its OnDisable cleared it); like every component it
            // begins with the frame after the one that made it.
            if (p.Started && !p.Removed && p.IsActiveAndEnabled)
            {
                p.Simulate(deltaTime, random);
            }
        }
    }

    internal void Compact()
    {
        SpriteRenderers.Compact();
        TextMeshes.Compact();
        ParticleSystems.Compact();
        Lights.Compact();
        Cameras.Compact();
        Volumes.Compact();
        Canvases.Compact();
    }
}
