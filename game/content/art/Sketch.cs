namespace StreetHoldout.Game.Content.Art;

/// <summary>
/// The figures' animation sets without their pictures. Play needs a figure's states, clip lengths, triggers and
/// events (a death animation's end is when a body counts), never its pixels; while <see cref="Make"/> runs on a
/// thread, the figure code on that thread paints nothing and packs no sheets, and every frame is one blank
/// placeholder. The sets come out with the same states, times and events as the painted ones.
/// </summary>
internal static class Sketch
{
    [ThreadStatic]
    private static bool _on;

    /// <summary>The one placeholder picture of every sketched frame.</summary>
    public static readonly Texture Frame = new("Sketch", 1, 1);

    public static readonly Sprite Sprite = new("Sketch", Frame, new Vector2(0.5f, 0f), ArtPalette.PixelsPerUnit);

    /// <summary>True while figures are being sketched on this thread.</summary>
    public static bool On => _on;

    /// <summary>Runs the figure code with painting off on this thread.</summary>
    public static T Make<T>(Func<T> build)
    {
        var was = _on;
        _on = true;
        try
        {
            return build();
        }
        finally
        {
            _on = was;
        }
    }
}
