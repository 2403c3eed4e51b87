/*
 * Builds the character art, prints facts about its animations and writes PNG sheets on which a
 * person can judge frames, feet, muzzle point and particle colours. Render drives it all: it times
 * two builds, keeps the first, and hands its parts to the Save methods. Those work out a texture
 * size from the sprites or a fixed cell, fill it with the backdrop, place sprites through Draw and
 * marks through Fill, and end in Save. Draw and Fill take top-left corners with y growing
 * downwards, so callers subtract a sprite's scaled height from the ground line to stand it there.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Linq;
using StreetHoldout.Platform.Animation;
using StreetHoldout.Platform.Content;
using StreetHoldout.Platform.Graphics;
using StreetHoldout.Game.Content.Art;

namespace StreetHoldout.Tools.ArtPreview;

/// <summary>
/// Every figure of the street: one sheet per figure with every state's frames in order (4×, on the night
/// backdrop), a line-up of the figures at 1×, 2× and 4× side by side, a line-up of the zombies as the black
/// silhouettes the game draws out of range next to the citizens, and the time <see cref="CharacterArt.Build"/> takes.
/// </summary>
public sealed class CharacterPreview : IPreview
{
    // The street behind the figures: dark blue-grey, as the road under the lamps.
    private const uint Backdrop = 0xFF45302A;
    /// <summary>
    /// Colours are packed with alpha in the top byte, then blue, green and red, so this is a
    /// lighter blue-grey than the backdrop and 0xFF00FFFF further down is yellow.
    /// </summary>
    private const uint Ground = 0xFF5A4238;

    public string Name => "characters";

    public void Render(PreviewOutput output)
    {
        // The tool may time itself; game code may not (it reads World.Time).
#pragma warning disable RS0030
        var watch = Stopwatch.StartNew();
        // Both timings include Sources.Art() as well as the build. The elapsed time is read before
        // Restart sets the watch back to zero.
        var art = CharacterArt.Build(Sources.Art());
        var cold = watch.Elapsed.TotalMilliseconds;
        watch.Restart();
        // Built only to be timed; the sheets below use the first result.
        CharacterArt.Build(Sources.Art());
        var warm = watch.Elapsed.TotalMilliseconds;
#pragma warning restore RS0030
        Console.WriteLine($"CharacterArt.Build(Sources.Art()): {cold:0.0} ms cold (first call, with JIT), {warm:0.0} ms warm");

        // The player is left out because it has no place in this loop's hit height line and brings
        // a muzzle offset and panic sign of its own; its portrait joins the line-up later.
        var units = new[]
        {
            art.PlainZombie, art.FatZombie, art.BigZombie, art.Citizen, art.Nurse, art.InjuredCitizen, art.BossBrute, art.BossAbomination,
        };
        foreach (var u in units)
        {
            Console.WriteLine($"{u.Kind}: portrait {u.Portrait.Rect.Width}x{u.Portrait.Rect.Height}, hit height {u.HitHeight}, sheet {u.Portrait.Texture.Width}x{u.Portrait.Texture.Height}");
            DescribeStates(u.Animations);
            // Kind becomes part of the file name, so two units with the same Kind would write to
            // the same path.
            SaveStates(output, u.Kind, u.Animations);
        }

        Console.WriteLine($"Player: muzzle {art.Player.MuzzleOffset}");
        DescribeStates(art.Player.Animations);
        SaveStates(output, "Player", art.Player.Animations);
        DescribeStates(art.Player.PanicSignAnimations);
        SaveStates(output, "PanicSign", art.Player.PanicSignAnimations);
        DescribeStates(art.Blood.Animations);
        SaveStates(output, "Blood", art.Blood.Animations);

        var portraits = units.Select(u => u.Portrait).Append(art.Player.Portrait).ToList();
        SaveLineup(output, "chars-lineup", portraits, silhouette: null);
        var zombies = new[] { art.PlainZombie, art.FatZombie, art.BigZombie, art.BossBrute, art.BossAbomination };
        // The zombies must come first, since SaveLineup blackens a leading count: here the first 5
        // of 8 portraits, leaving the three citizens in colour for comparison.
        var silhouettes = zombies.Select(u => u.Portrait).Concat(new[] { art.Citizen.Portrait, art.Nurse.Portrait, art.InjuredCitizen.Portrait }).ToList();
        SaveLineup(output, "chars-silhouettes", silhouettes, silhouette: zombies.Length);
        SaveMuzzle(output, art.Player);
        SaveParticles(output, art);
    }

    /// <summary>
    /// Prints what a still sheet can't show: lengths, loops, events and triggers. The frame count
    /// sums all sprite tracks, but the path is the first track's, so a clip needs at least one.
    /// </summary>
    private static void DescribeStates(AnimatorController c)
    {
        foreach (var s in c.States)
        {
            var clip = s.Clip;
            var frames = clip.SpriteTracks.Sum(t => t.Keys.Length);
            var events = string.Join(",", clip.Events.Select(e => $"{e.FunctionName}@{e.Time:0.00}"));
            Console.WriteLine($"  {s.Name}: {frames} frames, {clip.Length:0.000} s, loop {clip.Loop}, next {s.Next ?? "-"}, events [{events}], path '{clip.SpriteTracks[0].Path}'");
        }

        foreach (var t in c.Transitions)
        {
            Console.WriteLine($"  trigger {t.Trigger} -> {t.To} from [{string.Join(",", t.From)}]");
        }
    }

    /// <summary>One row per state, its frames left to right, at 4×, bottoms aligned on a ground line.</summary>
    private static void SaveStates(PreviewOutput output, string kind, AnimatorController c)
    {
        // Only the first sprite track of each clip is drawn, so frames on further tracks count in
        // the printed total but don't appear here.
        SaveRows(output, "chars-" + kind, c.States.Select(s => s.Clip.SpriteTracks[0].Keys.Select(k => k.Sprite).ToList()).ToList(), 4);

        // A close look at a few frames of every state, big enough to judge single pixels.
        var frames = c.States.SelectMany(s => s.Clip.SpriteTracks[0].Keys.Select(k => k.Sprite)).Distinct().ToList();
        // Distinct drops frames that states share, and the rest are cut into rows of five: 12
        // frames give rows of 5, 5 and 2.
        var zoom = new List<List<Sprite>>();
        for (var i = 0; i < frames.Count; i += 5)
        {
            zoom.Add(frames.Skip(i).Take(5).ToList());
        }

        SaveRows(output, "zoom-" + kind, zoom, 8);
    }

    /// <summary>
    /// Needs at least one row and no empty row, because Max throws on an empty sequence.
    /// </summary>
    private static void SaveRows(PreviewOutput output, string name, List<List<Sprite>> rows, int scale)
    {
        // Each sprite brings 8 pixels of gap. Starting at x = 4 splits one gap between the two
        // edges: three 16-pixel sprites at 4× need 216 pixels, and the last ends at 212.
        var rowW = rows.Select(r => r.Sum(s => (s.Rect.Width * scale) + 8)).ToList();
        var rowH = rows.Select(r => r.Max(s => s.Rect.Height)).Select(h => (h * scale) + 12).ToList();
        var tex = new Texture(name, rowW.Max(), rowH.Sum());
        Array.Fill(tex.Pixels, Backdrop);
        var y = 0;
        for (var r = 0; r < rows.Count; r++)
        {
            // The 12 spare pixels of a row are split around the ground line. A row whose tallest
            // sprite is 20 pixels is 92 high at 4×, with the line at 86 and that sprite's top at
            // 6.
            var baseLine = y + rowH[r] - 6;
            Fill(tex, 0, baseLine, tex.Width, 1, Ground);
            var x = 4;
            foreach (var s in rows[r])
            {
                Draw(tex, s, x, baseLine - (s.Rect.Height * scale), scale, null);
                // A yellow tick under the ground line marks the pivot's x, so a pivot that shifts
                // between frames shows up as uneven ticks under the feet.
                Fill(tex, x + (int)(s.Rect.Width * s.Pivot.X * scale), baseLine + 1, 1, 3, 0xFF00FFFF);
                x += (s.Rect.Width * scale) + 8;
            }

            y += rowH[r];
        }

        Save(output, name, tex);
    }

    /// <summary>Figures standing side by side at 1×, 2× and 4×; the first n are drawn black when asked.</summary>
    private static void SaveLineup(PreviewOutput output, string name, IReadOnlyList<Sprite> sprites, int? silhouette)
    {
        int[] scales = [1, 2, 4];
        // The gap between figures grows with the scale. The 40 added to the width below is the
        // left margin of 10 plus the 10 that follows each of the three scales.
        var widths = scales.Select(sc => sprites.Sum(s => (s.Rect.Width * sc) + (4 * sc))).ToArray();
        var maxH = sprites.Max(s => s.Rect.Height);
        var tex = new Texture(name, widths.Sum() + 40, (maxH * 4) + 20);
        Array.Fill(tex.Pixels, Backdrop);
        var baseLine = tex.Height - 10;
        Fill(tex, 0, baseLine, tex.Width, 1, Ground);
        var x = 10;
        foreach (var sc in scales)
        {
            for (var i = 0; i < sprites.Count; i++)
            {
                var s = sprites[i];
                // A null silhouette fails the pattern, so all sprites keep their colours;
                // otherwise those with an index below n get a black tint.
                Draw(tex, s, x, baseLine - (s.Rect.Height * sc), sc, silhouette is { } n && i < n ? 0xFF000000u : null);
                x += (s.Rect.Width * sc) + (4 * sc);
            }

            x += 10;
        }

        Save(output, name, tex);
    }

    /// <summary>The player's idle and fire frames with the muzzle point marked, to check the offset.</summary>
    private static void SaveMuzzle(PreviewOutput output, PlayerLook p)
    {
        const int scale = 6;
        // Takes the first four frames in the order of the controller's states, not four of each
        // state.
        var frames = p.Animations.States.Where(s => s.Name is "Player@Idle" or "Player@Fire").SelectMany(s => s.Clip.SpriteTracks[0].Keys.Select(k => k.Sprite)).Take(4).ToList();
        var cell = frames.Max(s => s.Rect.Width) * scale + 16;
        var h = frames.Max(s => s.Rect.Height) * scale + 16;
        var tex = new Texture("muzzle", cell * frames.Count, h);
        Array.Fill(tex.Pixels, Backdrop);
        for (var i = 0; i < frames.Count; i++)
        {
            var s = frames[i];
            var ox = (i * cell) + 8;
            var baseLine = h - 8;
            Draw(tex, s, ox, baseLine - (s.Rect.Height * scale), scale, null);
            var feetX = ox + (int)(s.Rect.Width * s.Pivot.X * scale);
            // The offset is measured from the pivot on the ground line. Times 20 it becomes sprite
            // pixels, then sheet pixels: 0.5 gives 10, then 60 at 6×. Y is subtracted because the
            // offset points up while image rows run down.
            var mx = feetX + (int)(p.MuzzleOffset.X * 20 * scale);
            var my = baseLine - (int)(p.MuzzleOffset.Y * 20 * scale);
            Fill(tex, mx - 1, my - 1, 3, 3, 0xFF00FFFF);
        }

        Save(output, "chars-muzzle", tex);
    }

    /// <summary>The particles' pictures, tinted by their start and end colours, at 8×.</summary>
    private static void SaveParticles(PreviewOutput output, CharacterArt art)
    {
        var all = new[]
        {
            art.PlainZombie.HitParticle, art.Citizen.HitParticle, art.BossBrute.HitParticle, art.Player.MuzzleFlash, art.Player.MuzzleSmoke, art.Player.ShellCasing, art.Player.SkillFlame,
        };
        const int scale = 8;
        // Each particle gets two cells of 80 pixels, start colour then end colour. With the margin
        // of 10, a sprite up to 8 pixels wide fits its cell at 8× (10 to 73); a wider one can run
        // into the next.
        var tex = new Texture("particles", all.Length * 2 * 80, 80);
        Array.Fill(tex.Pixels, Backdrop);
        for (var i = 0; i < all.Length; i++)
        {
            var ps = all[i];
            if (ps.Sprite is not { } s)
            {
                // A particle system without a sprite leaves its two cells blank, so the others
                // keep their places.
                continue;
            }

            Draw(tex, s, (i * 160) + 10, 10, scale, Pack(ps.StartColor));
            Draw(tex, s, (i * 160) + 90, 10, scale, Pack(ps.EndColor with { A = 1f }));
        }

        Save(output, "chars-particles", tex);
    }

    private static uint Pack(Color c) => c.ToRgba32();

    /// <summary>
    /// Enlarges by repeating each source pixel as a scale × scale block, which keeps edges hard.
    /// The tint is applied before blending, so it colours the sprite and not the backdrop, and
    /// pixels outside the texture are dropped.
    /// </summary>
    private static void Draw(Texture tex, Sprite s, int ox, int oy, int scale, uint? tint)
    {
        for (var y = 0; y < s.Rect.Height; y++)
        {
            for (var x = 0; x < s.Rect.Width; x++)
            {
                var p = s.Texture[s.Rect.X + x, s.Rect.Y + y];
                if ((p >> 24) == 0)
                {
                    continue;
                }

                if (tint is { } t)
                {
                    p = Multiply(p, t);
                }

                for (var j = 0; j < scale; j++)
                {
                    for (var k = 0; k < scale; k++)
                    {
                        var px = ox + (x * scale) + k;
                        var py = oy + (y * scale) + j;
                        if (px >= 0 && py >= 0 && px < tex.Width && py < tex.Height)
                        {
                            tex[px, py] = PixelCanvas.Blend(tex[px, py], p);
                        }
                    }
                }
            }
        }
    }

    private static uint Multiply(uint a, uint b)
    {
        // Each channel is shifted down to 0–255 before multiplying, then divided by 255: 200 times
        // 128 gives 100. A tint of 255 changes nothing and 0 gives black. Alpha comes from a
        // alone, so a black tint keeps the sprite's outline and soft edges.
        uint Ch(int shift) => (((a >> shift) & 0xFF) * ((b >> shift) & 0xFF) / 255) << shift;
        return Ch(0) | Ch(8) | Ch(16) | (a & 0xFF000000);
    }

    private static void Fill(Texture tex, int x, int y, int w, int h, uint c)
    {
        // The bounds are clipped to the texture, so marks may hang over an edge: x = -1 with w = 3
        // paints columns 0 and 1. Pixels are overwritten, not blended.
        for (var j = Math.Max(0, y); j < Math.Min(tex.Height, y + h); j++)
        {
            for (var i = Math.Max(0, x); i < Math.Min(tex.Width, x + w); i++)
            {
                tex[i, j] = c;
            }
        }
    }

    private static void Save(PreviewOutput output, string name, Texture tex)
    {
        var path = Path.Join(output.Folder, name + ".png");
        PngWriter.Save(tex, path);
        Console.WriteLine($"wrote {path} ({tex.Width}x{tex.Height})");
    }
}
