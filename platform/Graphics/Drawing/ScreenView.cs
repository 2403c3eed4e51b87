using System;
using System.Numerics;

namespace StreetHoldout.Platform.Graphics.Drawing;

/// <summary>The camera's view: world units to pixels of the virtual screen (y down), centred on the camera.</summary>
public readonly struct ScreenView
{
    public const int Width = 1280;
    public const int Height = 720;

    private readonly float _cx;
    private readonly float _cy;

    public ScreenView(Camera camera)
    {
        var p = camera.Transform.Position;
        _cx = p.X;
        _cy = p.Y;
        PixelsPerUnit = Height / 2f / MathF.Max(0.01f, camera.OrthographicSize);
    }

    public float PixelsPerUnit { get; }

    public Vector2 ToScreen(Vector3 world) =>
        new((Width / 2f) + ((world.X - _cx) * PixelsPerUnit), (Height / 2f) - ((world.Y - _cy) * PixelsPerUnit));
}
