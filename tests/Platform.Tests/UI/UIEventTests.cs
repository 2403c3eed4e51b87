/*
 * Raises UIEvent and UIEvent<int> while their own listeners remove, add or raise again, and checks
 * who hears which call. The listeners write to a captured list or counter, which is compared as a
 * whole at the end, so order and repeats count too. A raise has to run the listeners that were
 * registered when it began.
 */
using StreetHoldout.Platform.UI;

namespace StreetHoldout.Platform.Tests.UI;

/// <summary>Listeners that change the listener list while the event is raised.</summary>
public sealed class UIEventTests
{
    [Fact]
    public void Every_listener_present_when_the_event_is_raised_hears_it_even_if_an_earlier_one_removes_itself()
    {
        var e = new UIEvent();
        var heard = new List<string>();
        // Declared before the lambda so that the lambda can name itself: RemoveListener needs the
        // same delegate that was added.
        Action? first = null;
        first = () =>
        {
            heard.Add("first");
            e.RemoveListener(first!);
        };
        e.AddListener(first);
        e.AddListener(() => heard.Add("second"));
        e.AddListener(() => heard.Add("third"));

        e.Invoke();
        e.Invoke();

        Assert.Equal(["first", "second", "third", "second", "third"], heard);
    }

    [Fact]
    public void A_listener_removed_or_added_during_a_call_takes_effect_from_the_next_call()
    {
        var e = new UIEvent<int>();
        var heard = new List<string>();
        Action<int> late = v => heard.Add("late " + v);
        Action<int> second = v => heard.Add("second " + v);
        e.AddListener(v =>
        {
            heard.Add("first " + v);
            if (v == 1)
            {
                // Both changes fall inside the first raise, so "second 1" is still heard and
                // "late" starts with 2.
                e.RemoveListener(second);
                e.AddListener(late);
            }
        });
        e.AddListener(second);

        e.Invoke(1);
        e.Invoke(2);

        Assert.Equal(["first 1", "second 1", "first 2", "late 2"], heard);
    }

    [Fact]
    public void An_event_raised_from_its_own_listener_runs_its_listeners_again()
    {
        var e = new UIEvent();
        var depth = 0;
        var calls = 0;
        e.AddListener(() =>
        {
            calls++;
            // Only the first run raises again: the inner raise adds two calls to the outer raise's
            // two, giving 4.
            if (depth++ == 0)
            {
                e.Invoke();
            }
        });
        e.AddListener(() => calls++);

        e.Invoke();

        Assert.Equal(4, calls);
    }
}
