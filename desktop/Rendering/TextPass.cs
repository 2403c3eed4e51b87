using System;
using System.Collections.Generic;
using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using StreetHoldout.Platform.Graphics.Drawing;
using EngineColor = StreetHoldout.Platform.Graphics.Color;
using Vector2 = Microsoft.Xna.Framework.Vector2;

namespace StreetHoldout.Desktop.Rendering;

/// <summary>
/// Draws the draw list's texts. A text with an outline or a shadow is drawn once (shadow, eight outline copies,
/// then the fill) into a texture of its own, made again only when its text, font, size or colours change, and
/// from then on each frame draws that texture: one quad instead of ten copies of every glyph. Its alpha fades
/// the whole picture. Plain text is drawn glyph by glyph. Pictures unused for a few seconds are let go.
/// </summary>
internal sealed class TextPass : IDisposable
{
    private const int KeepFrames = 180;

    /// <summary>Writes premultiplied colour and proper coverage into a transparent texture.</summary>
    private static readonly BlendState IntoTexture = new()
    {
        ColorSourceBlend = Blend.SourceAlpha,
        ColorDestinationBlend = Blend.InverseSourceAlpha,
        AlphaSourceBlend = Blend.One,
        AlphaDestinationBlend = Blend.InverseSourceAlpha,
    };

    private readonly GraphicsDevice _device;
    private readonly FontCache _fonts;
    private readonly SpriteBatch _batch;
    private const int SizeStep = 32;
    private const int MaxSpare = 48;

    private readonly Dictionary<TextKey, Entry> _cache = new();
    private readonly List<TextKey> _stale = new();

    // A text gets its picture on its second frame in a row: the first frame of a screen then draws its texts
    // directly instead of making a picture for each, and a text that changes every frame (a count running up)
    // never makes pictures it would use once.
    private HashSet<TextKey> _seenLastFrame = new();
    private HashSet<TextKey> _seenThisFrame = new();

    // Pictures let go are kept for reuse by size (rounded up): a score that changes every few seconds then takes
    // a spare picture instead of making and freeing one each time, which over a long session fragmented the
    // renderer's memory.
    private readonly Dictionary<(int W, int H), Stack<RenderTarget2D>> _spare = new();
    private int _spareCount;
    private long _frame;

    public TextPass(GraphicsDevice device, FontCache fonts)
    {
        _device = device;
        _fonts = fonts;
        _batch = new SpriteBatch(device);
    }

    /// <summary>Pictures made since start; for the frame meter and tests.</summary>
    public int Made { get; private set; }

    /// <summary>Makes the pictures this frame's texts need; call before the frame's target is set.</summary>
    public void Prepare(DrawList list)
    {
        _frame++;
        (_seenLastFrame, _seenThisFrame) = (_seenThisFrame, _seenLastFrame);
        _seenThisFrame.Clear();
        Prepare(list[DrawPass.World]);
        Prepare(list[DrawPass.WorldUnlit]);
        Prepare(list[DrawPass.Ui]);
        if (_frame % 60 == 0)
        {
            Sweep();
        }
    }

    public void Draw(Batcher batcher, in DrawCommand c)
    {
        if (Outlined(c) && _cache.TryGetValue(Key(c), out var entry))
        {
            var a = Math.Clamp(c.Color.A, 0f, 1f);
            batcher.Begin(BlendState.AlphaBlend, SamplerState.PointClamp)
                .Draw(entry.Texture, new Vector2(c.Position.X - entry.Pad, c.Position.Y - entry.Pad), new Rectangle(0, 0, entry.Width, entry.Height), new Color(a, a, a, a));
            return;
        }

        var font = _fonts.Get(c.Font, c.FontSize);
        if (font != null)
        {
            var batch = batcher.Begin(BlendState.NonPremultiplied, SamplerState.LinearClamp);
            DrawGlyphs(batch, font, c, new Vector2(c.Position.X, c.Position.Y), c.Color.A);
        }
    }

    public void Dispose()
    {
        foreach (var e in _cache.Values)
        {
            e.Texture.Dispose();
        }

        foreach (var stack in _spare.Values)
        {
            foreach (var t in stack)
            {
                t.Dispose();
            }
        }

        _cache.Clear();
        _spare.Clear();
        _batch.Dispose();
    }

    private static bool Outlined(in DrawCommand c) => c.Outline.A > 0f || (c.Shadow.A > 0f && c.ShadowOffset != System.Numerics.Vector2.Zero);

    /// <summary>The look of a text without its fade: the outline and shadow alphas are kept relative to the fill's.</summary>
    private static TextKey Key(in DrawCommand c)
    {
        var a = MathF.Max(c.Color.A, 1e-4f);
        return new TextKey(
            c.Text!,
            c.Font?.FileName,
            c.FontSize,
            c.Scale.X,
            c.Color with { A = 1f },
            c.Outline with { A = MathF.Round(c.Outline.A / a * 255f) },
            c.OutlineWidth,
            c.ShadowOffset,
            c.Shadow with { A = MathF.Round(c.Shadow.A / a * 255f) });
    }

