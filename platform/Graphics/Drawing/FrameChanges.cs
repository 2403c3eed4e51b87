using System;

namespace StreetHoldout.Platform.Graphics.Drawing;

/// <summary>
/// Tells which parts of a frame that are costly to draw are the same as in the last frame: the light map (the
/// ambient colour and every point light) and the backdrop — the longest run of the frame's first commands (the
/// lit world, then the unlit world, then the UI) that stays as it was, starting with the picture that covers the
/// screen. A host can draw that run once into a picture of its own and start later frames from it. The run is
/// cut back at once when one of its commands changes; it grows only once a longer run has stayed for a while, so
/// a picture that changes every other frame does not have the kept picture made again and again. Keeps copies of
/// what it compares, in arrays that only grow.
/// </summary>
internal sealed class FrameChanges
{
    /// <summary>Frames in a row a longer run must stay the same before the backdrop grows to take it in.</summary>
    public const int GrowAfter = 10;

    private DrawCommand[] _lights = new DrawCommand[64];
    private int _lightCount = -1;
    private Color? _ambient;
    private DrawCommand[] _last = new DrawCommand[256];
    private int _lastCount;
    private int _lightsVersion;
    private int _backdropVersion;
    private int _kept;
    private int _longerFor;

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

        var world = list[DrawPass.World];
        var unlit = list[DrawPass.WorldUnlit];
        // With a screen effect on, the world is drawn apart from the UI and bent afterwards: only the world can be kept.
        var ui = list.Aberration > 0f ? ReadOnlySpan<DrawCommand>.Empty : list[DrawPass.Ui];
        var steady = lit && list.WorldCoversScreen && !lightsChanged ? SteadyRun(world, unlit, ui) : 0;
        Remember(world, unlit, ui, lit && list.WorldCoversScreen);
        if (steady < _kept || (steady > _kept && (_kept == 0 || ++_longerFor >= GrowAfter)))
        {
            _kept = steady;
            _backdropVersion++;
            _longerFor = 0;
        }
        else if (steady == _kept)
        {
            _longerFor = 0;
        }

        list.LightsVersion = _lightsVersion;
        list.BackdropVersion = _backdropVersion;
        list.BackdropCount = _kept;
    }

    private int SteadyRun(ReadOnlySpan<DrawCommand> world, ReadOnlySpan<DrawCommand> unlit, ReadOnlySpan<DrawCommand> ui)
    {
        var i = 0;
        if (!SameAsLast(world, ref i) || !SameAsLast(unlit, ref i))
        {
            return i;
        }

        SameAsLast(ui, ref i);
        return i;
    }

    /// <summary>Advances <paramref name="at"/> over the commands that equal the last frame's there; true if all did.</summary>
    private bool SameAsLast(ReadOnlySpan<DrawCommand> commands, ref int at)
    {
        foreach (ref readonly var c in commands)
        {
            if (at >= _lastCount || !Same(c, _last[at]))
            {
                return false;
            }

            at++;
        }

        return true;
    }

    private void Remember(ReadOnlySpan<DrawCommand> world, ReadOnlySpan<DrawCommand> unlit, ReadOnlySpan<DrawCommand> ui, bool any)
    {
        _lastCount = 0;
        if (!any)
        {
            return;
        }

        var count = world.Length + unlit.Length + ui.Length;
        if (count > _last.Length)
        {
            Array.Resize(ref _last, Math.Max(count, _last.Length * 2));
        }

        Copy(world);
        Copy(unlit);
        Copy(ui);
    }

    private void Copy(ReadOnlySpan<DrawCommand> commands)
    {
        foreach (ref readonly var c in commands)
        {
            ref var kept = ref _last[_lastCount++];
            kept = c;
            // What is drawn, not who asked for it: no object of the scene is held on to.
            kept.Owner = null;
        }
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

    /// <summary>Whether two commands draw the same pixels: every field but the owner.</summary>
    private static bool Same(in DrawCommand a, in DrawCommand b) =>
        a.Kind == b.Kind && a.Blend == b.Blend && a.Smooth == b.Smooth && ReferenceEquals(a.Texture, b.Texture)
        && a.Source == b.Source && a.Position == b.Position && a.Origin == b.Origin && a.Scale == b.Scale
        && a.Rotation == b.Rotation && a.FlipX == b.FlipX && a.FlipY == b.FlipY && a.Color == b.Color
        && a.Fill == b.Fill && a.Destination == b.Destination && string.Equals(a.Text, b.Text, StringComparison.Ordinal)
        && ReferenceEquals(a.Font, b.Font) && a.FontSize == b.FontSize && a.Outline == b.Outline
        && a.OutlineWidth == b.OutlineWidth && a.ShadowOffset == b.ShadowOffset && a.Shadow == b.Shadow;
}
