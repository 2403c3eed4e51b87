using System;
using System.Threading.Tasks;

namespace StreetHoldout.Platform.Services.Online;

/// <summary>
/// Where the game's online service answers. A configured address is known at once; the service that the desktop
/// hosts itself becomes known only once it has started in the background, and it can move later (a copy of the
/// game that takes the service over from another may have to listen on a new port). So clients never keep the
/// address: they await <see cref="WhenReady"/> for each request, which gives the address of the moment.
/// Registered as a world service; safe from any thread.
/// </summary>
public sealed class ServiceEndpoint
{
    private readonly object _gate = new();
    private TaskCompletionSource<Uri> _ready = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private ServiceEndpoint()
    {
    }

    /// <summary>The base address without a trailing slash, once known; the newest one after a move.</summary>
    public Uri? Address { get; private set; }

    /// <summary>Why the address will never be known (the hosted service could not start), or null.</summary>
    public string? FailureReason { get; private set; }

    /// <summary>Completes with the current address, or faults with the reason it will never come.</summary>
    public Task<Uri> WhenReady
    {
        get
        {
            lock (_gate)
            {
                return _ready.Task;
            }
        }
    }

    public static ServiceEndpoint Fixed(Uri address)
    {
        var endpoint = new ServiceEndpoint();
        endpoint.Resolve(address);
        return endpoint;
    }

    public static ServiceEndpoint Pending() => new();

    /// <summary>The first address. Only the first of Resolve and Fail counts; a later move goes through <see cref="Update"/>.</summary>
    public void Resolve(Uri address)
    {
        var trimmed = Trimmed(address);
        lock (_gate)
        {
            if (_ready.TrySetResult(trimmed))
            {
                Address = trimmed;
            }
        }
    }

    public void Fail(string reason)
    {
        lock (_gate)
        {
            if (_ready.TrySetException(new InvalidOperationException(reason)))
            {
                FailureReason = reason;
            }
        }
    }

    /// <summary>
    /// The service now answers at another address: requests from now on go there (requests already sent finish
    /// where they went). Before the first address is known this resolves the endpoint; after a failure it revives it.
    /// </summary>
    public void Update(Uri address)
    {
        var trimmed = Trimmed(address);
        lock (_gate)
        {
            if (_ready.TrySetResult(trimmed) || (_ready.Task.IsCompletedSuccessfully && _ready.Task.Result == trimmed))
            {
                Address = trimmed;
                return;
            }

            var moved = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
            moved.SetResult(trimmed);
            _ready = moved;
            Address = trimmed;
            FailureReason = null;
        }
    }

    private static Uri Trimmed(Uri address) => new(address.ToString().TrimEnd('/'), UriKind.Absolute);
}
