using System;
using System.IO;
using System.Net.Http;
using System.Text.Json;
using System.Threading;
using System.Threading.Tasks;
using StreetHoldout.Service.Files;

namespace StreetHoldout.Service.Hosting;

/// <summary>
/// The service as a desktop program hosts it for itself, shared by every copy of the program that uses the same
/// data folder. The first copy takes the lock file in the folder, starts the service and writes its address
/// beside the lock; a copy that cannot take the lock uses that address once /health answers there, so one process
/// alone ever opens the database. A copy that joined keeps trying the lock, and when the host has gone it starts
/// the service itself on the same address, so its clients carry on; when that address is taken by then, it moves
/// to a new port and says so through <see cref="AddressChanged"/>. A copy that joined also follows the address
/// file when another copy took over and moved.
/// </summary>
public sealed class SharedLeaderboardHost : IAsyncDisposable
{
    private const string LockFile = "service.lock";
    private const string AddressFile = "service.address";
    private const int MaxAddressFileBytes = 4096;
    private static readonly TimeSpan JoinPatience = TimeSpan.FromSeconds(20);

    private readonly LeaderboardServerOptions _options;
    private readonly Action<string> _log;
    private readonly CancellationTokenSource _stop = new();
    private readonly SemaphoreSlim _gate = new(1, 1);
    private FileStream? _lock;
    private LeaderboardServer? _server;
    private Task? _watch;

    private SharedLeaderboardHost(LeaderboardServerOptions options, Action<string> log, Uri address)
    {
        _options = options;
        _log = log;
        BaseAddress = address;
    }

    /// <summary>Where the shared service answers.</summary>
    public Uri BaseAddress { get; private set; }

    /// <summary>
    /// Raised, from a background thread, when <see cref="BaseAddress"/> changes: this copy took the service over on
    /// a new port, or the copy that took it over did. Subscribers read <see cref="BaseAddress"/> once after
    /// subscribing, since a move can come before they do.
    /// </summary>
    public event Action<Uri>? AddressChanged;

    /// <summary>True while this process runs the service (rather than using another copy's).</summary>
    public bool IsHosting => _server != null;

