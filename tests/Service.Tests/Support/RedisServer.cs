using System.Diagnostics;
using System.IO;
using System.Net.Sockets;
using System.Text;

namespace StreetHoldout.Service.Tests.Support;

/// <summary>
/// Debian's redis-server, run by the test on a free loopback port with a temporary folder of its own (never a
/// shared or system instance), persisting every write to its append-only file before it answers, and stopped
/// at the end. Where it cannot start, tests that need it skip with the reason, or fail when CI is true.
/// </summary>
public sealed class RedisServer : IAsyncDisposable
{
    private const string Program = "redis-server";
    private Process? _process;

    private RedisServer(string folder, int port)
    {
        Folder = folder;
        Port = port;
    }

    public string Folder { get; }

    public int Port { get; }

    /// <summary>
    /// The StackExchange.Redis configuration string for this server. Every write waits for its fsync, which on a
    /// busy machine can take longer than the client's default of 5 s to answer; the tests check what the store
    /// does, not how fast, so a command may take up to 30 s. The connect time-out stays at its default of 5 s
    /// (it would follow the longer sync time-out), so the tests of a Redis that goes away and comes back see it
    /// reconnect as soon as before; a server that is down still fails at once.
    /// </summary>
    public string Configuration => $"127.0.0.1:{Port},syncTimeout=30000,asyncTimeout=30000,connectTimeout=5000";

    /// <summary>A started server, or the reason why none could start.</summary>
    public static async Task<(RedisServer? Server, string? Problem)> TryStartAsync()
    {
        var folder = TestService.NewFolder();
        string? problem = null;
        for (var attempt = 0; attempt < 3; attempt++)
        {
            var server = new RedisServer(folder, FreePort());
            problem = await server.TryLaunchAsync();
            if (problem == null)
            {
                return (server, null);
            }
        }

        TestService.DeleteFolder(folder);
        return (null, problem);
    }

    /// <summary>Skips the calling test with the reason when no server could start, or fails it in CI.</summary>
    public static RedisServer Require(RedisServer? server, string? problem)
    {
        if (server == null)
        {
            var reason = $"redis-server could not start ({problem}); install Debian's redis-server";
            Assert.False(string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase), "CI must run the Redis tests: " + reason);
            Skip.If(true, reason);
        }

        return server!;
    }

    /// <summary>Kills the server without warning (SIGKILL), as a crash would.</summary>
    public void Kill()
    {
        if (_process is { HasExited: false } process)
        {
            process.Kill();
            process.WaitForExit();
        }

        _process?.Dispose();
        _process = null;
    }

    /// <summary>Starts the server again on the same port and folder, reading back its append-only file.</summary>
    public async Task StartAgainAsync()
    {
        var problem = await TryLaunchAsync();
        Assert.True(problem == null, problem);
    }

    public ValueTask DisposeAsync()
    {
        Kill();
        TestService.DeleteFolder(Folder);
        return ValueTask.CompletedTask;
    }

    private async Task<string?> TryLaunchAsync()
    {
        var start = new ProcessStartInfo(Program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[]
        {
            "--port", Port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--dir", Folder,
            "--save", "", "--appendonly", "yes", "--appendfsync", "always", "--daemonize", "no", "--logfile", "redis.log",
        })
        {
            start.ArgumentList.Add(arg);
        }

        try
        {
            _process = Process.Start(start);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return $"{Program}: {e.Message}";
        }

        if (_process == null)
        {
            return $"{Program} did not start";
        }

        _process.OutputDataReceived += (_, _) => { };
        _process.ErrorDataReceived += (_, _) => { };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < deadline)
        {
            if (_process.HasExited)
            {
                var log = Path.Join(Folder, "redis.log");
                var tail = File.Exists(log) ? File.ReadLines(log).LastOrDefault() : null;
                var code = _process.ExitCode;
                Kill();
                return $"it exited with {code}: {tail}";
            }

            if (await AnswersPingAsync())
            {
                return null;
            }

            await Task.Delay(20);
        }

        Kill();
        return "it did not answer within 10 s";
    }

    private async Task<bool> AnswersPingAsync()
    {
        try
        {
            using var client = new TcpClient();
            await client.ConnectAsync(IPAddress.Loopback, Port);
            var stream = client.GetStream();
            await stream.WriteAsync("PING\r\n"u8.ToArray());
            var buffer = new byte[64];
            var read = await stream.ReadAsync(buffer);
            // A server still loading its file answers -LOADING.
            return Encoding.ASCII.GetString(buffer, 0, read).StartsWith("+PONG", StringComparison.Ordinal);
        }
        catch (SocketException)
        {
            return false;
        }
        catch (IOException)
        {
            return false;
        }
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}

/// <summary>One Redis server for all the tests of a class; each test keeps to keys of its own prefix.</summary>
public sealed class RedisFixture : IAsyncLifetime
{
    private RedisServer? _server;
    private string? _problem;

    /// <summary>The server, or a skip (a failure in CI) when it could not start.</summary>
    public RedisServer Server => RedisServer.Require(_server, _problem);

    public static string NewPrefix() => "test-" + Guid.NewGuid().ToString("N")[..12];

    public async Task InitializeAsync() => (_server, _problem) = await RedisServer.TryStartAsync();

    public async Task DisposeAsync()
    {
        if (_server != null)
        {
            await _server.DisposeAsync();
        }
    }
}
