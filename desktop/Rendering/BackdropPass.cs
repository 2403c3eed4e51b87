using System;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using StreetHoldout.Platform.Graphics.Drawing;

namespace StreetHoldout.Desktop.Rendering;

/// <summary>
/// The street under its light, kept as one picture: while the picture that covers the screen and the light map
/// stay as they were (a wave being fought), the frame starts from this copy, drawn without blending or
/// filtering, instead of sampling the light map for every pixel of the screen again. It is made on the second
/// frame in a row that the backdrop is unchanged, so a street that slides or a light that grows draws directly.
/// </summary>
internal sealed class BackdropPass : IDisposable
{
    private readonly GraphicsDevice _device;
    private RenderTarget2D? _target;
    private int _lastSeen = int.MinValue;
    private int _madeFor = int.MinValue;

    public BackdropPass(GraphicsDevice device)
    {
        _device = device;
    }

    /// <summary>
    /// Makes the lit backdrop if it is worth keeping and not made yet; true when the frame can start from it.
    /// Call before the frame's target is set.
    /// </summary>
    public bool Prepare(DrawList list, CommandDrawer drawer, Texture2D light)
    {
        var version = list.BackdropVersion;
        var steady = version == _lastSeen;
        _lastSeen = version;
        if (version == _madeFor)
        {
            return true;
        }

        if (!steady)
        {
            return false;
        }

        _target ??= new RenderTarget2D(_device, ScreenView.Width, ScreenView.Height, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
        _device.SetRenderTarget(_target);
        drawer.DrawLit(list[DrawPass.World][..1], light);
        _device.SetRenderTarget(null);
        _madeFor = version;
        return true;
    }

    /// <summary>Lays the kept backdrop over the whole frame.</summary>
    public void Draw(Batcher batcher) =>
        batcher.Begin(BlendState.Opaque, SamplerState.PointClamp).Draw(_target!, Vector2.Zero, Color.White);

    /// <summary>Forgets the kept picture (the device was reset), so the next steady frame makes it again.</summary>
    public void Invalidate() => _madeFor = int.MinValue;

    public void Dispose() => _target?.Dispose();
}
