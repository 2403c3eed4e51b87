using System.Collections.Concurrent;
using System.Diagnostics;
using System.IO;
using StreetHoldout.Service.Hosting;
using StreetHoldout.Service.Storage;
using StreetHoldout.Service.Tests.Support;
using StreetHoldout.Service.Verification;
using StreetHoldout.Verifier.Tests.Support;

namespace StreetHoldout.Verifier.Tests;

/// <summary>
/// At scale: the service queues records on a real Redis (Debian's redis-server of the test's own) and verifier
/// processes take them from the stream.
/// </summary>
public sealed class RedisQueueTests : IClassFixture<RedisFixture>
{
    private readonly RedisFixture _redis;

    public RedisQueueTests(RedisFixture redis) => _redis = redis;

    [SkippableFact]
    public async Task Two_verifier_processes_one_killed_mid_replay_lose_no_record()
    {
        var redis = _redis.Server;
        var prefix = RedisFixture.NewPrefix();
        // The longest record first, so that the first verifier is surely in the middle of a replay when it dies.
        var games = Records.Games(3UL, "true", 2).Concat(Records.Games(7UL, "close", 2)).Concat(Records.Games(11UL, "reckless", 2)).ToList();
        await using var service = await TestService.StartAsync(options =>
        {
            options.StoreKind = StoreKind.Redis;
            options.RedisConfiguration = redis.Configuration;
            options.RedisKeyPrefix = prefix;
            options.SigningKey = Convert.ToBase64String(new byte[32]);
            options.VerifierStreams = redis.Configuration;
            options.VerdictClaimAfter = TimeSpan.FromSeconds(1);
        });
        var player = await service.NewGuestAsync();

        await using var first = Worker.Start(SlowToConnect(redis.Configuration), prefix, "first");
        await first.WaitForLineAsync("takes records from");
        for (var i = 0; i < games.Count; i++)
        {
            await service.ClaimAsync(player, 5000 + i, games[i].Kills, games[i].Record);
        }

        var longest = RunClaim.IdOf(new BoardKey(TestService.AppKey, 1), player.UserId, 5000);
        await first.WaitForLineAsync("Verifying run " + longest);
        await using var second = Worker.Start(SlowToConnect(redis.Configuration), prefix, "second");
        first.Kill();

        var runs = service.Server.Core.Checks.Runs;
        var clock = Stopwatch.StartNew();
        var decided = new List<RunClaim>();
        while (clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            decided.Clear();
            for (var i = 0; i < games.Count; i++)
            {
                decided.Add((await runs.FindAsync(RunClaim.IdOf(new BoardKey(TestService.AppKey, 1), player.UserId, 5000 + i), default))!);
            }

            if (decided.All(c => c.State == RunClaimState.Verified))
            {
                break;
            }

            await Task.Delay(100);
        }

        Assert.True(decided.All(c => c.State == RunClaimState.Verified), string.Join("\n", decided.Select(c => $"{c.RunId}: {c.State} {c.Reason}")) + "\n" + second.Output);
        Assert.Equal(games.Select(g => g.Kills), decided.Select(c => c.Kills));
        Assert.False(first.Output.Contains("Verified run " + longest, StringComparison.Ordinal), "The first verifier finished the long record before it was killed.");
        Assert.Contains("Verified run " + longest, second.Output, StringComparison.Ordinal);
        Assert.Equal(games.Max(g => g.Kills), (await service.CheckedEntryAsync(player.UserId))!.Score);
    }

    [Fact]
    public async Task A_verifier_that_cannot_reach_Redis_says_so_and_exits_with_its_code()
    {
        // Nothing listens on port 1; the connect is refused at once.
        await using var lonely = Worker.Start("127.0.0.1:1,connectTimeout=2000", RedisFixture.NewPrefix(), "lonely");

        var code = await lonely.ExitCodeAsync();

        Assert.True(code == 2, $"Exit code {code}:\n{lonely.Output}");
        Assert.Contains("The verifier cannot reach Redis at 127.0.0.1:1", lonely.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("Unhandled exception", lonely.Output, StringComparison.Ordinal);
    }

    /// <summary>
    /// A new verifier process connects while its code is still being compiled and the machine may be busy, which
    /// can take longer than the client's default of 5 s; the test is about records, not about start-up speed.
    /// </summary>
    private static string SlowToConnect(string configuration) => configuration + ",connectTimeout=30000";

    /// <summary>A verifier process of the built program, with its output kept.</summary>
    private sealed class Worker : IAsyncDisposable
    {
        private readonly Process _process;
        private readonly ConcurrentQueue<string> _lines = new();

        private Worker(Process process)
        {
            _process = process;
            process.OutputDataReceived += (_, e) => Keep(e.Data);
            process.ErrorDataReceived += (_, e) => Keep(e.Data);
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        public string Output => string.Join("\n", _lines);

        public static Worker Start(string redis, string prefix, string name)
        {
            var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var arg in new[] { Program(), "--Redis=" + redis, "--KeyPrefix=" + prefix, "--Workers=1", "--ClaimAfterSeconds=1", "--Consumer=" + name })
            {
                start.ArgumentList.Add(arg);
            }

            return new Worker(Process.Start(start)!);
        }

        /// <summary>Kills the process at once (SIGKILL), as a crash would.</summary>
        public void Kill()
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit();
            }
        }

        public async Task WaitForLineAsync(string text)
        {
            var clock = Stopwatch.StartNew();
            while (!_lines.Any(l => l.Contains(text, StringComparison.Ordinal)))
            {
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60) && !_process.HasExited, $"No line with \"{text}\":\n{Output}");
                await Task.Delay(5);
            }
        }

        /// <summary>The exit code once the process has ended by itself (within a minute) and its output is read.</summary>
        public async Task<int> ExitCodeAsync()
        {
            using var bound = new System.Threading.CancellationTokenSource(TimeSpan.FromSeconds(60));
            await _process.WaitForExitAsync(bound.Token);
            return _process.ExitCode;
        }

        public ValueTask DisposeAsync()
        {
            Kill();
            _process.Dispose();
            return ValueTask.CompletedTask;
        }

        private void Keep(string? line)
        {
            if (line != null)
            {
                _lines.Enqueue(line);
            }
        }

        /// <summary>The built verifier: in its project's output, or beside the tests.</summary>
        private static string Program()
        {
            var here = AppContext.BaseDirectory;
            var configuration = new DirectoryInfo(here).Parent!.Parent!.Name;
            var dir = new DirectoryInfo(here);
            while (dir != null && !File.Exists(Path.Join(dir.FullName, "StreetHoldout.slnx")))
            {
                dir = dir.Parent;
            }

            var built = dir == null ? null : Path.Join(dir.FullName, "verifier", "bin", configuration, "net10.0", "StreetHoldout.Verifier.dll");
            return built != null && File.Exists(built) ? built : Path.Join(here, "StreetHoldout.Verifier.dll");
        }
    }
}
