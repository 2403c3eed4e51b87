using System.Globalization;
using System.Net.Http;
using System.Text.Json.Serialization.Metadata;
using StreetHoldout.Platform.Services.Accounts;
using StreetHoldout.Platform.Services.Http;
using StreetHoldout.Platform.Services.Online;

namespace StreetHoldout.Game.Results;

/// <summary>
/// The game's leaderboard client: writes a score with the name and country, reads one user's rank, reads a range
/// of ranks. Every request returns at once; its callback runs later on the main thread, and only on success. A
/// failure (no reply, an error status, a reply that does not parse, or a fault inside the callback) is logged as
/// one line and calls nothing, except the optional failure handler that the game-over screen uses for its
/// status line.
/// </summary>
/// <remarks>
/// Each request carries the account's access token when there is one; a write needs it, since the service takes
/// a score only from its own user. A write is put into the <see cref="RankingOutbox"/> before it is sent and
/// taken out when the service has answered, so a score is never lost to a network fault or a closed game.
/// </remarks>
public sealed partial class RankingProxy
{
    public const string ContentType = "application/json; charset=UTF-8";
    public const string DefaultAppKey = "m4Xb7RqTz1KdVw9s";
    public const int Factor = 1;

    /// <summary>The service's base address without a trailing slash; empty until the service is known.</summary>
    public string basePath;

    /// <summary>The options of the last request this object made.</summary>
    public RequestOptions? currentRequest;

    private readonly World _world;
    private readonly JsonHttpClient _http;
    private readonly ServiceEndpoint? _endpoint;
    private readonly IAccessTokenSource? _tokens;
    private readonly string _usersPath;
    private readonly string _runsPath;

    public RankingProxy(World world)
    {
        _world = world;
        _http = JsonHttpClient.Of(world);
        _endpoint = FindEndpoint(world);
        _tokens = world.Services.Find<IAccessTokenSource>();
        basePath = _endpoint?.Address?.ToString() ?? string.Empty;
        var appKey = world.Settings.GetString("Leaderboard:AppKey") is { Length: > 0 } key ? key : DefaultAppKey;
        _usersPath = "leaderboard/v2.0/appkeys/" + Uri.EscapeDataString(appKey) + "/factors/" + Factor.ToString(CultureInfo.InvariantCulture) + "/users";
        _runsPath = "runs/v1/appkeys/" + Uri.EscapeDataString(appKey) + "/factors/" + Factor.ToString(CultureInfo.InvariantCulture) + "/users";
    }

    /// <summary>
    /// Writes a score for the user, with "name,country" as its extra text. With the run record of the game, the
    /// record goes to the service right after the write (our own request beside the protocol), so that the
    /// service can replay the run and verify the score.
    /// </summary>
    public void WriteMyScore(string userId, int score, string name, int country, WriteScoreResponseCallback callback, Action<HttpFailure>? onFailure = null, byte[]? run = null)
    {
        var outbox = RankingOutbox.Of(_world);
        var body = new WriteScoreRequestBody
        {
            transactionId = outbox.NextTransactionId(UnixSeconds()),
            score = score,
            extra = name + "," + country.ToString(CultureInfo.InvariantCulture),
        };
        var entry = outbox.Keep(userId, body, run);
        SendWrite(entry, callback, onFailure, quiet: false);
    }

    /// <summary>Reads the user's own entry.</summary>
    public void LoadMyRanking(string userId, LoadMyRankingResponseCallback callback, Action<HttpFailure>? onFailure = null)
    {
        var options = NewRequest(HttpMethod.Get, _usersPath, required: false).AddParam("userId", userId);
        Dispatch(options, RankingJson.Default.SingleUserInfoResponse, reply => callback(reply), Logged(onFailure));
    }

    /// <summary>Reads <paramref name="num"/> entries from rank <paramref name="start"/> on.</summary>
    public void LoadRankings(int start, int num, AdjacentRankingResponseCallback callback, Action<HttpFailure>? onFailure = null)
    {
        var options = NewRequest(HttpMethod.Get, _usersPath, required: false)
            .AddParam("start", start.ToString(CultureInfo.InvariantCulture))
            .AddParam("size", num.ToString(CultureInfo.InvariantCulture));
        Dispatch(options, RankingJson.Default.MultiUserInfoResponse, reply => callback(reply), Logged(onFailure));
    }

    /// <summary>Writes the message alone, as one line; the title is not written.</summary>
    public void LogMessage(string title, string message) => _world.Log.Error(message);

