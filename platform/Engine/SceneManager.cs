using System;
using System.Collections.Generic;

namespace StreetHoldout.Platform;

/// <summary>
/// Scenes by name. A scene is code that builds its objects. Loading a scene is deferred to the start of the
/// next frame: every root object that does not survive scene loads is destroyed, then the scene is built.
/// </summary>
public sealed class SceneManager
{
    private readonly World _world;
    private readonly Dictionary<string, Action<World>> _scenes = new(StringComparer.Ordinal);
    private string? _pending;

    internal SceneManager(World world)
    {
        _world = world;
    }

    public string? ActiveScene { get; private set; }

    /// <summary>How many times a scene has been built; tests use it to see a load happen.</summary>
    public int LoadCount { get; private set; }

    public void Register(string name, Action<World> build) => _scenes[name] = build;

    public bool IsRegistered(string name) => _scenes.ContainsKey(name);

    /// <summary>Asks for a scene to be loaded at the start of the next frame.</summary>
    public void LoadScene(string name)
    {
        if (!_scenes.ContainsKey(name))
        {
            throw new ArgumentException($"No scene is registered under the name '{name}'.", nameof(name));
        }

        _pending = name;
    }

    /// <summary>Runs every frame; the load itself is a method of its own so that this check allocates nothing.</summary>
    internal void ProcessPendingLoad()
    {
        if (_pending != null)
        {
            var name = _pending;
            _pending = null;
            Load(name);
        }
    }

    // Kept apart from the every-frame check: a lambda capturing a local makes the compiler allocate its closure
    // on entry to the method that declares the local, before any early return, which cost 32 bytes a frame.
    private void Load(string name)
    {
        _world.UnloadSceneObjects();
        ActiveScene = name;
        LoadCount++;
        var build = _scenes[name];
        _world.Build(() => build(_world));
    }
}
