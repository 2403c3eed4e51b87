using System;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using StreetHoldout.Platform.Graphics.Drawing;

namespace StreetHoldout.Desktop.Rendering;

/// <summary>
/// The frame's first commands that stay as they were — the street under its light, what stands still on it and,
/// while the game waits on a screen, the UI over it — kept as one picture: while they stay (the draw list's
/// backdrop count and version), the frame starts from this copy, drawn without blending or filtering, instead of
/// drawing them again. It is made on the second frame in a row that the backdrop is unchanged, so a street that
/// slides or a light that grows draws directly.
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
        if (list.BackdropCount == 0)
        {
            _lastSeen = list.BackdropVersion;
            return false;
        }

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
        var (world, unlit, ui) = Split(list);
        drawer.DrawLit(list[DrawPass.World][..world], light);
        drawer.Draw(list[DrawPass.WorldUnlit][..unlit]);
        drawer.Draw(list[DrawPass.Ui][..ui]);
        drawer.End();
        _device.SetRenderTarget(null);
        _madeFor = version;
        return true;
    }

    /// <summary>How many commands of the lit world, the unlit world and the UI the backdrop holds.</summary>
    public static (int World, int Unlit, int Ui) Split(DrawList list)
    {
        var left = list.BackdropCount;
        var world = Math.Min(left, list[DrawPass.World].Length);
        left -= world;
        var unlit = Math.Min(left, list[DrawPass.WorldUnlit].Length);
        left -= unlit;
        return (world, unlit, Math.Min(left, list[DrawPass.Ui].Length));
    }

    /// <summary>Lays the kept backdrop over the whole frame.</summary>
    public void Draw(Batcher batcher) =>
        batcher.Begin(BlendState.Opaque, SamplerState.PointClamp).Draw(_target!, Vector2.Zero, Color.White);

    /// <summary>Forgets the kept picture (the device was reset), so the next steady frame makes it again.</summary>
    public void Invalidate() => _madeFor = int.MinValue;

    public void Dispose() => _target?.Dispose();
}
