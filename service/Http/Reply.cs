using System;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Http;
using StreetHoldout.Service.Wire;

namespace StreetHoldout.Service.Http;

/// <summary>Writes replies: always JSON, always with the header first, with the status that the result code names.</summary>
internal static class Reply
{
    public const string ResultCodeItem = "resultCode";
    public const string UserItem = "userId";

    public static Task Json<T>(HttpContext context, T value, JsonTypeInfo<T> type, int resultCode = ResultCodes.Success) =>
        Utf8(context, JsonSerializer.SerializeToUtf8Bytes(value, type), resultCode).AsTask();

    /// <summary>A reply whose JSON is already written; the bytes must stay valid until the returned task ends.</summary>
    public static ValueTask Utf8(HttpContext context, ReadOnlyMemory<byte> json, int resultCode = ResultCodes.Success)
    {
        context.Items[ResultCodeItem] = resultCode;
        var response = context.Response;
        response.StatusCode = ResultCodes.HttpStatus(resultCode);
        response.ContentType = "application/json; charset=utf-8";
        response.ContentLength = json.Length;
        return response.Body.WriteAsync(json, context.RequestAborted);
    }

    public static Task Error(HttpContext context, int resultCode, string message) =>
        Json(context, new HeaderOnlyResponse { Header = ResponseHeader.Error(resultCode, message) }, ServiceJsonContext.Wire.HeaderOnlyResponse, resultCode);

    public static Task Ok(HttpContext context) =>
        Json(context, new HeaderOnlyResponse { Header = ResponseHeader.Ok() }, ServiceJsonContext.Wire.HeaderOnlyResponse);
}
