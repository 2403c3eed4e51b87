using System.Collections.Generic;
using System.Numerics;

namespace StreetHoldout.Platform.UI;

/// <summary>
/// Finds what a pointer is over and tells it. A press goes to the first object, from the hit graphic upward,
/// that handles presses; a release over the pressed object is a click. Presses and releases are taken in the
/// order they came, so a press and release within one frame (a quick click, a touchpad tap) is a click too. Only active, enabled graphics marked as
/// raycast targets can be hit; the one drawn last (on top) wins.
/// </summary>
public sealed class EventSystem
{
    private static readonly IComparer<Canvas> ByDescendingSortOrder =
        Comparer<Canvas>.Create(static (a, b) => b.SortOrder.CompareTo(a.SortOrder));

    private readonly World _world;
    private readonly Dictionary<int, GameObject> _pressed = new();
    private readonly List<Canvas> _canvases = new();
    private readonly List<IPointerDownHandler> _downHandlers = new();
    private readonly List<IPointerUpHandler> _upHandlers = new();
    private readonly List<IPointerClickHandler> _clickHandlers = new();
    private readonly List<MenuFocus> _menus = new();
    private InputField? _focused;

    internal EventSystem(World world)
    {
        _world = world;
    }

    public InputField? Focused => _focused;

    /// <summary>The menu that takes the menu keys: the one enabled last among those that run this frame.</summary>
    public MenuFocus? TopMenu
    {
        get
        {
            for (var i = _menus.Count - 1; i >= 0; i--)
            {
                var m = _menus[i];
                if (!m.Removed && m.IsActiveAndEnabled && _world.Runs(m.GameObject))
                {
                    return m;
                }
            }

            return null;
        }
    }

    /// <summary>The frame in which a menu last came or went, so the key that did it acts in one menu only.</summary>
    public long TopChangedFrame { get; private set; } = -1;

    internal void PushMenu(MenuFocus menu)
    {
        _menus.Remove(menu);
        _menus.Add(menu);
        TopChangedFrame = _world.Time.FrameCount;
    }

    internal void RemoveMenu(MenuFocus menu)
    {
        if (_menus.Remove(menu))
        {
            TopChangedFrame = _world.Time.FrameCount;
        }
    }

    /// <summary>The topmost graphic's object under a point in canvas units, or none.</summary>
    public GameObject? Raycast(Vector2 point)
    {
        _canvases.Clear();
        foreach (var c in _world.Graphics.Canvases.Items)
        {
            // While paused only the pause layer's canvases can be hit, so no press reaches play.
            if (!c.Removed && c.IsActiveAndEnabled && _world.Runs(c.GameObject))
            {
                _canvases.Add(c);
            }
        }

        // Equal sort orders: the later canvas is drawn on top, so it is tested first.
        _canvases.Reverse();
        if (_canvases.Count > 1)
        {
            SortStable(_canvases);
        }

        foreach (var canvas in _canvases)
        {
            var hit = RaycastSubtree(canvas.GameObject, point);
            if (hit != null)
            {
                return hit;
            }
        }

        return null;
    }

    public void Focus(InputField? field)
    {
        if (_focused == field)
        {
            return;
        }

        var old = _focused;
        _focused = field;
        old?.SetFocused(false);
        field?.SetFocused(true);
    }

    internal void Process(IReadOnlyList<PointerEvent> pointers)
    {
        for (var i = 0; i < pointers.Count; i++)
        {
            var e = pointers[i];
            switch (e.Phase)
            {
                case PointerPhase.Down:
                    PointerDown(e);
                    break;
                case PointerPhase.Up:
                    PointerUp(e);
                    break;
            }
        }

        _focused?.HandleInput(_world.Input);
    }

    private void PointerDown(PointerEvent e)
    {
        var hit = Raycast(e.Position);
        if (_focused != null && (hit == null || hit.GetComponent<InputField>() != _focused))
        {
            Focus(null);
        }

        if (hit == null)
        {
            return;
        }

        for (var t = hit.Transform; t != null; t = t.Parent)
        {
            _downHandlers.Clear();
            t.GameObject.GetComponents(_downHandlers);
            if (_downHandlers.Count > 0)
            {
                foreach (var h in _downHandlers)
                {
                    h.OnPointerDown(e);
                }

                break;
            }
        }

        for (var t = hit.Transform; t != null; t = t.Parent)
        {
            _clickHandlers.Clear();
            t.GameObject.GetComponents(_clickHandlers);
            if (_clickHandlers.Count > 0)
            {
                _pressed[e.PointerId] = t.GameObject;
                break;
            }
        }
    }

    private void PointerUp(PointerEvent e)
    {
        if (!_pressed.Remove(e.PointerId, out var pressed) || pressed.IsRemoved || !_world.Runs(pressed))
        {
            return;
        }

        _upHandlers.Clear();
        pressed.GetComponents(_upHandlers);
        foreach (var h in _upHandlers)
        {
            h.OnPointerUp(e);
        }

        var hit = Raycast(e.Position);
        for (var t = hit?.Transform; t != null; t = t.Parent)
        {
            if (t.GameObject != pressed)
            {
                continue;
            }

            _clickHandlers.Clear();
            pressed.GetComponents(_clickHandlers);
            foreach (var h in _clickHandlers)
            {
                h.OnPointerClick(e);
            }

            break;
        }
    }

    private static GameObject? RaycastSubtree(GameObject go, Vector2 point)
    {
        if (!go.ActiveInHierarchy || go.IsDestroyed)
        {
            return null;
        }

        var group = go.GetComponent<CanvasGroup>();
        if (group != null && !group.BlocksRaycasts)
        {
            return null;
        }

        var children = go.Transform.ChildList;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            var hit = RaycastSubtree(children[i].GameObject, point);
            if (hit != null)
            {
                return hit;
            }
        }

        var graphic = go.GetComponent<Graphic>();
        if (graphic != null && graphic.Enabled && graphic.RaycastTarget && graphic.CanvasRect.Contains(point))
        {
            return go;
        }

        return null;
    }

    private static void SortStable(List<Canvas> canvases)
    {
        // Insertion sort: few canvases, and it keeps the order of equal sort orders.
        for (var i = 1; i < canvases.Count; i++)
        {
            var item = canvases[i];
            var j = i - 1;
            while (j >= 0 && ByDescendingSortOrder.Compare(canvases[j], item) > 0)
            {
                canvases[j + 1] = canvases[j];
                j--;
            }

            canvases[j + 1] = item;
        }
    }
}
