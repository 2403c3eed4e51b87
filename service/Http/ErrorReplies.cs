using System;
using System.IO;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using StreetHoldout.Service.Wire;

namespace StreetHoldout.Service.Http;

/// <summary>
/// The outermost middleware: whatever goes wrong below becomes a JSON reply with the header. An error status that
/// the framework set without a body (no route, wrong method, a bad request it refused) gets the matching result
/// code; an exception nobody expected becomes 503 with 50301 (the store or something under it failed for the
/// moment), logged here with its type and message but never sent to the client.
/// </summary>
internal sealed class ErrorReplies(RequestDelegate next, ILogger<ErrorReplies> log)
{
    public async Task InvokeAsync(HttpContext context)
    {
        try
        {
            await next(context).ConfigureAwait(false);
        }
        catch (Exception e) when (context.RequestAborted.IsCancellationRequested && e is OperationCanceledException or IOException)
        {
            return;
        }
        catch (BadHttpRequestException e)
        {
            if (!context.Response.HasStarted)
            {
                context.Response.Clear();
                var code = e.StatusCode == StatusCodes.Status413PayloadTooLarge ? ResultCodes.BodyTooLarge : ResultCodes.MalformedBody;
                await Reply.Error(context, code, "the request could not be read").ConfigureAwait(false);
            }

            return;
        }
        catch (Exception e)
        {
            log.LogError("Request {Method} {Path} failed: {ErrorType}: {ErrorMessage}", context.Request.Method, context.Request.Path.Value, e.GetType().Name, e.Message);
            if (!context.Response.HasStarted)
            {
                context.Response.Clear();
                await Reply.Error(context, ResultCodes.StoreUnavailable, "the service is unavailable for the moment; try again later").ConfigureAwait(false);
            }

            return;
        }

        var response = context.Response;
        if (response.StatusCode >= 400 && !response.HasStarted && !context.Items.ContainsKey(Reply.ResultCodeItem))
        {
            var (code, message) = response.StatusCode switch
            {
                404 => (ResultCodes.UnknownRoute, "no such route"),
                405 => (ResultCodes.MethodNotAllowed, "method not allowed"),
                413 => (ResultCodes.BodyTooLarge, "the body is too large"),
                415 => (ResultCodes.UnsupportedContentType, "unsupported content type"),
                429 => (ResultCodes.RateLimited, "too many requests"),
                >= 500 => (ResultCodes.StoreUnavailable, "the service is unavailable for the moment; try again later"),
                _ => (ResultCodes.MalformedBody, "bad request"),
            };
            await Reply.Error(context, code, message).ConfigureAwait(false);
        }
    }
}
