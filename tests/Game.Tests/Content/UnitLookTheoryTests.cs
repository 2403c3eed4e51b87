using System.Linq;
using StreetHoldout.Game.Content.Art;
using StreetHoldout.Game.Tests.Support;

namespace StreetHoldout.Game.Tests.Content;

/// <summary>
/// The art direction, held for every unit look: frames about 32 × 48 (bosses much bigger), walks of four frames
/// or more, deaths (and arrivals) of three or more, a one-pixel dark outline round every figure, and no colour off
/// the palette. Two things are drawn flat on purpose and keep no outline: blood lying on the road, and a figure
/// fading out of sight through a dither (its frame is full of pinholes).
/// </summary>
public sealed class UnitLookTheoryTests
{
    public static TheoryData<string> Looks => new(
        nameof(CharacterArt.PlainZombie), nameof(CharacterArt.FatZombie), nameof(CharacterArt.BigZombie),
        nameof(CharacterArt.Citizen), nameof(CharacterArt.Nurse), nameof(CharacterArt.InjuredCitizen),
        nameof(CharacterArt.BossBrute), nameof(CharacterArt.BossAbomination));

    private static UnitLook Look(string name) => (UnitLook)typeof(CharacterArt).GetProperty(name)!.GetValue(GameHarness.Content.Characters)!;

    private static bool IsBoss(string name) => name.StartsWith("Boss", StringComparison.Ordinal);

    /// <summary>The figure's own frames of a state (its light frames, on the body's child, are not figures).</summary>
    private static Sprite[] Frames(UnitLook look, string state) =>
        look.Animations.GetState(state).Clip.SpriteTracks.Where(t => t.Path == UnitLook.BodyPath).SelectMany(t => t.Keys).Select(k => k.Sprite).Distinct().ToArray();

    [Theory]
    [MemberData(nameof(Looks))]
    public void A_walk_has_four_frames_or_more_and_a_death_three_or_more(string name)
    {
        var look = Look(name);
        Assert.True(Frames(look, $"{look.Kind}@Walk").Length >= 4, $"{name} walks in fewer than four frames");
        Assert.True(Frames(look, $"{look.Kind}@Die").Length >= 3, $"{name} dies in fewer than three frames");
        if (look.Animations.HasState($"{look.Kind}@Arrive"))
        {
            Assert.True(Frames(look, $"{look.Kind}@Arrive").Length >= 3, $"{name} arrives in fewer than three frames");
        }
    }

    [Theory]
    [MemberData(nameof(Looks))]
    public void Walking_frames_are_about_32_by_48_and_bosses_much_bigger(string name)
    {
        var look = Look(name);
        foreach (var frame in Frames(look, $"{look.Kind}@Walk"))
        {
            var (w, h) = (frame.Rect.Width, frame.Rect.Height);
            if (IsBoss(name))
            {
                Assert.True(h >= 64 && w >= 48, $"{frame.Name} is {w}×{h}, not much bigger than a wave unit");
            }
            else
            {
                Assert.True(w is >= 28 and <= 48 && h is >= 44 and <= 60, $"{frame.Name} is {w}×{h}, not about 32×48");
            }
        }
    }

    [Theory]
    [MemberData(nameof(Looks))]
    public void Every_frame_is_outlined_one_dark_pixel_wide_in_colours_of_the_palette(string name)
    {
        var look = Look(name);
        var outline = ArtPalette.Outline;
        foreach (var state in look.Animations.States)
        {
            foreach (var frame in Frames(look, state.Name))
            {
                var r = frame.Rect;
                uint At(int x, int y) => x < 0 || y < 0 || x >= r.Width || y >= r.Height ? 0u : frame.Texture[r.X + x, r.Y + y];
                // A dithered fade leaves pinholes inside the figure, or (when thin) almost nothing but edge.
                int pinholes = 0, opaque = 0, edges = 0;
                for (var y = 0; y < r.Height; y++)
                {
                    for (var x = 0; x < r.Width; x++)
                    {
                        var open = (At(x - 1, y) == 0 ? 1 : 0) + (At(x + 1, y) == 0 ? 1 : 0) + (At(x, y - 1) == 0 ? 1 : 0) + (At(x, y + 1) == 0 ? 1 : 0);
                        pinholes += At(x, y) == 0 && open == 0 ? 1 : 0;
                        opaque += At(x, y) != 0 ? 1 : 0;
                        edges += At(x, y) != 0 && open > 0 ? 1 : 0;
                    }
                }

                var fading = pinholes >= 10 || edges * 10 > opaque * 7;
                for (var y = 0; y < r.Height; y++)
                {
                    for (var x = 0; x < r.Width; x++)
                    {
                        var p = At(x, y);
                        if (p == 0)
                        {
                            continue;
                        }

                        Assert.True(p >> 24 == 255 && ArtPalette.Colors.Contains(p), $"{frame.Name} ({x}, {y}) is {p:X8}, not a palette colour");
                        var onEdge = At(x - 1, y) == 0 || At(x + 1, y) == 0 || At(x, y - 1) == 0 || At(x, y + 1) == 0;
                        var blood = p == ArtPalette.Colors['r'] || p == ArtPalette.Colors['R'];
                        Assert.False(onEdge && p != outline && !blood && !fading, $"{frame.Name} ({x}, {y}) is on the figure's edge but not the outline colour");
                    }
                }
            }
        }
    }
}
