/*
 * Checks that a log delivers its lines to each sink whatever another sink does, that debug lines
 * pass only when enabled, and that component faults end up in the log. Two small sinks misbehave
 * on purpose, one by changing the sink list during a write and one by throwing. They are added
 * before the memory sink, so the trouble happens before the line reaches the sink that is checked.
 */
namespace StreetHoldout.Platform.Tests.Engine;

public sealed class LogTests
{
    private sealed class LeavingSink : ILogSink
    {
        private readonly Log _log;

        public LeavingSink(Log log)
        {
            _log = log;
        }

        public int Lines { get; private set; }

        public void Write(LogLevel level, string message)
        {
            Lines++;
            // Changing a List while enumerating it makes the next step throw, so the log must not
            // be walking its live list when it calls a sink.
            _log.RemoveSink(this);
            _log.AddSink(new MemoryLogSink());
        }
    }

    private sealed class BrokenSink : ILogSink
    {
        public void Write(LogLevel level, string message) => throw new System.IO.IOException("disk full");
    }

    [Fact]
    public void A_sink_may_change_the_sinks_while_it_writes_and_the_others_still_get_the_line()
    {
        var log = new Log();
        var leaving = new LeavingSink(log);
        var memory = new MemoryLogSink();
        log.AddSink(leaving);
        log.AddSink(memory);

        log.Info("one");
        log.Warning("two");

        // The sink removed itself during the first line, so the second must not reach it.
        Assert.Equal(1, leaving.Lines);
        Assert.Equal([(LogLevel.Info, "one"), (LogLevel.Warning, "two")], memory.Lines);
    }

    [Fact]
    public void A_broken_sink_never_stops_the_line_from_reaching_the_others()
    {
        var log = new Log();
        var memory = new MemoryLogSink();
        log.AddSink(new BrokenSink());
        log.AddSink(memory);

        log.Error("still here");

        Assert.True(memory.Contains("still here"));
    }

    [Fact]
    public void Debug_lines_are_kept_only_when_asked_for()
    {
        var log = new Log();
        var memory = new MemoryLogSink();
        log.AddSink(memory);

        log.Debug("dropped");
        log.DebugEnabled = true;
        log.Debug("kept");
        // The general Write with the Debug level passes as well as the Debug method once the
        // switch is on.
        log.Write(LogLevel.Debug, "kept too");

        Assert.Equal([(LogLevel.Debug, "kept"), (LogLevel.Debug, "kept too")], memory.Lines);
    }

    [Fact]
    public void A_component_fault_is_logged_and_the_frame_goes_on_when_faults_are_not_rethrown()
    {
        // With rethrowing off, a throwing component is logged and the step carries on, which lets
        // the second actor be counted.
        var host = new HeadlessHost(new WorldOptions { RethrowComponentExceptions = false });
        var later = 0;
        Support.Actor.On(host.World, everyFrame: () => throw new InvalidOperationException("boom"));
        Support.Actor.On(host.World, everyFrame: () => later++);

        host.Step(2);

        Assert.Equal(2, later);
        // One line per frame: the faulty component is called again in the second frame, not
        // switched off after the first fault.
        Assert.Equal(2, host.LogLines.Count("boom"));
    }
}
