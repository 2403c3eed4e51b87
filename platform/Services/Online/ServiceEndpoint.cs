using System;
using System.Threading.Tasks;

namespace StreetHoldout.Platform.Services.Online;

/// <summary>
/// Where the game's online service answers. A configured address is known at once; the service that the desktop
/// hosts itself becomes known only once it has started in the background, so clients wait on
/// <see cref="WhenReady"/> instead of reading the address at start-up. Registered as a world service.
/// </summary>
public sealed class ServiceEndpoint
{
    private readonly TaskCompletionSource<Uri> _ready = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private ServiceEndpoint()
    {
    }

    /// <summary>The base address without a trailing slash, once known.</summary>
    public Uri? Address { get; private set; }

    /// <summary>Why the address will never be known (the hosted service could not start), or null.</summary>
    public string? FailureReason { get; private set; }

    /// <summary>Completes with the address, or faults with the reason it will never come.</summary>
    public Task<Uri> WhenReady => _ready.Task;

    public static ServiceEndpoint Fixed(Uri address)
    {
        var endpoint = new ServiceEndpoint();
        endpoint.Resolve(address);
        return endpoint;
    }

    public static ServiceEndpoint Pending() => new();

    /// <summary>Safe from any thread; only the first of Resolve and Fail counts.</summary>
    public void Resolve(Uri address)
    {
        var trimmed = new Uri(address.ToString().TrimEnd('/'), UriKind.Absolute);
        if (_ready.TrySetResult(trimmed))
        {
            Address = trimmed;
        }
    }

    public void Fail(string reason)
    {
        if (_ready.TrySetException(new InvalidOperationException(reason)))
        {
            FailureReason = reason;
        }
    }
}
