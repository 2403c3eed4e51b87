using System;

namespace StreetHoldout.Platform.Services.Accounts;

/// <summary>
/// An OpenID Connect identity provider that a studio configured for sign-in through the system browser: where its
/// sign-in page and token endpoint are, the game's client ID there, and the scopes asked for.
/// </summary>
public sealed record OidcProviderSettings(Uri AuthorizationEndpoint, Uri TokenEndpoint, string ClientId, string Scope)
{
    /// <summary>
    /// The provider's settings from "Account:Providers:{name}:…", or null when any of the four is missing or not
    /// an absolute http(s) address.
    /// </summary>
    public static OidcProviderSettings? FromSettings(Settings settings, string name)
    {
        var prefix = "Account:Providers:" + name + ":";
        var authorization = settings.GetString(prefix + "AuthorizationEndpoint");
        var token = settings.GetString(prefix + "TokenEndpoint");
        var clientId = settings.GetString(prefix + "ClientId");
        var scope = settings.GetString(prefix + "Scope", "openid");
        if (string.IsNullOrWhiteSpace(clientId) || !IsWebAddress(authorization, out var a) || !IsWebAddress(token, out var t))
        {
            return null;
        }

        return new OidcProviderSettings(a, t, clientId, string.IsNullOrWhiteSpace(scope) ? "openid" : scope);
    }

    private static bool IsWebAddress(string? text, out Uri address)
    {
        address = null!;
        return !string.IsNullOrWhiteSpace(text)
               && Uri.TryCreate(text, UriKind.Absolute, out address!)
               && (address.Scheme == Uri.UriSchemeHttps || address.Scheme == Uri.UriSchemeHttp);
    }
}
