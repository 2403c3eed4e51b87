using System;
using System.Buffers;
using System.IO;
using System.Text.Json;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Http;
using Microsoft.Net.Http.Headers;
using StreetHoldout.Service.Wire;

namespace StreetHoldout.Service.Http;

/// <summary>
/// Reads a request's JSON object by hand, so that each fault gets its own result code: a content type that is not
/// JSON in UTF-8 (41501), a body over the limit (41301), bytes that are not JSON or not an object (40001).
/// </summary>
internal static class JsonBody
{
    private static readonly JsonDocumentOptions Options = new() { MaxDepth = 8 };

    /// <summary>The body's document, or null after the error reply has been written.</summary>
    public static async Task<JsonDocument?> ReadObjectAsync(HttpContext context, int maxBytes)
    {
        var request = context.Request;
        if (!IsJsonInUtf8(request.ContentType))
        {
            await Reply.Error(context, ResultCodes.UnsupportedContentType, "the body must be application/json in UTF-8").ConfigureAwait(false);
            return null;
        }

        if (request.ContentLength > maxBytes)
        {
            await Reply.Error(context, ResultCodes.BodyTooLarge, $"the body is larger than {maxBytes} bytes").ConfigureAwait(false);
            return null;
        }

        var buffer = ArrayPool<byte>.Shared.Rent(maxBytes + 1);
        try
        {
            var length = 0;
            while (true)
            {
                int read;
                try
                {
                    read = await request.Body.ReadAsync(buffer.AsMemory(length, maxBytes + 1 - length), context.RequestAborted).ConfigureAwait(false);
                }
                catch (BadHttpRequestException e)
                {
                    var code = e.StatusCode == StatusCodes.Status413PayloadTooLarge ? ResultCodes.BodyTooLarge : ResultCodes.MalformedBody;
                    await Reply.Error(context, code, "the body could not be read").ConfigureAwait(false);
                    return null;
                }

                if (read == 0)
                {
                    break;
                }

                length += read;
                if (length > maxBytes)
                {
                    await Reply.Error(context, ResultCodes.BodyTooLarge, $"the body is larger than {maxBytes} bytes").ConfigureAwait(false);
                    return null;
                }
            }

            JsonDocument document;
            try
            {
                // The document keeps the memory it parses, so it gets its own copy rather than the pooled buffer.
                document = JsonDocument.Parse(buffer.AsSpan(0, length).ToArray(), Options);
            }
            catch (JsonException)
            {
                await Reply.Error(context, ResultCodes.MalformedBody, "the body is not valid JSON").ConfigureAwait(false);
                return null;
            }

            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                document.Dispose();
                await Reply.Error(context, ResultCodes.MalformedBody, "the body must be a JSON object").ConfigureAwait(false);
                return null;
            }

            return document;
        }
        catch (IOException) when (context.RequestAborted.IsCancellationRequested)
        {
            return null;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>application/json (or a +json type), with no charset or UTF-8.</summary>
    public static bool IsJsonInUtf8(string? contentType)
    {
        if (contentType == null || !MediaTypeHeaderValue.TryParse(contentType, out var media) || media.MediaType.Value is not { } type)
        {
            return false;
        }

        var json = type.Equals("application/json", StringComparison.OrdinalIgnoreCase) ||
                   (type.StartsWith("application/", StringComparison.OrdinalIgnoreCase) && type.EndsWith("+json", StringComparison.OrdinalIgnoreCase));
        var charset = media.Charset.Value;
        return json && (string.IsNullOrEmpty(charset) || charset.Equals("utf-8", StringComparison.OrdinalIgnoreCase) || charset.Equals("utf8", StringComparison.OrdinalIgnoreCase));
    }
}

/// <summary>Reads the members of a request object: a missing member is the wrong shape, a wrong value the wrong kind.</summary>
internal readonly struct Fields(JsonElement root)
{
    /// <summary>The member's string, or null with the error that it gives.</summary>
    public string? String(string name, int maxLength, out FieldError? error)
    {
        error = null;
        if (!root.TryGetProperty(name, out var value))
        {
            error = new FieldError(ResultCodes.MalformedBody, $"{name} is missing");
            return null;
        }

        if (value.ValueKind != JsonValueKind.String)
        {
            error = new FieldError(ResultCodes.InvalidField, $"{name} must be a string");
            return null;
        }

        string text;
        try
        {
            text = value.GetString()!;
        }
        catch (InvalidOperationException)
        {
            // An escaped lone surrogate, which is no text at all.
            error = new FieldError(ResultCodes.InvalidField, $"{name} is not valid Unicode");
            return null;
        }

        if (text.Length > maxLength)
        {
            error = new FieldError(ResultCodes.InvalidField, $"{name} is longer than {maxLength} characters");
            return null;
        }

        return text;
    }

    public int? Int32(string name, out FieldError? error)
    {
        error = null;
        if (!root.TryGetProperty(name, out var value))
        {
            error = new FieldError(ResultCodes.MalformedBody, $"{name} is missing");
            return null;
        }

        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out var number))
        {
            error = new FieldError(ResultCodes.InvalidField, $"{name} must be a 32-bit integer");
            return null;
        }

        return number;
    }
}

internal sealed record FieldError(int Code, string Message);
