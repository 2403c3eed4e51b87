using System;
using System.IO;
using System.Reflection;
using System.Runtime.Loader;

namespace StreetHoldout.Verifier;

/// <summary>
/// A copy of the game and the engine of its own, loaded apart from every other copy in the process. The game keeps
/// its singletons in static fields, so two replays, or a replay and the game being played in the same process (the
/// desktop's embedded service), must never share them: each copy has its own statics and plays one record at a
/// time. The runtime's own assemblies are shared.
/// </summary>
internal sealed class IsolatedPlay
{
    private static readonly string[] Isolated = ["StreetHoldout.Game", "StreetHoldout.Platform", "StreetHoldout.Verifier"];

    private readonly Func<byte[], string, long[], long[], string[]> _run;
    private readonly Func<string, string> _build;

    public IsolatedPlay(int number)
    {
        var context = new PlayLoadContext("replay-" + number);
        var verifier = context.LoadFromAssemblyName(typeof(IsolatedPlay).Assembly.GetName());
        var runner = verifier.GetType(typeof(ReplayRunner).FullName!, throwOnError: true)!;
        const BindingFlags flags = BindingFlags.Static | BindingFlags.NonPublic;
        _run = runner.GetMethod(nameof(ReplayRunner.Run), flags)!.CreateDelegate<Func<byte[], string, long[], long[], string[]>>();
        _build = runner.GetMethod(nameof(ReplayRunner.Build), flags)!.CreateDelegate<Func<string, string>>();
    }

    public string[] Run(byte[] bytes, string contentRoot, long[] limits, long[] numbers) => _run(bytes, contentRoot, limits, numbers);

    public string Build(string contentRoot) => _build(contentRoot);

    /// <summary>Loads the game, the engine and the verifier afresh from the files the process loaded them from.</summary>
    private sealed class PlayLoadContext(string name) : AssemblyLoadContext(name)
    {
        protected override Assembly? Load(AssemblyName assemblyName)
        {
            if (Array.IndexOf(Isolated, assemblyName.Name) < 0)
            {
                return null;
            }

            var shared = AssemblyLoadContext.Default.LoadFromAssemblyName(assemblyName);
            return LoadFromAssemblyPath(Path.GetFullPath(shared.Location));
        }
    }
}
