using System.Linq;
using System.Text;
using System.Threading.Tasks;
using StreetHoldout.Platform.Services.Http;
using StreetHoldout.Platform.Services.Online;
using StreetHoldout.Game.Results;
using StreetHoldout.Game.Tests.Support;
using StreetHoldout.Game.Title;
using StreetHoldout.Tests.Support;
using static StreetHoldout.Game.Tests.Support.BoardSteps;

namespace StreetHoldout.Game.Tests.Results;

/// <summary>
/// Game after game against a leaderboard that answers one of its three requests badly: each bad answer is one
/// log line, the screen says the board could not be reached, nothing crashes, and every game's score still
/// reaches the real service afterwards through the outbox.
/// </summary>
public sealed class FailureCorpusTests : IAsyncLifetime
{
    /// <summary>
    /// A valid header to splice into bodies, so that the damage of such a case lies elsewhere.
    /// </summary>
    private const string Header = """{"resultCode":0,"resultMessage":"","isSuccessful":true}""";

    private LiveBoard _board = null!;

    public async Task InitializeAsync() => _board = await LiveBoard.StartAsync();

    public async Task DisposeAsync() => await _board.DisposeAsync();

    /// <summary>Which request of the chain gets the bad answer.</summary>
    public enum Target
    {
        Write,
        MyRank,
        Range,
    }

    private delegate Task Answer(StandInConnection c, Uri elsewhere);

    private static Answer Json(int status, string json, params (string, string)[] headers) => (c, _) => c.RespondJsonAsync(status, json, headers);

    /// <summary>
    /// Sends the text as it stands, with no status line or headers added.
    /// </summary>
    private static Answer Raw(string text) => (c, _) => c.WriteAsync(text);

    /// <summary>
    /// A null type stands for a reply without a Content-Type header.
    /// </summary>
    private static Answer Typed(int status, string? type, string body) => (c, _) => c.RespondAsync(status, type, Encoding.UTF8.GetBytes(body));

    private static readonly Answer Reset = (c, _) =>
    {
        c.Reset();
        return Task.CompletedTask;
    };

    /// <summary>
    /// Promises 400 bytes and sends 26 before the reset, so the client has a good status and the
    /// start of a good body when the connection breaks.
    /// </summary>
    private static readonly Answer CutMidBody = async (c, _) =>
    {
        await c.WriteAsync("HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: 400\r\n\r\n{\"header\":{\"resultCode\":0,");
        c.Reset();
    };

    /// <summary>
    /// Well-formed JSON whose padding alone is 2,097,152 characters.
    /// </summary>
    private static readonly Answer Huge = (c, _) => c.RespondJsonAsync(200, "{\"header\":" + Header + ",\"pad\":\"" + new string('x', 2 * 1024 * 1024) + "\"}");

