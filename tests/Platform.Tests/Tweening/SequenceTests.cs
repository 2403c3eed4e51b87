/*
 * Builds sequences, steps them through a headless host at 60 frames a second, and checks when each
 * part begins, ends or calls back. The timeline cases are short scripts: the theory splits them
 * into steps, Place turns each step into a sequence call, and a probe in the tween's getter
 * records the start time. The remaining tests cover callback order, nesting and ownership of a
 * placed tween. The host is shared by a test's helpers, so recorded times all come from one clock.
 */
using System.Globalization;
using StreetHoldout.Platform.Tweening;

namespace StreetHoldout.Platform.Tests.Tweening;

/// <summary>Where Append, Join, Insert, intervals and delays place tweens on a sequence's timeline.</summary>
public sealed class SequenceTests
{
    private readonly HeadlessHost _host = new();

    private World World => _host.World;

    // Each step is "append A 0.5", "join B 0.3 delay 0.1", "insert 0.25 C 0.5", "interval 0.5" or "prepend 0.25".
    public static TheoryData<string, string, float> Timelines => new()
    {
        { "append A 0.5; append B 0.5", "A=0 B=0.5", 1f },
        { "append A 0.5; join B 0.3", "A=0 B=0", 0.5f },
        { "join A 0.5; join B 0.5 delay 0.1; join C 0.5 delay 0.2", "A=0 B=0.1 C=0.3", 0.8f },
        { "append A 0.5 delay 0.2; append B 0.5", "A=0.2 B=0.7", 1.2f },
        { "append A 0.5; join B 0.2 delay 0.1; append C 0.25", "A=0 B=0.1 C=0.5", 0.75f },
        { "insert 0.25 A 0.5; append B 0.5", "A=0.25 B=0.75", 1.25f },
        { "append A 0.5; insert 0 B 0.25", "A=0 B=0", 0.5f },
        { "interval 0.5; append A 0.25", "A=0.5", 0.75f },
        { "append A 0.5; prepend 0.25; append B 0.25", "A=0.25 B=0.75", 1f },
        { "append A 0.5; interval 0.5; join B 0.25", "A=0 B=0", 1f },
        { "append A 1; insert 0.5 B 0.25; join C 0.25", "A=0 B=0.5 C=0.5", 1f },
    };

    /// <summary>
    /// A joined tween starts where the previously placed one starts, counting that one's delay. In
    /// "join A 0.5; join B 0.5 delay 0.1; join C 0.5 delay 0.2", B begins at 0.1, C at 0.1 + 0.2 =
    /// 0.3, and the end is 0.3 + 0.5 = 0.8. An interval moves the end but not the join point, so B
    /// in "append A 0.5; interval 0.5; join B 0.25" begins at 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(Timelines))]
    public void Each_tween_starts_at_its_place_and_the_sequence_ends_with_its_last_tween(string steps, string starts, float end)
    {
        var begun = new Dictionary<string, double>();
        var completedAt = -1.0;
        var sequence = World.Tweens.Sequence().OnComplete(() => completedAt = _host.Time);
        foreach (var step in steps.Split(';', StringSplitOptions.TrimEntries))
        {
            Place(sequence, step.Split(' '), begun);
        }

        // The longest timeline lasts 1.25 s, or 75 frames, so 200 frames let each one finish.
        _host.Step(200);

        var expected = starts.Split(' ').Select(s => s.Split('=')).ToDictionary(p => p[0], p => double.Parse(p[1], CultureInfo.InvariantCulture));
        // Comparing the names first reports a tween that never began as a failed assertion, not as
        // a missing key in the loop below.
        Assert.Equal(expected.Keys.Order(), begun.Keys.Order());
        foreach (var (name, at) in expected)
        {
            // A tween begins in the frame that reaches its start; one placed at 0 in the sequence's first frame.
            var frameOfStart = Math.Max(at, 1 / 60.0);
            Assert.True(Math.Abs(begun[name] - frameOfStart) < 1e-4, $"{name} began at {begun[name]:0.####}, not {at}");
        }

        Assert.True(Math.Abs(completedAt - end) < 1e-4, $"The sequence ended at {completedAt:0.####}, not {end}");
    }

