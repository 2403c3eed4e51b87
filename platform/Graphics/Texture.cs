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

    /// <summary>The pixels; empty once <see cref="ReleasePixels"/> has let them go.</summary>
    public uint[] Pixels { get; private set; }

    /// <summary>True once the pixels were let go (the host keeps its own copy on the GPU).</summary>
    public bool PixelsReleased { get; private set; }

    /// <summary>Smooth (linear) sampling instead of sharp pixels; for gradients such as light falloff.</summary>
    public bool Smooth { get; set; }

    /// <summary>
    /// Lets the pixels go once the host has its copy on the GPU: a texture is drawn from there for the rest of
    /// the run, and a second copy in main memory would only take room.
    /// </summary>
    public void ReleasePixels()
    {
        _ = IsOpaque;
        Pixels = Array.Empty<uint>();
        PixelsReleased = true;
    }

    /// <summary>
    /// Whether every pixel is fully opaque (worked out once, from the pixels): such a picture can be drawn
    /// without blending, and one that covers the screen makes clearing it first unnecessary.
    /// </summary>
    public bool IsOpaque
    {
        get
        {
            if (_opaque == null)
            {
                var opaque = Pixels.Length > 0;
                foreach (var p in Pixels)
                {
                    if (p >> 24 != 0xFF)
                    {
                        opaque = false;
                        break;
                    }
                }

                _opaque = opaque;
            }

            return _opaque.Value;
        }
    }

    private bool? _opaque;

    public uint this[int x, int y]
    {
        get => Pixels[(y * Width) + x];
        set => Pixels[(y * Width) + x] = value;
    }
}
