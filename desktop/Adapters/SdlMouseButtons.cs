using System;
using System.Collections.Generic;
using System.IO;
using System.Runtime.InteropServices;

namespace StreetHoldout.Desktop.Adapters;

/// <summary>
/// Every mouse-button press and release as the window system reports it, read from the SDL library under
/// MonoGame's desktop backend. MonoGame itself only offers the button state at the moment it is polled, so a
/// click whose press and release both fall between two frames (a quick click, a touchpad tap) would be lost.
/// If the library cannot be reached, <see cref="Available"/> is false and the adapter polls instead.
/// </summary>
internal sealed class SdlMouseButtons : IDisposable
{
    private const uint MouseButtonDown = 0x401;
    private const uint MouseButtonUp = 0x402;
    private const uint TouchMouseId = uint.MaxValue;

    private readonly object _gate = new();
    private readonly List<ButtonEvent> _events = new();
    private readonly EventFilter? _filter;
    private readonly DelEventWatch? _remove;

    private SdlMouseButtons()
    {
        if (!TryLoad(out var library)
            || !NativeLibrary.TryGetExport(library, "SDL_AddEventWatch", out var add)
            || !NativeLibrary.TryGetExport(library, "SDL_DelEventWatch", out var del))
        {
            return;
        }

        // The delegate is kept in a field: the library holds only its address.
        _filter = OnEvent;
        _remove = Marshal.GetDelegateForFunctionPointer<DelEventWatch>(del);
        Marshal.GetDelegateForFunctionPointer<AddEventWatch>(add)(_filter, IntPtr.Zero);
        Available = true;
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int EventFilter(IntPtr userData, IntPtr sdlEvent);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void AddEventWatch(EventFilter filter, IntPtr userData);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void DelEventWatch(EventFilter filter, IntPtr userData);

    /// <summary>One press or release: button 1 is the left, 2 the middle, 3 the right; x and y in window pixels.</summary>
    public readonly record struct ButtonEvent(int Button, bool Down, int X, int Y);

    public bool Available { get; }

    public static SdlMouseButtons Open() => new();

    /// <summary>Moves the events gathered since the last call into the list, oldest first.</summary>
    public void Drain(List<ButtonEvent> into)
    {
        lock (_gate)
        {
            into.AddRange(_events);
            _events.Clear();
        }
    }

    public void Dispose()
    {
        if (_filter != null && _remove != null)
        {
            _remove(_filter, IntPtr.Zero);
        }
    }

    private static bool TryLoad(out IntPtr library)
    {
        string[] names = OperatingSystem.IsWindows() ? ["SDL2", "SDL2.dll"]
            : OperatingSystem.IsMacOS() ? ["libSDL2-2.0.0.dylib", "libSDL2.dylib"]
            : ["libSDL2-2.0.so.0", "libSDL2.so"];
        foreach (var name in names)
        {
            if (NativeLibrary.TryLoad(name, typeof(SdlMouseButtons).Assembly, null, out library))
            {
                return true;
            }

            var rid = RuntimeInformation.RuntimeIdentifier;
            var beside = Path.Join(AppContext.BaseDirectory, "runtimes", rid, "native", name);
            if (File.Exists(beside) && NativeLibrary.TryLoad(beside, out library))
            {
                return true;
            }
        }

        library = IntPtr.Zero;
        return false;
    }

    // SDL_MouseButtonEvent: type, timestamp, windowID, which (all 32-bit), then button, state, clicks, padding
    // (bytes), then x and y (32-bit).
    private int OnEvent(IntPtr userData, IntPtr sdlEvent)
    {
        var type = (uint)Marshal.ReadInt32(sdlEvent, 0);
        if (type is MouseButtonDown or MouseButtonUp && (uint)Marshal.ReadInt32(sdlEvent, 12) != TouchMouseId)
        {
            var e = new ButtonEvent(Marshal.ReadByte(sdlEvent, 16), type == MouseButtonDown, Marshal.ReadInt32(sdlEvent, 20), Marshal.ReadInt32(sdlEvent, 24));
            lock (_gate)
            {
                _events.Add(e);
            }
        }

        return 1;
    }
}
