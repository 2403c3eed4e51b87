/*
 * Checks ID tokens from configured sign-in providers and turns a good one into its subject. The
 * constructor validates the settings and builds one Provider per name, so a bad setting fails at
 * construction and not at the first sign-in. ValidateAsync asks that Provider for its signing
 * keys, checks the token, and asks once more for newer keys if the signing key was not found. Each
 * Provider guards its own key cache with a semaphore, while all of them share one HttpClient that
 * lives until Dispose.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Net;
using System.Net.Http;
using System.Text.Json;
using System.Threading;
using System.Threading.Tasks;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;
using StreetHoldout.Service.Hosting;

namespace StreetHoldout.Service.Accounts;

/// <summary>
/// The OpenID Connect providers that the settings name, and nothing else. An ID token is accepted when its
/// signature verifies against one of the issuer's published keys and its issuer, audience and expiry hold; the
/// keys are fetched on first use, kept for an hour, and fetched again (at most once a minute) when a token names
/// a key that is not among them, as happens when a provider rolls its keys.
/// </summary>
internal sealed class OidcProviders : IDisposable
{
    /// <summary>
    /// Filled only in the constructor and read afterwards. Names match by exact case, so "Example"
    /// and "example" are different providers.
    /// </summary>
    private readonly Dictionary<string, Provider> _providers = new(StringComparer.Ordinal);
    private readonly HttpClient _http;
    private readonly JsonWebTokenHandler _handler = new() { MapInboundClaims = false };

    public OidcProviders(IReadOnlyDictionary<string, OidcProviderSettings> settings, TimeProvider time)
    {
        // A timeout surfaces as TaskCanceledException, which KeysAsync catches and treats like an
        // unreachable provider.
        _http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        foreach (var (name, provider) in settings)
        {
            if (string.IsNullOrWhiteSpace(provider.Issuer) || string.IsNullOrWhiteSpace(provider.Audience))
            {
                throw new InvalidOperationException($"The provider {name} needs an Issuer and an Audience.");
            }

            var keys = provider.JwksUri is { Length: > 0 } jwks ? new Uri(jwks) : null;
            var issuer = new Uri(provider.Issuer);
            // Checks the address that will be asked first: the key address if one is set,
            // otherwise the issuer. A key address found through discovery is checked when it is
            // learned.
            RequireHttpsUnlessLoopback(keys ?? issuer, name);
            _providers.Add(name, new Provider(provider, keys, time));
        }
    }

    public IEnumerable<string> Names => _providers.Keys.Order(StringComparer.Ordinal);

    public bool IsConfigured(string name) => _providers.ContainsKey(name);

    /// <summary>The token's subject when the provider vouches for it, or null when the token is refused.</summary>
    public async Task<string?> ValidateAsync(string name, string idToken, CancellationToken cancellationToken)
    {
        var provider = _providers[name];
        // The first pass uses the kept keys, the second asks for fresh ones. If a provider rolled
        // its keys and ours are five minutes old, the first pass misses the key, the second
        // fetches and the token can pass; if they are 30 seconds old, KeysAsync returns null and
        // the token is refused.
        for (var attempt = 0; attempt < 2; attempt++)
        {
            var keys = await provider.KeysAsync(_http, refresh: attempt > 0, cancellationToken).ConfigureAwait(false);
            if (keys == null)
            {
                return null;
            }

            // A token that fails validation comes back as a result, not an exception. The listed
            // algorithms are all public-key ones, so a token signed with a shared secret is
            // refused. The skew gives two minutes of leeway: a token that expired at 12:00 still
            // passes at 12:01.
            var result = await _handler.ValidateTokenAsync(idToken, new TokenValidationParameters
            {
                ValidIssuer = provider.Settings.Issuer,
                ValidAudience = provider.Settings.Audience,
                IssuerSigningKeys = keys,
                ValidateIssuer = true,
                ValidateAudience = true,
                ValidateLifetime = true,
                RequireExpirationTime = true,
                RequireSignedTokens = true,
                ValidateIssuerSigningKey = true,
                ClockSkew = TimeSpan.FromMinutes(2),
                ValidAlgorithms = ["RS256", "RS384", "RS512", "PS256", "PS384", "PS512", "ES256", "ES384", "ES512"],
            }).ConfigureAwait(false);
            if (result.IsValid && result.SecurityToken is JsonWebToken token && token.Subject is { Length: > 0 and <= 255 } subject)
            {
                return subject;
            }

            // Only an unknown key is worth a second try; a wrong audience or an expired token
            // would fail again. A valid token with an empty or overlong subject has no exception
            // and also ends here.
            if (result.Exception is not SecurityTokenSignatureKeyNotFoundException)
            {
                return null;
            }
        }

        return null;
    }

    public void Dispose() => _http.Dispose();

    private static void RequireHttpsUnlessLoopback(Uri address, string name)
    {
        var loopback = address.IsLoopback || (IPAddress.TryParse(address.Host, out var ip) && IPAddress.IsLoopback(ip));
        if (address.Scheme != Uri.UriSchemeHttps && !loopback)
        {
            throw new InvalidOperationException($"The provider {name} must publish its keys over HTTPS.");
        }
    }

    private sealed class Provider(OidcProviderSettings settings, Uri? jwksUri, TimeProvider time)
    {
        private static readonly TimeSpan KeepFor = TimeSpan.FromHours(1);
        private static readonly TimeSpan RefreshAtMostEvery = TimeSpan.FromMinutes(1);
        /// <summary>
        /// Lets one caller at a time check and fetch; those waiting then find the new keys instead
        /// of fetching again. A lock statement cannot be held across the awaits.
        /// </summary>
        private readonly SemaphoreSlim _gate = new(1, 1);
        /// <summary>
        /// Read and written only while the gate is held, as is the fetch time; null until a first
        /// fetch succeeds.
        /// </summary>
        private IList<SecurityKey>? _keys;
        private DateTimeOffset _fetchedAt;

        public OidcProviderSettings Settings { get; } = settings;

        public async Task<IList<SecurityKey>?> KeysAsync(HttpClient http, bool refresh, CancellationToken cancellationToken)
        {
            await _gate.WaitAsync(cancellationToken).ConfigureAwait(false);
            try
            {
                var age = time.GetUtcNow() - _fetchedAt;
                // With refresh false, keys aged 59 minutes are reused and keys aged 61 are fetched
                // again. With refresh true the limit is one minute, so tokens naming made-up keys
                // cannot cause a fetch each.
                var stale = _keys == null || age > KeepFor || (refresh && age > RefreshAtMostEvery);
                if (!stale)
                {
                    // For a refresh, null tells the caller to give up, since the same keys would
                    // fail the same way.
                    return refresh ? null : _keys;
                }

                try
                {
                    var address = jwksUri ?? await DiscoverKeysAsync(http, cancellationToken).ConfigureAwait(false);
                    var text = await http.GetStringAsync(address, cancellationToken).ConfigureAwait(false);
                    // Keys and time change only after a successful download and parse, so a failed
                    // fetch leaves the old pair in place and the keys still count as stale on the
                    // next call.
                    _keys = new JsonWebKeySet(text).GetSigningKeys();
                    _fetchedAt = time.GetUtcNow();
                }
                catch (Exception e) when (e is HttpRequestException or JsonException or ArgumentException or TaskCanceledException or InvalidOperationException or KeyNotFoundException or UriFormatException)
                {
                    // The provider cannot be reached: keep the keys we have, if any.
                }

                return _keys;
            }
            finally
            {
                _gate.Release();
            }
        }

        private async Task<Uri> DiscoverKeysAsync(HttpClient http, CancellationToken cancellationToken)
        {
            // Trimming the slash gives the same address whether or not the issuer setting ends in
            // one.
            var discovery = new Uri(Settings.Issuer.TrimEnd('/') + "/.well-known/openid-configuration");
            using var doc = JsonDocument.Parse(await http.GetStringAsync(discovery, cancellationToken).ConfigureAwait(false));
            var keys = new Uri(doc.RootElement.GetProperty("jwks_uri").GetString() ?? throw new InvalidOperationException("The discovery document names no jwks_uri."));
            // A refusal thrown here is caught in KeysAsync, so it leaves the old keys in use
            // instead of failing the request.
            RequireHttpsUnlessLoopback(keys, Settings.Issuer);
            return keys;
        }
    }
}
