using System;
using System.Numerics;
using StreetHoldout.Platform.Audio;
using StreetHoldout.Platform.UI;

namespace StreetHoldout.Platform.Hosting;

/// <summary>
/// The real frame loop with no window, no sound device and a fixed clock: tests, the benchmark and tools step
/// it frame by frame. Keys and pointer presses queued between steps reach the next frame, exactly as the
/// desktop host's input does.
/// </summary>
public sealed class HeadlessHost
{
    /// <summary>The fixed frame time of the game, as the desktop host steps it.</summary>
    public const float FrameSeconds = 1f / 60f;

    private readonly InputSnapshot _input = new();

    public HeadlessHost(WorldOptions? options = null)
    {
        Audio = options?.AudioOutput as RecordingAudioOutput ?? new RecordingAudioOutput();
        LogLines = new MemoryLogSink();
        var log = options?.Log ?? new Log();
        log.AddSink(LogLines);
        World = new World(new WorldOptions
        {
            Seed = options?.Seed ?? 1,
            Log = log,
            AudioOutput = Audio,
            Storage = options?.Storage,
            Settings = options?.Settings,
            Platform = options?.Platform ?? RuntimePlatform.LinuxPlayer,
            RethrowComponentExceptions = options?.RethrowComponentExceptions ?? true,
        });
    }

    public World World { get; }

    public RecordingAudioOutput Audio { get; }

    public MemoryLogSink LogLines { get; }

    /// <summary>Seconds of frame time stepped so far.</summary>
    public double Time => World.Time.Time;

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            World.Step(_input, FrameSeconds);
            _input.Clear();
        }
    }

    /// <summary>Steps whole frames until at least the given seconds of frame time have passed.</summary>
    public void RunFor(float seconds) => Step(Math.Max(0, (int)MathF.Ceiling((seconds / FrameSeconds) - 1e-3f)));

    /// <summary>Steps until the condition holds; fails after the given seconds of frame time.</summary>
    public void RunUntil(Func<bool> condition, float maxSeconds, string? what = null)
    {
        var frames = (int)MathF.Ceiling(maxSeconds / FrameSeconds);
        for (var i = 0; i < frames; i++)
        {
            if (condition())
            {
                return;
            }

            Step();
        }

        if (!condition())
        {
            throw new TimeoutException($"{what ?? "The condition"} did not hold within {maxSeconds} s of frame time.");
        }
    }

    /// <summary>The key goes down in the next frame.</summary>
    public void PressKey(Key key) => _input.Press(key);

    /// <summary>The key comes up in the next frame.</summary>
    public void ReleaseKey(Key key) => _input.Release(key);

    /// <summary>Presses a key in one frame and lets it go in the next; the release frame is the one that acts.</summary>
    public void TapKey(Key key)
    {
        PressKey(key);
        Step();
        ReleaseKey(key);
        Step();
    }

    /// <summary>A press and release of the key that both arrive before the next frame, as a very short tap does.</summary>
    public void QuickTapKey(Key key)
    {
        PressKey(key);
        ReleaseKey(key);
        Step();
    }

    /// <summary>Whether the window is in front, from the next frame on (false: it lost focus or was minimised).</summary>
    public void SetFocus(bool hasFocus) => _input.HasFocus = hasFocus;

    public void TypeText(string text) => _input.TypedText.Append(text);

    /// <summary>A pointer goes down at a canvas point in the next frame.</summary>
    public void PointerDown(Vector2 canvasPoint, int pointerId = 0)
    {
        _input.PointerPosition = canvasPoint;
        _input.Pointers.Add(new PointerEvent(pointerId, PointerPhase.Down, canvasPoint));
    }

    public void PointerUp(Vector2 canvasPoint, int pointerId = 0)
    {
        _input.PointerPosition = canvasPoint;
        _input.Pointers.Add(new PointerEvent(pointerId, PointerPhase.Up, canvasPoint));
    }

    /// <summary>A press and release at a canvas point that both arrive before the next frame (a touchpad tap).</summary>
    public void QuickClick(Vector2 canvasPoint, int pointerId = 0)
    {
        PointerDown(canvasPoint, pointerId);
        PointerUp(canvasPoint, pointerId);
        Step();
    }

    /// <summary>Presses and releases at a canvas point over two frames.</summary>
    public void Click(Vector2 canvasPoint, int pointerId = 0)
    {
        PointerDown(canvasPoint, pointerId);
        Step();
        PointerUp(canvasPoint, pointerId);
        Step();
    }

    /// <summary>Clicks the middle of a UI object's rectangle; fails if something else is on top there.</summary>
    public void Click(GameObject uiObject, int pointerId = 0)
    {
        var point = RectTransform.CanvasRectOf(uiObject).Center;
        var hit = World.Events.Raycast(point);
        var t = hit?.Transform;
        while (t != null && t.GameObject != uiObject)
        {
            t = t.Parent;
        }

        if (t == null)
        {
            throw new InvalidOperationException(
                $"'{uiObject.Name}' cannot be clicked at its centre {point}: {(hit == null ? "nothing" : $"'{hit.Name}'")} is hit there.");
        }

        Click(point, pointerId);
    }
}
