using System;

namespace StreetHoldout.Platform.Graphics;

/// <summary>
/// A picture made by our own content code: width × height pixels, row 0 at the top, each pixel packed as
/// 0xAABBGGRR. The host uploads it to the GPU once and keeps it.
/// </summary>
public sealed class Texture
{
    public Texture(string name, int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentException($"Texture '{name}' needs a positive size, not {width} × {height}.");
        }

        Name = name;
        Width = width;
        Height = height;
        Pixels = new uint[width * height];
    }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    public uint[] Pixels { get; }

    /// <summary>Smooth (linear) sampling instead of sharp pixels; for gradients such as light falloff.</summary>
    public bool Smooth { get; set; }

    public uint this[int x, int y]
    {
        get => Pixels[(y * Width) + x];
        set => Pixels[(y * Width) + x] = value;
    }
}
