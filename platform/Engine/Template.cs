using System;

namespace StreetHoldout.Platform;

/// <summary>
/// A named recipe that builds a fresh object with its components, art and values. Instantiating a template
/// calls the recipe, so every copy is independent of every other.
/// </summary>
public sealed class Template
{
    private readonly Func<World, GameObject> _build;

    public Template(string name, Func<World, GameObject> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    internal GameObject Build(World world) => _build(world);

    public override string ToString() => Name;
}
