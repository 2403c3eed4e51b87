using System;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using StreetHoldout.Platform.Graphics.Drawing;
using Vector2 = Microsoft.Xna.Framework.Vector2;

namespace StreetHoldout.Desktop.Rendering;

/// <summary>
/// The light map: the ambient colour plus every point light, drawn additively at a quarter of the screen's
/// width and height (a sixteenth of its pixels: light is smooth, so nothing is lost), then laid over the lit
/// world with a multiplying blend and bilinear sampling. The map is drawn before anything else of the frame so
/// the frame's own target is never left and come back to.
/// </summary>
internal sealed class LightPass : IDisposable
{
    public const int Reduction = 4;

    private static readonly BlendState Multiply = new()
    {
        ColorSourceBlend = Blend.DestinationColor,
        ColorDestinationBlend = Blend.Zero,
        AlphaSourceBlend = Blend.Zero,
        AlphaDestinationBlend = Blend.One,
    };

    private readonly GraphicsDevice _device;
    private readonly TextureCache _textures;
    private readonly RenderTarget2D _map;
    private bool _ready;
    private int _drawnFor = int.MinValue;

    public LightPass(GraphicsDevice device, TextureCache textures)
    {
        _device = device;
        _textures = textures;
        _map = new RenderTarget2D(device, ScreenView.Width / Reduction, ScreenView.Height / Reduction, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
    }

    /// <summary>Draws this frame's light map, when the list has one and it differs from the one drawn last.</summary>
    public void Prepare(Batcher batcher, DrawList list)
    {
        _ready = list.HasWorld && list.Ambient.HasValue;
        if (!_ready || list.LightsVersion == _drawnFor)
        {
            return;
        }

        _drawnFor = list.LightsVersion;
        _device.SetRenderTarget(_map);
        _device.Clear(CommandDrawer.ToXna(list.Ambient!.Value));
        const float k = 1f / Reduction;
        foreach (ref readonly var c in list[DrawPass.Lights])
        {
            var texture = _textures.Falloff(c.Fill);
            batcher.Begin(BlendState.Additive, SamplerState.LinearClamp).Draw(
                texture,
                new Vector2(c.Position.X * k, c.Position.Y * k),
                null,
                CommandDrawer.ToXna(c.Color),
                0f,
                new Vector2(texture.Width / 2f, texture.Height / 2f),
                c.Scale.X * k / texture.Width,
                SpriteEffects.None,
                0f);
        }

        batcher.End();
    }

    /// <summary>True when this frame's light map is drawn (the scene has a global light).</summary>
    public bool Ready => _ready;

    public Texture2D Map => _map;

    /// <summary>Multiplies what the current target holds by the light map.</summary>
    public void Apply(Batcher batcher)
    {
        if (_ready)
        {
            batcher.Begin(Multiply, SamplerState.LinearClamp).Draw(_map, new Rectangle(0, 0, ScreenView.Width, ScreenView.Height), Color.White);
            batcher.End();
        }
    }

    /// <summary>Forgets the drawn map (the device was reset), so the next frame draws it again.</summary>
    public void Invalidate() => _drawnFor = int.MinValue;

    public void Dispose() => _map.Dispose();
}
