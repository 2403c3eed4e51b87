using System;

namespace StreetHoldout.Platform.Graphics.Drawing;

/// <summary>
/// What one frame draws, pass by pass, in drawing order. Built from the scene by <see cref="DrawListBuilder"/>
/// and turned into GPU calls by the host. Its arrays are kept from frame to frame and only grow, so a steady
/// frame builds its list without allocating.
/// </summary>
public sealed class DrawList
{
    private readonly DrawCommand[][] _commands = new DrawCommand[4][];
    private readonly int[] _counts = new int[4];

    public DrawList()
    {
        // Room for a busy street from the start (every unit with its splash and a burst of hit particles), so
        // that the first crowded moment of play does not grow the lists in the middle of a frame.
        _commands[(int)DrawPass.World] = new DrawCommand[1024];
        _commands[(int)DrawPass.WorldUnlit] = new DrawCommand[1024];
        _commands[(int)DrawPass.Lights] = new DrawCommand[64];
        _commands[(int)DrawPass.Ui] = new DrawCommand[512];
    }

    /// <summary>Whether there is a camera, and so a world to draw.</summary>
    public bool HasWorld { get; internal set; }

    /// <summary>What the world's picture starts from: the camera's background.</summary>
    public Color ClearColor { get; internal set; }

    /// <summary>The light map's base, when the scene has a global light; the world is then lit.</summary>
    public Color? Ambient { get; internal set; }

    /// <summary>
    /// True when the world's first picture is opaque and covers the whole screen, so the camera's background
    /// never shows and need not be cleared to.
    /// </summary>
    public bool WorldCoversScreen { get; internal set; }

    /// <summary>
    /// Changes whenever this frame's light map differs from the last one's (the ambient colour or any point
    /// light), so a host can keep the light map it drew while the number stays the same.
    /// </summary>
    public int LightsVersion { get; internal set; }

    /// <summary>
    /// How many of the frame's first commands — the lit world's, then the unlit world's, then the UI's, counted
    /// on across the passes — make the backdrop: they have stayed the same for a while and start with the picture
    /// that covers the screen, under an unchanged light. 0 when there is none (no light, no covering picture).
    /// </summary>
    public int BackdropCount { get; internal set; }

    /// <summary>
    /// Changes whenever the backdrop differs from the last frame's (its count, any of its commands, the light
    /// map). A host can draw the backdrop once and start each frame from that picture while the number stays the
    /// same.
    /// </summary>
    public int BackdropVersion { get; internal set; }

    /// <summary>Chromatic aberration of the world picture, 0 for none.</summary>
    public float Aberration { get; internal set; }

    public ReadOnlySpan<DrawCommand> this[DrawPass pass] => _commands[(int)pass].AsSpan(0, _counts[(int)pass]);

    /// <summary>
    /// Roughly how many screens of pixels a pass's quads cover (clipped to the screen, rotation ignored); texts and
    /// radial fills are not counted. For reports of what a frame costs on a renderer that pays per pixel.
    /// </summary>
    public float ScreensFilled(DrawPass pass)
    {
        var area = 0.0;
        foreach (ref readonly var c in this[pass])
        {
            if (c.Kind != DrawKind.Quad && c.Kind != DrawKind.PointLight)
            {
                continue;
            }

            var w = c.Kind == DrawKind.PointLight ? c.Scale.X : MathF.Abs(c.Source.Width * c.Scale.X);
            var h = c.Kind == DrawKind.PointLight ? c.Scale.Y : MathF.Abs(c.Source.Height * c.Scale.Y);
            var left = c.Position.X - (c.Kind == DrawKind.PointLight ? w / 2f : c.Origin.X * MathF.Abs(c.Scale.X));
            var top = c.Position.Y - (c.Kind == DrawKind.PointLight ? h / 2f : c.Origin.Y * MathF.Abs(c.Scale.Y));
            var x0 = Math.Clamp(left, 0f, ScreenView.Width);
            var x1 = Math.Clamp(left + w, 0f, ScreenView.Width);
            var y0 = Math.Clamp(top, 0f, ScreenView.Height);
            var y1 = Math.Clamp(top + h, 0f, ScreenView.Height);
            area += (x1 - x0) * (double)(y1 - y0);
        }

        return (float)(area / (ScreenView.Width * ScreenView.Height));
    }

    internal void Clear()
    {
        Array.Clear(_counts);
        HasWorld = false;
        ClearColor = Color.Black;
        Ambient = null;
        Aberration = 0f;
        WorldCoversScreen = false;
    }

    /// <summary>Clears the object references of the commands above the used counts, so nothing is kept alive.</summary>
    internal void ReleaseUnused(int[] previousCounts)
    {
        for (var p = 0; p < _commands.Length; p++)
        {
            if (previousCounts[p] > _counts[p])
            {
                Array.Clear(_commands[p], _counts[p], previousCounts[p] - _counts[p]);
            }

            previousCounts[p] = _counts[p];
        }
    }

    internal ref DrawCommand Add(DrawPass pass)
    {
        var p = (int)pass;
        var list = _commands[p];
        if (_counts[p] == list.Length)
        {
            Array.Resize(ref _commands[p], list.Length * 2);
            list = _commands[p];
        }

        ref var c = ref list[_counts[p]++];
        c = default;
        return ref c;
    }
}
