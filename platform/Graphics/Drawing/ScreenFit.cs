using System;

namespace StreetHoldout.Platform.Graphics.Drawing;

/// <summary>How the 1280 × 720 picture is scaled to the window (the <c>Window:Scaling</c> setting).</summary>
public enum ScalingMode
{
    /// <summary>
    /// Crisp pixels at any size: the picture is first enlarged by a whole factor with nearest sampling (the
    /// smallest whole factor at least as large as the window needs), and only the rest of the way is smooth,
    /// so each pixel keeps hard edges with at most a one-pixel blend between neighbours.
    /// </summary>
    Sharp,

    /// <summary>The largest whole factor that fits, nearest sampling, and black bars around it.</summary>
    Integer,

    /// <summary>Smooth scaling all the way, as a photo would be.</summary>
    Smooth,
}

/// <summary>
/// Where the virtual screen lands in a window and how it is sampled on the way: the largest 16:9 rectangle
/// that fits (or, for whole-factor scaling, the largest whole multiple), centred; and the whole factor by which
/// it is first enlarged with nearest sampling before a smooth rest, if any.
/// </summary>
public readonly record struct ScreenFit(int X, int Y, int Width, int Height, int Prescale, bool SmoothRest)
{
    /// <summary>The window is the picture's size: the frame is drawn straight into it, with no scaling pass.</summary>
    public bool Direct => X == 0 && Y == 0 && Width == ScreenView.Width && Height == ScreenView.Height;

    public static ScreenFit For(int windowWidth, int windowHeight, ScalingMode mode)
    {
        windowWidth = Math.Max(1, windowWidth);
        windowHeight = Math.Max(1, windowHeight);
        var scale = Math.Min(windowWidth / (double)ScreenView.Width, windowHeight / (double)ScreenView.Height);
        var whole = (int)Math.Floor(scale + 1e-9);
        if (mode == ScalingMode.Integer && whole >= 1)
        {
            return Centred(windowWidth, windowHeight, ScreenView.Width * whole, ScreenView.Height * whole, whole, smoothRest: false);
        }

        var w = (int)(ScreenView.Width * scale);
        var h = (int)(ScreenView.Height * scale);
        if (w == ScreenView.Width * whole && h == ScreenView.Height * whole && whole >= 1)
        {
            // A whole factor already: nearest all the way, whatever the mode, since smooth would only blur.
            return Centred(windowWidth, windowHeight, w, h, whole, smoothRest: false);
        }

        if (mode == ScalingMode.Smooth || scale < 1)
        {
            // Smaller than the picture: shrinking with nearest sampling would drop whole rows of pixels.
            return Centred(windowWidth, windowHeight, w, h, 1, smoothRest: true);
        }

        return Centred(windowWidth, windowHeight, w, h, (int)Math.Ceiling(scale), smoothRest: true);
    }

    public static ScalingMode ParseMode(string? text) => text?.Trim().ToUpperInvariant() switch
    {
        "INTEGER" => ScalingMode.Integer,
        "SMOOTH" => ScalingMode.Smooth,
        _ => ScalingMode.Sharp,
    };

    /// <summary>A window point (pixels, y down) in canvas units (y up); outside the picture it lies off the canvas.</summary>
    public System.Numerics.Vector2 ToCanvas(int windowX, int windowY)
    {
        var x = (windowX - X) * ScreenView.Width / (float)Math.Max(1, Width);
        var y = (windowY - Y) * ScreenView.Height / (float)Math.Max(1, Height);
        return new System.Numerics.Vector2(x, ScreenView.Height - y);
    }

    private static ScreenFit Centred(int windowWidth, int windowHeight, int w, int h, int prescale, bool smoothRest) =>
        new((windowWidth - w) / 2, (windowHeight - h) / 2, w, h, prescale, smoothRest);
}
