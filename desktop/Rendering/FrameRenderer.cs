using System;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using StreetHoldout.Platform;
using StreetHoldout.Platform.Graphics.Drawing;

namespace StreetHoldout.Desktop.Rendering;

/// <summary>
/// Draws a frame from the engine's draw list. Before the frame's target is set: the texts' cached pictures and
/// the light map. Then into the window itself when it is the virtual size (else into the virtual screen's
/// target): the camera's background, the lit world, the light map multiplied over it, the unlit world, the
/// screen effect (only while one is on does the world get a target of its own), and the UI; then, for other
/// window sizes, the scaling pass.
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

    public FrameRenderer(GraphicsDevice device, TextureCache textures, FontCache fonts)
    {
        _device = device;
        _builder = new DrawListBuilder(fonts);
        _batcher = new Batcher(device);
        _text = new TextPass(device, fonts);
        _radial = new RadialFan(device);
        _drawer = new CommandDrawer(_batcher, textures, _text, _radial);
        _lights = new LightPass(device, textures);
        _aberration = new AberrationPass(device);
        _present = new PresentPass(device);
    }

    /// <summary>The last frame's list; for the frame meter.</summary>
    public DrawList List => _builder.List;

    /// <summary>Draws the world; the picture lands in the window as the fit says.</summary>
    public void Draw(World world, ScreenFit fit)
    {
        var list = _builder.Build(world);
        _text.Prepare(list);
        _lights.Prepare(_batcher, list);

        var frame = fit.Direct ? null : _present.Scene;
        var aberration = list.HasWorld && list.Aberration > 0f;
        _device.SetRenderTarget(aberration ? _aberration.WorldTarget : frame);
        if (!list.WorldCoversScreen)
        {
            // A street picture that covers the screen hides the camera's background: no clear under it.
            _device.Clear(list.HasWorld ? CommandDrawer.ToXna(list.ClearColor) : Color.Black);
        }

        if (list.HasWorld)
        {
            _drawer.Draw(list[DrawPass.World]);
            _batcher.End();
            _lights.Apply(_batcher);
            _drawer.Draw(list[DrawPass.WorldUnlit]);
            _batcher.End();
            if (aberration)
            {
                _device.SetRenderTarget(frame);
                _device.Clear(Color.Black);
                _aberration.Compose(_batcher, list.Aberration);
            }
        }

        _drawer.Draw(list[DrawPass.Ui]);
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
        _text.Dispose();
        _radial.Dispose();
        _lights.Dispose();
        _aberration.Dispose();
        _present.Dispose();
    }
}
