/*
 * Runs a local OpenID Connect sign-in from end to end for tests. StartAsync opens the server, and
 * GameSettings gives a game the addresses and client ID to use. ApprovingBrowser then fetches the
 * sign-in page and follows its redirect to the game with a code. The code is exchanged at the
 * token endpoint for a signed ID token, which can be checked against the published key. The code
 * table links the first request to the second, and one RSA key serves both signing and the key
 * set.
 */
using System.Collections.Concurrent;
using System.Linq;
using System.Net.Http;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Threading;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using StreetHoldout.Platform.Services.Accounts;

namespace StreetHoldout.Game.Tests.Support;

/// <summary>
/// A stand-in OpenID Connect provider on 127.0.0.1: a sign-in page that approves at once (redirecting back with a
/// code), a token endpoint that checks the code, the redirect address and the PKCE verifier before it hands out
/// an RS256-signed ID token, and the key set that the service checks the token against.
/// </summary>
public sealed class StandInIdentityProvider : IAsyncDisposable
{
    public const string ClientId = "street-holdout-tests";

    private readonly WebApplication _app;
    private readonly RSA _key = RSA.Create(2048);
    /// <summary>
    /// Issued codes with the challenge and redirect address they were asked for with. Redeeming
    /// removes the entry, so a code works once; requests can run on different threads, hence the
    /// concurrent dictionary.
    /// </summary>
    private readonly ConcurrentDictionary<string, (string Challenge, string Redirect)> _codes = new();

    private StandInIdentityProvider(WebApplication app) => _app = app;

    /// <summary>
    /// Empty until StartAsync knows the port, then the base of the endpoint addresses and the "iss"
    /// claim.
    /// </summary>
    public string Issuer { get; private set; } = string.Empty;

    /// <summary>The subject the next ID tokens are for.</summary>
    public string Subject { get; set; } = "person-1";

    /// <summary>When set, the sign-in page answers with this error instead of a code.</summary>
    public string? RefuseWith { get; set; }

    /// <summary>When set, ID tokens name this audience instead of the client ID (the service must refuse them).</summary>
    public string? WrongAudience { get; set; }

    /// <summary>
    /// Counts refused requests too. It is a field because Interlocked.Increment needs a reference
    /// to it.
    /// </summary>
    public int TokenRequests;

    public List<string> Problems { get; } = new();

