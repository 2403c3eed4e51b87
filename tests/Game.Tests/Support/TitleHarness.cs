using System.IO;
using StreetHoldout.Game.Core;
using StreetHoldout.Game.Scenes;
using StreetHoldout.Game.Title;
using StreetHoldout.Platform.Services.Accounts;
using StreetHoldout.Platform.Services.Online;

namespace StreetHoldout.Game.Tests.Support;

/// <summary>
/// The real title scene in a headless host with its own data folder. The account client is the one given (the
/// real client in the account tests, a scripted one where a test needs a particular answer), installed before the
/// scene as the desktop installs its own.
/// </summary>
public sealed class TitleHarness : IDisposable
{
    private readonly bool _ownFolder;

    private TitleHarness(HeadlessHost host, string dataFolder, bool ownFolder)
    {
        Host = host;
        DataFolder = dataFolder;
        _ownFolder = ownFolder;
    }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public string DataFolder { get; }

    public TitleSceneObjects Scene { get; private set; } = null!;

    public TitleController Title => Scene.Title;

    public CorvaneProxy Proxy => CorvaneProxy.GetInstance();

    public string ProfilePath => Path.Join(DataFolder, "userInfo.dat");

    public static string NewDataFolder()
    {
        var folder = Path.Join(Path.GetTempPath(), "street-holdout-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>
    /// Builds the title scene and steps its first frame (the controller has started the proxy and loaded the
    /// profile). <paramref name="client"/> makes the account client for the world; <paramref name="dataFolder"/>
    /// lets a test start again on the files an earlier run left.
    /// </summary>
    public static TitleHarness Start(
        Func<World, IAccountClient>? client = null,
        IEnumerable<KeyValuePair<string, string>>? settings = null,
        string? dataFolder = null,
        Uri? service = null,
        ulong seed = 1)
    {
        ResetProcessState();
        var folder = dataFolder ?? NewDataFolder();
        var all = new Settings(settings ?? Array.Empty<KeyValuePair<string, string>>());
        var host = new HeadlessHost(new WorldOptions { Seed = seed, Storage = new Storage(folder), Settings = all });
        var harness = new TitleHarness(host, folder, dataFolder == null);
        if (service != null)
        {
            host.World.Services.Set(ServiceEndpoint.Fixed(service));
        }

        if (client != null)
        {
            var made = client(host.World);
            host.World.Services.Set(made);
            if (made is IAccessTokenSource tokens)
            {
                host.World.Services.Set(tokens);
            }
        }

        GameApp.Install(host.World, GameHarness.Content);
        host.World.Scenes.Register("TestTitleScene", w => harness.Scene = TitleSceneBuilder.Build(w, GameHarness.Content));
        host.World.Scenes.LoadScene("TestTitleScene");
        host.Step();
        return harness;
    }

    /// <summary>Every test starts as a new process would.</summary>
    public static void ResetProcessState() => ProcessState.Reset();

    public bool Shown(GameObject? control) => control != null && control.ActiveInHierarchy;

    public void RunUntilState(TitleController.TitleState state, float seconds = 10f) =>
        Host.RunUntil(() => Title.state == state, seconds, "Title state " + state);

    public void Dispose()
    {
        if (World.Services.Find<IAccountClient>() is IDisposable disposable)
        {
            disposable.Dispose();
        }

        if (!_ownFolder)
        {
            return;
        }

        try
        {
            Directory.Delete(DataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>
/// An account client that answers from a script, for the title's reactions to each answer (banned, time-outs,
/// failed start-ups). Answers arrive in the next frame through the main-thread inbox, as the real client's do.
/// </summary>
public sealed class ScriptedAccountClient : IAccountClient
{
    private readonly MainThreadInbox _inbox;
    private readonly World _world;

    public ScriptedAccountClient(World world)
    {
        _world = world;
        _inbox = MainThreadInbox.Of(world);
    }

    public AccountError? InitializeAnswer { get; set; }

    /// <summary>Answers to the silent logins in turn; the last one repeats. Null is a success.</summary>
    public List<AccountError?> SilentAnswers { get; } = [new AccountError(AccountErrorCodes.NoLastLogin, "nobody signed in")];

    public AccountError? ProviderAnswer { get; set; }

    public AccountError? LogoutAnswer { get; set; }

    public HashSet<string> Available { get; } = ["guest"];

    public List<double> SilentLoginTimes { get; } = new();

    public List<string> ProviderLogins { get; } = new();

    public List<string> LogEntries { get; } = new();

    public int Logouts { get; private set; }

    public string? KnownUserId { get; set; }

    public void SetDebugMode(bool on)
    {
    }

    public void Initialize(AccountConfiguration configuration, Action<AccountError?> completed) =>
        _inbox.Post(() => completed(InitializeAnswer));

    public void LoginForLastLoggedInProvider(Action<LoginResult?, AccountError?> completed)
    {
        SilentLoginTimes.Add(_world.Time.Time);
        var i = Math.Min(SilentLoginTimes.Count - 1, SilentAnswers.Count - 1);
        var answer = SilentAnswers[i];
        _inbox.Post(() => completed(answer == null ? new LoginResult(new AccountMember("user-silent", "guest")) : null, answer));
    }

    public void Login(string providerName, Action<LoginResult?, AccountError?> completed)
    {
        ProviderLogins.Add(providerName);
        var answer = ProviderAnswer;
        _inbox.Post(() => completed(answer == null ? new LoginResult(new AccountMember("user-" + providerName, providerName)) : null, answer));
    }

    public void Logout(Action<AccountError?> completed)
    {
        Logouts++;
        var answer = LogoutAnswer;
        _inbox.Post(() => completed(answer));
    }

    public bool IsProviderAvailable(string providerName) => Available.Contains(providerName);

    public void SendErrorLog(string message) => LogEntries.Add(message);
}
