using System;
using System.Collections.Generic;
using System.Numerics;

namespace StreetHoldout.Platform;

/// <summary>
/// Position, scale and rotation of an object relative to its parent, and its place among its siblings.
/// World values are derived on read from the parent chain; nothing is cached, so a parent's move is seen at once.
/// </summary>
public sealed class Transform
{
    // Room for a few children from the start: a child added in play (a blood splash under a body) then grows nothing.
    private readonly List<Transform> _children = new(4);
    private ReadOnlyItems<Transform>? _childrenView;
    private Transform? _parent;

    internal Transform(GameObject owner)
    {
        GameObject = owner;
    }

    public GameObject GameObject { get; }

    public Vector3 LocalPosition { get; set; }

    public Vector3 LocalScale { get; set; } = Vector3.One;

    /// <summary>Rotation about the screen's depth axis, in radians, counter-clockwise.</summary>
    public float LocalRotation { get; set; }

    public Transform? Parent => _parent;

    public int ChildCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    /// <summary>The children in their order; do not change the list while walking it.</summary>
    public ReadOnlyItems<Transform> Children => _childrenView ??= new ReadOnlyItems<Transform>(_children);

    /// <summary>The children themselves, for the engine's own walks (which should not make a view per transform).</summary>
    internal List<Transform> ChildList => _children;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent != null)
            {
                t = t._parent;
            }

            return t;
        }
    }

    /// <summary>Index among the parent's children (or among the world's root objects).</summary>
    public int GetSiblingIndex() =>
        _parent != null ? _parent._children.IndexOf(this) : GameObject.World.RootIndexOf(GameObject);

    public void SetSiblingIndex(int index)
    {
        if (_parent == null)
        {
            GameObject.World.SetRootIndex(GameObject, index);
            return;
        }

        _parent._children.Remove(this);
        _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Moves this transform under a new parent (or to the root when null), keeping its local values.</summary>
    public void SetParent(Transform? parent)
    {
        if (parent == _parent)
        {
            return;
        }

        for (var p = parent; p != null; p = p._parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException($"'{GameObject.Name}' cannot become a child of its own descendant.");
            }
        }

        var world = GameObject.World;
        if (_parent != null)
        {
            _parent._children.Remove(this);
        }
        else
        {
            world.RemoveRoot(GameObject);
        }

        _parent = parent;
        if (parent != null)
        {
            parent._children.Add(this);
        }
        else
        {
            world.AddRoot(GameObject);
        }

        GameObject.RefreshActiveInHierarchy();
        world.OnParentChanged(GameObject);
    }

    /// <summary>Position in world space.</summary>
    public Vector3 Position
    {
        get
        {
            if (_parent == null)
            {
                return LocalPosition;
            }

            return _parent.TransformPoint(LocalPosition);
        }
        set => LocalPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
    }

    /// <summary>The product of the scales on the way to the root.</summary>
    public Vector3 LossyScale => _parent == null ? LocalScale : _parent.LossyScale * LocalScale;

    public float WorldRotation => _parent == null ? LocalRotation : _parent.WorldRotation + LocalRotation;

    /// <summary>Maps a point in this transform's local space to world space.</summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        var p = this;
        var v = local;
        while (p != null)
        {
            v = p.ApplyLocal(v);
            p = p._parent;
        }

        return v;
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var v = _parent == null ? world : _parent.InverseTransformPoint(world);
        v -= LocalPosition;
        if (LocalRotation != 0f)
        {
            var (sin, cos) = MathF.SinCos(-LocalRotation);
            v = new Vector3((v.X * cos) - (v.Y * sin), (v.X * sin) + (v.Y * cos), v.Z);
        }

        return new Vector3(
            LocalScale.X == 0f ? 0f : v.X / LocalScale.X,
            LocalScale.Y == 0f ? 0f : v.Y / LocalScale.Y,
            LocalScale.Z == 0f ? 0f : v.Z / LocalScale.Z);
    }

    private Vector3 ApplyLocal(Vector3 v)
    {
        v *= LocalScale;
        if (LocalRotation != 0f)
        {
            var (sin, cos) = MathF.SinCos(LocalRotation);
            v = new Vector3((v.X * cos) - (v.Y * sin), (v.X * sin) + (v.Y * cos), v.Z);
        }

        return v + LocalPosition;
    }

    /// <summary>Finds a descendant by a slash-separated path of names, such as "Body/Head".</summary>
    public Transform? Find(string path)
    {
        // Walked a name at a time over the path itself: splitting it would make strings for every lookup.
        var current = this;
        var rest = path.AsSpan();
        while (true)
        {
            var slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            Transform? next = null;
            foreach (var child in current._children)
            {
                if (part.SequenceEqual(child.GameObject.Name))
                {
                    next = child;
                    break;
                }
            }

            if (next == null)
            {
                return null;
            }

            current = next;
            if (slash < 0)
            {
                return current;
            }

            rest = rest[(slash + 1)..];
        }
    }

    internal void DetachFromParentForDestruction()
    {
        if (_parent != null)
        {
            _parent._children.Remove(this);
            _parent = null;
        }
    }
}
