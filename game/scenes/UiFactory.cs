/*
 * Builds the UI pieces that the scenes put together: bare rectangles, images, labels, buttons,
 * message plates and focus frames. Rect and Stretch create child objects, while Image, Label and
 * Button add a component to the object of an existing rectangle, so a caller makes the rectangle
 * first and then dresses it. Notice, TextButton and FocusMark combine these steps, and
 * LocalizedLabel and Text add the language handling to a plain label. The class keeps no state;
 * showing, moving and wiring up the results is left to the caller.
 */
using StreetHoldout.Game.Presentation;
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
        // Without a pivot the centre is used, so the position runs from the anchor point to the
        // rectangle's middle: with anchor (0.5, 1), y −70 and height 70, it spans 35 to 105 units
        // below the parent's top edge.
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

    /// <summary>
    /// Draws on the rectangle's own object. A null colour becomes white, which leaves the sprite's
    /// colours as they are. RaycastTarget keeps its default, so callers switch it off themselves
    /// for mere decoration.
    /// </summary>
    public static Image Image(RectTransform rt, Sprite? sprite, Color? color = null, ImageType type = ImageType.Simple)
    {
        var image = rt.GameObject.AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = color ?? Color.White;
        image.Type = type;
        return image;
    }

    /// <summary>
    /// The font may be null, as LocalizedLabel and Notice pass it. The outline colour is fixed here
    /// and is the same dark tone that FocusMark gives its outer strips.
    /// </summary>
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
        // The label starts out in English; the LocalizedText on the same object holds all three
        // languages, and followChanges sets its keepCheckOnUpdate.
        var label = Label(rt, english, null, size, color);
        var localized = rt.GameObject.AddComponent<LocalizedText>();
        localized.englishText = english;
        localized.koreanText = korean;
        localized.japanesText = japanese;
        localized.keepCheckOnUpdate = followChanges;
        return label;
    }

    /// <summary>A message plate that shows for a moment (hidden until asked), centred at a place of its parent.</summary>
    public static NoticeController Notice(World world, Transform parent, Sprite? plate, Vector2 anchor, Vector2 position, Vector2 size, float fontSize)
    {
        var rect = Rect(world, "Notice", parent, anchor, position, size);
        rect.GameObject.AddComponent<CanvasGroup>();
        var backing = Image(rect, plate, type: ImageType.Sliced);
        backing.RaycastTarget = false;
        // The text box is smaller than the plate by 20 units left and right and 8 above and below:
        // a 760 by 86 plate leaves 720 by 70, and longer text shrinks to fit.
        var text = Label(Rect(world, "Text", rect.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, size - new Vector2(40f, 16f)), string.Empty, null, fontSize, Color.FromHex("#ffd866"));
        text.ShrinkToFit = true;
        var notice = rect.GameObject.AddComponent<NoticeController>();
        notice.text = text;
        // Switched off last, when the parts and the text reference are in place.
        rect.GameObject.SetActive(false);
        return notice;
    }

    /// <summary>A label that shows a text of the catalogue in the current language.</summary>
    public static Label Text(RectTransform rt, LocalizedTextSetup text, float size, Color? color = null, bool followChanges = false) =>
        LocalizedLabel(rt, text.englishText, text.koreanText, text.japanesText, size, color, followChanges);

    /// <summary>
    /// The keyboard focus's frame around a control: a bright border with a dark outline just outside its edges,
    /// hidden until a menu puts the focus there.
    /// </summary>
    public static GameObject FocusMark(World world, RectTransform control)
    {
        var mark = Stretch(world, "Focus", control.Transform);
        // The rectangle is stretched over the control, so this size is added to the control's own:
        // the frame reaches 10 units past each side.
        mark.SizeDelta = new Vector2(20f, 20f);
        var dark = new Color(0.08f, 0.06f, 0.11f, 1f);
        var bright = Color.FromHex("#ffd866");
        // Each dark strip is 10 thick and centred 5 inside the frame's rim, so it fills exactly
        // the band between the control's edge and the rim.
        Edge(world, mark.Transform, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, -5f), 10f, true, dark);
        Edge(world, mark.Transform, new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0f, 5f), 10f, true, dark);
        Edge(world, mark.Transform, new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(5f, 0f), 10f, false, dark);
        Edge(world, mark.Transform, new Vector2(1f, 0f), new Vector2(1f, 1f), new Vector2(-5f, 0f), 10f, false, dark);
        // The bright strips share the dark ones' centre lines but are 6 thick, which leaves 2
        // units of dark on either side. The inset of −4 also ends them 2 units short of the rim at
        // the corners. They are made after the dark strips, over which they must show.
        Edge(world, mark.Transform, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, -5f), 6f, true, bright, -4f);
        Edge(world, mark.Transform, new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0f, 5f), 6f, true, bright, -4f);
        Edge(world, mark.Transform, new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(5f, 0f), 6f, false, bright, -4f);
        Edge(world, mark.Transform, new Vector2(1f, 0f), new Vector2(1f, 1f), new Vector2(-5f, 0f), 6f, false, bright, -4f);
        mark.GameObject.SetActive(false);
        return mark.GameObject;
    }

    /// <summary>
    /// One side of the frame, a plain coloured strip without a sprite. The two anchors span the
    /// side it runs along, and it takes no pointer hits, so the control below stays clickable.
    /// </summary>
    private static void Edge(World world, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, float thickness, bool across, Color color, float inset = 0f)
    {
        var go = world.CreateObject("Edge", parent);
        var rt = go.AddComponent<RectTransform>();
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = position;
        // Along the anchored side the size is a difference from the parent's length, across it the
        // full thickness: an inset of −4 on a 200 wide frame gives a strip 196 long.
        rt.SizeDelta = across ? new Vector2(inset, thickness) : new Vector2(thickness, inset);
        var image = go.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = false;
    }

    /// <summary>A plate with a localized caption that acts on click, and its focus frame.</summary>
    public static (Button Button, GameObject Mark) TextButton(World world, Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Sprite? plate, (string English, string Korean, string Japanese) text, float fontSize, Action onClick)
    {
        var rect = Rect(world, name, parent, anchor, position, size);
        var image = Image(rect, plate, type: ImageType.Sliced);
        var button = Button(rect, onClick);
        button.TargetGraphic = image;
        var caption = Rect(world, "Text", rect.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, size - new Vector2(20f, 10f));
        // The caption lets the pointer through to the plate, which is the button's target graphic.
        LocalizedLabel(caption, text.English, text.Korean, text.Japanese, fontSize).RaycastTarget = false;
        return (button, FocusMark(world, rect));
    }

    /// <summary>
    /// With no action given, the button has no listener yet; the upgrade cards use this, because
    /// their handler is created after the button. The target graphic is also for the caller to set.
    /// </summary>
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