    /// <summary>
    /// Hosts the service or joins the copy that does. <paramref name="log"/> hears what happened, from any thread.
    /// </summary>
    public static async Task<SharedLeaderboardHost> StartAsync(LeaderboardServerOptions options, Action<string>? log = null, CancellationToken cancellationToken = default)
    {
        log ??= _ => { };
        Directory.CreateDirectory(options.DataFolder);

        // Something other than a file where the lock belongs would pass for a lock held elsewhere, or lock nothing.
        RegularFile.RequireRegularOrMissing(Path.Join(options.DataFolder, LockFile));
        var deadline = DateTime.UtcNow + JoinPatience;
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        while (true)
        {
            cancellationToken.ThrowIfCancellationRequested();
            if (TryLock(options.DataFolder) is { } held)
            {
                var host = new SharedLeaderboardHost(options, log, new Uri("http://127.0.0.1"));
                await host.HostAsync(held, preferred: null, cancellationToken).ConfigureAwait(false);
                return host;
            }

            if (ReadAddress(options.DataFolder) is { } address && await AnswersAsync(http, address, cancellationToken).ConfigureAwait(false))
            {
                var joined = new SharedLeaderboardHost(options, log, address);
                joined._watch = Task.Run(() => joined.WatchForTakeoverAsync(joined._stop.Token), CancellationToken.None);
                return joined;
            }

            if (DateTime.UtcNow > deadline)
            {
                throw new IOException($"Another program holds {Path.Join(options.DataFolder, LockFile)} but no service answers at its address.");
            }

            // The other copy may still be starting its service.
            await Task.Delay(200, cancellationToken).ConfigureAwait(false);
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync().ConfigureAwait(false);
        if (_watch != null)
        {
            await _watch.ConfigureAwait(false);
        }

        await _gate.WaitAsync().ConfigureAwait(false);
        try
        {
            if (_server != null)
            {
                await _server.DisposeAsync().ConfigureAwait(false);
                _server = null;
            }

            _lock?.Dispose();
            _lock = null;
        }
        finally
        {
            _gate.Release();
        }

        _stop.Dispose();
    }

    private static FileStream? TryLock(string folder)
    {
        try
        {
            // FileShare.None is an exclusive lock (flock on Unix) that the system drops when the process ends,
            // however it ends.
            return new FileStream(Path.Join(folder, LockFile), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException)
        {
            return null;
        }
    }

    private static Uri? ReadAddress(string folder)
    {
        try
        {
            if (RegularFile.ReadIfExists(Path.Join(folder, AddressFile), MaxAddressFileBytes) is not { } bytes)
            {
                return null;
            }

            using var doc = JsonDocument.Parse(bytes);
            var text = doc.RootElement.GetProperty("address").GetString();
            return Uri.TryCreate(text, UriKind.Absolute, out var address) && address.IsLoopback ? address : null;
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException or System.Collections.Generic.KeyNotFoundException or InvalidOperationException)
        {
            return null;
        }
    }

    private static async Task<bool> AnswersAsync(HttpClient http, Uri address, CancellationToken cancellationToken)
    {
        try
        {
            using var reply = await http.GetAsync(new Uri(address, "/health"), cancellationToken).ConfigureAwait(false);
            return reply.IsSuccessStatusCode;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            return false;
        }
    }

    private async Task HostAsync(FileStream held, Uri? preferred, CancellationToken cancellationToken)
    {
        try
        {
            LeaderboardServer server;
            if (preferred != null)
            {
                try
                {
                    server = await LeaderboardServer.StartAsync(WithListenUrl(preferred), cancellationToken).ConfigureAwait(false);
                }
                catch (IOException)
                {
                    _log($"The address {preferred} is taken; the service moves to a new port.");
                    server = await LeaderboardServer.StartAsync(WithListenUrl(new Uri("http://127.0.0.1:0")), cancellationToken).ConfigureAwait(false);
                }
            }
            else
            {
                server = await LeaderboardServer.StartAsync(_options, cancellationToken).ConfigureAwait(false);
            }

            _server = server;
            _lock = held;
            BaseAddress = server.BaseAddress;
            WriteAddress(server.BaseAddress);
        }
        catch
        {
            await held.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    private LeaderboardServerOptions WithListenUrl(Uri address)
    {
        _options.ListenUrl = $"http://127.0.0.1:{address.Port}";
        return _options;
    }

    private void WriteAddress(Uri address)
    {
        var path = Path.Join(_options.DataFolder, AddressFile);
        var temporary = path + ".tmp";
        File.WriteAllText(temporary, JsonSerializer.Serialize(new AddressRecord(address.ToString().TrimEnd('/'), Environment.ProcessId), AddressJson.Default.AddressRecord));
        File.Move(temporary, path, overwrite: true);
    }

    private async Task WatchForTakeoverAsync(CancellationToken cancellationToken)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        while (!cancellationToken.IsCancellationRequested)
        {
            try
            {
                await Task.Delay(1000, cancellationToken).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }

            if (TryLock(_options.DataFolder) is not { } held)
            {
                await FollowAsync(http, cancellationToken).ConfigureAwait(false);
                continue;
            }

            await _gate.WaitAsync(CancellationToken.None).ConfigureAwait(false);
            var before = BaseAddress;
            try
            {
                if (cancellationToken.IsCancellationRequested)
                {
                    await held.DisposeAsync().ConfigureAwait(false);
                    return;
                }

                await HostAsync(held, before, cancellationToken).ConfigureAwait(false);
                _log($"The copy that ran the leaderboard service has gone; this one runs it now at {BaseAddress.ToString().TrimEnd('/')}.");
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                _log($"Taking over the leaderboard service failed: {e.Message}");
                continue;
            }
            finally
            {
                _gate.Release();
            }

            if (BaseAddress != before)
            {
                AddressChanged?.Invoke(BaseAddress);
            }

            return;
        }
    }

    /// <summary>Another copy holds the lock: when it has written a new address that answers, use that one.</summary>
    private async Task FollowAsync(HttpClient http, CancellationToken cancellationToken)
    {
        if (ReadAddress(_options.DataFolder) is not { } address || address == BaseAddress ||
            !await AnswersAsync(http, address, cancellationToken).ConfigureAwait(false))
        {
            return;
        }

        BaseAddress = address;
        _log($"The leaderboard service moved to {address.ToString().TrimEnd('/')}.");
        AddressChanged?.Invoke(address);
    }
}

internal sealed record AddressRecord(string Address, int ProcessId);

[System.Text.Json.Serialization.JsonSourceGenerationOptions(PropertyNamingPolicy = System.Text.Json.Serialization.JsonKnownNamingPolicy.CamelCase)]
[System.Text.Json.Serialization.JsonSerializable(typeof(AddressRecord))]
internal sealed partial class AddressJson : System.Text.Json.Serialization.JsonSerializerContext
{
}
