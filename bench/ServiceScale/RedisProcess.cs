/*
 * Runs a private redis-server child process that can be killed and started again on the same port
 * and folder. StartAsync picks the port through Ports.Free and hands over to StartAgainAsync,
 * which launches the server and returns once it answers PING. Call Kill before StartAgainAsync,
 * which replaces _process without ending the previous child.
 */
using System;
using System.Diagnostics;
using System.IO;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Threading.Tasks;

namespace StreetHoldout.ServiceScale;

/// <summary>A redis-server of the run's own, on a free loopback port with its own folder; killed at the end.</summary>
internal sealed class RedisProcess : IDisposable
{
    private readonly string _fsync;
    /// <summary>
    /// The current child; null before the first start and after Kill.
    /// </summary>
    private Process? _process;

    private RedisProcess(string folder, int port, string fsync)
    {
        Folder = folder;
        Port = port;
        _fsync = fsync;
    }

    public string Folder { get; }

    public int Port { get; }

    public string Configuration => $"127.0.0.1:{Port}";

    /// <summary>Starts one with AOF on and the given appendfsync (always: every acknowledged write is on disk).</summary>
    public static async Task<RedisProcess> StartAsync(string folder, string fsync = "always")
    {
        Directory.CreateDirectory(folder);
        var redis = new RedisProcess(folder, Ports.Free(), fsync);
        await redis.StartAgainAsync();
        return redis;
    }

    public async Task StartAgainAsync()
    {
        var start = new ProcessStartInfo("redis-server") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // Port and folder are the same at each start, so a restarted server replays the
        // append-only file the killed one left, and clients reconnect to the same address. Without
        // daemonizing, the server stays this child, which Kill and HasExited rely on.
        foreach (var arg in new[]
        {
            "--port", Port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--dir", Folder, "--save", "",
            "--appendonly", "yes", "--appendfsync", _fsync, "--daemonize", "no", "--logfile", "redis.log", "--maxclients", "20000",
        })
        {
            start.ArgumentList.Add(arg);
        }

        _process = Process.Start(start) ?? throw new InvalidOperationException("redis-server did not start");
        // The empty handlers discard the output, but the redirected pipes must be drained or the
        // server could block on a full one.
        _process.OutputDataReceived += (_, _) => { };
        _process.ErrorDataReceived += (_, _) => { };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        var clock = Stopwatch.StartNew();
        while (!await AnswersPingAsync())
        {
            // An early exit ends the wait at once; otherwise it lasts up to 120 seconds, which
            // leaves time to load a long file.
            if (_process.HasExited || clock.Elapsed > TimeSpan.FromSeconds(120))
            {
                throw new InvalidOperationException($"redis-server did not come up; see {Path.Join(Folder, "redis.log")}");
            }

            await Task.Delay(20);
        }
    }

    /// <summary>SIGKILL, as a crash or a pulled plug would do.</summary>
    public void Kill()
    {
        if (_process is { HasExited: false })
        {
            _process.Kill();
            // Waits until the process is gone, so that its port and files are free for the next
            // start.
            _process.WaitForExit();
        }

        _process?.Dispose();
        _process = null;
    }

    public void Dispose() => Kill();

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
            // While Redis is still loading its data it answers PING with an error, so +PONG also
            // means the data is loaded.
            return Encoding.ASCII.GetString(buffer, 0, read).StartsWith("+PONG", StringComparison.Ordinal);
        }
        catch (Exception e) when (e is SocketException or IOException)
        {
            // A refused connection is normal during startup; the caller polls again.
            return false;
        }
    }
}

internal static class Ports
{
    /// <summary>
    /// Port 0 lets the system choose an unused port, and closing the listener on return frees it
    /// for redis-server to bind.
    /// </summary>
    public static int Free()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
