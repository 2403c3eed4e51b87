using System;
using System.Buffers;
using System.Collections.Generic;

namespace StreetHoldout.Platform.UI;

/// <summary>An event whose listeners are called in the order they were added.</summary>
public sealed class UIEvent
{
    private readonly List<Action> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener) => _listeners.Add(listener);

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>
    /// Calls the listeners there are now. Listeners may add or remove listeners; those changes take effect from
    /// the next call (a listener removing itself never makes the next one miss this call). The copy of the list
    /// comes from a shared pool, so raising an event allocates nothing.
    /// </summary>
    public void Invoke()
    {
        var count = _listeners.Count;
        if (count == 0)
        {
            return;
        }

        var listeners = ArrayPool<Action>.Shared.Rent(count);
        _listeners.CopyTo(listeners);
        try
        {
            for (var i = 0; i < count; i++)
            {
                listeners[i]();
            }
        }
        finally
        {
            Array.Clear(listeners, 0, count);
            ArrayPool<Action>.Shared.Return(listeners);
        }
    }
}

/// <summary>An event with one argument.</summary>
public sealed class UIEvent<T>
{
    private readonly List<Action<T>> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener) => _listeners.Add(listener);

    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Calls the listeners there are now, as <see cref="UIEvent.Invoke"/> does.</summary>
    public void Invoke(T value)
    {
        var count = _listeners.Count;
        if (count == 0)
        {
            return;
        }

        var listeners = ArrayPool<Action<T>>.Shared.Rent(count);
        _listeners.CopyTo(listeners);
        try
        {
            for (var i = 0; i < count; i++)
            {
                listeners[i](value);
            }
        }
        finally
        {
            Array.Clear(listeners, 0, count);
            ArrayPool<Action<T>>.Shared.Return(listeners);
        }
    }
}

/// <summary>Receives the press of a pointer (mouse button or finger) over its object or a child.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEvent pointer);
}

/// <summary>Receives the release of a pointer that was pressed over its object.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEvent pointer);
}

/// <summary>Receives a press and release over the same object.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEvent pointer);
}
