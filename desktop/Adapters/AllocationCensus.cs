using System;
using System.Collections.Generic;
using System.Diagnostics.Tracing;
using System.Globalization;
using System.IO;
using System.Text;

namespace StreetHoldout.Desktop.Adapters;

/// <summary>
/// Says which threads allocate what, for a measuring run (Debug:Allocations): it listens to the runtime's
/// allocation ticks (one about every 100 KB allocated, naming the type of the object that crossed the mark and
/// the thread that allocated it) and adds them up by thread and type. A sample, not a count: a type that shows
/// up once stands for about 100 KB of that thread's allocations, whatever it was. The listener's own thread
/// allocates a little for each event it hears; it is listed like any other.
/// </summary>
public sealed class AllocationCensus : EventListener
{
    private const int AllocationTick = 10;
    private const long GcKeyword = 0x1;

    /// <summary>What the window's own thread allocated in each part of its frame (see <see cref="Part"/>).</summary>
    private readonly long[] _parts = new long[PartNames.Length];
    private static readonly string[] PartNames = ["input and content checks", "world steps", "drawing", "present and the rest"];
    private readonly object _gate = new();
    private readonly Dictionary<(string Thread, string Type), (int Ticks, long Bytes)> _seen = new();
    private bool _counting;

    /// <summary>The parts of the window thread's frame that <see cref="Part"/> counts.</summary>
    public enum FramePart
    {
        Input,
        Steps,
        Drawing,
        Rest,
    }

    /// <summary>Starts adding up the ticks heard from now on (earlier ones, of the start-up, are dropped).</summary>
    public void Begin()
    {
        lock (_gate)
        {
            _seen.Clear();
            _counting = true;
        }

        System.Array.Clear(_parts);
    }

    /// <summary>
    /// Adds what the calling thread allocated since <paramref name="since"/> (a reading of
    /// <see cref="GC.GetAllocatedBytesForCurrentThread"/>) to a part of the frame, and returns a new reading.
    /// </summary>
    public long Part(FramePart part, long since)
    {
        var now = GC.GetAllocatedBytesForCurrentThread();
        _parts[(int)part] += now - since;
        return now;
    }

    /// <summary>The ticks heard since <see cref="Begin"/>, by thread and type, the largest first.</summary>
    public string Report()
    {
        var rows = new List<KeyValuePair<(string Thread, string Type), (int Ticks, long Bytes)>>();
        lock (_gate)
        {
            _counting = false;
            rows.AddRange(_seen);
        }

        rows.Sort((a, b) => b.Value.Bytes.CompareTo(a.Value.Bytes));
        var text = new StringBuilder("Window thread, bytes by part of the frame:");
        for (var i = 0; i < _parts.Length; i++)
        {
            text.Append(CultureInfo.InvariantCulture, $" {PartNames[i]} {_parts[i]};");
        }

        text.Append("\nAllocation ticks (about 100 KB each) by thread and type:");
        foreach (var row in rows)
        {
            text.Append(CultureInfo.InvariantCulture, $"\n  {row.Value.Ticks,4} ticks {row.Value.Bytes / 1024.0,9:0} KB  [{row.Key.Thread}] {row.Key.Type}");
        }

        return text.ToString();
    }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
        {
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)GcKeyword);
        }
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventId != AllocationTick || e.Payload == null || e.PayloadNames == null)
        {
            return;
        }

        var type = "?";
        long bytes = 0;
        for (var i = 0; i < e.PayloadNames.Count; i++)
        {
            switch (e.PayloadNames[i])
            {
                case "TypeName":
                    type = e.Payload[i] as string ?? "?";
                    break;
                case "AllocationAmount64":
                    bytes = Convert.ToInt64(e.Payload[i], CultureInfo.InvariantCulture);
                    break;
            }
        }

        var thread = ThreadName(e.OSThreadId);
        lock (_gate)
        {
            if (!_counting)
            {
                return;
            }

            _seen.TryGetValue((thread, type), out var sum);
            _seen[(thread, type)] = (sum.Ticks + 1, sum.Bytes + bytes);
        }
    }

    private static string ThreadName(long osThreadId)
    {
        try
        {
            var name = File.ReadAllText($"/proc/self/task/{osThreadId}/comm").Trim();
            return $"{name} {osThreadId}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"thread {osThreadId}";
        }
    }
}
