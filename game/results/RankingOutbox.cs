using System.Globalization;
using System.IO;
using StreetHoldout.Platform.Services.Accounts;
using StreetHoldout.Platform.Services.Http;
using StreetHoldout.Platform.Files;
using StreetHoldout.Platform.Services.Records;

namespace StreetHoldout.Game.Results;

/// <summary>
/// The scores that the leaderboard has not yet taken, one entry per game, kept in "/rankingOutbox.dat" in the
/// user data folder. A write goes in before its request is sent and comes out when the service has answered it,
/// so neither a network fault nor a game closed mid-request loses a score. Kept scores are sent again, one at a
/// time and with a growing pause, from the first frame of the next start and after every game over, until the
/// service answers. A write that the service refuses for good (a 4xx other than 401, 408 and 429) is dropped.
/// </summary>
/// <remarks>
/// A retried write carries its first transaction ID, by which the service knows it has the score already.
/// Entries wait for their own user: only the signed-in user's scores are sent. The file holds at most
/// <see cref="MaxEntries"/> entries; a new one pushes out the oldest.
/// </remarks>
public sealed class RankingOutbox : IFrameService
{
    public const string FileName = "/rankingOutbox.dat";
    public const string RecordType = "RankingOutbox";

    /// <summary>Five fields an entry and three for the file fit the record format's field limit.</summary>
    public const int MaxEntries = 12;

    /// <summary>The folder of the kept run records, in the data folder.</summary>
    public const string RunFolder = "/runs";

    /// <summary>The largest run record kept or read back; hours of play take tens of kilobytes.</summary>
    public const int MaxRunBytes = 1024 * 1024;

    private const double FirstPause = 5.0;
    private const double LongestPause = 600.0;

    private readonly World _world;
    private readonly List<Entry> _entries = new();
    private int _lastTransactionId;
    private int _nextId = 1;
    private int _sending;

    private RankingOutbox(World world)
    {
        _world = world;
        Load();
    }

    /// <summary>A kept write.</summary>
    public sealed class Entry
    {
        public int id;
        public string userId = string.Empty;
        public RankingProxy.WriteScoreRequestBody body = new();

        internal int attempts;
        internal double notBefore;
        internal bool sending;
        internal bool removed;
    }

    public IReadOnlyList<Entry> Entries => _entries;

    public string SavePath => _world.Storage.PathOf(FileName);

    /// <summary>The world's outbox, read from its file and given a turn each frame on first use.</summary>
    public static RankingOutbox Of(World world)
    {
        var outbox = world.Services.Find<RankingOutbox>();
        if (outbox == null)
        {
            outbox = new RankingOutbox(world);
            world.Services.Set(outbox);
            world.AddFrameService(outbox);
        }

        return outbox;
    }

    /// <summary>
    /// The transaction ID of a new write: the Unix time, kept above every ID handed out before on this machine,
    /// so that a clock set back never makes a new score look like a retry of an old one.
    /// </summary>
    public int NextTransactionId(long unixSeconds)
    {
        var id = (int)Math.Clamp(unixSeconds, 0L, int.MaxValue);
        if (id <= _lastTransactionId)
        {
            id = _lastTransactionId == int.MaxValue ? int.MaxValue : _lastTransactionId + 1;
        }

        _lastTransactionId = id;
        return id;
    }

