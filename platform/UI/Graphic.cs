using StreetHoldout.Platform.Graphics;

namespace StreetHoldout.Platform.UI;

/// <summary>Something drawn on a canvas: an image or a label.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether a pointer press over this graphic hits it (and so its object and parents).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The tint a button lays over its graphic for its state (pressed, disabled); white is none.</summary>
    public Color StateTint { get; internal set; } = Color.White;

    /// <summary>Colour as drawn: own colour, state tint and the alpha of every canvas group above.</summary>
    public Color EffectiveColor
    {
        get
        {
            var c = Color * StateTint;
            var alpha = c.A;
            for (var t = Transform; t != null; t = t.Parent)
            {
                var group = t.GameObject.GetComponent<CanvasGroup>();
                if (group != null)
                {
                    alpha *= group.Alpha;
                }
            }

            return c with { A = alpha };
        }
    }

    public Rect CanvasRect => RectTransform.CanvasRectOf(GameObject);
}

public enum ImageType
{
    Simple,
    /// <summary>Nine-sliced by the sprite's border: corners keep their size, edges and middle stretch.</summary>
    Sliced,
    /// <summary>Shows only the <see cref="Image.FillAmount"/> part, by the fill method.</summary>
    Filled,
}

public enum FillMethod
{
    Horizontal,
    Vertical,
    /// <summary>A pie, clockwise from the top.</summary>
    Radial360,
}

public enum FillOrigin
{
    /// <summary>Horizontal fills grow from the left, vertical ones from the bottom.</summary>
    Start,
    /// <summary>Horizontal fills grow from the right, vertical ones from the top.</summary>
    End,
}

/// <summary>A picture in the UI, optionally filled partway (bars, cool-downs).</summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    /// <summary>The picture; a plain rectangle of the colour when absent.</summary>
    public Sprite? Sprite { get; set; }

    public ImageType Type { get; set; } = ImageType.Simple;

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    public FillOrigin FillOrigin { get; set; } = FillOrigin.Start;

    /// <summary>0 (nothing shown) to 1 (all), for filled images.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = System.Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Keeps the sprite's proportions inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Canvas units per sprite pixel for the borders of a sliced image (pixel art is drawn at 3×).</summary>
    public float SliceScale { get; set; } = 3f;
}

/// <summary>Text in the UI, laid out inside its rectangle.</summary>
public sealed class Label : Graphic
{
    public Label()
    {
        RaycastTarget = false;
    }

    public string Text { get; set; } = string.Empty;

    public Font? Font { get; set; }

    /// <summary>Line height in canvas units.</summary>
    public float FontSize { get; set; } = 28f;

    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;

    /// <summary>
    /// Draws the text smaller (never larger) when it would not fit inside its rectangle, so a long translation or
    /// a tall script stays within its frame.
    /// </summary>
    public bool ShrinkToFit { get; set; }

    /// <summary>A rim around the glyphs; alpha 0 turns it off.</summary>
    public Color OutlineColor { get; set; } = Color.Clear;

    /// <summary>Shadow offset in canvas units; zero turns it off.</summary>
    public System.Numerics.Vector2 ShadowOffset { get; set; }

    public Color ShadowColor { get; set; } = new(0f, 0f, 0f, 0.6f);
}
