/*
 * Turns a fill fraction into textured triangles that share the rectangle's centre and reach its
 * border, and draws them at once with its own effect. Draw steps through the angles, Edge finds
 * the border points, and Vertex gives each point the texel it would have in the unfilled image.
 * The vertex array is overwritten by each Draw.
 */
using System;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using StreetHoldout.Platform.Graphics.Drawing;
using Rect = StreetHoldout.Platform.UI.Rect;
using Vector2 = Microsoft.Xna.Framework.Vector2;

namespace StreetHoldout.Desktop.Rendering;

/// <summary>A radially filled UI image as a fan of triangles, clockwise from the top.</summary>
internal sealed class RadialFan : IDisposable
{
    /// <summary>
    /// Slices in a full turn. It also sizes the vertex array, so Fill must not exceed 1.
    /// </summary>
    private const int FullSegments = 96;

    private readonly GraphicsDevice _device;
    private readonly BasicEffect _effect;
    private readonly VertexPositionColorTexture[] _fan = new VertexPositionColorTexture[3 * FullSegments];

    public RadialFan(GraphicsDevice device)
    {
        _device = device;
        _effect = new BasicEffect(device)
        {
            TextureEnabled = true,
            VertexColorEnabled = true,
            Projection = Matrix.CreateOrthographicOffCenter(0, ScreenView.Width, ScreenView.Height, 0, 0, 1),
            View = Matrix.Identity,
            World = Matrix.Identity,
        };
    }

    public void Draw(Texture2D texture, in DrawCommand c)
    {
        var rect = c.Destination;
        var color = CommandDrawer.ToXna(c.Color);
        var cx = rect.X + (rect.Width / 2f);
        var cy = rect.Y + (rect.Height / 2f);
        // The slice count follows the fill, so a slice spans at most 3.75 degrees: a Fill of 0.25
        // gives 24 slices and 72 vertices.
        var segments = Math.Max(1, (int)MathF.Ceiling(c.Fill * FullSegments));
        var n = 0;
        for (var i = 0; i < segments; i++)
        {
            var a0 = c.Fill * 2f * MathF.PI * i / segments;
            var a1 = c.Fill * 2f * MathF.PI * (i + 1) / segments;
            _fan[n++] = Vertex(new Vector2(cx, cy), rect, c, texture, color);
            _fan[n++] = Vertex(Edge(rect, a0), rect, c, texture, color);
            _fan[n++] = Vertex(Edge(rect, a1), rect, c, texture, color);
        }

        _effect.Texture = texture;
        // These triangles bypass any sprite batch, so sprites meant to lie beneath them must be
        // flushed before this call.
        _device.BlendState = BlendState.NonPremultiplied;
        _device.SamplerStates[0] = SamplerState.PointClamp;
        _device.RasterizerState = RasterizerState.CullNone;
        _device.DepthStencilState = DepthStencilState.None;
        foreach (var pass in _effect.CurrentTechnique.Passes)
        {
            pass.Apply();
            _device.DrawUserPrimitives(PrimitiveType.TriangleList, _fan, 0, n / 3);
        }
    }

    public void Dispose() => _effect.Dispose();

    /// <summary>The point where a ray from the centre at an angle (clockwise from straight up) leaves the rectangle.</summary>
    private static Vector2 Edge(Rect rect, float angle)
    {
        var dx = MathF.Sin(angle);
        var dy = -MathF.Cos(angle);
        var hx = rect.Width / 2f;
        var hy = rect.Height / 2f;
        // A ray nearly parallel to a pair of sides never meets them; the huge value lets the other
        // pair win and avoids dividing by zero.
        var tx = MathF.Abs(dx) < 1e-5f ? float.MaxValue : hx / MathF.Abs(dx);
        var ty = MathF.Abs(dy) < 1e-5f ? float.MaxValue : hy / MathF.Abs(dy);
        var t = MathF.Min(tx, ty);
        return new Vector2(rect.X + hx + (dx * t), rect.Y + hy + (dy * t));
    }

    private static VertexPositionColorTexture Vertex(Vector2 p, Rect rect, in DrawCommand c, Texture2D tex, Color color)
    {
        var src = c.Source;
        // Texels follow screen position linearly, so the fill uncovers the image without turning
        // or squeezing it.
        var u = (src.X + ((p.X - rect.X) / rect.Width * src.Width)) / tex.Width;
        var v = (src.Y + ((p.Y - rect.Y) / rect.Height * src.Height)) / tex.Height;
        return new VertexPositionColorTexture(new Vector3(p.X, p.Y, 0f), color, new Vector2(u, v));
    }
}
