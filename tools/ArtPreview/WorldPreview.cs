/*
 * Draws the street scene in software, in world units turned to pixels at Ppu, and saves the
 * pictures. Render builds the art, has Check print whether each battle spot is covered, and then
 * composes a sheet per spot: View paints the scene at two zooms and Light tints the finished close
 * view. It ends with a sheet per window animation state, its frames made by Composite. DrawSprite
 * places each sprite by its pivot for both View and Composite, and the small texture helpers at
 * the end resize, cut and join the results.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Linq;
using System.Numerics;
using StreetHoldout.Platform.Animation;
using StreetHoldout.Platform.Content;
using StreetHoldout.Platform.Graphics;
using StreetHoldout.Game.Content.Art;

namespace StreetHoldout.Tools.ArtPreview;

/// <summary>
/// The street: the whole panorama, what the camera sees at every battle spot (first-wave and widest zoom, with
/// the lookout posts and grey stand-ins on the lanes), a night-lit version of the close view, and every frame
/// of the lookout's animations. Also times <see cref="WorldArt.Build"/>.
/// </summary>
public sealed class WorldPreview : IPreview
{
    /// <summary>
    /// Pixels per world unit. View and Light must use the same value, since Light turns the pixels
    /// of View back into world positions.
    /// </summary>
    private const float Ppu = 20f;
    /// <summary>
    /// World heights of the feet, front lane first. View relies on this order for overlap and pairs
    /// each entry with an x position by index.
    /// </summary>
    private static readonly float[] LaneFeet = [-3.5f, -3.0f, -2.5f, -2.0f, -1.5f];

    public string Name => "world";

    public void Render(PreviewOutput output)
    {
        // The game never reads the wall clock; this tool only times the start-up cost of building the street.
#pragma warning disable RS0030
        var watch = Stopwatch.StartNew();
        var art = WorldArt.Build(Sources.Art());
        var cold = watch.Elapsed.TotalMilliseconds;
        var warm = double.MaxValue;
        // The lowest of three repeats is reported, and only the first build is kept for the
        // pictures. Loading the art data is part of each timed span.
        for (var i = 0; i < 3; i++)
        {
            watch.Restart();
            WorldArt.Build(Sources.Art());
            warm = Math.Min(warm, watch.Elapsed.TotalMilliseconds);
        }

#pragma warning restore RS0030
        Console.WriteLine($"WorldArt.Build(Sources.Art()): first {cold:0.0} ms (with JIT), then {warm:0.0} ms");

        var pano = art.StreetPanorama;
        Console.WriteLine($"panorama {pano.Rect.Width} x {pano.Rect.Height} px, pivot {pano.Pivot}, {art.LampPositions.Length} lamps");
        Check(art);

        output.SaveTexture("world-panorama", Downscale(pano.Texture, 2));
        // Crop does not clip, so the four strips need a panorama texture at least 4096 pixels
        // wide.
        for (var part = 0; part < 4; part++)
        {
            output.SaveTexture($"world-panorama-part{part}", Crop(pano.Texture, part * 1024, 0, 1024, pano.Texture.Height));
        }

        var standIn = StandIn();
        var look = art.Window;
        var idle = look.Animations.GetState("OpenIdle").Clip;
        var closed = look.Animations.GetState("Closed").Clip;
        for (var i = 0; i < art.BattleSpots.Length; i++)
        {
            var spot = art.BattleSpots[i];
            // Wave 0 with the posts shut (no citizens yet), later waves with both posts manned.
            var clip = i == 0 ? closed : idle;
            var near = View(art, spot, 4.5f, standIn, clip, 0f);
            var wide = View(art, spot, 6.5f, standIn, clip, 0f);
            // Made from the finished close view with the same spot, so that the light falls where
            // the lamps were drawn.
            var lit = Light(near, art, spot);
            // The close view above its lit copy on the left, the wide view on the right, 8 px
            // between. Views of 320 × 180 and 462 × 260, doubled, make 640 + 8 + 924 = 1572 wide
            // and 728 high.
            var sheet = new Texture($"world-spot{i:00}", (near.Width * 2) + 8 + (wide.Width * 2), Math.Max(near.Height * 4 + 8, wide.Height * 2));
            // Opaque black for the gaps and for the space under the wide view, which is shorter
            // than the left column.
            Array.Fill(sheet.Pixels, 0xFF000000);
            Paste(sheet, Upscale(near, 2), 0, 0);
            Paste(sheet, Upscale(lit, 2), 0, (near.Height * 2) + 8);
            Paste(sheet, Upscale(wide, 2), (near.Width * 2) + 8, 0);
            PngWriter.Save(sheet, System.IO.Path.Join(output.Folder, sheet.Name + ".png"));
            Console.WriteLine($"spot {i}: x {spot.X:0.0} -> {output.Folder}/{sheet.Name}.png");
        }

        // Every frame of every state, frame and citizen drawn together as the game shows them.
        foreach (var state in look.Animations.States)
        {
            // Gathers the key times of all tracks, sorted and without repeats, so that each moment
            // at which a track has a key gets one frame.
            var times = new SortedSet<float>();
            foreach (var t in state.Clip.SpriteTracks)
            {
                foreach (var k in t.Keys)
                {
                    times.Add(k.Time);
                }
            }

            // Property keys count too: the citizen can appear or vanish at a time when no sprite
            // changes.
            foreach (var t in state.Clip.PropertyTracks)
            {
                foreach (var k in t.Keys)
                {
                    times.Add(k.Time);
                }
            }

            var frames = new List<Sprite>();
            foreach (var t in times)
            {
                frames.Add(Composite(state.Clip, t, false, $"{state.Name}@{t:0.00}"));
            }

            foreach (var t in times)
            {
                frames.Add(Composite(state.Clip, t, true, $"{state.Name}@{t:0.00} mirrored"));
            }

            // With as many frames per row as there are times, the mirrored set falls in a second
            // row under its plain counterparts.
            output.SaveSheet($"world-window-{state.Name}", frames, 4, times.Count);
        }
    }

    private static void Check(WorldArt art)
    {
        var pano = art.StreetPanorama;
        var w = pano.Rect.Width / Ppu;
        var h = pano.Rect.Height / Ppu;
        // The panorama's left and bottom edges in world units, measured from its pivot.
        var left = -pano.Pivot.X * w;
        var bottom = -pano.Pivot.Y * h;
        // Half the width of the widest view at 16:9, about 11.56 units. The 6.5 has to match the
        // wide view in Render.
        const float halfW = 6.5f * 16f / 9f;
        for (var i = 0; i < art.BattleSpots.Length; i++)
        {
            var s = art.BattleSpots[i];
            // World x 0 shows panorama local −s.x.
            var c = -s.X;
            // For a spot at x 30 the view is centred on local −30 and needs the panorama from
            // about −41.6 to −18.4.
            var ok = c - halfW >= left && c + halfW <= left + w && bottom <= -6.5f && bottom + h >= 6.5f;
            var step = i > 0 ? MathF.Abs(s.X - art.BattleSpots[i - 1].X) : 0f;
            // A larger spot x pushes the background to the right, so the view travels left along
            // the street.
            var run = i == 0 ? "" : s.X > art.BattleSpots[i - 1].X ? " (runs left)" : " (runs right)";
            Console.WriteLine($"spot {i,2}: {s.X,7:0.0}  step {step,5:0.0}{run}  covered {(ok ? "yes" : "NO")}");
        }

        art.Window.Animations.Validate();
        Console.WriteLine($"window muzzle {art.Window.MuzzleOffset}, label {art.Window.LabelOffset}, positions {string.Join(" ", art.WindowPositions)}");
    }

    /// <summary>
    /// Draws the window frame and citizen for one moment on a common pivot at the centre of an 80 ×
    /// 120 texture. Only the citizen is mirrored. First throws if the clip lacks one of the three
    /// tracks.
    /// </summary>
    private static Sprite Composite(AnimationClip clip, float t, bool mirror, string name)
    {
        var frame = clip.SpriteTracks.First(s => s.Path == WindowLook.FramePath).Evaluate(t);
        var citizen = clip.SpriteTracks.First(s => s.Path == WindowLook.CitizenPath).Evaluate(t);
        // The track holds a number, so 0.5 is the threshold between hidden and shown.
        var shown = clip.PropertyTracks.First(p => p.Path == WindowLook.CitizenPath && p.Property == AnimatedProperty.Active).Evaluate(t) >= 0.5f;
        var tex = new Texture(name, 80, 120);
        var cx = 40;
        var cy = 60;
        DrawSprite(tex, frame, cx, cy, false);
        if (shown)
        {
            DrawSprite(tex, citizen, cx, cy, mirror);
        }

        return new Sprite(name, tex, Vector2.Zero, 1f);
    }

    /// <summary>Draws a sprite with its pivot at a pixel of the target (y down).</summary>
    private static void DrawSprite(Texture target, Sprite s, float px, float py, bool flip)
    {
        var left = (int)MathF.Round(px - (s.Pivot.X * s.Rect.Width));
        // The pivot counts from the bottom while rows count from the top, hence 1 − Y. A 48-pixel
        // sprite with pivot Y 0 placed at row 160 starts at row 112 and ends at 159, standing on
        // the point.
        var top = (int)MathF.Round(py - ((1f - s.Pivot.Y) * s.Rect.Height));
        for (var y = 0; y < s.Rect.Height; y++)
        {
            var ty = top + y;
            if (ty < 0 || ty >= target.Height)
            {
                continue;
            }

            for (var x = 0; x < s.Rect.Width; x++)
            {
                var tx = left + x;
                if (tx < 0 || tx >= target.Width)
                {
                    continue;
                }

                // Flipping reverses the columns inside the same rectangle and leaves the position
                // alone, so it mirrors about the pivot only if the pivot is at half the width.
                var sx = flip ? s.Rect.Width - 1 - x : x;
                var c = s.Texture[s.Rect.X + sx, s.Rect.Y + y];
                if ((c >> 24) != 0)
                {
                    target[tx, ty] = PixelCanvas.Blend(target[tx, ty], c);
                }
            }
        }
    }

    /// <summary>What a camera of the given half-height sees with the background at a battle spot.</summary>
    private static Texture View(WorldArt art, Vector3 spot, float halfHeight, Sprite standIn, AnimationClip windowClip, float t)
    {
        // A half-height of 4.5 gives 180 rows and 320 columns; 6.5 gives 260 and 462.
        var h = (int)MathF.Round(halfHeight * 2f * Ppu);
        var w = (int)MathF.Round(h * 16f / 9f);
        var tex = new Texture("view", w, h);
        Array.Fill(tex.Pixels, 0xFFFF00FF); // magenta shows any hole in the panorama
        // World (0, 0) is the middle of the picture and world y points up, so Py subtracts: with
        // 180 rows, y −2 lands on row 130.
        float Px(float x) => (w / 2f) + (x * Ppu);
        float Py(float y) => (h / 2f) - (y * Ppu);
        // The camera stays put and the background moves by the spot. It covers the earlier fill,
        // so it must be drawn before the posts and figures.
        DrawSprite(tex, art.StreetPanorama, Px(spot.X), Py(spot.Y), false);

        var frame = windowClip.SpriteTracks.First(s => s.Path == WindowLook.FramePath).Evaluate(t);
        var citizen = windowClip.SpriteTracks.First(s => s.Path == WindowLook.CitizenPath).Evaluate(t);
        var shown = windowClip.PropertyTracks.First(p => p.Path == WindowLook.CitizenPath).Evaluate(t) >= 0.5f;
        for (var i = 0; i < art.WindowPositions.Length; i++)
        {
            var pos = art.WindowPositions[i];
            // The posts are placed without adding the spot, so they sit at the same place on the
            // screen at every battle spot.
            DrawSprite(tex, frame, Px(pos.X), Py(pos.Y), false);
            if (shown)
            {
                // The second post shows its citizen mirrored.
                DrawSprite(tex, citizen, Px(pos.X), Py(pos.Y), i == 1);
            }
        }

        // Stand-ins on the lanes, back lane first, and the player in the middle.
        var xs = new[] { -7.2f, 3.4f, -2.6f, 6.8f, -4.6f };
        // Counting down goes from the highest feet to the lowest, so a nearer lane's figure
        // overlaps the one behind it.
        for (var i = LaneFeet.Length - 1; i >= 0; i--)
        {
            DrawSprite(tex, standIn, Px(xs[i]), Py(LaneFeet[i]), false);
            if (i == 3)
            {
                DrawSprite(tex, standIn, Px(0f), Py(-2.8f), false);
            }
        }

        return tex;
    }

    /// <summary>A rough guess at the game's night lighting: a blue ambient and warm lights at the lamps.</summary>
    private static Texture Light(Texture view, WorldArt art, Vector3 spot)
    {
        var w = view.Width;
        var h = view.Height;
        var lit = new Texture("lit", w, h);
        // Lamp positions are relative to the panorama, so they get the same shift by the spot that
        // View gives the background.
        var lamps = art.LampPositions.Select(l => new Vector2(l.X + spot.X, l.Y + spot.Y)).ToArray();
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                // The inverse of Px and Py in View, taken at the pixel's centre, hence the half.
                var wx = (x + 0.5f - (w / 2f)) / Ppu;
                var wy = ((h / 2f) - y - 0.5f) / Ppu;
                float lr = 0.42f, lg = 0.46f, lb = 0.68f;
                foreach (var l in lamps)
                {
                    var d = Vector2.Distance(l, new Vector2(wx, wy));
                    // A lamp adds its full 0.75 within one unit, then fades evenly to nothing at
                    // 5.5 units: at 3.25 it adds 0.375. Lamps add up, and the smaller shares for
                    // green and blue make the light warm.
                    var f = Math.Clamp(1f - ((d - 1f) / 4.5f), 0f, 1f) * 0.75f;
                    lr += f;
                    lg += f * 0.82f;
                    lb += f * 0.55f;
                }

                var c = view[x, y];
                // Scales one colour byte and puts it back in place. The clamp matters because the
                // factor can pass 1: next to a lamp red is scaled by at least 1.17, and an
                // overflow would spill into the next channel.
                uint Ch(int shift, float k) => (uint)Math.Clamp((int)(((c >> shift) & 0xFF) * k), 0, 255) << shift;
                lit[x, y] = Ch(0, lr) | Ch(8, lg) | Ch(16, lb) | 0xFF000000;
            }
        }

        return lit;
    }

    private static Sprite StandIn()
    {
        var tex = new Texture("standin", 32, 48);
        var canvas = new PixelCanvas(tex, ArtPalette.Colors);
        canvas.Rect(1, 1, 30, 46, 'L');
        canvas.Rect(1, 1, 30, 12, 'W');
        canvas.Box(0, 0, 32, 48, 'k');
        // The pivot at the bottom middle lets View place the figure by its feet. At Ppu it
        // measures 1.6 × 2.4 world units.
        return new Sprite("standin", tex, new Vector2(0.5f, 0f), Ppu);
    }

    /// <summary>
    /// Averages each f × f block, one channel at a time so that no sum carries into its neighbour.
    /// Columns and rows left over by the division are dropped, and the result is opaque.
    /// </summary>
    private static Texture Downscale(Texture src, int f)
    {
        var dst = new Texture(src.Name + "-small", src.Width / f, src.Height / f);
        for (var y = 0; y < dst.Height; y++)
        {
            for (var x = 0; x < dst.Width; x++)
            {
                int r = 0, g = 0, b = 0;
                for (var j = 0; j < f; j++)
                {
                    for (var i = 0; i < f; i++)
                    {
                        var c = src[(x * f) + i, (y * f) + j];
                        r += (int)(c & 0xFF);
                        g += (int)((c >> 8) & 0xFF);
                        b += (int)((c >> 16) & 0xFF);
                    }
                }

                var n = f * f;
                dst[x, y] = (uint)(r / n) | ((uint)(g / n) << 8) | ((uint)(b / n) << 16) | 0xFF000000;
            }
        }

        return dst;
    }

    /// <summary>
    /// Repeats each pixel f × f times, which keeps the pixel edges sharp.
    /// </summary>
    private static Texture Upscale(Texture src, int f)
    {
        var dst = new Texture(src.Name, src.Width * f, src.Height * f);
        for (var y = 0; y < dst.Height; y++)
        {
            for (var x = 0; x < dst.Width; x++)
            {
                dst[x, y] = src[x / f, y / f];
            }
        }

        return dst;
    }

    /// <summary>
    /// Copies without clipping, so the rectangle must lie wholly inside the source.
    /// </summary>
    private static Texture Crop(Texture src, int x0, int y0, int w, int h)
    {
        var dst = new Texture(src.Name, w, h);
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                dst[x, y] = src[x0 + x, y0 + y];
            }
        }

        return dst;
    }

    /// <summary>
    /// Replaces pixels without blending. It clips at the right and bottom only, so the corner must
    /// not be negative.
    /// </summary>
    private static void Paste(Texture dst, Texture src, int x0, int y0)
    {
        for (var y = 0; y < src.Height && y0 + y < dst.Height; y++)
        {
            for (var x = 0; x < src.Width && x0 + x < dst.Width; x++)
            {
                dst[x0 + x, y0 + y] = src[x, y];
            }
        }
    }
}
