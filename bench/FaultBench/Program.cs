using System;
using System.Diagnostics;
using System.IO;
using System.Threading;
using StreetHoldout.Game.Results;
using StreetHoldout.Platform;
using StreetHoldout.Platform.Files;
using StreetHoldout.Platform.Hosting;
using StreetHoldout.Platform.Services.Records;

namespace StreetHoldout.FaultBench;

/// <summary>
/// Fault runs too slow or too rough for the test command:
/// <list type="bullet">
/// <item>"kills N" starts a copy of the personal best's writer N times and kills it (SIGKILL) at a random moment
/// while it saves one new best after another; after each kill the file must hold the old or a newer best in
/// full, never a torn or lost one.</item>
/// <item>"refusals" times how fast the record reader refuses /dev/zero, /dev/urandom, a FIFO and a 10 GB
/// sparse file.</item>
/// </list>
/// </summary>
public static class Program
{
    public static int Main(string[] args) => args.Length > 0 && args[0] == "writer" ? Writer(args[1])
        : args.Length > 0 && args[0] == "refusals" ? Refusals()
        : Kills(args.Length > 1 && args[0] == "kills" ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 50);

    /// <summary>The real bar in a headless world, offering a larger best again and again until it is killed.</summary>
    private static int Writer(string folder)
    {
        var host = new HeadlessHost(new WorldOptions { Storage = new Storage(folder) });
        ReachBarController? bar = null;
        host.World.Build(() => bar = host.World.CreateObject("ReachBar").AddComponent<ReachBarController>());
        Console.Out.WriteLine("ready " + bar!.lastHighScore);
        Console.Out.Flush();
        while (true)
        {
            bar.setLastScore(bar.lastHighScore + 1);
        }
    }

    private static int Kills(int kills)
    {
        var folder = Path.Join(Path.GetTempPath(), "street-holdout-kills", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var file = Path.Join(folder, "playerInfo.dat");
        var random = new Random(12);
        var last = 0;
        var torn = 0;
        var lost = 0;
        var gained = 0L;
        for (var n = 0; n < kills; n++)
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
            start.ArgumentList.Add(typeof(Program).Assembly.Location);
            start.ArgumentList.Add("writer");
            start.ArgumentList.Add(folder);
            using var writer = Process.Start(start)!;
            writer.StandardOutput.ReadLine();
            Thread.Sleep(random.Next(1, 300));
            writer.Kill();
            writer.WaitForExit();

            var read = RecordFile.Read(file, ReachBarController.PlayerData.RecordType);
            if (read.Status != RecordReadStatus.Ok || !read.Record!.TryGetInt("lastHighScore", out var best))
            {
                torn++;
                Console.Out.WriteLine($"kill {n + 1}: the file is {read.Status} ({read.Error})");
                continue;
            }

            if (best < last)
            {
                lost++;
            }

            gained += best - last;
            last = best;
        }

        var leftovers = Directory.GetFiles(folder, ".*.tmp").Length;
        Console.Out.WriteLine($"{kills} kills: {torn} torn, {lost} lost, best now {last} ({gained} new bests saved between kills), {leftovers} temporary files left by the kills");
        Directory.Delete(folder, recursive: true);
        return torn + lost == 0 ? 0 : 1;
    }

    private static int Refusals()
    {
        var folder = Path.Join(Path.GetTempPath(), "street-holdout-refusals", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        foreach (var kind in new[] { "/dev/zero", "/dev/urandom", "fifo", "sparse" })
        {
            var path = Path.Join(folder, kind.Replace('/', '_'));
            if (kind == "fifo")
            {
                Process.Start("mkfifo", [path]).WaitForExit();
            }
            else if (kind == "sparse")
            {
                using var stream = new FileStream(path, FileMode.CreateNew);
                stream.SetLength(10L * 1024 * 1024 * 1024);
            }
            else
            {
                File.CreateSymbolicLink(path, kind);
            }

            var clock = Stopwatch.StartNew();
            var read = RecordFile.Read(path, ReachBarController.PlayerData.RecordType);
            var ms = clock.Elapsed.TotalMilliseconds;
            var text = BoundedFile.TryRead(path, 1024 * 1024);
            Console.Out.WriteLine($"{kind,-14} {read.Status} in {ms:F2} ms ({read.Error}); a 1 MB text read: {text.Status}");
        }

        Directory.Delete(folder, recursive: true);
        return 0;
    }
}