    private void Prepare(ReadOnlySpan<DrawCommand> commands)
    {
        foreach (ref readonly var c in commands)
        {
            if (c.Kind != DrawKind.Text || !Outlined(c))
            {
                continue;
            }

            var key = Key(c);
            if (_cache.TryGetValue(key, out var entry))
            {
                entry.LastUsed = _frame;
                continue;
            }

            _seenThisFrame.Add(key);
            if (!_seenLastFrame.Contains(key))
            {
                continue;
            }

            var made = Make(c);
            if (made != null)
            {
                _cache[key] = made;
            }
        }
    }

    private Entry? Make(in DrawCommand c)
    {
        var font = _fonts.Get(c.Font, c.FontSize);
        if (font == null)
        {
            return null;
        }

        var size = font.MeasureString(c.Text) * c.Scale.X;
        var reach = c.OutlineWidth + MathF.Max(MathF.Abs(c.ShadowOffset.X), MathF.Abs(c.ShadowOffset.Y));
        // Room for the outline and shadow, and for glyphs that reach past their measured box.
        var pad = (int)MathF.Ceiling(reach + 2f + (c.FontSize * c.Scale.X * 0.25f));
        var width = Math.Clamp((int)MathF.Ceiling(size.X) + (2 * pad), 1, 4096);
        var height = Math.Clamp((int)MathF.Ceiling(size.Y) + (2 * pad), 1, 4096);
        var texture = Rent(width, height);
        _device.SetRenderTarget(texture);
        _device.Clear(Color.Transparent);
        _batch.Begin(SpriteSortMode.Deferred, IntoTexture, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
        DrawGlyphs(_batch, font, c, new Vector2(pad, pad), 1f);
        _batch.End();
        _device.SetRenderTarget(null);
        Made++;
        return new Entry(texture, pad, width, height) { LastUsed = _frame };
    }

    /// <summary>Shadow, eight outline copies and the fill, with every alpha times the fade.</summary>
    private static void DrawGlyphs(SpriteBatch batch, SpriteFontBase font, in DrawCommand c, Vector2 at, float fade)
    {
        var scale = new Vector2(c.Scale.X, c.Scale.Y);
        var colorA = Math.Max(c.Color.A, 1e-4f);
        var k = fade / colorA;
        if (c.ShadowOffset != System.Numerics.Vector2.Zero && c.Shadow.A > 0f)
        {
            font.DrawText(batch, c.Text, at + new Vector2(c.ShadowOffset.X, c.ShadowOffset.Y), Tint(c.Shadow, k), 0f, Vector2.Zero, scale);
        }

        if (c.Outline.A > 0f)
        {
            var o = Tint(c.Outline, k);
            var w = c.OutlineWidth;
            for (var dy = -1; dy <= 1; dy++)
            {
                for (var dx = -1; dx <= 1; dx++)
                {
                    if (dx != 0 || dy != 0)
                    {
                        font.DrawText(batch, c.Text, at + new Vector2(dx * w, dy * w), o, 0f, Vector2.Zero, scale);
                    }
                }
            }
        }

        font.DrawText(batch, c.Text, at, Tint(c.Color, k), 0f, Vector2.Zero, scale);
    }

    private static Color Tint(EngineColor color, float alphaFactor) => CommandDrawer.ToXna(color with { A = color.A * alphaFactor });

    private void Sweep()
    {
        _stale.Clear();
        foreach (var pair in _cache)
        {
            if (_frame - pair.Value.LastUsed > KeepFrames)
            {
                _stale.Add(pair.Key);
            }
        }

        foreach (var key in _stale)
        {
            if (_cache.Remove(key, out var e))
            {
                Return(e.Texture);
            }
        }

        _stale.Clear();
    }

    private RenderTarget2D Rent(int width, int height)
    {
        var size = (Round(width), Round(height));
        if (_spare.TryGetValue(size, out var stack) && stack.Count > 0)
        {
            _spareCount--;
            return stack.Pop();
        }

        return new RenderTarget2D(_device, size.Item1, size.Item2, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
    }

    private void Return(RenderTarget2D texture)
    {
        if (_spareCount >= MaxSpare)
        {
            texture.Dispose();
            return;
        }

        var size = (texture.Width, texture.Height);
        if (!_spare.TryGetValue(size, out var stack))
        {
            stack = new Stack<RenderTarget2D>();
            _spare[size] = stack;
        }

        stack.Push(texture);
        _spareCount++;
    }

    private static int Round(int pixels) => (pixels + SizeStep - 1) / SizeStep * SizeStep;

    private readonly record struct TextKey(
        string Text,
        string? Font,
        float FontSize,
        float Scale,
        EngineColor Color,
        EngineColor Outline,
        float OutlineWidth,
        System.Numerics.Vector2 ShadowOffset,
        EngineColor Shadow);

    private sealed class Entry
    {
        public Entry(RenderTarget2D texture, int pad, int width, int height)
        {
            Texture = texture;
            Pad = pad;
            Width = width;
            Height = height;
        }

        /// <summary>The part of the picture the text fills (the picture may be a larger spare one).</summary>
        public int Width { get; }

        public int Height { get; }

        public RenderTarget2D Texture { get; }

        public int Pad { get; }

        public long LastUsed { get; set; }
    }
}