    public static async Task<StandInIdentityProvider> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so the real address can be read from app.Urls
        // only after the start.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        var provider = new StandInIdentityProvider(app);
        app.MapGet("/authorize", provider.Authorize);
        app.MapPost("/token", provider.TokenAsync);
        app.MapGet("/jwks", provider.Keys);
        await app.StartAsync();
        provider.Issuer = app.Urls.First().TrimEnd('/');
        return provider;
    }

    public KeyValuePair<string, string>[] GameSettings(string name = "google") =>
    [
        new($"Account:Providers:{name}:AuthorizationEndpoint", Issuer + "/authorize"),
        new($"Account:Providers:{name}:TokenEndpoint", Issuer + "/token"),
        new($"Account:Providers:{name}:ClientId", ClientId),
        new($"Account:Providers:{name}:Scope", "openid"),
    ];

    private IResult Authorize(HttpRequest request)
    {
        var q = request.Query;
        var redirect = q["redirect_uri"].ToString();
        if (q["client_id"] != ClientId || q["response_type"] != "code" || q["code_challenge_method"] != "S256" || string.IsNullOrEmpty(q["code_challenge"]))
        {
            Problems.Add("bad authorization request: " + request.QueryString);
            return Microsoft.AspNetCore.Http.Results.BadRequest();
        }

        if (!Uri.TryCreate(redirect, UriKind.Absolute, out var back) || back.Host != "127.0.0.1")
        {
            Problems.Add("redirect not on the loopback address: " + redirect);
            return Microsoft.AspNetCore.Http.Results.BadRequest();
        }

        // The query has already decoded the state, so it is escaped again to reach the game
        // unchanged.
        var state = Uri.EscapeDataString(q["state"].ToString());
        if (RefuseWith != null)
        {
            return Microsoft.AspNetCore.Http.Results.Redirect($"{redirect}?error={RefuseWith}&state={state}");
        }

        var code = Convert.ToHexString(RandomNumberGenerator.GetBytes(12));
        _codes[code] = (q["code_challenge"].ToString(), redirect);
        return Microsoft.AspNetCore.Http.Results.Redirect($"{redirect}?code={code}&state={state}");
    }

    private async Task<IResult> TokenAsync(HttpRequest request)
    {
        Interlocked.Increment(ref TokenRequests);
        var form = await request.ReadFormAsync();
        var verifier = form["code_verifier"].ToString();
        // The order matters: a wrong grant type or client ID leaves the code usable, but once
        // TryRemove has run, a wrong redirect address or verifier uses it up. The redirect address
        // must equal the earlier one as a string.
        if (form["grant_type"] != "authorization_code" || form["client_id"] != ClientId
            || !_codes.TryRemove(form["code"].ToString(), out var issued) || issued.Redirect != form["redirect_uri"])
        {
            return Microsoft.AspNetCore.Http.Results.Json(new Dictionary<string, string> { ["error"] = "invalid_grant" }, statusCode: 400);
        }

        var challenge = LoopbackChallenge(verifier);
        if (challenge != issued.Challenge)
        {
            Problems.Add("the verifier does not match the challenge");
            return Microsoft.AspNetCore.Http.Results.Json(new Dictionary<string, string> { ["error"] = "invalid_grant" }, statusCode: 400);
        }

        return Microsoft.AspNetCore.Http.Results.Json(new Dictionary<string, string> { ["id_token"] = IdToken(), ["token_type"] = "Bearer" });
    }

    private IResult Keys()
    {
        // Passing false exports only the public modulus and exponent.
        var p = _key.ExportParameters(false);
        return Microsoft.AspNetCore.Http.Results.Json(new { keys = new[] { new { kty = "RSA", kid = "k1", use = "sig", alg = "RS256", n = B64(p.Modulus!), e = B64(p.Exponent!) } } });
    }

    private string IdToken()
    {
        // Token times are Unix seconds, so the token expires ten minutes after issue.
        var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        var header = B64(Encoding.UTF8.GetBytes("{\"alg\":\"RS256\",\"kid\":\"k1\",\"typ\":\"JWT\"}"));
        var claims = JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["iss"] = Issuer,
            ["aud"] = WrongAudience ?? ClientId,
            ["sub"] = Subject,
            ["iat"] = now,
            ["exp"] = now + 600,
        });
        var payload = B64(Encoding.UTF8.GetBytes(claims));
        // The signature covers the encoded header and payload joined by a dot, so a claim must be
        // set before this point.
        var signature = _key.SignData(Encoding.ASCII.GetBytes(header + "." + payload), HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        return header + "." + payload + "." + B64(signature);
    }

    private static string LoopbackChallenge(string verifier) => B64(SHA256.HashData(Encoding.ASCII.GetBytes(verifier)));

    /// <summary>
    /// Base64url without padding, as JWTs, key sets and PKCE need: the bytes FB FF give "+/8=" and
    /// become "-_8".
    /// </summary>
    private static string B64(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    public async ValueTask DisposeAsync()
    {
        // The server stops before the key goes, because token requests sign with it.
        await _app.StopAsync();
        await _app.DisposeAsync();
        _key.Dispose();
    }
}

/// <summary>
/// A browser that approves every sign-in: it follows the sign-in page's redirect back to the game's loopback
/// address, as a person who clicks "allow" would. It can first send a forged return with a wrong state.
/// </summary>
public sealed class ApprovingBrowser : IBrowserLauncher
{
    public List<Uri> Opened { get; } = new();

    public bool ForgeFirst { get; set; }

    /// <summary>
    /// Null until a reply has arrived. It is set from a background task, so a test has to wait for
    /// it.
    /// </summary>
    public string? LastPage { get; private set; }

    /// <summary>
    /// Returns before any page is loaded, leaving the caller free to answer the redirect. A failed
    /// request ends only the background task and leaves LastPage as it was.
    /// </summary>
    public bool Open(Uri address)
    {
        Opened.Add(address);
        _ = Task.Run(async () =>
        {
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(20) };
            if (ForgeFirst)
            {
                // The forged return is awaited before the real sign-in begins, so the game
                // receives it first.
                var redirect = System.Web.HttpUtility.ParseQueryString(address.Query)["redirect_uri"]!;
                using var forged = await http.GetAsync(redirect + "?code=stolen&state=not-the-games");
                LastPage = "forged: " + (int)forged.StatusCode;
            }

            // HttpClient follows redirects by default, so this text is the game's own reply page.
            LastPage = await http.GetStringAsync(address);
        });
        return true;
    }
}
