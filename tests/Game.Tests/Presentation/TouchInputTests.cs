/*
 * Checks that a touch control raises its event on the press itself, not on the lift. The
 * constructor builds one control on a canvas; tests bind listeners, send pointer actions to the
 * host and count the calls. A press or lift sent on its own is followed by a step before its
 * effect is read.
 */
using StreetHoldout.Game.Presentation;

namespace StreetHoldout.Game.Tests.Presentation;

public sealed class TouchInputTests
{
    private static readonly Vector2 OnTheControl = new(640f, 360f);
    private static readonly Vector2 OffTheControl = new(100f, 100f);

    private readonly HeadlessHost _host = new();
    private readonly TouchDownHandler _touch;

    public TouchInputTests()
    {
        var world = _host.World;
        var canvas = world.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var control = world.CreateObject("Control", canvas.Transform);
        var rect = control.AddComponent<RectTransform>();
        // The square must take in the first point and leave out the second, or the slide test
        // would lift on the control.
        rect.SizeDelta = new Vector2(200f, 200f);
        control.AddComponent<Image>();
        _touch = control.AddComponent<TouchDownHandler>();
    }

    [Fact]
    public void Each_press_raises_the_event_at_once_calling_the_listeners_in_the_order_bound()
    {
        var calls = new List<string>();
        _touch.onTouch.AddListener(() => calls.Add("first"));
        _touch.onTouch.AddListener(() => calls.Add("second"));

        _host.PointerDown(OnTheControl, pointerId: 0);
        _host.Step();
        Assert.Equal(["first", "second"], calls);

        // Another pointer id makes this a press of its own, though pointer 0 has not been lifted.
        _host.PointerDown(OnTheControl, pointerId: 1); // a second finger while the first is still down
        _host.Step();
        Assert.Equal(["first", "second", "first", "second"], calls);
    }

    [Fact]
    public void A_press_that_slides_off_before_lifting_has_already_raised_the_event_and_the_lift_raises_nothing()
    {
        var presses = 0;
        _touch.onTouch.AddListener(() => presses++);

        _host.PointerDown(OnTheControl);
        _host.Step();
        Assert.Equal(1, presses);
        _host.PointerUp(OffTheControl);
        _host.Step();
        // A complete new press: a total of 2 means the lift outside added nothing and the control
        // still answers.
        _host.Click(OnTheControl);

        Assert.Equal(2, presses);
    }

    [Fact]
    public void A_control_without_listeners_does_nothing_and_a_replaced_event_brings_its_own_listeners()
    {
        // No assertion needed: an exception here would fail the test.
        _host.Click(OnTheControl);

        var old = 0;
        var replacement = 0;
        _touch.onTouch.AddListener(() => old++);
        var touchEvent = new TouchDownHandler.TouchEvent();
        touchEvent.AddListener(() => replacement++);
        // Listeners belong to the event object, so the old one goes out of use together with its
        // listener.
        _touch.onTouch = touchEvent;
        _host.Click(OnTheControl);

        Assert.Equal(0, old);
        Assert.Equal(1, replacement);
    }
}
