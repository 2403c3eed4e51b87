namespace StreetHoldout.Verifier;

/// <summary>The verifier as a worker process: it takes records from the service's queue on Redis and answers them.</summary>
public static class Program
{
    public static int Main(string[] args) => StreamWorker.Run(args);
}
