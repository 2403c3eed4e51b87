using System.Linq;
using StreetHoldout.Game.Content.Art;
using StreetHoldout.Game.Tests.Support;
using Xunit.Abstractions;

namespace StreetHoldout.Game.Tests.Content;

/// <summary>
/// Whether the street's figures can be told apart in grey: the living stand out most, and each kind of zombie has
/// a shape of its own. Measured on the first walking frame, as the figure mostly shows.
/// </summary>
public sealed class FigureReadingTests(ITestOutputHelper output)
{
    private static CharacterArt Art => GameHarness.Content.Characters;

    private static readonly (string Name, UnitLook Look)[] Dead =
    [
        ("plain", Art.PlainZombie), ("fat", Art.FatZombie), ("big", Art.BigZombie), ("brute", Art.BossBrute), ("abomination", Art.BossAbomination),
    ];

    private static readonly (string Name, UnitLook Look)[] Living = [("citizen", Art.Citizen), ("nurse", Art.Nurse), ("injured", Art.InjuredCitizen)];

    [Fact]
    public void The_living_are_brighter_in_grey_than_any_zombie_and_ringed_apart_from_the_street()
    {
        var brightestDead = Dead.Max(d => Value(d.Look.Portrait));
        foreach (var (name, look) in Living)
        {
            // As the eye meets it: the figure and the pale ring around it.
            var value = Value(look.Portrait, Light(look, $"{look.Kind}@Walk"));
            output.WriteLine($"{name}: {value:0.000} (brightest zombie {brightestDead:0.000})");
            Assert.True(value > brightestDead, $"the {name} ({value:0.000}) is no brighter than a zombie ({brightestDead:0.000})");

            // The ring: every empty pixel next to the figure is lit.
            var ring = Light(look, $"{look.Kind}@Walk");
            var r = look.Portrait.Rect;
            Assert.Equal((r.Width + 2, r.Height + 2), (ring.Rect.Width, ring.Rect.Height));
            Assert.Equal(Count(Outside(look.Portrait)), Count(ring));
        }
    }

    [Fact]
    public void Each_kind_of_zombie_has_a_shape_of_its_own_and_a_lit_edge_for_the_dark()
    {
        for (var i = 0; i < Dead.Length; i++)
        {
            for (var j = i + 1; j < Dead.Length; j++)
            {
                var overlap = Overlap(Dead[i].Look.Portrait, Dead[j].Look.Portrait);
                output.WriteLine($"{Dead[i].Name} / {Dead[j].Name}: {overlap:0.00}");
                Assert.True(overlap < 0.62f, $"the {Dead[i].Name} and the {Dead[j].Name} zombie share {overlap:P0} of their outline");
            }

            var look = Dead[i].Look;
            var rim = Light(look, $"{look.Kind}@Walk");
            Assert.Equal((look.Portrait.Rect.Width, look.Portrait.Rect.Height), (rim.Rect.Width, rim.Rect.Height));
            Assert.InRange(Count(rim), 10, Mask(look.Portrait).Count / 2);
        }
    }

    /// <summary>The light frame drawn with a state's first figure frame.</summary>
    private static Sprite Light(UnitLook look, string state) =>
        look.Animations.GetState(state).Clip.SpriteTracks.Single(t => t.Path == UnitLook.BodyPath + "/" + UnitLook.LightName).Keys[0].Sprite!;

    /// <summary>Mean grey value (0 to 1) of the pixels of the sprites, weighted as the eye weighs the colours.</summary>
    private static float Value(params Sprite[] sprites)
    {
        float sum = 0f;
        var n = 0;
        foreach (var p in sprites.SelectMany(Pixels))
        {
            if (p >> 24 != 0)
            {
                sum += ((0.299f * (p & 0xFF)) + (0.587f * ((p >> 8) & 0xFF)) + (0.114f * ((p >> 16) & 0xFF))) / 255f;
                n++;
            }
        }

        return sum / n;
    }

    private static IEnumerable<uint> Pixels(Sprite s)
    {
        var r = s.Rect;
        for (var y = 0; y < r.Height; y++)
        {
            for (var x = 0; x < r.Width; x++)
            {
                yield return s.Texture[r.X + x, r.Y + y];
            }
        }
    }

    private static int Count(Sprite s) => Pixels(s).Count(p => p >> 24 != 0);

    private static int Count(bool[,] mask) => mask.Cast<bool>().Count(b => b);

    /// <summary>The figure's pixels, with (0, 0) at its feet: x from the middle, y up from the bottom.</summary>
    private static HashSet<(int X, int Y)> Mask(Sprite s)
    {
        var r = s.Rect;
        var set = new HashSet<(int, int)>();
        for (var y = 0; y < r.Height; y++)
        {
            for (var x = 0; x < r.Width; x++)
            {
                if (s.Texture[r.X + x, r.Y + y] >> 24 != 0)
                {
                    set.Add((x - (r.Width / 2), r.Height - 1 - y));
                }
            }
        }

        return set;
    }

    /// <summary>The empty pixels next to the figure, on a frame one pixel larger all round.</summary>
    private static bool[,] Outside(Sprite s)
    {
        var r = s.Rect;
        bool In(int x, int y) => x >= 0 && y >= 0 && x < r.Width && y < r.Height && s.Texture[r.X + x, r.Y + y] >> 24 != 0;
        var ring = new bool[r.Width + 2, r.Height + 2];
        for (var y = -1; y <= r.Height; y++)
        {
            for (var x = -1; x <= r.Width; x++)
            {
                var near = false;
                for (var dy = -1; dy <= 1; dy++)
                {
                    for (var dx = -1; dx <= 1; dx++)
                    {
                        near |= In(x + dx, y + dy);
                    }
                }

                ring[x + 1, y + 1] = !In(x, y) && near;
            }
        }

        return ring;
    }

    /// <summary>How much two figures standing on the same spot cover of each other: shared pixels over all pixels.</summary>
    private static float Overlap(Sprite a, Sprite b)
    {
        var ma = Mask(a);
        var mb = Mask(b);
        var shared = ma.Count(mb.Contains);
        return shared / (float)(ma.Count + mb.Count - shared);
    }
}
