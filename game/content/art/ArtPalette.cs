using StreetHoldout.Platform.Content;

namespace StreetHoldout.Game.Content.Art;

/// <summary>
/// The game's one palette: a night street under lamps. Every pixel map uses these characters;
/// '.' (or a space) is transparent.
/// </summary>
public static class ArtPalette
{
    /// <summary>World sprites are drawn at this many pixels per world unit (4 screen pixels per art pixel at the first wave's zoom).</summary>
    public const float PixelsPerUnit = 20f;

    public static readonly Palette Colors = new Palette()
        .Add('k', "#16121d") // outline, near-black purple
        .Add('K', "#2b2435") // deep shadow
        .Add('w', "#3d3a52") // dark blue-grey (asphalt, dark cloth)
        .Add('D', "#5b5a73") // mid grey
        .Add('L', "#9a9bb0") // light grey
        .Add('W', "#ecebe4") // off-white
        .Add('S', "#f1c3a0") // skin light
        .Add('s', "#c98c6c") // skin mid
        .Add('t', "#8a5a48") // skin dark, brown
        .Add('T', "#b98b56") // tan cloth, wood
        .Add('G', "#a6c47a") // zombie skin light
        .Add('g', "#6e9150") // zombie skin mid
        .Add('h', "#445f3b") // zombie skin dark
        .Add('R', "#d1323f") // red
        .Add('r', "#7d1d2c") // dark red, dried blood
        .Add('B', "#5a8fd6") // blue light
        .Add('b', "#3a5a9a") // blue mid
        .Add('n', "#24345e") // navy
        .Add('Y', "#ffd866") // lamp yellow, glow
        .Add('y', "#d69a2e") // amber
        .Add('O', "#e8772e") // orange
        .Add('P', "#8a4fa3") // purple
        .Add('p', "#4e2b63") // dark purple
        .Add('N', "#161b33") // night sky, dark
        .Add('M', "#28305a") // night sky, mid
        .Add('C', "#7be0f0"); // cyan glow (skill mode, UI accents)

    /// <summary>The outline colour as a packed pixel.</summary>
    public static uint Outline => Colors['k'];
}
