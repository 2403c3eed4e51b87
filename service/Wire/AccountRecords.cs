/*
 * Holds the JSON bodies of the account, session, provider, client log and health routes as plain
 * data, without logic. Requests carry just their fields, while replies begin with a
 * ResponseHeader. ServiceJsonContext lists these types and writes members in declaration order, so
 * moving or renaming a property changes the wire format. Strings start empty, so a member absent
 * from a request reads as empty rather than null.
 */
using System.Collections.Generic;

namespace StreetHoldout.Service.Wire;

public sealed class GuestRequest
{
    public string AppId { get; set; } = string.Empty;
}

public sealed class SessionRequest
{
    public string UserId { get; set; } = string.Empty;

    public string Credential { get; set; } = string.Empty;
}

public sealed class OidcSessionRequest
{
    public string Provider { get; set; } = string.Empty;

    public string IdToken { get; set; } = string.Empty;
}

public sealed class ClientLogRequest
{
    public string Level { get; set; } = string.Empty;

    public string Message { get; set; } = string.Empty;

    public string AppId { get; set; } = string.Empty;
}

/// <summary>A new account, or a sign-in that hands out a new device credential.</summary>
public sealed class AccountResponse
{
    public ResponseHeader Header { get; set; } = new();

    public string UserId { get; set; } = string.Empty;

    public string Credential { get; set; } = string.Empty;

    public string AccessToken { get; set; } = string.Empty;

    public int ExpiresIn { get; set; }
}

/// <summary>
/// Unlike AccountResponse it has no credential member, so a client cannot expect a new one here.
/// </summary>
public sealed class SessionResponse
{
    public ResponseHeader Header { get; set; } = new();

    public string UserId { get; set; } = string.Empty;

    public string AccessToken { get; set; } = string.Empty;

    public int ExpiresIn { get; set; }
}

public sealed class ProvidersResponse
{
    public ResponseHeader Header { get; set; } = new();

    public List<string> Providers { get; set; } = [];
}

public sealed class HealthResponse
{
    public ResponseHeader Header { get; set; } = new();

    /// <summary>
    /// A reply that leaves this unset reports "ok".
    /// </summary>
    public string Status { get; set; } = "ok";

    public string Version { get; set; } = string.Empty;
}
