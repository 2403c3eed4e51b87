using System;
using System.Collections.Generic;
using System.Numerics;
using StreetHoldout.Platform.Graphics;

namespace StreetHoldout.Platform.Content;

/// <summary>Turns pixel maps (rows of palette characters) into textures and sprites, once, at load.</summary>
public static class PixelArt
{
    /// <summary>A texture from one pixel map. Every row must have the same length; unknown characters fail.</summary>
    public static Texture ToTexture(string name, string[] rows, Palette palette)
    {
        if (rows.Length == 0)
        {
            throw new ArgumentException($"Pixel map '{name}' has no rows.");
        }

        var width = rows[0].Length;
        var texture = new Texture(name, width, rows.Length);
        for (var y = 0; y < rows.Length; y++)
        {
            if (rows[y].Length != width)
            {
                throw new FormatException($"Pixel map '{name}': row {y} has {rows[y].Length} pixels, row 0 has {width}.");
            }

            for (var x = 0; x < width; x++)
            {
                if (!palette.TryGet(rows[y][x], out var rgba))
                {
                    throw new FormatException($"Pixel map '{name}': row {y}, column {x} uses '{rows[y][x]}', which the palette lacks.");
                }

                texture[x, y] = rgba;
            }
        }

        return texture;
    }

    /// <summary>A sprite from one pixel map.</summary>
    public static Sprite ToSprite(string name, string[] rows, Palette palette, Vector2 pivot, float pixelsPerUnit) =>
        new(name, ToTexture(name, rows, palette), pivot, pixelsPerUnit);
}

/// <summary>
/// Packs many frames into one texture (a sprite sheet): frames are laid out left to right in rows, with a pixel
/// of space between them so that sampling never bleeds from a neighbour.
/// </summary>
public sealed class SpriteSheetBuilder
{
    private readonly string _name;
    private readonly int _maxWidth;
    private readonly List<(string Name, Texture Frame, Vector2 Pivot, float Ppu, Vector4 Border, Action<Sprite> Done)> _frames = new();

    public SpriteSheetBuilder(string name, int maxWidth = 2048)
    {
        _name = name;
        _maxWidth = maxWidth;
    }

    public int Count => _frames.Count;

    /// <summary>Adds a frame; the sprite is handed out when the sheet is built.</summary>
    public void Add(string name, Texture frame, Vector2 pivot, float pixelsPerUnit, Action<Sprite> done, Vector4 border = default) =>
        _frames.Add((name, frame, pivot, pixelsPerUnit, border, done));

    /// <summary>Lays out the frames, copies them into one texture, and hands every frame its sprite.</summary>
    public Texture Build()
    {
        if (_frames.Count == 0)
        {
            throw new InvalidOperationException($"Sprite sheet '{_name}' has no frames.");
        }

        var places = new (int X, int Y)[_frames.Count];
        int x = 1, y = 1, rowHeight = 0, width = 0;
        for (var i = 0; i < _frames.Count; i++)
        {
            var f = _frames[i].Frame;
            if (x + f.Width + 1 > _maxWidth && x > 1)
            {
                x = 1;
                y += rowHeight + 1;
                rowHeight = 0;
            }

            places[i] = (x, y);
            x += f.Width + 1;
            rowHeight = Math.Max(rowHeight, f.Height);
            width = Math.Max(width, x);
        }

        var sheet = new Texture(_name, width, y + rowHeight + 1);
        var canvas = new PixelCanvas(sheet);
        for (var i = 0; i < _frames.Count; i++)
        {
            var (name, frame, pivot, ppu, border, done) = _frames[i];
            canvas.Blit(places[i].X, places[i].Y, frame);
            done(new Sprite(name, sheet, new PixelRect(places[i].X, places[i].Y, frame.Width, frame.Height), pivot, ppu) { Border = border });
        }

        return sheet;
    }
}
