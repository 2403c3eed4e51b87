using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Unicode;

namespace StreetHoldout.Service.Wire;

/// <summary>Compile-time JSON for every record on the wire: camelCase members, in declaration order.</summary>
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
[JsonSerializable(typeof(HeaderOnlyResponse))]
[JsonSerializable(typeof(SingleUserInfoResponse))]
[JsonSerializable(typeof(MultiUserInfoResponse))]
[JsonSerializable(typeof(WriteScoreResponse))]
[JsonSerializable(typeof(WriteScoreRequestBody))]
[JsonSerializable(typeof(AccountResponse))]
[JsonSerializable(typeof(SessionResponse))]
[JsonSerializable(typeof(ProvidersResponse))]
[JsonSerializable(typeof(HealthResponse))]
[JsonSerializable(typeof(BoardInfoResponse))]
[JsonSerializable(typeof(SearchResponse))]
[JsonSerializable(typeof(GuestRequest))]
[JsonSerializable(typeof(SessionRequest))]
[JsonSerializable(typeof(OidcSessionRequest))]
[JsonSerializable(typeof(ClientLogRequest))]
[JsonSerializable(typeof(RunUploadResponse))]
public sealed partial class ServiceJsonContext : JsonSerializerContext
{
    /// <summary>
    /// Names in Hangul, kana and kanji go out as they are rather than as \u escapes; characters that mean
    /// something in HTML are still escaped.
    /// </summary>
    public static ServiceJsonContext Wire { get; } = new(new JsonSerializerOptions
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
    });
}
