using System.Numerics;

namespace StreetHoldout.Platform.Graphics.Drawing;

/// <summary>Sizes of text as the host's fonts draw it, so that the engine can align and place it.</summary>
public interface ITextMeasurer
{
    /// <summary>
    /// The size in pixels of a text (its lines stacked) in a font rasterised at a pixel size; false when no
    /// font can draw it (no fonts shipped), and then nothing is drawn.
    /// </summary>
    bool TryMeasure(Font? font, float fontSize, string text, out Vector2 size);
}
