/*
 * Exercises FileLogSink through both of its constructors. The fault tests hand it an open stream,
 * a path and a callback that collects its reports, usually behind a Log, so a device error can be
 * provoked at will. The others give it only a folder and let it choose, rotate and open the file
 * itself, then read the results back from disk. Each test works in the folder its own instance
 * made, and a sink is disposed before its file is read.
 */
using System.IO;
using StreetHoldout.Desktop.Adapters;
using StreetHoldout.Platform;

namespace StreetHoldout.Desktop.Tests;

/// <summary>The log file: it never stops the game, and two copies of the game never destroy each other's log.</summary>
public sealed class LogFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the new GUID gives each one an empty folder; a
    /// log left by another test would shift the rotation and the file count.
    /// </summary>
    private readonly string _folder = Path.Join(Path.GetTempPath(), "street-holdout-log", Guid.NewGuid().ToString("N"));

    public LogFileTests()
    {
        Directory.CreateDirectory(_folder);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_log_on_a_full_disk_turns_itself_off_with_one_line_and_never_throws()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        // /dev/full fails every write with "no space left on device", as a full disk does.
        var reports = new List<string>();
        var sink = new FileLogSink(new FileStream("/dev/full", FileMode.Open, FileAccess.Write), "/dev/full", reports.Add);
        var log = new Log();
        log.AddSink(sink);

        // Longer than FileStream's default buffer of 4096 bytes, so the text cannot simply wait in
        // memory and the device has to refuse it.
        log.Info(new string('x', 10_000));
        log.Warning("and again");
        sink.Dispose();
        // Disposing twice must be harmless: the single report asserted below covers both calls as
        // well as both log lines.
        sink.Dispose();

        Assert.False(sink.IsWriting);
        Assert.Single(reports);
        Assert.Contains("/dev/full", reports[0], StringComparison.Ordinal);
    }

    private sealed class FailingStream : MemoryStream
    {
        /// <summary>
        /// Writes of a span end up here too, because MemoryStream sends those of a derived class
        /// through the array overload.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count) => throw new IOException("the device is gone");

        public override void Flush() => throw new IOException("the device is gone");
    }

    [Fact]
    public void A_failing_stream_only_costs_the_file_its_lines()
    {
        var reports = new List<string>();
        var sink = new FileLogSink(new FailingStream(), "gone.log", reports.Add);
        var memory = new MemoryLogSink();
        var log = new Log();
        log.AddSink(sink);
        log.AddSink(memory);

        log.Info("one");
        log.Info("two");
        sink.Dispose();

        // The failing sink was added first, so two lines in memory show that its fault does not
        // keep the log from reaching the sinks after it.
        Assert.Equal(2, memory.Lines.Count);
        Assert.Single(reports);
    }

    [Fact]
    public void A_log_that_is_a_link_is_left_alone_and_the_game_logs_to_its_own_file()
    {
        var target = Path.Join(_folder, "elsewhere.txt");
        File.WriteAllText(target, "not ours");
        // The link takes the name the sink would use first, so opening that name would write
        // through it into the target.
        File.CreateSymbolicLink(Path.Join(_folder, FileLogSink.FileName), target);

        using (var sink = new FileLogSink(_folder))
        {
            sink.Write(LogLevel.Info, "ours");
            Assert.NotEqual(FileLogSink.FileName, Path.GetFileName(sink.Path));
        }

        Assert.Equal("not ours", File.ReadAllText(target));
    }

    [Fact]
    public void Each_line_is_its_time_its_level_and_its_text_however_long()
    {
        var longer = new string('y', 1000);
        using (var sink = new FileLogSink(_folder))
        {
            sink.Write(LogLevel.Info, "Wave 3 starts.");
            sink.Write(LogLevel.Warning, longer);
            sink.Write(LogLevel.Error, string.Empty);
            sink.Write(LogLevel.Debug, "Skill Mode Distance:3");
        }

        var lines = File.ReadAllLines(Path.Join(_folder, FileLogSink.FileName));
        Assert.Equal(4, lines.Length);
        // The level is padded to five characters and followed by a space, which stays even when
        // the text is empty, as in "ERROR ".
        string[] tails = ["INFO  Wave 3 starts.", "WARN  " + longer, "ERROR ", "DEBUG Skill Mode Distance:3"];
        for (var i = 0; i < lines.Length; i++)
        {
            Assert.Matches(@"^\d{4}-\d{2}-\d{2} \d{2}.\d{2}.\d{2}.\d{3} ", lines[i]);
            // The date (10), a space, the time with milliseconds (12) and another space make 24
            // characters, so the level starts at index 24.
            Assert.Equal(tails[i], lines[i][24..]);
        }
    }

    [Fact]
    public void The_last_five_logs_are_kept_newest_first()
    {
        for (var run = 1; run <= 7; run++)
        {
            // Disposed at the end of each pass, so a run's file is closed before the next run
            // rotates it.
            using var sink = new FileLogSink(_folder);
            sink.Write(LogLevel.Info, "run " + run);
        }

        Assert.Contains("run 7", File.ReadAllText(Path.Join(_folder, FileLogSink.FileName)), StringComparison.Ordinal);
        for (var n = 1; n <= FileLogSink.KeptLogs; n++)
        {
            var kept = File.ReadAllText(Path.Join(_folder, $"street-holdout.{n}.log"));
            // File 1 holds run 6, file 2 run 5, and so on to file 5 with run 2; run 1 has been
            // dropped.
            Assert.Contains("run " + (7 - n), kept, StringComparison.Ordinal);
            Assert.Single(kept.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        }

        Assert.Equal(FileLogSink.KeptLogs + 1, Directory.GetFiles(_folder).Length);
    }

    [Fact]
    public void A_second_copy_of_the_game_never_empties_the_first_copys_log()
    {
        using var first = new FileLogSink(_folder);
        first.Write(LogLevel.Info, "first copy, before the second starts");
        using var second = new FileLogSink(_folder);
        second.Write(LogLevel.Info, "second copy");
        first.Write(LogLevel.Info, "first copy, after the second started");
        // Both sinks are closed before the files are read, so nothing is still buffered; the using
        // declarations then dispose them once more.
        first.Dispose();
        second.Dispose();

        var firstLog = File.ReadAllText(first.Path);
        Assert.Contains("first copy, before the second starts", firstLog, StringComparison.Ordinal);
        Assert.Contains("first copy, after the second started", firstLog, StringComparison.Ordinal);
        Assert.Contains("second copy", File.ReadAllText(second.Path), StringComparison.Ordinal);
        Assert.NotEqual(first.Path, second.Path);
    }
}
