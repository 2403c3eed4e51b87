using System;
using System.Globalization;
using System.IO;
using System.Threading.Tasks;

namespace StreetHoldout.ServiceScale;

/// <summary>
/// The service beyond one machine, measured: "load" (reads and writes through 1, 2 and 4 instances on one Redis
/// beside redis-benchmark), "kills" (the service killed mid-write, on either store), "redis-restart" (Redis
/// killed and started again under load), "crowd" (a thousand clients on two instances for a minute) and
/// "probe" (the store's reads alone beside the same reads through HTTP, in one process).
/// Everything runs on loopback, with a redis-server of its own.
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        var arguments = new Arguments(args);
        return arguments.Mode switch
        {
            "load" => await LoadBench.RunAsync(arguments),
            "kills" => await KillRun.RunAsync(arguments),
            "redis-restart" => await RedisRestartRun.RunAsync(arguments),
            "crowd" => await CrowdRun.RunAsync(arguments),
            "probe" => await Probe.RunAsync(arguments),
            _ => Usage(),
        };
    }

    private static int Usage()
    {
        Console.Error.WriteLine("usage: load [--users N --seconds S --clients C --instances 1,2,4] | kills [--store sqlite|redis --count N] | redis-restart [--seconds S] | crowd [--clients N --seconds S] | probe [--users N]");
        return 2;
    }
}

internal sealed class Arguments(string[] args)
{
    public string Mode => args.Length > 0 ? args[0] : string.Empty;

    public string Text(string name, string fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
    }

    public int Int(string name, int fallback) => int.Parse(Text(name, fallback.ToString(CultureInfo.InvariantCulture)), CultureInfo.InvariantCulture);
}

internal static class Folders
{
    public static string New(string kind)
    {
        var folder = Path.Join(Path.GetTempPath(), "street-holdout-scale", $"{kind}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(folder);
        return folder;
    }

    public static void Delete(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
