using System.Collections.Generic;
using System.Numerics;

namespace StreetHoldout.Platform;

/// <summary>
/// Copies of templates kept for reuse, one pool per template: short-lived objects that come and go many times a
/// minute (floating texts, blood splashes) are taken from here and put back instead of being built and
/// destroyed each time. A copy taken again starts again as a fresh copy would: it is activated where it is put,
/// and its components' start-up steps run in the next frame. A copy put back twice, or one that is not a pooled
/// copy, is refused (and said once in the log); a pooled copy destroyed with its parent is simply not reused.
/// </summary>
public sealed class TemplatePools
{
    private readonly World _world;
    private readonly Dictionary<Template, Stack<PooledCopy>> _free = new();
    private readonly List<Component> _components = new();
    private bool _warned;

    internal TemplatePools(World world)
    {
        _world = world;
    }

    /// <summary>Copies built so far by the pools; for diagnostics and tests.</summary>
    public int Built { get; private set; }

    /// <summary>A copy of the template at a world position, under a parent: a kept one if any, else a new one.</summary>
    public GameObject Take(Template template, Vector3 position, Transform? parent = null)
    {
        var free = Free(template);
        while (free.Count > 0)
        {
            var copy = free.Pop();
            var go = copy.GameObject;
            if (go.IsDestroyed || go.IsRemoved || copy.Removed)
            {
                continue;
            }

            copy.InPool = false;
            go.Transform.SetParent(parent);
            go.Transform.Position = position;
            go.SetActive(true);
            go.GetComponents(_components);
            for (var i = 0; i < _components.Count; i++)
            {
                _world.Restart(_components[i]);
            }

            _components.Clear();
            return go;
        }

        var made = _world.Instantiate(template, position, parent);
        made.AddComponent<PooledCopy>().Template = template;
        Built++;
        return made;
    }

    /// <summary>
    /// Puts a copy back: it is deactivated and kept for the next <see cref="Take"/>. A copy that did not come from
    /// a pool is destroyed instead; one already put back is left as it is. Returns whether it went back.
    /// </summary>
    public bool Return(GameObject go)
    {
        var copy = go.GetComponent<PooledCopy>();
        if (copy == null || copy.Template == null)
        {
            _world.Destroy(go);
            return false;
        }

        if (copy.InPool)
        {
            if (!_warned)
            {
                _warned = true;
                _world.Log.Warning($"A copy of '{copy.Template.Name}' was put back in its pool twice; the second time was ignored.");
            }

            return false;
        }

        copy.InPool = true;
        go.SetActive(false);
        go.Transform.SetParent(null);
        Free(copy.Template).Push(copy);
        return true;
    }

    /// <summary>How many copies of a template wait in its pool.</summary>
    public int Waiting(Template template) => _free.TryGetValue(template, out var free) ? free.Count : 0;

    private Stack<PooledCopy> Free(Template template)
    {
        if (!_free.TryGetValue(template, out var free))
        {
            // Room for a crowd from the start: a wave's worth of splashes put back in one frame grows nothing.
            free = new Stack<PooledCopy>(64);
            _free[template] = free;
        }

        return free;
    }
}

/// <summary>Marks an object as a pool's copy of a template, and whether it is in the pool now.</summary>
public sealed class PooledCopy : Component
{
    public Template? Template { get; internal set; }

    public bool InPool { get; internal set; }
}