    /// <summary>
    /// Without a Content-Length the body lasts until the connection closes, so the client cannot
    /// know the size ahead. Chunks of 16,384 bytes follow until the server stops or a write fails.
    /// </summary>
    private static readonly Answer EndlessFlood = async (c, _) =>
    {
        await c.WriteAsync("HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nConnection: close\r\n\r\n[");
        var chunk = Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat("1,", 8192)));
        while (!c.Stopping.IsCancellationRequested)
        {
            await c.WriteAsync(chunk);
        }
    };

    /// <summary>
    /// Sends one space every 100 ms. Blanks are legal JSON and bytes keep arriving, so neither a
    /// syntax error nor a silent connection gives it away; it takes a limit on the whole request to
    /// end it.
    /// </summary>
    private static readonly Answer Trickle = async (c, _) =>
    {
        await c.WriteAsync("HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nConnection: close\r\n\r\n{\"header\":");
        while (!c.Stopping.IsCancellationRequested)
        {
            await c.WriteAsync(" ");
            await Task.Delay(100, c.Stopping);
        }
    };

    /// <summary>
    /// Points at the second server, where a client that followed the redirect would leave a
    /// recorded request.
    /// </summary>
    private static Answer Redirect(int status) => (c, elsewhere) => c.RespondJsonAsync(status, "{}", ("Location", elsewhere + "leaderboard"));

    private static readonly Dictionary<string, Answer> Answers = new()
    {
        ["truncated JSON"] = Json(200, "{\"header\":" + Header + ",\"userInfo\":{\"rank\":"),
        ["invalid JSON"] = Json(200, "<<not json>>"),
        ["JSON with a trailing comma"] = Json(200, "{\"header\":" + Header + ",}"),
        ["JSON null"] = Json(200, "null"),
        ["a JSON array"] = Json(200, "[1,2,3]"),
        ["an empty body"] = Json(200, string.Empty),
        ["a header that is a string"] = Json(200, "{\"header\":\"ok\"}"),
        ["a number where text goes"] = Json(200, "{\"header\":{\"resultCode\":0,\"resultMessage\":7,\"isSuccessful\":true}}"),
        ["a text where a number goes"] = Json(200, "{\"header\":" + Header + ",\"transactionId\":\"soon\"}"),
        ["a number beyond 32 bits"] = Json(200, "{\"header\":" + Header + ",\"transactionId\":99999999999}"),
        ["a fraction where a whole number goes"] = Json(200, "{\"header\":{\"resultCode\":0.5,\"resultMessage\":\"\",\"isSuccessful\":true}}"),
        ["no header"] = Json(200, "{}"),
        ["only the header"] = Json(200, "{\"header\":" + Header + "}"),
        ["a huge body"] = Huge,
        ["a body that floods forever"] = EndlessFlood,
        ["a body that never ends"] = Trickle,
        ["a redirect elsewhere"] = Redirect(302),
        ["a temporary redirect elsewhere"] = Redirect(307),
        ["an HTML page"] = Typed(200, "text/html", "<html><body>{\"header\":" + Header + "}</body></html>"),
        ["plain text"] = Typed(200, "text/plain", "{\"header\":" + Header + "}"),
        ["no content type"] = Typed(200, null, "{\"header\":" + Header + "}"),
        ["a 500"] = Json(500, "{}"),
        ["a 502 page"] = Typed(502, "text/html", "<html>bad gateway</html>"),
        ["a 503 of the store"] = Json(503, "{\"header\":{\"resultCode\":50301,\"resultMessage\":\"store unavailable\",\"isSuccessful\":false}}"),
        ["a 429 with Retry-After"] = Json(429, "{\"header\":{\"resultCode\":42901,\"resultMessage\":\"slow down\",\"isSuccessful\":false}}", ("Retry-After", "2")),
        ["a reset"] = Reset,
        ["a reset mid-body"] = CutMidBody,
        ["garbage instead of HTTP"] = Raw("HELLO THERE\r\n\r\n"),
        ["a 204 without a body"] = Typed(204, null, string.Empty),
    };

    /// <summary>Answers whose damage is only in a record that a write's reply does not carry (or a read's does not).</summary>
    private static readonly Dictionary<(Target, string), string> MissingRecords = new()
    {
        [(Target.Write, "no result")] = "{\"header\":" + Header + ",\"transactionId\":1}",
        [(Target.MyRank, "no userInfo")] = "{\"header\":" + Header + ",\"transactionId\":1}",
        [(Target.Range, "no userInfosByRange")] = "{\"header\":" + Header + ",\"transactionId\":1}",
        [(Target.Range, "no userInfos list")] = "{\"header\":" + Header + ",\"transactionId\":1,\"userInfosByRange\":{\"resultCode\":0,\"factor\":1}}",
        [(Target.Range, "an empty entry in the list")] = "{\"header\":" + Header + ",\"transactionId\":1,\"userInfosByRange\":{\"resultCode\":0,\"factor\":1,\"userInfos\":[null]}}",
        [(Target.Range, "a list that is an object")] = "{\"header\":" + Header + ",\"transactionId\":1,\"userInfosByRange\":{\"resultCode\":0,\"factor\":1,\"userInfos\":{}}}",
    };

    /// <summary>
    /// Yields 29 answers for the write, 26 for each of the two reads and the 6 missing records, 87
    /// in all. The target travels with the answer because the same answer is tried on different
    /// requests.
    /// </summary>
    private static IEnumerable<(Target Target, string Name, Answer Answer)> Cases()
    {
        foreach (var target in new[] { Target.Write, Target.MyRank, Target.Range })
        {
            foreach (var (name, answer) in Answers)
            {
                // A read that is only short of a record it does not need would be a fine reply; the write's are covered.
                if (target != Target.Write && name is "no header" or "only the header" or "a 204 without a body")
                {
                    continue;
                }

                yield return (target, name, answer);
            }
        }

        foreach (var ((target, name), json) in MissingRecords)
        {
            yield return (target, name, Json(200, json));
        }
    }

    /// <summary>
    /// Tells the three requests apart by shape: a POST is the write, a query that begins with
    /// userId= is the player's own rank, and what remains is the range. The parameter must come
    /// first in the query, or a rank request would be taken for a range.
    /// </summary>
    private static Target TargetOf(RecordedRequest request) =>
        request.Method == "POST" ? Target.Write : request.Query.StartsWith("userId=", StringComparison.Ordinal) ? Target.MyRank : Target.Range;

    [Fact]
    public async Task Every_bad_answer_is_one_log_line_and_no_score_is_lost()
    {
        await using var standIn = new StandInServer();
        await using var elsewhere = new StandInServer();
        var me = await _board.NewGuestAsync();
        // Only the answer that never ends needs a short time-out, so its case alone gets a client with one; the
        // other cases and every retry against the healthy service keep the game's own, so that on a busy machine
        // a slow but good answer never becomes a time-out (and the kept score's pause grows no longer).
        JsonHttpClient? quick = null, patient = null;
        using var game = GameHarness.Start(beforeScene: w =>
        {
            OnlineSetup.Online(standIn.BaseAddress, me, "Kim", 4)(w);
            quick = new JsonHttpClient(MainThreadInbox.Of(w), w.Log, new JsonHttpClientOptions { Timeout = TimeSpan.FromSeconds(1) });
            patient = new JsonHttpClient(MainThreadInbox.Of(w), w.Log, new JsonHttpClientOptions());
            // Set after the online setup has run, so this is the client in place when the scene
            // starts.
            w.Services.Set(patient);
        });
        var outbox = RankingOutbox.Of(game.World);
        var cases = Cases().ToList();
        // Keeps a shrunken table from passing as a full run.
        Assert.True(cases.Count >= 50, $"{cases.Count} cases");
        var score = 100;
        var (target, answer) = (Target.Write, (Answer?)null);
        // The handler reads target and answer afresh on each request, so assigning the two
        // variables changes its behaviour at once. With a null answer, or for another target, the
        // request goes to the live board.
        standIn.Otherwise = (r, c) => answer != null && TargetOf(r) == target ? answer(c, elsewhere.BaseAddress) : StandInServer.ForwardAsync(_board.BaseAddress, r, c);
        var failures = new List<string>();
        foreach (var (caseTarget, name, caseAnswer) in cases)
        {
            (target, answer) = (caseTarget, caseAnswer);
            // Each game has its own score, 101 for the first, so an entry left by the game before
            // cannot pass for this one's.
            score++;
            // The log runs on through all the games; this mark separates the new lines from the
            // old.
            var linesBefore = Problems(game).Count;
            game.World.Services.Set(caseAnswer == Trickle ? quick! : patient!);
            game.LoseWithKills(score);
            game.WaitForBoard();
            game.Host.PumpFor(0.05);

            // Back to a healthy service: the kept score goes out with the next try.
            game.World.Services.Set(patient!);
            // Must come before the pumping: a write that was still being spoiled would keep its
            // score in the outbox until the wait gave up.
            answer = null;
            // Where a read was spoiled, the write was forwarded as usual, so the outbox may
            // already be empty here.
            game.Host.PumpUntil(() => outbox.Entries.Count == 0, what: $"The kept score of '{name}' ({caseTarget})");
            // Taken after the retry, so a line logged by the retry counts as well: the bad answer
            // gives one and the delivery must add none.
            var lines = Problems(game).Skip(linesBefore).ToList();
            // Still the unreachable text, even though the score has since been delivered.
            var status = game.BoardStatus();
            var stored = _board.Entry(me.Id)?.Score;
            if (lines.Count != 1 || status != English(GameTexts.BoardUnreachable) || stored != score)
            {
                // Collected instead of asserted, so one run names all the cases that went wrong.
                failures.Add($"{caseTarget} '{name}': {lines.Count} lines [{string.Join(" | ", lines)}], status '{status}', stored {stored}");
            }

            game.Restart();
        }

        Assert.True(failures.Count == 0, string.Join("\n", failures));
        // Neither the 302 nor the 307 was followed, on any of the three requests.
        Assert.Empty(elsewhere.Requests);
    }

    /// <summary>
    /// Messages of every log level but Info, in the order logged, which lets the caller skip the
    /// earlier ones by count.
    /// </summary>
    private static List<string> Problems(GameHarness game) =>
        game.Host.LogLines.Lines.Where(l => l.Level != LogLevel.Info).Select(l => l.Message).ToList();
}
