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

    public CommandDrawer(Batcher batcher, TextureCache textures, TextPass text, RadialFan radial)
    {
        _batcher = batcher;
        _textures = textures;
        _text = text;
        _radial = radial;
    }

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
                    _batcher.End();
                    _radial.Draw(c.Texture == null ? _textures.White : _textures.Get(c.Texture), c);
                    break;
            }
        }
    }

    private void DrawQuad(in DrawCommand c)
    {
        var blend = c.Blend switch
        {
            DrawBlend.Additive => BlendState.Additive,
            DrawBlend.Opaque => BlendState.Opaque,
            _ => BlendState.NonPremultiplied,
        };
        var batch = _batcher.Begin(blend, c.Smooth ? SamplerState.LinearClamp : SamplerState.PointClamp);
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

    public static Color ToXna(EngineColor c) => new(
        Math.Clamp(c.R, 0f, 1f),
        Math.Clamp(c.G, 0f, 1f),
        Math.Clamp(c.B, 0f, 1f),
        Math.Clamp(c.A, 0f, 1f));
}
