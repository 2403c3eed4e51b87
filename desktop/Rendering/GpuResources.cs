using System;
using System.Collections.Generic;
using System.IO;
using System.Runtime.CompilerServices;
using FontStashSharp;
using Microsoft.Xna.Framework.Graphics;
using StreetHoldout.Game.Content;
using StreetHoldout.Platform;
using StreetHoldout.Platform.Files;
using StreetHoldout.Platform.Graphics.Drawing;
using EngineFont = StreetHoldout.Platform.Graphics.Font;
using EngineTexture = StreetHoldout.Platform.Graphics.Texture;

namespace StreetHoldout.Desktop.Rendering;

/// <summary>Our textures uploaded to the GPU, once each.</summary>
public sealed class TextureCache : IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly ConditionalWeakTable<EngineTexture, Texture2D> _textures = new();
    private readonly List<Texture2D> _owned = new();
    private readonly Dictionary<int, Texture2D> _falloffs = new();

    public TextureCache(GraphicsDevice device)
    {
        _device = device;
        White = new Texture2D(device, 1, 1);
        White.SetData(new[] { Microsoft.Xna.Framework.Color.White });
        _owned.Add(White);
    }

    public Texture2D White { get; }

    /// <summary>Drops a texture's pixels from main memory once they are on the GPU (the window's default).</summary>
    public bool ReleaseAfterUpload { get; init; } = true;

    public Texture2D Get(EngineTexture texture)
    {
        if (_textures.TryGetValue(texture, out var t))
        {
            return t;
        }

        if (texture.PixelsReleased)
        {
            throw new InvalidOperationException($"Texture '{texture.Name}' was let go of before it reached the GPU.");
        }

        t = new Texture2D(_device, texture.Width, texture.Height, false, SurfaceFormat.Color);
        t.SetData(texture.Pixels);
        if (ReleaseAfterUpload)
        {
            texture.ReleasePixels();
        }
        t.Name = texture.Name;
        _textures.Add(texture, t);
        _owned.Add(t);
        return t;
    }

    /// <summary>
    /// A round light: full within the inner fraction of its radius, then a smooth falloff to nothing at the edge.
    /// Made once per twentieth of inner fraction.
    /// </summary>
    public Texture2D Falloff(float innerFraction)
    {
        var key = Math.Clamp((int)MathF.Round(innerFraction * 20f), 0, 19);
        if (_falloffs.TryGetValue(key, out var t))
        {
            return t;
        }

        const int size = 64;
        var inner = key / 20f;
        var data = new Microsoft.Xna.Framework.Color[size * size];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var dx = ((x + 0.5f) / size * 2f) - 1f;
                var dy = ((y + 0.5f) / size * 2f) - 1f;
                var r = MathF.Sqrt((dx * dx) + (dy * dy));
                var v = r <= inner ? 1f : r >= 1f ? 0f : 1f - ((r - inner) / (1f - inner));
                v = v * v * (3f - (2f * v));
                var b = (byte)(v * 255f);
                data[(y * size) + x] = new Microsoft.Xna.Framework.Color(b, b, b, (byte)255);
            }
        }

        t = new Texture2D(_device, size, size);
        t.SetData(data);
        _falloffs[key] = t;
        _owned.Add(t);
        return t;
    }

    public void Dispose()
    {
        foreach (var t in _owned)
        {
            t.Dispose();
        }
    }
}

/// <summary>
/// The shipped fonts, each with the others behind it for characters it lacks (so a Korean name in an English
/// text still shows). Sizes are rasterised on demand and kept. Every font the game names must be there: a
/// missing or unreadable one stops the start with a <see cref="FileRefusedException"/> that names it.
/// </summary>
public sealed class FontCache : IDisposable, ITextMeasurer
{
    /// <summary>The largest font file read; the shipped ones take under 2 MB.</summary>
    public const int MaxFontBytes = 32 * 1024 * 1024;

    /// <summary>
    /// The side of a glyph atlas page. Each font keeps its glyphs in pages of this size and opens another page
    /// when one is full. A page of 512 (1 MB of texture memory) holds every glyph of a whole English session;
    /// the default page of 1024 took 4 MB for each font, mostly empty.
    /// </summary>
    public const int AtlasSize = 512;

    private readonly Dictionary<string, FontSystem> _systems = new(StringComparer.Ordinal);
    private readonly List<byte[]> _files = new();
    private readonly List<string> _names = new();
    private readonly string _folder;

    public FontCache(string folder, Log log)
    {
        _folder = folder;
        var fonts = new GameFonts();
        foreach (var name in new[] { fonts.English.FileName, fonts.Korean.FileName, fonts.Japanese.FileName })
        {
            if (!_names.Contains(name))
            {
                _files.Add(BoundedFile.ReadAllBytes(Path.Join(folder, name), MaxFontBytes));
                _names.Add(name);
            }
        }

        log.Info($"Fonts loaded from {folder}: {string.Join(", ", _names)}.");
    }

    public bool HasFonts => _names.Count > 0;

    /// <summary>The font of a text at a pixel size; the first shipped font when the text names none.</summary>
    public SpriteFontBase? Get(EngineFont? font, float size)
    {
        if (_names.Count == 0)
        {
            return null;
        }

        var name = font?.FileName ?? DefaultName;
        if (!_systems.TryGetValue(name, out var system))
        {
            system = new FontSystem(new FontSystemSettings { PremultiplyAlpha = false, FontResolutionFactor = 1f, KernelWidth = 0, KernelHeight = 0, TextureWidth = AtlasSize, TextureHeight = AtlasSize });
            var primary = _names.IndexOf(name);
            if (primary < 0)
            {
                primary = 0;
            }

            system.AddFont(Bytes(primary));
            for (var i = 0; i < _names.Count; i++)
            {
                if (i != primary)
                {
                    system.AddFont(Bytes(i));
                }
            }

            _systems[name] = system;
        }

        return system.GetFont(MathF.Max(4f, MathF.Round(size)));
    }

    public bool TryMeasure(EngineFont? font, float fontSize, string text, out System.Numerics.Vector2 size)
    {
        var f = Get(font, fontSize);
        if (f == null)
        {
            size = default;
            return false;
        }

        var m = f.MeasureString(text);
        size = new System.Numerics.Vector2(m.X, m.Y);
        return true;
    }

    /// <summary>The font used when a text names none: the English one if shipped.</summary>
    public string DefaultName => _names.Contains("Mplus1-ExtraBold.otf") ? "Mplus1-ExtraBold.otf" : _names[0];

    public void Dispose()
    {
        foreach (var s in _systems.Values)
        {
            s.Dispose();
        }
    }

    private byte[] Bytes(int index) => _files[index];

    public override string ToString() => $"fonts in {_folder}: {string.Join(", ", _names)}";
}