    private void Place(Sequence sequence, string[] words, Dictionary<string, double> begun)
    {
        float F(string s) => float.Parse(s, CultureInfo.InvariantCulture);
        Tween Make(string name, string duration, string[] rest)
        {
            // The getter is read when the tween takes its start value, so it serves as the start
            // probe. A second read would overwrite the recorded time.
            var t = World.Tweens.To(() =>
            {
                begun[name] = _host.Time;
                return 0f;
            }, _ => { }, 1f, F(duration));
            // The words after the duration are either empty or "delay" and a number of seconds.
            return rest.Length >= 2 && rest[0] == "delay" ? t.SetDelay(F(rest[1])) : t;
        }

        switch (words[0])
        {
            case "append": sequence.Append(Make(words[1], words[2], words[3..])); break;
            case "join": sequence.Join(Make(words[1], words[2], words[3..])); break;
            case "insert": sequence.Insert(F(words[1]), Make(words[2], words[3], words[4..])); break;
            case "interval": sequence.AppendInterval(F(words[1])); break;
            case "prepend": sequence.PrependInterval(F(words[1])); break;
            default: throw new ArgumentException(words[0]);
        }
    }

    [Fact]
    public void Callbacks_run_at_their_time_in_timeline_order_with_the_tweens()
    {
        var log = new List<string>();
        var value = 0f;
        World.Tweens.Sequence()
            .AppendCallback(() => log.Add("start"))
            .Append(World.Tweens.To(() => value, v => value = v, 1f, 0.5f).OnComplete(() => log.Add("tween")))
            .AppendCallback(() => log.Add("after tween"))
            .InsertCallback(0.25f, () => log.Add("quarter " + (_host.Time * 60).ToString("0", CultureInfo.InvariantCulture)))
            .OnComplete(() => log.Add("done"));

        _host.Step(60);

        // The quarter callback is added last but belongs at 0.25 s, which is frame 15. The tween's
        // completion and the callback appended after it both fall at 0.5 s, where the tween must
        // come first.
        Assert.Equal(["start", "quarter 15", "tween", "after tween", "done"], log);
    }

    [Fact]
    public void A_callback_before_a_delayed_tweens_start_runs_before_it_even_within_one_step()
    {
        var log = new List<string>();
        var sequence = World.Tweens.Sequence()
            .Insert(0f, World.Tweens.To(() =>
            {
                log.Add("tween begins");
                return 0f;
            }, _ => { }, 1f, 0.5f).SetDelay(0.5f).OnComplete(() => log.Add("tween ends")))
            .InsertCallback(0.25f, () => log.Add("callback"));

        // No frame is stepped, so the whole timeline passes in this one call. The tween was
        // inserted at 0 but its delay moves its start to 0.5, behind the callback at 0.25.
        sequence.Complete();

        Assert.Equal(["callback", "tween begins", "tween ends"], log);
    }

    [Fact]
    public void A_sequence_joined_into_another_runs_on_its_timeline()
    {
        float a = 0f, b = 0f;
        var inner = World.Tweens.Sequence()
            .Append(World.Tweens.To(() => a, v => a = v, 1f, 0.5f))
            .Append(World.Tweens.To(() => b, v => b = v, 1f, 0.5f));
        var done = -1.0;
        // The interval does not move the join point, so the inner sequence starts at 0 and the
        // whole ends at 1.0 s, not 1.25.
        World.Tweens.Sequence().AppendInterval(0.25f).Join(inner).OnComplete(() => done = _host.Time);

        _host.Step(30);
        Assert.Equal(1f, a);
        Assert.Equal(0f, b, 4);

        _host.Step(40);
        Assert.Equal(1f, b);
        Assert.Equal(1.0, done, 4);
    }

    [Fact]
    public void A_tween_placed_in_a_sequence_does_not_also_run_on_its_own()
    {
        var value = 0f;
        var tween = World.Tweens.To(() => value, v => value = v, 1f, 0.5f).SetEase(Ease.Linear);
        World.Tweens.Sequence().AppendInterval(0.5f).Append(tween);

        // One frame short of the interval's end. Running on its own, the linear tween would
        // already show 29/30, about 0.97.
        _host.Step(29);
        Assert.Equal(0f, value);
        // Only the outer sequence counts as active; the tween inside it is not counted separately.
        Assert.Equal(1, World.Tweens.ActiveCount);
        Assert.Throws<InvalidOperationException>(() => World.Tweens.Sequence().Append(tween));
    }
}
