using System;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using StreetHoldout.Platform.Graphics.Drawing;
using Vector2 = Microsoft.Xna.Framework.Vector2;

namespace StreetHoldout.Desktop.Rendering;

/// <summary>
/// Chromatic aberration of the world: only while it is on does the world get a target of its own, which is then
/// laid onto the frame one colour channel at a time, the red picture grown and the blue one shrunk about the
/// centre, so colour fringes widen towards the edges as a lens would split them.
/// </summary>
internal sealed class AberrationPass : IDisposable
{
    private static readonly BlendState[] ChannelWrites =
    [
        new() { ColorWriteChannels = ColorWriteChannels.Red, ColorSourceBlend = Blend.One, ColorDestinationBlend = Blend.Zero },
        new() { ColorWriteChannels = ColorWriteChannels.Green, ColorSourceBlend = Blend.One, ColorDestinationBlend = Blend.Zero },
        new() { ColorWriteChannels = ColorWriteChannels.Blue | ColorWriteChannels.Alpha, ColorSourceBlend = Blend.One, ColorDestinationBlend = Blend.Zero },
    ];

    private readonly GraphicsDevice _device;
    private RenderTarget2D? _world;

    public AberrationPass(GraphicsDevice device)
    {
        _device = device;
    }

    /// <summary>The target the world is drawn into while the effect is on; made the first time it is needed.</summary>
    public RenderTarget2D WorldTarget => _world ??= new RenderTarget2D(_device, ScreenView.Width, ScreenView.Height, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);

    public void Compose(Batcher batcher, float intensity)
    {
        var spread = 0.02f * intensity;
        var centre = new Vector2(ScreenView.Width / 2f, ScreenView.Height / 2f);
        for (var channel = 0; channel < 3; channel++)
        {
            var s = 1f + ((1 - channel) * spread);
            batcher.Begin(ChannelWrites[channel], SamplerState.LinearClamp).Draw(WorldTarget, centre, null, Color.White, 0f, centre, s, SpriteEffects.None, 0f);
            batcher.End();
        }
    }

    public void Dispose() => _world?.Dispose();
}
