using System;

namespace StreetHoldout.Platform.Graphics.Drawing;

/// <summary>
/// Tells which parts of a frame that are costly to draw are the same as in the last frame: the light map (the
/// ambient colour and every point light) and the lit backdrop (the picture that covers the screen, under that
/// light). Keeps copies of what it compares, in arrays that only grow.
/// </summary>
internal sealed class FrameChanges
{
    private DrawCommand[] _lights = new DrawCommand[64];
    private int _lightCount = -1;
    private Color? _ambient;
    private DrawCommand _backdrop;
    private bool _hadBackdrop;
    private int _lightsVersion;
    private int _backdropVersion;

    public void Update(DrawList list)
    {
        var lit = list.HasWorld && list.Ambient.HasValue;
        var lights = list[DrawPass.Lights];
        var lightsChanged = !lit || !SameLights(list.Ambient, lights);
        if (lightsChanged)
        {
            _lightsVersion++;
            Keep(lit ? list.Ambient : null, lights);
        }

        var covered = lit && list.WorldCoversScreen;
        if (!covered || !_hadBackdrop || lightsChanged || !SamePicture(_backdrop, list[DrawPass.World][0]))
        {
            _backdropVersion++;
        }

        _hadBackdrop = covered;
        // The picture is kept only while it is the backdrop, so that nothing else is held on to.
        _backdrop = covered ? list[DrawPass.World][0] : default;
        list.LightsVersion = _lightsVersion;
        list.BackdropVersion = _backdropVersion;
    }

    private bool SameLights(Color? ambient, ReadOnlySpan<DrawCommand> lights)
    {
        if (ambient != _ambient || lights.Length != _lightCount)
        {
            return false;
        }

        for (var i = 0; i < lights.Length; i++)
        {
            ref readonly var a = ref lights[i];
            ref readonly var b = ref _lights[i];
            if (a.Position != b.Position || a.Scale != b.Scale || a.Fill != b.Fill || a.Color != b.Color)
            {
                return false;
            }
        }

        return true;
    }

    private void Keep(Color? ambient, ReadOnlySpan<DrawCommand> lights)
    {
        _ambient = ambient;
        _lightCount = ambient.HasValue ? lights.Length : -1;
        if (lights.Length > _lights.Length)
        {
            Array.Resize(ref _lights, Math.Max(lights.Length, _lights.Length * 2));
        }

        for (var i = 0; i < lights.Length; i++)
        {
            // Only what the light map is drawn from: no reference to the light itself is kept.
            _lights[i] = new DrawCommand { Position = lights[i].Position, Scale = lights[i].Scale, Fill = lights[i].Fill, Color = lights[i].Color };
        }
    }

    private static bool SamePicture(in DrawCommand a, in DrawCommand b) =>
        a.Kind == b.Kind && a.Blend == b.Blend && a.Smooth == b.Smooth && ReferenceEquals(a.Texture, b.Texture)
        && a.Source == b.Source && a.Position == b.Position && a.Origin == b.Origin && a.Scale == b.Scale
        && a.Rotation == b.Rotation && a.FlipX == b.FlipX && a.FlipY == b.FlipY && a.Color == b.Color;
}
