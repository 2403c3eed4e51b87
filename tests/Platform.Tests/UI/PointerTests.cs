/*
 * Tests which graphic lies under a point and how presses and releases there become clicks. Canvas
 * and Panel build small scenes; some tests query the raycast directly, while others queue pointer
 * input on the host and step a frame to have it handled. Order decides the hit: first the canvas's
 * sort order, then the drawing order within it. A press then travels from the graphic that was hit
 * up to an ancestor that handles it, which PressRecorder makes visible.
 */
using StreetHoldout.Platform.UI;

namespace StreetHoldout.Platform.Tests.UI;

/// <summary>Counts the presses that reach its object.</summary>
public sealed class PressRecorder : Component, IPointerDownHandler
{
    public int Presses { get; private set; }

    public void OnPointerDown(PointerEvent pointer) => Presses++;
}

/// <summary>Pointer hit testing and the press, release and click that follow from it.</summary>
public sealed class PointerTests
{
    private static readonly Vector2 Middle = new(640f, 360f);

    private readonly HeadlessHost _host = new();

    private World World => _host.World;

    private GameObject Canvas(string name = "Canvas", int sortOrder = 0)
    {
        var go = World.CreateObject(name);
        go.AddComponent<Canvas>().SortOrder = sortOrder;
        return go;
    }

    /// <summary>An image (200 × 200 unless told) centred at a point of its parent's rectangle, from its corner.</summary>
    private GameObject Panel(string name, Transform parent, Vector2? centre = null, float size = 200f)
    {
        var go = World.CreateObject(name, parent);
        var rect = go.AddComponent<RectTransform>();
        // Anchoring to the parent's corner makes the position count from there. Under a canvas, a
        // panel's centre is thus the same point that the raycasts use.
        rect.SetAnchor(Vector2.Zero);
        rect.SizeDelta = new Vector2(size, size);
        rect.AnchoredPosition = centre ?? Middle;
        go.AddComponent<Image>();
        return go;
    }

    [Fact]
    public void The_graphic_drawn_last_is_hit_later_siblings_and_children_over_earlier_ones()
    {
        var canvas = Canvas();
        var back = Panel("Back", canvas.Transform);
        var front = Panel("Front", canvas.Transform);
        // The child's centre (100, 100) is the middle of its 200-wide parent, so it covers the 25
        // units around Middle on each side.
        var child = Panel("Child", back.Transform, new Vector2(100f, 100f), size: 50f);

        Assert.Same(front, World.Events.Raycast(Middle));
        // As first sibling, Front is drawn before Back and Back's child, so both now lie over it.
        front.Transform.SetAsFirstSibling();
        Assert.Same(child, World.Events.Raycast(Middle));
        // Ninety units from the centre is outside the child, which reaches 25, but inside Back,
        // which reaches 100.
        Assert.Same(back, World.Events.Raycast(Middle + new Vector2(90f, 90f)));
        Assert.Null(World.Events.Raycast(new Vector2(10f, 10f)));
    }

    public static TheoryData<string> WaysToIgnore => new() { "raycast target off", "inactive", "graphic disabled", "group blocks nothing", "destroyed" };

    [Theory]
    [MemberData(nameof(WaysToIgnore))]
    public void A_graphic_that_cannot_be_hit_lets_the_press_through_to_the_one_below(string how)
    {
        var canvas = Canvas();
        var below = Panel("Below", canvas.Transform);
        var above = Panel("Above", canvas.Transform);
        switch (how)
        {
            case "raycast target off": above.GetComponent<Image>()!.RaycastTarget = false; break;
            case "inactive": above.SetActive(false); break;
            case "graphic disabled": above.GetComponent<Image>()!.Enabled = false; break;
            case "group blocks nothing": above.AddComponent<CanvasGroup>().BlocksRaycasts = false; break;
            default: World.Destroy(above); break;
        }

        // No frame is stepped after the change, so each way of ignoring a graphic, destruction
        // included, must take effect at once.
        Assert.Same(below, World.Events.Raycast(Middle));
    }

    /// <summary>
    /// The higher order wins, below zero too: -1 lies over -2. With equal orders, the canvas
    /// created later is on top.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "Second")]
    [InlineData(5, 0, "First")]
    [InlineData(0, 5, "Second")]
    [InlineData(-1, -2, "First")]
    public void Canvases_are_hit_in_sort_order_and_the_later_of_equal_orders_first(int firstOrder, int secondOrder, string expected)
    {
        Panel("First", Canvas("A", firstOrder).Transform);
        Panel("Second", Canvas("B", secondOrder).Transform);

        Assert.Equal(expected, World.Events.Raycast(Middle)!.Name);
    }

