using StreetHoldout.Game.Title;

namespace StreetHoldout.Game.Scenes;

/// <summary>Small helpers that make UI objects the way the scenes lay them out.</summary>
internal static class UiFactory
{
    /// <summary>An object with a layout rectangle: anchored at a point of its parent, with a size and offset.</summary>
    public static RectTransform Rect(World world, string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var go = world.CreateObject(name, parent);
        var rt = go.AddComponent<RectTransform>();
        rt.SetAnchor(anchor);
        rt.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>An object stretched over its parent.</summary>
    public static RectTransform Stretch(World world, string name, Transform parent)
    {
        var go = world.CreateObject(name, parent);
        var rt = go.AddComponent<RectTransform>();
        rt.Stretch();
        return rt;
    }

    public static Image Image(RectTransform rt, Sprite? sprite, Color? color = null, ImageType type = ImageType.Simple)
    {
        var image = rt.GameObject.AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = color ?? Color.White;
        image.Type = type;
        return image;
    }

    public static Label Label(RectTransform rt, string text, Font? font, float size, Color? color = null, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var label = rt.GameObject.AddComponent<Label>();
        label.Text = text;
        label.Font = font;
        label.FontSize = size;
        label.Color = color ?? Color.White;
        label.Alignment = alignment;
        label.OutlineColor = new Color(0.08f, 0.06f, 0.11f, 1f);
        return label;
    }

    /// <summary>A label whose text follows the language (English, Korean, Japanese).</summary>
    public static Label LocalizedLabel(RectTransform rt, string english, string korean, string japanese, float size, Color? color = null, bool followChanges = false)
    {
        var label = Label(rt, english, null, size, color);
        var localized = rt.GameObject.AddComponent<LocalizedText>();
        localized.englishText = english;
        localized.koreanText = korean;
        localized.japanesText = japanese;
        localized.keepCheckOnUpdate = followChanges;
        return label;
    }

    /// <summary>A label that shows a text of the catalogue in the current language.</summary>
    public static Label Text(RectTransform rt, LocalizedTextSetup text, float size, Color? color = null, bool followChanges = false) =>
        LocalizedLabel(rt, text.englishText, text.koreanText, text.japanesText, size, color, followChanges);

    public static Button Button(RectTransform rt, Action? onClick = null)
    {
        var button = rt.GameObject.AddComponent<Button>();
        if (onClick != null)
        {
            button.OnClick.AddListener(onClick);
        }

        return button;
    }
}
