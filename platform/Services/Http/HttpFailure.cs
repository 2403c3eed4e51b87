using System;

namespace StreetHoldout.Platform.Services.Http;

/// <summary>Why a request brought no usable reply.</summary>
public enum HttpFailureKind
{
    /// <summary>No connection, a reset, or a transfer cut short.</summary>
    Network,

    /// <summary>No complete reply within the client's time-out.</summary>
    Timeout,

    /// <summary>The service answered with a status other than 2xx (a redirect counts here: none is followed).</summary>
    Status,

    /// <summary>A 2xx reply that is not the JSON expected: wrong content type, too large, malformed or of the wrong shape.</summary>
    BadReply,

    /// <summary>The request was not sent: an address that is neither HTTPS nor on this machine, or no known service.</summary>
    Refused,

    /// <summary>The request needs an access token and none could be had (nobody signed in, or offline).</summary>
    NoAccessToken,

    /// <summary>The reply arrived, but the success handler failed on it.</summary>
    Handler,
}

/// <summary>
/// A failed request. <see cref="Message"/> is one line without secrets, fit for the log. For a status reply,
/// <see cref="ResultCode"/> is the service's own code when the body carried one, and <see cref="RetryAfter"/>
/// the wait that a 429 or 503 asked for.
/// </summary>
public sealed record HttpFailure(HttpFailureKind Kind, string Message, int StatusCode = 0, int ResultCode = 0, TimeSpan? RetryAfter = null)
{
    public override string ToString() => Message;
}
