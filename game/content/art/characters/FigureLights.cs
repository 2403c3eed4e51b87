namespace StreetHoldout.Game.Content.Art.Characters;

/// <summary>What a figure's light frames show (see <see cref="Kit"/>).</summary>
internal enum FigureLight
{
    /// <summary>No light frames (the player, who is never in the dark).</summary>
    None,

    /// <summary>The front and top edges of the figure, where the light from the centre and the lamps catches it.</summary>
    Rim,

    /// <summary>A pale ring one pixel outside the figure's dark outline.</summary>
    Halo,
}

/// <summary>Makes a figure frame's light frame: white pixels whose alpha and tint the game sets at run time.</summary>
internal static class FigureLights
{
    /// <summary>The light frame and its pivot, which puts it over the figure frame drawn at the pivot (0.5, 0).</summary>
    public static (Texture Frame, Vector2 Pivot) Make(Texture figure, FigureLight kind) => kind == FigureLight.Halo
        ? (Halo(figure), new Vector2(0.5f, 1f / (figure.Height + 2)))
        : (Rim(figure), new Vector2(0.5f, 0f));

    private static bool Opaque(Texture t, int x, int y) => x >= 0 && y >= 0 && x < t.Width && y < t.Height && (t[x, y] >> 24) != 0;

    /// <summary>
    /// The figure's edge pixels on its front (the figure faces −x, toward the centre) and on its top: those with
    /// nothing to their left or above them.
    /// </summary>
    private static Texture Rim(Texture figure)
    {
        var rim = new Texture(figure.Name + "/Rim", figure.Width, figure.Height);
        for (var y = 0; y < figure.Height; y++)
        {
            for (var x = 0; x < figure.Width; x++)
            {
                if (Opaque(figure, x, y) && (!Opaque(figure, x - 1, y) || !Opaque(figure, x, y - 1)))
                {
                    rim[x, y] = Pale;
                }
            }
        }

        return rim;
    }

    /// <summary>Every empty pixel next to the figure (sides and corners), on a frame one pixel larger all round.</summary>
    private static Texture Halo(Texture figure)
    {
        var halo = new Texture(figure.Name + "/Halo", figure.Width + 2, figure.Height + 2);
        for (var y = 0; y < halo.Height; y++)
        {
            for (var x = 0; x < halo.Width; x++)
            {
                var fx = x - 1;
                var fy = y - 1;
                if (Opaque(figure, fx, fy))
                {
                    continue;
                }

                for (var dy = -1; dy <= 1; dy++)
                {
                    for (var dx = -1; dx <= 1; dx++)
                    {
                        if (Opaque(figure, fx + dx, fy + dy))
                        {
                            halo[x, y] = Pale;
                            dy = 2;
                            break;
                        }
                    }
                }
            }
        }

        return halo;
    }

    private static uint Pale => ArtPalette.Colors['W'];
}