    /// <summary>
    /// Keeps a write (saved before this returns), pushing out the oldest entry when full. With the run record of
    /// the game, the record is kept beside it (in "runs/" in the data folder) until the service has it too.
    /// </summary>
    public Entry Keep(string userId, RankingProxy.WriteScoreRequestBody body, byte[]? run = null)
    {
        var entry = new Entry { id = _nextId++, userId = userId, body = body };
        if (run != null && RunPath(entry) is { } path)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                AtomicFile.Write(path, run);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The score still goes out; only its proof is lost, and the board shows it as unchecked.
                _world.Log.Warning($"The run record of the score {body.score} cannot be kept at {path}: {e.Message}");
            }
        }

        _entries.Add(entry);
        if (_entries.Count > MaxEntries)
        {
            var oldest = _entries[0];
            Remove(oldest);
            _world.Log.Warning($"The leaderboard outbox holds {MaxEntries} scores; the oldest ({oldest.body.score}, transaction {oldest.body.transactionId}) is dropped.");
        }

        Save();
        return entry;
    }

    /// <summary>The run record kept for the entry's write, or null when there is none (or it cannot be read).</summary>
    public byte[]? RunOf(Entry entry) =>
        RunPath(entry) is { } path && BoundedFile.TryRead(path, MaxRunBytes) is { Status: FileReadStatus.Ok, Bytes: { } bytes } ? bytes : null;

    /// <summary>The service has the entry's run record, or refused it for good: it is not sent again.</summary>
    internal void RunDone(Entry entry)
    {
        if (RunPath(entry) is { } path)
        {
            try
            {
                File.Delete(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _world.Log.Warning($"The sent run record {path} cannot be removed: {e.Message}");
            }
        }
    }

    /// <summary>
    /// Where an entry's run record is kept: named by the user and the transaction, which the service's user IDs
    /// (letters and digits) make a plain file name; any other user ID keeps no record.
    /// </summary>
    private string? RunPath(Entry entry)
    {
        foreach (var c in entry.userId)
        {
            if (!char.IsAsciiLetterOrDigit(c))
            {
                return null;
            }
        }

        return entry.userId.Length is > 0 and <= 64
            ? _world.Storage.PathOf(RunFolder + "/" + entry.userId + "-" + entry.body.transactionId.ToString(CultureInfo.InvariantCulture) + ".run")
            : null;
    }

    /// <summary>After a game over: every kept score is due now, whatever its pause.</summary>
    public void RetryNow()
    {
        foreach (var entry in _entries)
        {
            entry.notBefore = 0;
        }
    }

    internal void Sending(Entry entry)
    {
        if (!entry.sending)
        {
            entry.sending = true;
            _sending++;
        }
    }

    internal void Answered(Entry entry)
    {
        Done(entry);
        if (!entry.removed)
        {
            Remove(entry);
            Save();
        }
    }

    /// <summary>Records a failed send; true when the entry was dropped because the service refused it for good.</summary>
    internal bool Failed(Entry entry, HttpFailure failure, double now)
    {
        Done(entry);
        if (entry.removed)
        {
            return false;
        }

        if (IsRefusedForGood(failure))
        {
            Remove(entry);
            Save();
            return true;
        }

        entry.attempts++;
        var pause = Math.Min(LongestPause, FirstPause * Math.Pow(2, Math.Min(entry.attempts - 1, 16)));
        if (failure.RetryAfter is { } asked)
        {
            pause = Math.Clamp(asked.TotalSeconds, pause, LongestPause);
        }

        entry.notBefore = now + pause;
        return false;
    }

    /// <summary>An answer that sending again cannot change; a missing or stale token, a time-out and a rate limit can.</summary>
    public static bool IsRefusedForGood(HttpFailure failure) =>
        failure.Kind == HttpFailureKind.Status && failure.StatusCode is >= 400 and <= 499 and not (401 or 408 or 429);

    public void OnFrame(World world)
    {
        if (_entries.Count == 0 || _sending > 0)
        {
            return;
        }

        var now = world.Time.Time;
        string? user = null;
        for (var i = 0; i < _entries.Count; i++)
        {
            var entry = _entries[i];
            if (entry.notBefore > now)
            {
                continue;
            }

            user ??= world.Services.Find<IAccessTokenSource>()?.UserId;
            if (user == null)
            {
                return;
            }

            if (entry.userId == user)
            {
                new RankingProxy(world).SendWrite(entry, null, null, quiet: true);
                return;
            }
        }
    }

    private void Done(Entry entry)
    {
        if (entry.sending)
        {
            entry.sending = false;
            _sending--;
        }
    }

    private void Remove(Entry entry)
    {
        Done(entry);
        entry.removed = true;
        _entries.Remove(entry);
        RunDone(entry);
    }

    private void Load()
    {
        var result = RecordFile.Read(SavePath, RecordType);
        if (result.Status == RecordReadStatus.Invalid)
        {
            _world.Log.Warning($"The leaderboard outbox {SavePath} cannot be read ({result.Error}); it starts empty.");
            return;
        }

        if (result.Record is not { } record)
        {
            return;
        }

        record.TryGetInt("lastTransactionId", out _lastTransactionId);
        record.TryGetInt("nextId", out _nextId);
        record.TryGetInt("count", out var count);
        for (var i = 0; i < Math.Min(count, MaxEntries); i++)
        {
            var n = i.ToString(CultureInfo.InvariantCulture);
            if (record.TryGetInt("id" + n, out var id) && record.TryGetString("userId" + n, out var user)
                && record.TryGetInt("transactionId" + n, out var tid) && record.TryGetInt("score" + n, out var score)
                && record.TryGetString("extra" + n, out var extra))
            {
                _entries.Add(new Entry { id = id, userId = user, body = new RankingProxy.WriteScoreRequestBody { transactionId = tid, score = score, extra = extra } });
                _nextId = Math.Max(_nextId, id + 1);
            }
        }
    }

    private void Save()
    {
        var record = new Record(RecordType)
            .Set("lastTransactionId", _lastTransactionId)
            .Set("nextId", _nextId)
            .Set("count", _entries.Count);
        for (var i = 0; i < _entries.Count; i++)
        {
            var n = i.ToString(CultureInfo.InvariantCulture);
            var e = _entries[i];
            record.Set("id" + n, e.id).Set("userId" + n, e.userId).Set("transactionId" + n, e.body.transactionId)
                .Set("score" + n, e.body.score).Set("extra" + n, e.body.extra);
        }

        try
        {
            RecordFile.Write(SavePath, record);
        }
        catch (Exception e) when (e is System.IO.IOException or UnauthorizedAccessException or ArgumentException)
        {
            // The scores are still sent from memory; only a closed game could lose them now.
            _world.Log.Warning($"The leaderboard outbox {SavePath} cannot be saved: {e.Message}");
        }
    }
}
