using System;
using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using StreetHoldout.Platform.Graphics.Drawing;
using Vector2 = Microsoft.Xna.Framework.Vector2;
using Vector3 = Microsoft.Xna.Framework.Vector3;

namespace StreetHoldout.Desktop.Rendering;

/// <summary>
/// Draws lit quads already multiplied by the light map: each pixel is its texel times its tint times the light
/// map sampled (bilinear) at the pixel's place on the screen. That is what drawing the lit world and then
/// multiplying the whole screen by the light map gives, for alpha, opaque and additive blending alike, without a
/// second full-screen pass that reads and writes every pixel again. Quads are placed exactly as a sprite batch
/// places them, and batched while the texture, blend and sampling stay the same.
/// </summary>
internal sealed class LitBatch : IDisposable
{
    private const int MaxQuads = 2048;

    private readonly GraphicsDevice _device;
    private readonly DualTextureEffect _effect;
    private readonly LitVertex[] _vertices = new LitVertex[MaxQuads * 4];
    private readonly short[] _indices = new short[MaxQuads * 6];
    private int _quads;
    private Texture2D? _texture;
    private Texture2D? _light;
    private BlendState? _blend;
    private SamplerState? _sampler;

    public LitBatch(GraphicsDevice device)
    {
        _device = device;
        _effect = new DualTextureEffect(device)
        {
            VertexColorEnabled = true,
            // The effect doubles the product (its light maps are stored at half strength); ours is stored as it
            // is, so the half comes back here, exactly.
            DiffuseColor = new Vector3(0.5f),
            Projection = Matrix.CreateOrthographicOffCenter(0, ScreenView.Width, ScreenView.Height, 0, 0, 1),
            View = Matrix.Identity,
            World = Matrix.Identity,
        };
        for (int q = 0, v = 0; q < MaxQuads; q++, v += 4)
        {
            var i = q * 6;
            _indices[i] = (short)v;
            _indices[i + 1] = (short)(v + 1);
            _indices[i + 2] = (short)(v + 2);
            _indices[i + 3] = (short)(v + 1);
            _indices[i + 4] = (short)(v + 3);
            _indices[i + 5] = (short)(v + 2);
        }
    }

    /// <summary>Adds a quad lit by the given light map, which covers the whole virtual screen.</summary>
    public void Draw(Texture2D texture, Texture2D light, in DrawCommand c, BlendState blend, SamplerState sampler)
    {
        if (_quads > 0 && (texture != _texture || light != _light || blend != _blend || sampler != _sampler))
        {
            Flush();
        }

        if (_quads == MaxQuads)
        {
            Flush();
        }

        _texture = texture;
        _light = light;
        _blend = blend;
        _sampler = sampler;

        var s = c.Source;
        // Texel steps as the sprite batch takes them, so a quad samples the same texels.
        var tw = 1f / texture.Width;
        var th = 1f / texture.Height;
        var u0 = s.X * tw;
        var v0 = s.Y * th;
        var u1 = (s.X + s.Width) * tw;
        var v1 = (s.Y + s.Height) * th;
        if (c.FlipX)
        {
            (u0, u1) = (u1, u0);
        }

        if (c.FlipY)
        {
            (v0, v1) = (v1, v0);
        }

        var w = s.Width * c.Scale.X;
        var h = s.Height * c.Scale.Y;
        var dx = -c.Origin.X * c.Scale.X;
        var dy = -c.Origin.Y * c.Scale.Y;
        var x = c.Position.X;
        var y = c.Position.Y;
        var color = CommandDrawer.ToXna(c.Color);
        var at = _quads * 4;
        if (c.Rotation == 0f)
        {
            Corner(at, x + dx, y + dy, color, u0, v0);
            Corner(at + 1, x + dx + w, y + dy, color, u1, v0);
            Corner(at + 2, x + dx, y + dy + h, color, u0, v1);
            Corner(at + 3, x + dx + w, y + dy + h, color, u1, v1);
        }
        else
        {
            var sin = MathF.Sin(c.Rotation);
            var cos = MathF.Cos(c.Rotation);
            Corner(at, x + (dx * cos) - (dy * sin), y + (dx * sin) + (dy * cos), color, u0, v0);
            Corner(at + 1, x + ((dx + w) * cos) - (dy * sin), y + ((dx + w) * sin) + (dy * cos), color, u1, v0);
            Corner(at + 2, x + (dx * cos) - ((dy + h) * sin), y + (dx * sin) + ((dy + h) * cos), color, u0, v1);
            Corner(at + 3, x + ((dx + w) * cos) - ((dy + h) * sin), y + ((dx + w) * sin) + ((dy + h) * cos), color, u1, v1);
        }

        _quads++;
    }

    /// <summary>Draws what is batched.</summary>
    public void Flush()
    {
        if (_quads == 0)
        {
            return;
        }

        _effect.Texture = _texture;
        _effect.Texture2 = _light;
        _device.BlendState = _blend;
        _device.DepthStencilState = DepthStencilState.None;
        _device.RasterizerState = RasterizerState.CullNone;
        _effect.CurrentTechnique.Passes[0].Apply();
        _device.SamplerStates[0] = _sampler;
        _device.SamplerStates[1] = SamplerState.LinearClamp;
        _device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, _vertices, 0, _quads * 4, _indices, 0, _quads * 2);
        _quads = 0;
    }

    public void Dispose() => _effect.Dispose();

    private void Corner(int index, float x, float y, Color color, float u, float v)
    {
        ref var vertex = ref _vertices[index];
        vertex.Position = new Vector3(x, y, 0f);
        vertex.Color = color;
        vertex.Texture = new Vector2(u, v);
        vertex.Light = new Vector2(x / ScreenView.Width, y / ScreenView.Height);
    }

    [StructLayout(LayoutKind.Sequential, Pack = 1)]
    private struct LitVertex : IVertexType
    {
        public static readonly VertexDeclaration Declaration = new(
            new VertexElement(0, VertexElementFormat.Vector3, VertexElementUsage.Position, 0),
            new VertexElement(12, VertexElementFormat.Color, VertexElementUsage.Color, 0),
            new VertexElement(16, VertexElementFormat.Vector2, VertexElementUsage.TextureCoordinate, 0),
            new VertexElement(24, VertexElementFormat.Vector2, VertexElementUsage.TextureCoordinate, 1));

        public Vector3 Position;
        public Color Color;
        public Vector2 Texture;
        public Vector2 Light;

        readonly VertexDeclaration IVertexType.VertexDeclaration => Declaration;
    }
}
