/*
 * Renders the UI art to image files to be judged by eye. Render has TimeBuild build a UiArt and
 * print its cost, saves sheets of the sprites and the textures behind some of them, then saves the
 * mock-ups, each composed by its own method on a fresh Mock. Mock paints in call order, so the
 * backdrop must come first and overlays last. Its sprite methods differ in how they map a screen
 * offset to a sprite pixel; they hand that mapping to Draw, which clips and blends. Colours are
 * packed with alpha in the top byte, then blue, green and red.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Linq;
using StreetHoldout.Platform.Animation;
using StreetHoldout.Platform.Content;
using StreetHoldout.Platform.Graphics;
using StreetHoldout.Game.Content.Art;
using StreetHoldout.Game.Title;

namespace StreetHoldout.Tools.ArtPreview;

/// <summary>
/// The UI pictures: contact sheets of every sprite and real-size mock-ups of the play HUD, the upgrade offer and
/// the game-over screen (pictures at 3× on a 1280 × 720 screen; white bars stand where the game draws text).
/// </summary>
public sealed class UiPreview : IPreview
{
    /// <summary>
    /// Screen pixels per art pixel in the mock-ups. Offsets such as 2 * S therefore step in by two
    /// art pixels, which sets a gauge's fill inside its frame.
    /// </summary>
    private const int S = 3;

    public string Name => "ui";

    public void Render(PreviewOutput output)
    {
        var art = TimeBuild();
        var hud = art.Hud;
        output.SaveSheet("ui-hud-controls",
        [
            hud.FireButton, hud.ReloadButton, hud.TurnButton, hud.SkillButton, hud.SkillButtonReady, hud.ButtonCooldown,
            hud.PanicTouchArea, hud.Panel, hud.ButtonPlate, hud.VideoIcon,
        ], scale: 4, perRow: 5);
        output.SaveSheet("ui-hud-bars", [hud.GaugeFrame, hud.GaugeFill, hud.GaugeFullFill, hud.GaugeImmediateFill, hud.WarningSign, hud.WaveBanner], scale: 4, perRow: 2);
        output.SaveSheet("ui-bullet", ClipFrames(hud.BulletAnimations), scale: 10, perRow: 12);
        output.SaveSheet("ui-card-plates", [art.Cards.CardFrame, art.Cards.BothUpgradeButton], scale: 4, perRow: 2);
        output.SaveSheet("ui-card-pictures", art.Cards.Pictures, scale: 6, perRow: 5);
        var r = art.Results;
        output.SaveSheet("ui-results", [r.CoverPanel, r.ReachBarBack, r.ReachBarFill, r.CurrentHead, r.LastHead, r.NewBestLabel, r.RestartIcon], scale: 4, perRow: 4);
        output.SaveSheet("ui-small-icons", [r.RestartIcon, r.CurrentHead, r.LastHead, hud.VideoIcon, hud.Bullet, hud.BulletEmpty], scale: 10, perRow: 6);
        output.SaveSheet("ui-flags", r.Flags, scale: 8, perRow: 5);
        // Printed in index order so that each picture in the flag sheet can be checked against the
        // country its index stands for.
        for (var i = 0; i < r.Flags.Length; i++)
        {
            Console.WriteLine($"flag {i}: {Countries.Name(i, GlobalGameData.Language.ENGLISH)}");
        }

        output.SaveSheet("ui-adfilm", art.AdFilm.Frames, scale: 2, perRow: 4);
        Console.WriteLine($"ad film: {art.AdFilm.Frames.Length} frames × {art.AdFilm.FrameSeconds:0.000} s = {art.AdFilm.Frames.Length * art.AdFilm.FrameSeconds:0.00} s, slogan \"{art.AdFilm.Slogan}\"");
        // Sprites can share one texture, so Distinct keeps a shared texture from being saved more
        // than once.
        foreach (var sheet in new[] { hud.Bullet, art.Cards.CardFrame, r.CoverPanel, art.AdFilm.Frames[0] }.Select(s => s.Texture).Distinct())
        {
            output.SaveTexture("ui-sheet-" + sheet.Name, sheet, 1);
        }

        output.SaveTexture("ui-mock-play", MockPlay(art), 1);
        output.SaveTexture("ui-mock-offer", MockOffer(art), 1);
        output.SaveTexture("ui-mock-gameover", MockGameOver(art), 1);
        // The two picks reach up to frame 8, so the film needs at least nine frames or MockAd
        // fails on the index.
        output.SaveTexture("ui-mock-ad-a", MockAd(art, [0, 2, 3, 4]), 1);
        output.SaveTexture("ui-mock-ad-b", MockAd(art, [5, 6, 7, 8]), 1);
    }

    // The wall clock is banned in game code; timing the art build at load is what this preview is for.
#pragma warning disable RS0030
    private static UiArt TimeBuild()
    {
        // Loading the art data is inside the timed span, both here and in the repeats, so the
        // figures cover reading as well as building.
        var watch = Stopwatch.StartNew();
        var book = Sources.Art();
        var art = UiArt.Build(book);
        var first = watch.Elapsed.TotalMilliseconds;
        var best = double.MaxValue;
        // The minimum of five runs is the one least disturbed by other work on the machine. These
        // builds are thrown away; the caller gets the first.
        for (var i = 0; i < 5; i++)
        {
            watch.Restart();
            UiArt.Build(Sources.Art());
            best = Math.Min(best, watch.Elapsed.TotalMilliseconds);
        }

        Console.WriteLine($"UiArt.Build(): first {first:0.0} ms, best of 5 more {best:0.0} ms");
        return art;
    }
#pragma warning restore RS0030

    /// <summary>
    /// Flattens the controller into one list: state by state, track by track, in key order, with a
    /// sprite repeated if several keys use it. Callers that index the list depend on that order.
    /// Each call also prints the key times.
    /// </summary>
    private static List<Sprite> ClipFrames(AnimatorController controller)
    {
        var list = new List<Sprite>();
        foreach (var state in controller.States)
        {
            foreach (var track in state.Clip.SpriteTracks)
            {
                Console.WriteLine($"{state.Name} ({state.Clip.Length:0.00} s, loop {state.Clip.Loop}): " +
                    string.Join(", ", track.Keys.Select(k => $"{k.Time:0.00} {k.Sprite.Name}")));
                list.AddRange(track.Keys.Select(k => k.Sprite));
            }
        }

        return list;
    }

    // ---- mock-ups ----

    private static Texture MockPlay(UiArt art)
    {
        var hud = art.Hud;
        var m = new Mock("mock-play");
        m.Street();
        for (var i = 0; i < 8; i++)
        {
            // Eight rounds: five full, one caught in mid-animation, two empty. Index 7 needs at
            // least eight key frames in the bullet's clips.
            var sprite = i < 5 ? hud.Bullet : i == 5 ? ClipFrames(hud.BulletAnimations)[7] : hud.BulletEmpty;
            m.Sprite(sprite, 24 + (i * 30), 24, S);
        }

        m.Sliced(hud.GaugeFrame, 490, 30, 300, 30, S);
        // The 0.8 fill goes down before the 0.62 fill at the same place, so the longer one shows
        // only beyond the end of the shorter. Swapped, it would paint over it.
        m.Filled(hud.GaugeImmediateFill, 490 + (2 * S), 30 + (2 * S), S, 0.8f);
        m.Filled(hud.GaugeFill, 490 + (2 * S), 30 + (2 * S), S, 0.62f);
        m.Sliced(hud.GaugeFrame, 490, 80, 300, 30, S);
        m.Filled(hud.GaugeFullFill, 490 + (2 * S), 80 + (2 * S), S, 1f);

        m.Sliced(hud.WaveBanner, 400, 130, 480, 96, S);
        m.TextBar(560, 150, 160, 36);
        m.TextBar(520, 194, 240, 16);
        m.Sprite(hud.WarningSign, 400, 250, S);

        m.Sliced(hud.Panel, 940, 20, 320, 140, S);
        m.TextBar(980, 44, 240, 20);
        m.Sliced(hud.ButtonPlate, 980, 84, 240, 54, S);
        m.Sprite(hud.VideoIcon, 994, 94, S);
        m.TextBar(1056, 100, 140, 18);

        m.Figure(610, 452);
        // Taking off 96 centres a 64-pixel sprite at 3× (192 px) on (640, 520), which is also the
        // middle of the figure drawn just before.
        m.Sprite(hud.PanicTouchArea, 640 - 96, 520 - 96, S);

        m.Sprite(hud.TurnButton, 40, 550, S);
        m.Sprite(hud.SkillButton, 200, 550, S);
        m.Sprite(hud.SkillButtonReady, 200, 390, S);
        m.Sprite(hud.ReloadButton, 940, 550, S);
        // Laid over the reload button at the same corner; 0.35 covers the first 126 degrees
        // clockwise from the top.
        m.Radial(hud.ButtonCooldown, 940, 550, S, 0.35f);
        m.Sprite(hud.FireButton, 1100, 550, S);
        return m.Texture;
    }

    private static Texture MockOffer(UiArt art)
    {
        var m = new Mock("mock-offer");
        m.Street();
        // Must follow the street and precede the panel, because it darkens whatever has been drawn
        // so far.
        m.Dim(0.55f);
        m.Sliced(art.Hud.Panel, 300, 40, 680, 640, S);
        m.TextBar(490, 70, 300, 30);
        for (var i = 0; i < 2; i++)
        {
            // Cards start at 370 and 660. Each is 250 wide with a gap of 40, so the pair spans 370
            // to 910 and is centred on 640.
            var x = 370 + (i * 290);
            m.Sliced(art.Cards.CardFrame, x, 130, 250, 345, S);
            // Uses pictures 0 and 7. The inset of 53 centres a 48-pixel picture at 3× (144 px) in
            // the 250 px card.
            m.Sprite(art.Cards.Pictures[i * 7], x + 53, 165, S);
            m.TextBar(x + 30, 345, 190, 22);
            m.TextBar(x + 50, 380, 150, 22);
        }

        m.Sliced(art.Cards.BothUpgradeButton, 440, 520, 400, 78, S);
        m.Sprite(art.Hud.VideoIcon, 468, 540, S);
        m.TextBar(540, 545, 270, 24);
        return m.Texture;
    }

    private static Texture MockGameOver(UiArt art)
    {
        var r = art.Results;
        var m = new Mock("mock-gameover");
        m.Street();
        m.Dim(0.4f);
        m.Sliced(r.CoverPanel, 140, 30, 1000, 660, S);
        m.TextBar(490, 70, 300, 40);
        m.Sliced(r.ReachBarBack, 340, 170, 600, 30, S);
        // The explicit width stretches the fill to the frame less two art pixels a side: 600 − 12
        // = 588, of which 0.8 shows 470 px.
        m.Filled(r.ReachBarFill, 340 + (2 * S), 170 + (2 * S), S, 0.8f, 600 - (4 * S));
        // The heads move along the same 588 px as the fill: this one lands at 340 + 470 − 18 =
        // 792, the current one at 910. The 18 is half of a 12-pixel head at 3×.
        m.Sprite(r.LastHead, 340 + (int)(0.8f * 588) - 18, 150, S);
        m.Sprite(r.CurrentHead, 340 + 588 - 18, 150, S);
        m.Sprite(r.NewBestLabel, 640 - (r.NewBestLabel.Rect.Width * S / 2), 214, S);
        for (var i = 0; i < 7; i++)
        {
            var y = 290 + (i * 42);
            // The highlight for the middle row is drawn before that row's bars and flag, so it
            // lies beneath them; its alpha of 0x66 lets the panel show through.
            if (i == 3)
            {
                m.Box(300, y - 3, 680, 40, 0x66C0E07B);
            }

            m.TextBar(310, y + 6, 40, 22);
            // Steps of three give a spread of flags, 0 to 18 over the seven rows.
            m.Sprite(r.Flags[(i * 3) % 20], 370, y, S);
            m.TextBar(440, y + 6, 300, 22);
            m.TextBar(860, y + 6, 100, 22);
        }

        m.Sliced(art.Hud.ButtonPlate, 360, 590, 250, 66, S);
        m.Sprite(r.RestartIcon, 376, 592, S);
        m.TextBar(440, 610, 140, 20);
        m.Sliced(art.Cards.BothUpgradeButton, 660, 590, 260, 66, S);
        m.Sprite(art.Hud.VideoIcon, 676, 600, S);
        m.TextBar(740, 610, 160, 20);
        return m.Texture;
    }

    /// <summary>Four frames of the commercial at 4×, as the video overlay would show them.</summary>
    private static Texture MockAd(UiArt art, int[] pick)
    {
        var m = new Mock("mock-ad");
        m.Fill(0xFF000000);
        for (var i = 0; i < pick.Length; i++)
        {
            // Fills the quadrants left to right, then down: index 3 goes to (640, 360). At 4× a
            // 160 × 90 frame covers its quadrant exactly.
            m.Sprite(art.AdFilm.Frames[pick[i]], 640 * (i % 2), 360 * (i / 2), 4);
        }

        return m.Texture;
    }

    /// <summary>A 1280 × 720 screen for mock-ups, drawn top-down with whole-pixel nearest sampling.</summary>
    private sealed class Mock
    {
        public Mock(string name)
        {
            Texture = new Texture(name, 1280, 720);
        }

        public Texture Texture { get; }

        /// <summary>
        /// Overwrites pixels outright, alpha included, while Box blends. Every mock-up starts with
        /// this, directly or through Street, so later blending has an opaque base.
        /// </summary>
        public void Fill(uint c) => Array.Fill(Texture.Pixels, c);

        /// <summary>A plain dark blue-grey night street: sky, shop row, pavement and road.</summary>
        public void Street()
        {
            Fill(0xFF4A3630);
            Box(0, 0, 1280, 300, 0xFF3A2A24);
            Box(0, 300, 1280, 200, 0xFF4E3B34);
            Box(0, 500, 1280, 20, 0xFF6A5A55);
            Box(0, 520, 1280, 200, 0xFF3C302C);
        }

        /// <summary>
        /// The strength becomes the alpha byte: 0.55 gives 140, so the colour is 0x8C100808. It
        /// must stay within 0 to 1, as a value of 256 or more would lose its high bit in the shift.
        /// </summary>
        public void Dim(float a) => Box(0, 0, 1280, 720, ((uint)(a * 255f) << 24) | 0x100808);

        public void Box(int x, int y, int w, int h, uint c)
        {
            // The bounds are cut to the screen up front, so a box may stick out on any side, and
            // one wholly outside draws nothing.
            for (var j = Math.Max(0, y); j < Math.Min(720, y + h); j++)
            {
                for (var i = Math.Max(0, x); i < Math.Min(1280, x + w); i++)
                {
                    Texture[i, j] = PixelCanvas.Blend(Texture[i, j], c);
                }
            }
        }

        public void TextBar(int x, int y, int w, int h) => Box(x, y, w, h, 0xD8F0F0F0);

        /// <summary>A stand-in for the player: a dark figure, 32 × 48 art pixels at 4×.</summary>
        public void Figure(int x, int y)
        {
            // The boxes span x + 8 to x + 52 and y to y + 136, so the figure's middle is (x + 30,
            // y + 68). Keep that in mind when placing it from its corner.
            Box(x + 16, y, 28, 28, 0xFF9AC0E0);
            Box(x + 8, y + 28, 44, 80, 0xFF6A4A3A);
            Box(x + 10, y + 108, 16, 28, 0xFF2A2020);
            Box(x + 34, y + 108, 16, 28, 0xFF2A2020);
        }

        public void Sprite(Sprite s, int x, int y, int scale) =>
            Draw(s, x, y, s.Rect.Width * scale, s.Rect.Height * scale, (sx, sy) => (sx / scale, sy / scale));

        /// <summary>Shows the left part of a horizontally filled image; the width defaults to the sprite's at the scale.</summary>
        public void Filled(Sprite s, int x, int y, int scale, float amount, int width = 0)
        {
            // The fill is cut off, not squeezed: the mapping uses the full width while Draw gets
            // only the shown part. A 10-pixel sprite at width 60 and amount 0.5 draws 30 columns,
            // from source pixels 0 to 4.
            var w = width > 0 ? width : s.Rect.Width * scale;
            var h = s.Rect.Height * scale;
            Draw(s, x, y, (int)(w * amount), h, (sx, sy) => (Math.Min(s.Rect.Width - 1, sx * s.Rect.Width / w), sy / scale));
        }

        /// <summary>A radial fill clockwise from the top, as the cool-down disc is shown.</summary>
        public void Radial(Sprite s, int x, int y, int scale, float amount)
        {
            var w = s.Rect.Width * scale;
            var h = s.Rect.Height * scale;
            Draw(s, x, y, w, h, (sx, sy) =>
            {
                // Passing x first and y negated makes the angle 0 at the top and growing
                // clockwise. The left half comes out negative, so a full turn is added: the right
                // edge gives 0.25, the left edge 0.75.
                var a = Math.Atan2(sx - (w / 2.0), -(sy - (h / 2.0)));
                var f = (a < 0 ? a + (2 * Math.PI) : a) / (2 * Math.PI);
                // A negative source pixel tells Draw to leave the screen pixel alone.
                return f <= amount ? (sx / scale, sy / scale) : (-1, -1);
            });
        }

        /// <summary>Nine-sliced: the borders keep their size at the scale, edges and middle stretch.</summary>
        public void Sliced(Sprite s, int x, int y, int w, int h, int scale)
        {
            var b = s.Border;
            // The border vector holds left, bottom, right and top, in that order.
            int l = (int)b.X, bottom = (int)b.Y, rgt = (int)b.Z, top = (int)b.W;
            // Maps one axis from target to source. With a 20-pixel source, borders of 4, scale 3
            // and size 120, offsets below 12 give pixels 0 to 3, offsets from 108 give 16 to 19,
            // and offset 60 gives 4 + 48 × 12 / 96 = 10.
            int Map(int d, int size, int lo, int hi, int src)
            {
                if (d < lo * scale)
                {
                    return d / scale;
                }

                if (d >= size - (hi * scale))
                {
                    return src - hi + ((d - (size - (hi * scale))) / scale);
                }

                var mid = src - lo - hi;
                var span = size - ((lo + hi) * scale);
                return lo + Math.Min(mid - 1, (d - (lo * scale)) * mid / Math.Max(1, span));
            }

            // Rows count downwards, so the top border is the low end of the vertical axis and the
            // bottom border the high end.
            Draw(s, x, y, w, h, (sx, sy) => (Map(sx, w, l, rgt, s.Rect.Width), Map(sy, h, top, bottom, s.Rect.Height)));
        }

        private void Draw(Sprite s, int x, int y, int w, int h, Func<int, int, (int X, int Y)> source)
        {
            for (var j = 0; j < h; j++)
            {
                for (var i = 0; i < w; i++)
                {
                    // The mapping returns a pixel relative to the sprite's rectangle. Only
                    // negative values are filtered here, so it must itself stay below the
                    // rectangle's width and height, or it would read beyond the sprite.
                    var (u, v) = source(i, j);
                    if (u < 0 || v < 0 || x + i < 0 || y + j < 0 || x + i >= 1280 || y + j >= 720)
                    {
                        continue;
                    }

                    var p = s.Texture[s.Rect.X + u, s.Rect.Y + v];
                    if ((p >> 24) != 0)
                    {
                        Texture[x + i, y + j] = PixelCanvas.Blend(Texture[x + i, y + j], p);
                    }
                }
            }
        }
    }
}
