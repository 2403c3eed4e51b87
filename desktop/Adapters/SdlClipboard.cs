/*
 * Binds two native functions at run time and serves clipboard text through them. Open tries the
 * paths from Candidates in order and builds the instance from the first library that exports both
 * functions; failing that, it logs one warning and returns an instance without delegates. GetText
 * then checks for the delegates on each call, so callers need no separate test.
 */
using System;
using System.IO;
using System.Runtime.InteropServices;
using StreetHoldout.Platform;
using StreetHoldout.Platform.UI;

namespace StreetHoldout.Desktop.Adapters;

/// <summary>
/// The system clipboard through SDL2, which MonoGame's desktop build ships and has already loaded:
/// SDL_GetClipboardText gives UTF-8 text that SDL_free releases. Without SDL the clipboard reads as empty.
/// </summary>
public sealed class SdlClipboard : IClipboard
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr GetClipboardText();

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void Free(IntPtr memory);

    /// <summary>
    /// Open sets both delegates or neither: text that could be fetched but not released would leak.
    /// </summary>
    private readonly GetClipboardText? _get;
    private readonly Free? _free;

    private SdlClipboard(GetClipboardText? get, Free? free)
    {
        _get = get;
        _free = free;
    }

    public static SdlClipboard Open(Log log)
    {
        foreach (var candidate in Candidates())
        {
            // A library that loads but lacks either export is passed over for the next candidate.
            if (NativeLibrary.TryLoad(candidate, out var library)
                && NativeLibrary.TryGetExport(library, "SDL_GetClipboardText", out var get)
                && NativeLibrary.TryGetExport(library, "SDL_free", out var free))
            {
                return new SdlClipboard(
                    Marshal.GetDelegateForFunctionPointer<GetClipboardText>(get),
                    Marshal.GetDelegateForFunctionPointer<Free>(free));
            }
        }

        log.Warning("The clipboard cannot be read here (SDL2 was not found); pasting is off.");
        return new SdlClipboard(null, null);
    }

    public string? GetText()
    {
        if (_get == null || _free == null)
        {
            return null;
        }

        var text = _get();
        if (text == IntPtr.Zero)
        {
            return null;
        }

        // The managed copy is made before the finally block frees the native memory, so the
        // returned string outlives it.
        try
        {
            return Marshal.PtrToStringUTF8(text);
        }
        finally
        {
            _free(text);
        }
    }

    private static string[] Candidates()
    {
        var name = OperatingSystem.IsWindows() ? "SDL2.dll" : OperatingSystem.IsMacOS() ? "libSDL2-2.0.0.dylib" : "libSDL2-2.0.so.0";
        var rid = OperatingSystem.IsWindows() ? "win-x64" : OperatingSystem.IsMacOS() ? "osx" : RuntimeInformation.ProcessArchitecture == Architecture.Arm64 ? "linux-arm64" : "linux-x64";
        var baseDir = AppContext.BaseDirectory;
        // Most specific first, such as runtimes/linux-x64/native/libSDL2-2.0.so.0 under the
        // program's folder; the bare name comes last and leaves the search to the system's loader.
        return [Path.Join(baseDir, "runtimes", rid, "native", name), Path.Join(baseDir, name), name];
    }
}