    [Fact]
    public void A_disabled_or_inactive_canvas_is_not_hit()
    {
        var top = Canvas("Top", 10);
        Panel("Top panel", top.Transform);
        Panel("Under", Canvas("Under").Transform);

        top.GetComponent<Canvas>()!.Enabled = false;
        Assert.Equal("Under", World.Events.Raycast(Middle)!.Name);
        // Enabled again first, so that the next check depends on the inactive object alone.
        top.GetComponent<Canvas>()!.Enabled = true;
        top.SetActive(false);
        Assert.Equal("Under", World.Events.Raycast(Middle)!.Name);
    }

    public static TheoryData<string, string, int> PressAndRelease => new()
    {
        { "button", "button", 1 },
        { "button", "label on the button", 1 },
        { "button", "elsewhere", 0 },
        { "elsewhere", "button", 0 },
        { "button", "other button", 0 },
    };

    [Theory]
    [MemberData(nameof(PressAndRelease))]
    public void A_click_is_a_press_and_a_release_over_the_same_control(string pressOver, string releaseOver, int clicks)
    {
        var canvas = Canvas();
        var button = Panel("Button", canvas.Transform, new Vector2(300f, 300f));
        var count = 0;
        button.AddComponent<Button>().OnClick.AddListener(() => count++);
        var label = Panel("Label", button.Transform, new Vector2(50f, 50f), size: 60f);
        // The label must take the hit itself, so that the release has to be traced up to the
        // button that is its parent.
        label.GetComponent<Image>()!.RaycastTarget = true;
        var other = Panel("Other", canvas.Transform, new Vector2(900f, 300f));
        other.AddComponent<Button>();
        // The button spans 200 to 400 on both axes and its label 220 to 280, so (380, 380) is on
        // the button but off the label. The other button spans 800 to 1000 across, and (640, 650)
        // lies on no panel.
        Vector2 At(string where) => where switch
        {
            "button" => new Vector2(380f, 380f),
            "label on the button" => new Vector2(250f, 250f),
            "other button" => new Vector2(900f, 300f),
            _ => new Vector2(640f, 650f),
        };

        _host.PointerDown(At(pressOver));
        // Puts the press and the release in separate frames, so the pressed control has to be
        // remembered between them.
        _host.Step();
        _host.PointerUp(At(releaseOver));
        _host.Step();

        Assert.Equal(clicks, count);
    }

    [Fact]
    public void Presses_and_releases_that_arrive_in_one_frame_each_count_as_a_click()
    {
        var clicks = 0;
        Support.FramePhase.UiButton(World, () => clicks++);

        _host.QuickClick(Middle);
        // Three clicks between two frames, as a fast touchpad sends them.
        for (var i = 0; i < 3; i++)
        {
            _host.PointerDown(Middle);
            _host.PointerUp(Middle);
        }

        // The quick click and the three pairs are handled by now, giving 1 + 3 = 4. Keeping only
        // the last pointer state of a frame would lose clicks.
        _host.Step();

        Assert.Equal(4, clicks);
    }

    [Fact]
    public void A_press_goes_to_the_nearest_press_handler_up_the_parent_chain()
    {
        var canvas = Canvas();
        var outer = Panel("Outer", canvas.Transform);
        var outerRecorder = outer.AddComponent<PressRecorder>();
        // Holder has no graphic and cannot be hit itself. The press lands on Picture, which has no
        // handler, and climbs to Holder, where it stops before reaching Outer.
        var holder = World.CreateObject("Holder", outer.Transform);
        var recorder = holder.AddComponent<PressRecorder>();
        Panel("Picture", holder.Transform, new Vector2(100f, 100f));

        _host.PointerDown(Middle);
        _host.Step();

        Assert.Equal(1, recorder.Presses);
        Assert.Equal(0, outerRecorder.Presses);
    }

    [Fact]
    public void A_button_that_is_not_interactable_raises_no_click_and_shows_its_disabled_tint()
    {
        var canvas = Canvas();
        var go = Panel("Button", canvas.Transform);
        var button = go.AddComponent<Button>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        button.Interactable = false;
        _host.Click(go);

        Assert.Equal(0, clicks);
        // Read after the click attempt, so the press must not have replaced the disabled tint.
        Assert.Equal(button.DisabledTint, go.GetComponent<Image>()!.StateTint);
        button.Interactable = true;
        _host.Click(go);
        // A count of exactly 1 shows that the earlier, ignored click was not kept and raised
        // later.
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Clicking_an_object_that_something_covers_fails()
    {
        var canvas = Canvas();
        var go = Panel("Button", canvas.Transform);
        go.AddComponent<Button>();
        // A canvas with order 5 lies over the button's canvas, which has order 0, so a raycast at
        // the button finds Cover.
        Panel("Cover", Canvas("Modal", 5).Transform);

        // Clicking by object throws when something else would take the hit, and the message names
        // what is in the way. A test therefore cannot press a control that a player could not
        // reach.
        var e = Assert.Throws<InvalidOperationException>(() => _host.Click(go));
        Assert.Contains("Cover", e.Message, StringComparison.Ordinal);
    }
}
