using System.Collections.Generic;
using System.Text.Json.Serialization;

namespace StreetHoldout.Platform.Services.Accounts;

/// <summary>The header that leads every reply of the service.</summary>
internal sealed record WireHeader(int resultCode, string? resultMessage, bool isSuccessful);

/// <summary>Any reply, read for its header only.</summary>
internal sealed record WireReply(WireHeader? header);

internal sealed record WireHealth(WireHeader? header, string? status, string? version);

internal sealed record WireProviders(WireHeader? header, List<string>? providers);

internal sealed record WireGuestRequest(string appId);

internal sealed record WireSessionRequest(string userId, string credential);

internal sealed record WireOidcRequest(string provider, string idToken);

internal sealed record WireLogRequest(string level, string message, string appId);

/// <summary>The reply of a sign-in: a new guest, a session or a provider's session (credential only on the first and last).</summary>
internal sealed record WireSession(WireHeader? header, string? userId, string? credential, string? accessToken, int expiresIn);

/// <summary>An identity provider's token reply.</summary>
internal sealed record WireProviderToken(
    [property: JsonPropertyName("id_token")] string? IdToken,
    [property: JsonPropertyName("error")] string? Error);

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull)]
[JsonSerializable(typeof(WireReply))]
[JsonSerializable(typeof(WireHealth))]
[JsonSerializable(typeof(WireProviders))]
[JsonSerializable(typeof(WireGuestRequest))]
[JsonSerializable(typeof(WireSessionRequest))]
[JsonSerializable(typeof(WireOidcRequest))]
[JsonSerializable(typeof(WireLogRequest))]
[JsonSerializable(typeof(WireSession))]
[JsonSerializable(typeof(WireProviderToken))]
internal sealed partial class AccountJson : JsonSerializerContext;
