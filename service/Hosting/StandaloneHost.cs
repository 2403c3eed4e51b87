/*
 * Runs the service as a console process: settings become options, the server starts, and the
 * method then waits until SIGINT or SIGTERM cancels one shared token. The exit code tells the
 * caller how it ended: 2 for settings that could not be used, 1 for a failed start, 0 after a
 * signalled stop.
 */
using System;
using System.Runtime.InteropServices;
using System.Threading;
using System.Threading.Tasks;
using Microsoft.Extensions.Logging;

namespace StreetHoldout.Service.Hosting;

/// <summary>The standalone program: reads the settings, starts the service, and stops it on Ctrl+C or SIGTERM.</summary>
public static class StandaloneHost
{
    public static async Task<int> RunAsync(string[] args)
    {
        LeaderboardServerOptions options;
        try
        {
            var settings = ServiceSettings.Load(args, AppContext.BaseDirectory);
            options = ServiceSettings.ToOptions(settings);
            var level = ServiceSettings.LogLevelOf(settings);
            options.ConfigureLogging = logging =>
            {
                logging.AddJsonConsole(json =>
                {
                    json.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ";
                    // The Z in the format is a literal character, so only this setting makes the
                    // printed time really UTC.
                    json.UseUtcTimestamp = true;
                });
                logging.SetMinimumLevel(level);
            };
        }
        catch (Exception e) when (e is InvalidOperationException or System.IO.IOException)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }

        using var stop = new CancellationTokenSource();
        // Setting Cancel suppresses the default termination, which would end the process before
        // the server is disposed. Both handlers are registered before the start, so a signal
        // during it reaches StartAsync through the token.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, context => { context.Cancel = true; stop.Cancel(); });
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context => { context.Cancel = true; stop.Cancel(); });
        LeaderboardServer server;
        try
        {
            server = await LeaderboardServer.StartAsync(options, stop.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is InvalidOperationException or System.IO.IOException or UnauthorizedAccessException or System.Security.Cryptography.CryptographicException)
        {
            Console.Error.WriteLine($"The service could not start: {e.Message}");
            return 1;
        }

        // Disposal ends with this block, while the signal registrations still live, so a second
        // Ctrl+C cannot cut it short.
        await using (server.ConfigureAwait(false))
        {
            Console.WriteLine($"Street Holdout service at {server.BaseAddress}, data in {System.IO.Path.GetFullPath(options.DataFolder)}.");
            try
            {
                // The delay has no end of its own; cancellation is the normal way out.
                await Task.Delay(Timeout.Infinite, stop.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                Console.WriteLine("Stopping.");
            }
        }

        return 0;
    }

}
