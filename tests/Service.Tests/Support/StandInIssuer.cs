/*
 * Runs a small Kestrel server that plays an OpenID Connect provider, so that sign-in with outside
 * ID tokens can be tested without a network. StartAsync maps the discovery document and the key
 * set, starts the server and only then learns its own address, which becomes the issuer name.
 * Token signs a JWT with the published key or, on request, with another one, and its parameters
 * let a test get the issuer, audience or lifetime wrong. Dispose the instance to stop the server.
 */
using System.Security.Claims;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace StreetHoldout.Service.Tests.Support;

/// <summary>
/// An OpenID Connect issuer of our own on a free loopback port: it publishes a discovery document and a key set
/// with an RSA key it made, and signs ID tokens with it (or with a key it does not publish).
/// </summary>
public sealed class StandInIssuer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly RsaSecurityKey _key = new(RSA.Create(2048)) { KeyId = "stand-in-1" };
    /// <summary>
    /// Carries the same key ID as the published key on purpose: a verifier finds a key for the
    /// token, and only the check of the signature can turn it down.
    /// </summary>
    private readonly RsaSecurityKey _unpublished = new(RSA.Create(2048)) { KeyId = "stand-in-1" };

    private StandInIssuer(WebApplication app) => _app = app;

    public string Issuer { get; private set; } = string.Empty;

    public string JwksUri => Issuer + "/keys";

    public static async Task<StandInIssuer> StartAsync()
    {
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        // Port 0 lets the system pick a free port, which is known only once the server has
        // started.
        builder.WebHost.UseKestrelCore().ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        builder.Services.AddRoutingCore();
        var app = builder.Build();
        var issuer = new StandInIssuer(app);
        // The text is built on each request, not when the route is mapped, because Issuer is still
        // empty at this point.
        app.MapGet("/.well-known/openid-configuration", (HttpContext c) => c.Response.WriteAsync($"{{\"issuer\":\"{issuer.Issuer}\",\"jwks_uri\":\"{issuer.JwksUri}\"}}"));
        app.MapGet("/keys", (HttpContext c) =>
        {
            // Only the modulus and the exponent go into the reply, so the private part of the key
            // stays in this process.
            var jwk = JsonWebKeyConverter.ConvertFromRSASecurityKey(issuer._key);
            return c.Response.WriteAsync($"{{\"keys\":[{{\"kty\":\"RSA\",\"use\":\"sig\",\"alg\":\"RS256\",\"kid\":\"{jwk.Kid}\",\"n\":\"{jwk.N}\",\"e\":\"{jwk.E}\"}}]}}");
        });
        await app.StartAsync();
        // Without a slash at the end, appending "/keys" gives a clean address, and the issuer in
        // the tokens matches the discovery document exactly.
        issuer.Issuer = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/');
        return issuer;
    }

    public string Token(string subject, string audience, string? issuer = null, TimeSpan? expiresIn = null, bool published = true)
    {
        var now = DateTime.UtcNow;
        // A negative lifetime gives an expired token. The start is set 20 minutes before the end,
        // so with -5 minutes the token was valid from 25 to 5 minutes ago and fails on its expiry
        // alone. Above 20 minutes it would not be valid yet.
        var expires = now + (expiresIn ?? TimeSpan.FromMinutes(10));
        return new JsonWebTokenHandler().CreateToken(new SecurityTokenDescriptor
        {
            Issuer = issuer ?? Issuer,
            Audience = audience,
            Subject = new ClaimsIdentity([new Claim("sub", subject)]),
            IssuedAt = expires.AddMinutes(-20),
            NotBefore = expires.AddMinutes(-20),
            Expires = expires,
            SigningCredentials = new SigningCredentials(published ? _key : _unpublished, SecurityAlgorithms.RsaSha256),
        });
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
