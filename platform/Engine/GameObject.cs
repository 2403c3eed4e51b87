using System.Collections.Generic;

namespace StreetHoldout.Platform;

/// <summary>
/// A thing in a scene: a transform and a list of components. Objects are made with <see cref="World.CreateObject"/>
/// or by instantiating a <see cref="Template"/>, and removed with <see cref="World.Destroy"/>, which takes effect at
/// the end of the frame.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    internal GameObject(World world, string name)
    {
        World = world;
        Name = name;
        Transform = new Transform(this);
    }

    public World World { get; }

    public string Name { get; set; }

    public Transform Transform { get; }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>True when this object and all its parents are active.</summary>
    public bool ActiveInHierarchy { get; private set; } = true;

    /// <summary>Set by <see cref="World.Destroy"/>; the object goes away at the end of the frame.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True once the end of frame has removed the object.</summary>
    public bool IsRemoved { get; internal set; }

    /// <summary>
    /// Marks the object and everything under it as part of the pause layer: what keeps running while the world
    /// is paused (the pause menu, its tweens, routines, animations and sounds).
    /// </summary>
    public bool RunsWhilePaused { get; set; }

    /// <summary>True when this object or one of its parents runs while paused.</summary>
    public bool InPauseLayer
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
            {
                if (t.GameObject.RunsWhilePaused)
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>Kept when another scene is loaded (set on the root object).</summary>
    public bool SurvivesSceneLoad { get; internal set; }

    internal List<Component> Components => _components;

    public T AddComponent<T>() where T : Component, new()
    {
        var component = new T();
        World.AttachComponent(this, component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T match && !c.Removed)
            {
                return match;
            }
        }

        return null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
        {
            if (c is T match && !c.Removed)
            {
                results.Add(match);
            }
        }
    }

    /// <summary>Depth-first search of this object and its descendants, in child order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own != null)
        {
            return own;
        }

        foreach (var child in Transform.ChildList)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }

        GetComponents(results);
        foreach (var child in Transform.ChildList)
        {
            child.GameObject.GetComponentsInChildren(results, includeInactive);
        }
    }

    /// <summary>
    /// Activates or deactivates the object. Components in the subtree whose effective state changes get
    /// Awake (first time), OnEnable or OnDisable at once; routines of deactivated components end.
    /// </summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value)
        {
            return;
        }

        _activeSelf = value;
        RefreshActiveInHierarchy();
    }

    internal void RefreshActiveInHierarchy()
    {
        var parent = Transform.Parent;
        var now = _activeSelf && (parent == null || parent.GameObject.ActiveInHierarchy);
        if (now == ActiveInHierarchy)
        {
            return;
        }

        ActiveInHierarchy = now;
        World.OnActiveInHierarchyChanged(this);
        var children = Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].GameObject.RefreshActiveInHierarchy();
        }
    }

    public override string ToString() => Name;
}