    /// <summary>
    /// Sends a kept write; the outbox hears how it ended before the callback runs. A quiet send (a retry from the
    /// outbox) logs only its end: the score taken, or dropped; a passing fault was logged when it first happened.
    /// </summary>
    internal void SendWrite(RankingOutbox.Entry entry, WriteScoreResponseCallback? callback, Action<HttpFailure>? onFailure, bool quiet)
    {
        var outbox = RankingOutbox.Of(_world);
        var options = NewRequest(HttpMethod.Post, _usersPath + "/" + Uri.EscapeDataString(entry.userId) + "/score-with-extra", required: true)
            .SetJsonBody(entry.body, RankingJson.Default.WriteScoreRequestBody);
        outbox.Sending(entry);
        Dispatch(
            options,
            RankingJson.Default.WriteScoreResponse,
            reply =>
            {
                // Only a reply in the service's own shape says that the score was taken; anything else is kept.
                if (reply.header == null || reply.resultInfo == null)
                {
                    Fail(new HttpFailure(HttpFailureKind.BadReply, $"{options} answered without its header or result"));
                    return;
                }

                if (outbox.RunOf(entry) is { } run)
                {
                    // The score is written: its run goes next, and the chain goes on however the upload ends.
                    SendRun(entry, run, () => Written(reply), failure =>
                    {
                        if (RankingOutbox.IsRefusedForGood(failure))
                        {
                            LogMessage("Error", failure.Message + "; the run record was refused, so this score stays unverified");
                            Written(reply);
                            return;
                        }

                        outbox.Failed(entry, failure, _world.Time.Time);
                        if (!quiet)
                        {
                            LogMessage("Error", failure.Message);
                        }

                        callback?.Invoke(reply);
                    });
                    return;
                }

                Written(reply);
            },
            Fail);

        void Written(WriteScoreResponse reply)
        {
            outbox.Answered(entry);
            if (quiet)
            {
                _world.Log.Info($"A kept score ({entry.body.score}, transaction {entry.body.transactionId}) reached the leaderboard.");
            }

            callback?.Invoke(reply);
        }

        void Fail(HttpFailure failure)
        {
            var dropped = failure.Kind != HttpFailureKind.Handler && outbox.Failed(entry, failure, _world.Time.Time);
            if (dropped || !quiet)
            {
                LogMessage("Error", dropped ? failure.Message + "; the score was refused and is dropped" : failure.Message);
            }

            onFailure?.Invoke(failure);
        }
    }

    /// <summary>Uploads the run record of a kept write; the service joins it to the write by the user and the transaction.</summary>
    private void SendRun(RankingOutbox.Entry entry, byte[] run, Action onDone, Action<HttpFailure> onFailure)
    {
        var path = _runsPath + "/" + Uri.EscapeDataString(entry.userId) + "/" + entry.body.transactionId.ToString(CultureInfo.InvariantCulture);
        var options = NewRequest(HttpMethod.Post, path, required: true).SetBinaryBody(run, "application/octet-stream");
        Dispatch(
            options,
            RankingJson.Default.RunUploadResponse,
            reply =>
            {
                if (reply.header is not { isSuccessful: true })
                {
                    onFailure(new HttpFailure(HttpFailureKind.BadReply, $"{options} answered without a successful header"));
                    return;
                }

                RankingOutbox.Of(_world).RunDone(entry);
                onDone();
            },
            onFailure);
    }

    private RequestOptions NewRequest(HttpMethod method, string path, bool required)
    {
        _http.DefaultHeaders["Content-Type"] = ContentType;
        var options = new RequestOptions(method, path)
        {
            Endpoint = _endpoint,
            AccessToken = _tokens,
            RequireAccessToken = required,
            EnableDebug = true,
        };
        currentRequest = options;
        return options;
    }

    private void Dispatch<T>(RequestOptions options, JsonTypeInfo<T> type, Action<T> onSuccess, Action<HttpFailure> onFailure)
        where T : class
    {
        if (_endpoint == null)
        {
            // Reported from the inbox like any other failure, never inside the call.
            MainThreadInbox.Of(_world).Post(() => onFailure(new HttpFailure(HttpFailureKind.Refused, $"{options.Method} {options.Uri} was not sent: the leaderboard has no address")));
            return;
        }

        _http.Send(options, type, onSuccess, onFailure);
    }

    /// <summary>The failure handler of a read: the failure's message is logged, then the caller hears of it.</summary>
    private Action<HttpFailure> Logged(Action<HttpFailure>? then) => failure =>
    {
        LogMessage("Error", failure.Message);
        then?.Invoke(failure);
    };

    private long UnixSeconds() => _world.Services.Find<IWallClock>()?.UnixTimeSeconds ?? 0;

    /// <summary>The world's endpoint, or one made from the base-address setting when the host registered none.</summary>
    private static ServiceEndpoint? FindEndpoint(World world)
    {
        var endpoint = world.Services.Find<ServiceEndpoint>();
        if (endpoint == null && world.Settings.GetString("Leaderboard:BaseAddress") is { Length: > 0 } address
            && Uri.TryCreate(address, UriKind.Absolute, out var uri))
        {
            endpoint = ServiceEndpoint.Fixed(uri);
            world.Services.Set(endpoint);
        }

        return endpoint;
    }
}
