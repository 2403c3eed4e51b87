using System;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using StreetHoldout.Platform;
using StreetHoldout.Platform.Graphics.Drawing;

namespace StreetHoldout.Desktop.Rendering;

/// <summary>
/// Draws a frame from the engine's draw list. Before the frame's target is set: the texts' cached pictures, the
/// light map (when it changed) and the lit street (when it changed). Then into the window itself when it is the
/// virtual size (else into the virtual screen's target): the camera's background, the lit world (the kept lit
/// street and the rest lit as drawn), the unlit world, the screen effect (only while one is on does the world
/// get a target of its own), and the UI; then, for other window sizes, the scaling pass.
/// </summary>
public sealed class FrameRenderer : IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly DrawListBuilder _builder;
    private readonly Batcher _batcher;
    private readonly TextPass _text;
    private readonly RadialFan _radial;
    private readonly CommandDrawer _drawer;
    private readonly LightPass _lights;
    private readonly AberrationPass _aberration;
    private readonly PresentPass _present;
    private readonly LitBatch _lit;
    private readonly BackdropPass _backdrop;

    public FrameRenderer(GraphicsDevice device, TextureCache textures, FontCache fonts)
    {
        _device = device;
        _builder = new DrawListBuilder(fonts);
        _batcher = new Batcher(device);
        _text = new TextPass(device, fonts);
        _radial = new RadialFan(device);
        _lit = new LitBatch(device);
        _drawer = new CommandDrawer(_batcher, textures, _text, _radial, _lit);
        _lights = new LightPass(device, textures);
        _aberration = new AberrationPass(device);
        _present = new PresentPass(device);
        _backdrop = new BackdropPass(device);
        device.DeviceReset += (_, _) =>
        {
            _lights.Invalidate();
            _backdrop.Invalidate();
        };
    }

    /// <summary>The last frame's list; for the frame meter.</summary>
    public DrawList List => _builder.List;

    /// <summary>Draws the world; the picture lands in the window as the fit says.</summary>
    public void Draw(World world, ScreenFit fit)
    {
        var list = _builder.Build(world);
        _text.Prepare(list);
        _lights.Prepare(_batcher, list);
        var litWorld = list[DrawPass.World];
        // Quads are lit as they are drawn; anything else in the lit world, or a clear colour left showing between
        // the pictures (it is lit too), falls back to a multiply afterwards.
        var lit = _lights.Ready && list.WorldCoversScreen && CommandDrawer.QuadsOnly(litWorld);
        var fromBackdrop = lit && _backdrop.Prepare(list, _drawer, _lights.Map);

        var frame = fit.Direct ? null : _present.Scene;
        var aberration = list.HasWorld && list.Aberration > 0f;
        _device.SetRenderTarget(aberration ? _aberration.WorldTarget : frame);
        if (!list.WorldCoversScreen)
        {
            // A street picture that covers the screen hides the camera's background: no clear under it.
            _device.Clear(list.HasWorld ? CommandDrawer.ToXna(list.ClearColor) : Color.Black);
        }

        // The commands the kept backdrop already holds are not drawn again.
        var (keptWorld, keptUnlit, keptUi) = fromBackdrop ? BackdropPass.Split(list) : default;
        if (list.HasWorld)
        {
            if (fromBackdrop)
            {
                _backdrop.Draw(_batcher);
                _drawer.DrawLit(litWorld[keptWorld..], _lights.Map);
            }
            else if (lit)
            {
                _drawer.DrawLit(litWorld, _lights.Map);
            }
            else
            {
                _drawer.Draw(litWorld);
                _batcher.End();
                _lights.Apply(_batcher);
            }

            _drawer.Draw(list[DrawPass.WorldUnlit][keptUnlit..]);
            _batcher.End();
            if (aberration)
            {
                _device.SetRenderTarget(frame);
                _device.Clear(Color.Black);
                _aberration.Compose(_batcher, list.Aberration);
            }
        }

        _drawer.Draw(list[DrawPass.Ui][keptUi..]);
        _batcher.End();
        if (!fit.Direct)
        {
            _present.Present(_batcher, fit);
        }
    }

    /// <summary>The pixels of the last drawn virtual screen, 0xAABBGGRR, row 0 at the top.</summary>
    public void ReadPixels(ScreenFit fit, uint[] into)
    {
        if (fit.Direct)
        {
            _device.GetBackBufferData(into);
        }
        else
        {
            _present.Scene.GetData(into);
        }
    }

    public void Dispose()
    {
        _batcher.Dispose();
        _lit.Dispose();
        _backdrop.Dispose();
        _text.Dispose();
        _radial.Dispose();
        _lights.Dispose();
        _aberration.Dispose();
        _present.Dispose();
    }
}
