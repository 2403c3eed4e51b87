using System;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using StreetHoldout.Platform.Graphics.Drawing;

namespace StreetHoldout.Desktop.Rendering;

/// <summary>
/// Puts the finished virtual screen into a window of another size, as <see cref="ScreenFit"/> decides: a whole
/// factor straight with nearest sampling; otherwise enlarged by a whole factor with nearest sampling into a
/// target of its own, and from there smoothly the rest of the way. A window of the picture's own size never
/// comes here: the frame is drawn straight into it.
/// </summary>
internal sealed class PresentPass : IDisposable
{
    private readonly GraphicsDevice _device;
    private RenderTarget2D? _scene;
    private RenderTarget2D? _enlarged;

    public PresentPass(GraphicsDevice device)
    {
        _device = device;
    }

    /// <summary>The virtual screen's own target, for windows that are not its size.</summary>
    public RenderTarget2D Scene => _scene ??= new RenderTarget2D(_device, ScreenView.Width, ScreenView.Height, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);

    public void Present(Batcher batcher, ScreenFit fit)
    {
        Texture2D source = Scene;
        if (fit.SmoothRest && fit.Prescale > 1)
        {
            var w = ScreenView.Width * fit.Prescale;
            var h = ScreenView.Height * fit.Prescale;
            if (_enlarged == null || _enlarged.Width != w || _enlarged.Height != h)
            {
                _enlarged?.Dispose();
                _enlarged = new RenderTarget2D(_device, w, h, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
            }

            _device.SetRenderTarget(_enlarged);
            batcher.Begin(BlendState.Opaque, SamplerState.PointClamp).Draw(Scene, new Rectangle(0, 0, w, h), Color.White);
            batcher.End();
            source = _enlarged;
        }
        else if (!fit.SmoothRest)
        {
            _enlarged?.Dispose();
            _enlarged = null;
        }

        _device.SetRenderTarget(null);
        _device.Clear(Color.Black);
        batcher.Begin(BlendState.Opaque, fit.SmoothRest ? SamplerState.LinearClamp : SamplerState.PointClamp)
            .Draw(source, new Rectangle(fit.X, fit.Y, fit.Width, fit.Height), Color.White);
        batcher.End();
    }

    public void Dispose()
    {
        _scene?.Dispose();
        _enlarged?.Dispose();
    }
}
