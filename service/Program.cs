/*
 * Starts the service through StandaloneHost, whose result becomes the exit code.
 */
using System.Threading.Tasks;
using StreetHoldout.Service.Hosting;

namespace StreetHoldout.Service;

public static class Program
{
    public static Task<int> Main(string[] args) => StandaloneHost.RunAsync(args);
}
