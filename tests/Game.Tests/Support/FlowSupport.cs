using System.IO;
using StreetHoldout.Platform.Services.Ads;
using StreetHoldout.Game.Core;
using StreetHoldout.Game.Results;
using StreetHoldout.Game.Upgrades;

namespace StreetHoldout.Game.Tests.Support;

/// <summary>
/// A rewarded-video service that the test drives: it says which placements are ready, records what was asked
/// to play, and hands a chosen result to every registered listener.
/// </summary>
public sealed class FakeRewardedVideos : IRewardedVideoService
{
    private readonly List<IAdsListener> _listeners = new();

    public HashSet<string> Ready { get; } = new(StringComparer.Ordinal);

    /// <summary>The placements asked to play, with the frame time of each request.</summary>
    public List<(string Placement, double Time)> Shown { get; } = new();

    public int ReadyChecks { get; private set; }

    public World? World { get; set; }

    public bool IsInitialized => true;

    public bool IsShowing => false;

    public IReadOnlyList<IAdsListener> Listeners => _listeners;

    public void Initialize(string gameId, bool testMode, IAdsInitializationListener? listener)
    {
    }

    public void AddListener(IAdsListener listener)
    {
        if (!_listeners.Contains(listener))
        {
            _listeners.Add(listener);
        }
    }

    public void RemoveListener(IAdsListener listener) => _listeners.Remove(listener);

    public bool IsReady(string placementId)
    {
        ReadyChecks++;
        return Ready.Contains(placementId);
    }

    public void Show(string placementId) => Shown.Add((placementId, World?.Time.Time ?? 0d));

    public int Cancels { get; private set; }

    public void Cancel() => Cancels++;

    public int ShownCount(string placementId) => Shown.FindAll(s => s.Placement == placementId).Count;

    /// <summary>Every listener hears that a video of the placement ended with the result.</summary>
    public void Finish(string placementId, ShowResult result)
    {
        foreach (var listener in _listeners.ToArray())
        {
            listener.OnAdsDidFinish(placementId, result);
        }
    }
}

/// <summary>The steps of a game that the flow tests take through the real play scene.</summary>
public static class FlowSteps
{
    public const float Frame = HeadlessHost.FrameSeconds;

    /// <summary>The play scene with a video service the test drives.</summary>
    public static GameHarness StartWithFakeAds(out FakeRewardedVideos ads, ulong seed = 1)
    {
        var fake = new FakeRewardedVideos();
        ads = fake;
        var game = GameHarness.Start(seed, beforeScene: w =>
        {
            fake.World = w;
            w.Services.Set<IRewardedVideoService>(fake);
        });
        return game;
    }

    /// <summary>Plays into the wave, takes its units away and steps until the upgrade offer opens.</summary>
    public static void ClearWave(this GameHarness game)
    {
        game.RunUntilPlaying();
        game.ClearUnits();
        game.Host.RunUntil(() => !game.Upgrades.hidden, 1f, "The upgrade offer");
    }

    /// <summary>Clears the wave and waits until the cards have risen into place.</summary>
    public static void OpenOffer(this GameHarness game)
    {
        game.ClearWave();
        game.Host.RunFor(0.7f);
    }

    public static IReadOnlyList<GameObject> Cards(this GameHarness game)
    {
        var cards = new List<GameObject>();
        foreach (var child in game.Upgrades.upgradeModalBg!.Transform.Children)
        {
            cards.Add(child.GameObject);
        }

        return cards;
    }

    public static UpgradeCardBtnController Card(this GameHarness game, int index) =>
        game.Cards()[index].GetComponent<UpgradeCardBtnController>()!;

    public static float CardY(this GameObject card) => card.GetComponent<RectTransform>()!.AnchoredPosition.Y;

    /// <summary>Puts a zombie at the centre while the wave is played and steps until the game is lost.</summary>
    public static void Lose(this GameHarness game)
    {
        game.RunUntilPlaying();
        game.Spawn("Zombie", 0f);
        game.Host.RunUntil(() => game.Game.currentGameState == GamePlay.GameState.GAMEOVER, 1f, "The game over");
    }

    /// <summary>Steps until the cover's show animation has started the count-up.</summary>
    public static void RunUntilCountStarts(this GameHarness game) =>
        game.Host.RunUntil(() => game.Cover.showKillCount, 2f, "The count-up");

    /// <summary>Steps until the cover has hidden and the game goes on (a new game or the same wave again).</summary>
    public static void RunUntilCoverGone(this GameHarness game) =>
        game.Host.RunUntil(() => !game.Cover.GameObject.ActiveSelf, 5f, "The hidden cover");

    public static GameObject RestartButton(this GameHarness game) =>
        game.Cover.GameObject.Transform.Find("Panel/Restart")!.GameObject;

    public static GameObject ContinueButton(this GameHarness game) => game.Cover.ShowAdButton!;

    public static string BestFile(this GameHarness game) => game.World.Storage.PathOf(ReachBarController.FileName);

    /// <summary>
    /// Clicks a UI object and returns the moment the click is delivered: the frame of the release that handles it.
    /// Anything the click starts counts its time from that frame, since what a frame makes first moves in the next.
    /// </summary>
    public static double ClickAt(this HeadlessHost host, GameObject ui)
    {
        var deliveredAt = host.Time + (2 * Frame);
        host.Click(ui);
        return deliveredAt;
    }

    /// <summary>Steps until the condition holds and returns the frame time at which it first did.</summary>
    public static double TimeWhen(this HeadlessHost host, Func<bool> condition, float maxSeconds, string what)
    {
        host.RunUntil(condition, maxSeconds, what);
        return host.Time;
    }

    /// <summary>The frame times, relative to a moment, at which a clip was started.</summary>
    public static List<double> PlayTimes(this HeadlessHost host, string clip, double since)
    {
        var times = new List<double>();
        foreach (var e in host.Audio.Events)
        {
            if (e.Clip == clip && (e.Kind == "oneshot" || e.Kind == "play") && e.Time >= since - 1e-9)
            {
                times.Add(e.Time - since);
            }
        }

        return times;
    }

    /// <summary>Asserts that something happened in the first frame at or after a moment (frame times carry float error).</summary>
    public static void AssertAtFrameAfter(double expected, double actual, string what)
    {
        Assert.True(
            actual >= expected - 1e-4 && actual <= expected + Frame + 1e-4,
            $"{what} at {actual:0.0000} s, expected in the first frame from {expected:0.0000} s");
    }
}

/// <summary>Worlds without the play scene, for the parts that need only a few objects.</summary>
public sealed class BareWorld : IDisposable
{
    public BareWorld(ulong seed = 1)
    {
        TitleHarness.ResetProcessState();
        DataFolder = Path.Join(Path.GetTempPath(), "street-holdout-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataFolder);
        Host = new HeadlessHost(new WorldOptions { Seed = seed, Storage = new Storage(DataFolder) });
    }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public string DataFolder { get; }

    /// <summary>A silent clip of a given length, for tests that only look at what was started and when.</summary>
    public static AudioClip Clip(string name, float seconds = 4f) => new(name, new float[(int)(seconds * 100f)], 100);

    /// <summary>A root canvas to hang UI objects under.</summary>
    public Transform Canvas()
    {
        var root = World.CreateObject("Canvas");
        root.AddComponent<Canvas>();
        root.AddComponent<RectTransform>().Stretch();
        return root.Transform;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(DataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
