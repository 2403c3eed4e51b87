/*
 * Runs the service as a child process and hands back an object only once the service answers over
 * HTTP. StartAsync creates the folder, launches the program with its settings, sends both output
 * streams through Write into service.log, and polls until the instance is ready, has exited or
 * runs out of time. The instance then owns the process and the log writer. Kill ends the process
 * abruptly and leaves the log open, while Dispose kills if needed and then releases both.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Net.Http;
using System.Threading.Tasks;

namespace StreetHoldout.ServiceScale;

/// <summary>
/// One service instance as a process of its own (the standalone program, from this program's folder), as a
/// studio would run it. Its output goes to a log file in its folder.
/// </summary>
internal sealed class ServiceProcess : IDisposable
{
    public const string AppKey = "m4Dh8TqWz0LqFi4t";
    public const string AppId = "Ks83Hd02";

    private readonly Process _process;
    private readonly StreamWriter _log;

    private ServiceProcess(Process process, StreamWriter log, Uri address)
    {
        _process = process;
        _log = log;
        Address = address;
    }

    public Uri Address { get; }

    /// <summary>Starts an instance and waits until /health answers 200.</summary>
    public static async Task<ServiceProcess> StartAsync(string folder, IEnumerable<string> settings, int port = 0)
    {
        Directory.CreateDirectory(folder);
        // Port 0 asks for a free one; passing a port lets an instance come back at an address used
        // before.
        port = port == 0 ? Ports.Free() : port;
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Join(AppContext.BaseDirectory, "StreetHoldout.Service.dll"));
        foreach (var setting in new[]
        {
            $"--Service:Urls=http://127.0.0.1:{port}", $"--Service:DataFolder={folder}", $"--Service:AppKeys={AppKey}", $"--Service:AppIds={AppId}", "--Log:Level=Warning",
        })
        {
            start.ArgumentList.Add(setting);
        }

        foreach (var setting in settings)
        {
            start.ArgumentList.Add(setting);
        }

        // Appending keeps the lines of earlier instances started on the same folder.
        var log = new StreamWriter(Path.Join(folder, "service.log"), append: true) { AutoFlush = true };
        var process = Process.Start(start) ?? throw new InvalidOperationException("the service did not start");
        process.OutputDataReceived += (_, e) => Write(log, e.Data);
        process.ErrorDataReceived += (_, e) => Write(log, e.Data);
        // Both pipes must be drained, or a full one would block the child.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var instance = new ServiceProcess(process, log, new Uri($"http://127.0.0.1:{port}/"));
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var clock = Stopwatch.StartNew();
        while (true)
        {
            // Checked before each request, so a start that crashes is reported at once instead of
            // after 60 s.
            if (process.HasExited)
            {
                throw new InvalidOperationException($"the service exited with {process.ExitCode}; see {Path.Join(folder, "service.log")}");
            }

            try
            {
                using var reply = await http.GetAsync(new Uri(instance.Address, "health"));
                if (reply.IsSuccessStatusCode)
                {
                    return instance;
                }
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
            }

            // A refused connection, a 2 s timeout or a non-success status ends up here and is
            // retried after 25 ms.
            if (clock.Elapsed > TimeSpan.FromSeconds(60))
            {
                instance.Kill();
                throw new InvalidOperationException("the service did not answer /health within 60 s");
            }

            await Task.Delay(25);
        }
    }

    /// <summary>SIGKILL: no shutdown, no flush, nothing finishes.</summary>
    public void Kill()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
            _process.WaitForExit();
        }
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
        // Output callbacks can still arrive when the process had already exited by itself, so
        // closing takes the same lock as Write.
        lock (_log)
        {
            _log.Dispose();
        }
    }

    /// <summary>
    /// The two streams call this from pool threads, possibly at once, and a StreamWriter is not
    /// thread-safe. A null line marks the end of a stream.
    /// </summary>
    private static void Write(StreamWriter log, string? line)
    {
        if (line == null)
        {
            return;
        }

        lock (log)
        {
            try
            {
                log.WriteLine(line);
            }
            catch (ObjectDisposedException)
            {
                // The instance is gone; its last lines do not matter.
            }
        }
    }
}
