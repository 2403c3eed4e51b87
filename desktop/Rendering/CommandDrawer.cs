/*
 * Walks spans of draw commands in list order, so later commands land on top of earlier ones. Draw
 * sends quads and texts through the shared Batcher and radials to RadialFan, while DrawLit hands
 * quads to LitBatch together with the light map. Callers check QuadsOnly before DrawLit, which
 * treats each command as a quad without looking at its kind.
 */
using System;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using StreetHoldout.Platform.Graphics.Drawing;
using EngineColor = StreetHoldout.Platform.Graphics.Color;
using Vector2 = Microsoft.Xna.Framework.Vector2;

namespace StreetHoldout.Desktop.Rendering;

/// <summary>Turns the draw list's quads, texts and radial fills into sprite-batch and primitive calls.</summary>
internal sealed class CommandDrawer
{
    private readonly Batcher _batcher;
    private readonly TextureCache _textures;
    private readonly TextPass _text;
    private readonly RadialFan _radial;
    private readonly LitBatch _lit;

    public CommandDrawer(Batcher batcher, TextureCache textures, TextPass text, RadialFan radial, LitBatch lit)
    {
        _batcher = batcher;
        _textures = textures;
        _text = text;
        _radial = radial;
        _lit = lit;
    }

    /// <summary>True when every command is a quad, which <see cref="DrawLit"/> can light as it draws.</summary>
    public static bool QuadsOnly(ReadOnlySpan<DrawCommand> commands)
    {
        // An empty span gives true, since nothing in it needs the fallback.
        foreach (ref readonly var c in commands)
        {
            if (c.Kind != DrawKind.Quad)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Draws quads multiplied by the light map as they are drawn.</summary>
    public void DrawLit(ReadOnlySpan<DrawCommand> quads, Texture2D light)
    {
        // Sprites still queued in the batcher must reach the target first, or they would land over
        // the lit quads.
        _batcher.End();
        foreach (ref readonly var c in quads)
        {
            _lit.Draw(c.Texture == null ? _textures.White : _textures.Get(c.Texture), light, c, Blend(c.Blend), Sampler(c));
        }

        _lit.Flush();
    }

    /// <summary>Finishes what is batched.</summary>
    public void End() => _batcher.End();

    /// <summary>
    /// May leave the sprite batch open on return, so that the next span can continue it; call End
    /// before the render target changes.
    /// </summary>
    public void Draw(ReadOnlySpan<DrawCommand> commands)
    {
        foreach (ref readonly var c in commands)
        {
            switch (c.Kind)
            {
                case DrawKind.Quad:
                    DrawQuad(c);
                    break;
                case DrawKind.Text:
                    _text.Draw(_batcher, c);
                    break;
                case DrawKind.Radial:
                    // Closing the batch draws the queued sprites beneath the radial; the next quad
                    // reopens it through Begin.
                    _batcher.End();
                    _radial.Draw(c.Texture == null ? _textures.White : _textures.Get(c.Texture), c);
                    break;
            }
        }
    }

    private void DrawQuad(in DrawCommand c)
    {
        var batch = _batcher.Begin(Blend(c.Blend), Sampler(c));
        var effects = SpriteEffects.None;
        if (c.FlipX)
        {
            effects |= SpriteEffects.FlipHorizontally;
        }

        if (c.FlipY)
        {
            effects |= SpriteEffects.FlipVertically;
        }

        var s = c.Source;
        // The origin, in source pixels, lands on Position, and scale and rotation work around it:
        // a 16-pixel-wide source with origin 8 and scale 2 at x = 100 spans 84 to 116.
        batch.Draw(
            c.Texture == null ? _textures.White : _textures.Get(c.Texture),
            new Vector2(c.Position.X, c.Position.Y),
            new Rectangle(s.X, s.Y, s.Width, s.Height),
            ToXna(c.Color),
            c.Rotation,
            new Vector2(c.Origin.X, c.Origin.Y),
            new Vector2(c.Scale.X, c.Scale.Y),
            effects,
            0f);
    }

    /// <summary>
    /// The default multiplies colour by alpha while blending, which suits glyphs rasterised without
    /// premultiplied alpha.
    /// </summary>
    private static BlendState Blend(DrawBlend blend) => blend switch
    {
        DrawBlend.Additive => BlendState.Additive,
        DrawBlend.Opaque => BlendState.Opaque,
        _ => BlendState.NonPremultiplied,
    };

    private static SamplerState Sampler(in DrawCommand c) => c.Smooth ? SamplerState.LinearClamp : SamplerState.PointClamp;

    /// <summary>
    /// Components are cut to 0..1 first, so 1.5 becomes 255 and -0.2 becomes 0.
    /// </summary>
    public static Color ToXna(EngineColor c) => new(
        Math.Clamp(c.R, 0f, 1f),
        Math.Clamp(c.G, 0f, 1f),
        Math.Clamp(c.B, 0f, 1f),
        Math.Clamp(c.A, 0f, 1f));
}
