using StreetHoldout.Platform.Content;

namespace StreetHoldout.Game.Content.Art.Characters;

/// <summary>
/// Gathers one figure's frames and clips, packs every frame into one sprite sheet (a frame used by several clips
/// is packed once), and builds the animation set. States are added in the order given; the first is the default.
/// Each frame also gets a light frame, drawn by a second sprite track on the body's child
/// <see cref="UnitLook.LightName"/>: a rim along the figure's front and top edges for the dead (the edge that the
/// light catches first, which keeps a dark figure apart from the dark figures around it), or a pale ring just
/// outside the outline for the living (who must stand out from the street most of all).
/// </summary>
internal sealed class Kit
{
    private readonly string _name;
    private readonly string _path;
    private readonly FigureLight _light;
    private readonly List<ClipPlan> _clips = new();

    public Kit(string name, string path, FigureLight light = FigureLight.Rim)
    {
        _name = name;
        _path = path;
        _light = light;
    }

    /// <summary>
    /// A clip whose frames are shown at the given start times (seconds), held to its length; its light frames are
    /// the kit's kind unless the clip names another (an injured citizen walks as the living and then as the dead).
    /// </summary>
    public Kit Clip(string state, Texture[] frames, float[] times, float length, bool loop = false, string? endEvent = null, string? next = null, FigureLight? light = null)
    {
        if (frames.Length != times.Length)
        {
            throw new ArgumentException($"'{state}' has {frames.Length} frames but {times.Length} times.");
        }

        _clips.Add(new ClipPlan(state, frames, times, length, loop, endEvent, next, light ?? _light));
        return this;
    }

    /// <summary>A clip of evenly timed frames at a frame rate, its length one pass of them.</summary>
    public Kit Even(string state, Texture[] frames, float fps, bool loop, string? endEvent = null, string? next = null, FigureLight? light = null)
    {
        var times = new float[frames.Length];
        for (var i = 0; i < frames.Length; i++)
        {
            times[i] = i / fps;
        }

        return Clip(state, frames, times, frames.Length / fps, loop, endEvent, next, light);
    }

    /// <summary>Packs the sheet and returns the animation set; the portrait is the first frame of the first clip.</summary>
    public AnimatorController Build(out Sprite portrait)
    {
        var sprites = new Dictionary<Texture, Sprite>(ReferenceEqualityComparer.Instance);
        var lights = new Dictionary<(Texture, FigureLight), Sprite>();
        if (Sketch.On)
        {
            // Every sketched frame is the one placeholder, and so is its light.
            sprites[Sketch.Frame] = Sketch.Sprite;
            foreach (var clip in _clips)
            {
                lights[(Sketch.Frame, clip.Light)] = Sketch.Sprite;
            }
        }
        else
        {
            Pack(sprites, lights);
        }

        var controller = new AnimatorController(_name);
        foreach (var c in _clips)
        {
            var keys = new SpriteKey[c.Frames.Length];
            var lightKeys = new SpriteKey[c.Frames.Length];
            for (var i = 0; i < keys.Length; i++)
            {
                keys[i] = new SpriteKey(c.Times[i], sprites[c.Frames[i]]);
                if (c.Light != FigureLight.None)
                {
                    lightKeys[i] = new SpriteKey(c.Times[i], lights[(c.Frames[i], c.Light)]);
                }
            }

            var clip = new AnimationClip(c.State, c.Length, c.Loop).WithSprites(new SpriteTrack(_path, keys));
            if (c.Light != FigureLight.None)
            {
                clip.WithSprites(new SpriteTrack(_path + "/" + UnitLook.LightName, lightKeys));
            }
            if (c.EndEvent != null)
            {
                clip.WithEndEvent(c.EndEvent);
            }

            controller.State(c.State, clip, c.Next);
        }

        portrait = sprites[_clips[0].Frames[0]];
        return controller;
    }

    /// <summary>Packs every frame into the figure's sheet and every light frame into its light sheet.</summary>
    private void Pack(Dictionary<Texture, Sprite> sprites, Dictionary<(Texture, FigureLight), Sprite> lights)
    {
        var sheet = new SpriteSheetBuilder(_name + "Sheet");
        var lightSheet = new SpriteSheetBuilder(_name + "LightSheet");
        foreach (var clip in _clips)
        {
            foreach (var frame in clip.Frames)
            {
                if (!sprites.ContainsKey(frame))
                {
                    sprites[frame] = null!;
                    sheet.Add(frame.Name, Trim(frame), new Vector2(0.5f, 0f), ArtPalette.PixelsPerUnit, s => sprites[frame] = s);
                }

                var key = (frame, clip.Light);
                if (clip.Light != FigureLight.None && !lights.ContainsKey(key))
                {
                    lights[key] = null!;
                    var (light, pivot) = FigureLights.Make(Trim(frame), clip.Light);
                    // Named after its figure frame, so that what tones a frame (a hit's flash) tones its light alike.
                    lightSheet.Add(clip.Light + "/" + frame.Name, light, pivot, ArtPalette.PixelsPerUnit, s => lights[key] = s);
                }
            }
        }

        sheet.Build();
        if (lightSheet.Count > 0)
        {
            lightSheet.Build();
        }
    }

    /// <summary>
    /// Cuts away empty columns of a wide frame (a body lying on the ground) on both sides alike, so that the middle
    /// of the bottom edge (the pivot at the feet) stays where it was. Frames never get narrower than the first
    /// frame of the kit, so every standing frame keeps the figure's one size.
    /// </summary>
    private Texture Trim(Texture t)
    {
        var minWidth = _clips[0].Frames[0].Width;
        if (t.Width <= minWidth)
        {
            return t;
        }

        int minX = t.Width, maxX = -1;
        for (var y = 0; y < t.Height; y++)
        {
            for (var x = 0; x < t.Width; x++)
            {
                if ((t[x, y] >> 24) != 0)
                {
                    minX = Math.Min(minX, x);
                    maxX = Math.Max(maxX, x);
                }
            }
        }

        var centre = t.Width / 2;
        var half = Math.Max(minWidth / 2, maxX < 0 ? 0 : Math.Max(centre - minX, maxX + 1 - centre));
        var x0 = centre - half;
        if (x0 <= 0)
        {
            return t;
        }

        var w = half * 2;
        var trimmed = new Texture(t.Name, w, t.Height);
        for (var y = 0; y < t.Height; y++)
        {
            Array.Copy(t.Pixels, (y * t.Width) + x0, trimmed.Pixels, y * w, w);
        }

        return trimmed;
    }

    private sealed record ClipPlan(string State, Texture[] Frames, float[] Times, float Length, bool Loop, string? EndEvent, string? Next, FigureLight Light);
}
