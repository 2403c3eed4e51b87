using System;
using System.Collections.Generic;
using System.Net.Http;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using StreetHoldout.Platform.Services.Accounts;
using StreetHoldout.Platform.Services.Online;

namespace StreetHoldout.Platform.Services.Http;

/// <summary>
/// One request: where it goes, its query parameters (sent in the order they were added), its JSON body, and
/// whether it carries the account's access token. Built on the main thread; the client reads it while sending.
/// </summary>
public sealed class RequestOptions
{
    public RequestOptions(HttpMethod method, string uri)
    {
        Method = method;
        Uri = uri;
    }

    public HttpMethod Method { get; }

    /// <summary>An absolute address, or, with <see cref="Endpoint"/>, a path under the endpoint's address.</summary>
    public string Uri { get; }

    /// <summary>The service whose address <see cref="Uri"/> is relative to; the request waits until it is known.</summary>
    public ServiceEndpoint? Endpoint { get; init; }

    public List<KeyValuePair<string, string>> Params { get; } = new();

    /// <summary>The body as UTF-8 JSON bytes, or null for none.</summary>
    public byte[]? Body { get; private set; }

    /// <summary>Where the bearer token comes from; null sends none.</summary>
    public IAccessTokenSource? AccessToken { get; init; }

    /// <summary>Fail without sending when no token can be had (a write the service would refuse anyway).</summary>
    public bool RequireAccessToken { get; init; }

    /// <summary>This request may be traced in the log when the client's debug output is on.</summary>
    public bool EnableDebug { get; init; }

    public RequestOptions AddParam(string name, string value)
    {
        Params.Add(new KeyValuePair<string, string>(name, value));
        return this;
    }

    /// <summary>The body's own content type, over the client's default one; null keeps the default.</summary>
    public string? ContentType { get; private set; }

    /// <summary>Sets a body of raw bytes with its own content type (such as application/octet-stream).</summary>
    public RequestOptions SetBinaryBody(byte[] bytes, string contentType)
    {
        Body = bytes;
        ContentType = contentType;
        return this;
    }

    /// <summary>Sets the body: the value as compact JSON, members in the order its type declares them.</summary>
    public RequestOptions SetJsonBody<T>(T value, JsonTypeInfo<T> type)
    {
        Body = JsonSerializer.SerializeToUtf8Bytes(value, type);
        return this;
    }

    /// <summary>The address with the query, once the base address (if any) is known. Names and values are escaped.</summary>
    public Uri Resolve(Uri? baseAddress)
    {
        var text = baseAddress == null ? Uri : baseAddress.ToString().TrimEnd('/') + "/" + Uri.TrimStart('/');
        if (Params.Count > 0)
        {
            var query = new System.Text.StringBuilder(text).Append('?');
            for (var i = 0; i < Params.Count; i++)
            {
                if (i > 0)
                {
                    query.Append('&');
                }

                query.Append(System.Uri.EscapeDataString(Params[i].Key)).Append('=').Append(System.Uri.EscapeDataString(Params[i].Value));
            }

            text = query.ToString();
        }

        return new Uri(text, UriKind.Absolute);
    }

    public override string ToString() => $"{Method} {(Endpoint?.Address is { } b ? Resolve(b).ToString() : Uri)}";
}
