/*
 * Checks the local rewarded-video service frame by frame on a headless world. The constructor
 * builds a service and registers one recorder, which turns each callback into a text line stamped
 * with the current frame count. A typical test calls Ready to get past start-up, calls Show or
 * Skip, steps the host, and compares the recorded lines with the frames it expects. Ready works on
 * whatever service the _ads field holds, so a test that wants other options must replace that
 * field first.
 */
using StreetHoldout.Platform.Services.Ads;

namespace StreetHoldout.Platform.Tests.Services;

/// <summary>Writes down every notification with the frame it arrived in.</summary>
public sealed class AdsRecorder : IAdsListener, IAdsInitializationListener
{
    private readonly World _world;

    public AdsRecorder(World world)
    {
        _world = world;
    }

    public List<string> Heard { get; } = new();

    /// <summary>
    /// Called after the line is already in Heard and while the service is still notifying, so a
    /// handler can change the listener list mid-delivery.
    /// </summary>
    public Action<string>? OnHeard { get; set; }

    public void OnAdsReady(string placementId) => Add($"ready {placementId}");

    /// <summary>
    /// The message text is dropped, so tests pin that an error came and when, not its wording.
    /// </summary>
    public void OnAdsDidError(string message) => Add("error");

    public void OnAdsDidStart(string placementId) => Add($"start {placementId}");

    public void OnAdsDidFinish(string placementId, ShowResult showResult) => Add($"finish {placementId} {showResult}");

    public void OnInitializationComplete() => Add("initialized");

    public void OnInitializationFailed(AdsInitializationError error, string message) => Add($"init failed {error}");

    public List<string> Finishes() => Heard.Where(h => h.Contains("finish", StringComparison.Ordinal)).ToList();

    private void Add(string what)
    {
        // A line looks like "60: initialized"; tests that do not care about the frame cut
        // everything up to the first space.
        var line = $"{_world.Time.FrameCount}: {what}";
        Heard.Add(line);
        OnHeard?.Invoke(line);
    }
}

/// <summary>The local rewarded-video service: start-up, readiness, and every way a video can end.</summary>
public sealed class RewardedVideoTests
{
    private const string Placement = "Rewarded_Android";

    private readonly HeadlessHost _host = new();
    private readonly AdsRecorder _recorder;
    private LocalRewardedVideoService _ads;

    public RewardedVideoTests()
    {
        _recorder = new AdsRecorder(World);
        // The tests count 60 frames to a second, so loading takes 60 frames and a video 120.
        _ads = Service(new RewardedVideoOptions { LoadSeconds = 1f, VideoSeconds = 2f });
    }

    private World World => _host.World;

    private LocalRewardedVideoService Service(RewardedVideoOptions options)
    {
        var ads = new LocalRewardedVideoService(World, options);
        ads.AddListener(_recorder);
        return ads;
    }

    /// <summary>
    /// A destroyed root may still be listed, so it is filtered out and counts as no overlay.
    /// </summary>
    private GameObject? Overlay() => World.Roots.FirstOrDefault(r => r.Name == "RewardedVideoOverlay" && !r.IsDestroyed);

    /// <summary>Initialises and steps until the service is ready; returns the frame it became ready in.</summary>
    private long Ready()
    {
        // The recorder hears the outcome of start-up through this argument, and readiness through
        // its AddListener registration.
        _ads.Initialize("1234567", testMode: true, _recorder);
        _host.RunUntil(() => _ads.IsReady(Placement), 5f, "Readiness");
        // Drops the start-up lines so a test compares only what its own calls cause.
        _recorder.Heard.Clear();
        return World.Time.FrameCount;
    }

    [Fact]
    public void Initialisation_completes_after_the_load_time_and_every_placement_becomes_ready()
    {
        _ads.Initialize("1234567", testMode: true, _recorder);
        Assert.Empty(_recorder.Heard);

        // One frame short of the 60-frame load, so the next step pins the exact boundary.
        _host.Step(59);
        Assert.False(_ads.IsInitialized);
        Assert.False(_ads.IsReady(Placement));

        _host.Step();
        Assert.Equal(["60: initialized", "60: ready Rewarded_Android", "60: ready Both_Upgrade"], _recorder.Heard);
        Assert.True(_ads.IsInitialized);
        Assert.True(_ads.IsReady(Placement));
        Assert.False(_ads.IsReady("Unknown"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("  ")]
    [InlineData("12a4")]
    public void A_game_id_that_is_not_a_number_fails_initialisation_in_the_next_frame(string gameId)
    {
        _ads.Initialize(gameId, testMode: false, _recorder);
        Assert.Empty(_recorder.Heard);

        // Runs past the one-second load, so a late success or a repeated failure would show up as
        // an extra line.
        _host.Step(90);

        Assert.Equal(["1: init failed INVALID_ARGUMENT"], _recorder.Heard);
        Assert.False(_ads.IsInitialized);
    }

    [Fact]
    public void A_video_runs_its_length_with_an_overlay_and_finishes()
    {
        var ready = Ready();
        _ads.Show(Placement);
        Assert.True(_ads.IsShowing);
        Assert.NotNull(Overlay());
        // The overlay is there as soon as Show returns, but the start notice waits for the next
        // frame.
        Assert.Empty(_recorder.Heard);

        _host.Step(119);
        Assert.Equal([$"{ready + 1}: start {Placement}"], _recorder.Heard);
        _host.Step();

        Assert.Equal($"{ready + 120}: finish {Placement} Finished", _recorder.Heard[^1]);
        Assert.False(_ads.IsShowing);
        Assert.False(_ads.IsReady(Placement));
        // The overlay gets one more frame to disappear; its state in the finishing frame is not
        // pinned.
        _host.Step();
        Assert.Null(Overlay());
    }

    [Fact]
    public void Clicking_the_skip_control_skips_the_video()
    {
        Ready();
        _ads.Show(Placement);
        _host.Step(10);

        // No Step follows, so the click itself has to carry the video through to its finish.
        _host.Click(Overlay()!.Transform.Find("Skip")!.GameObject);

        Assert.Equal([$"finish {Placement} Skipped"], _recorder.Finishes().Select(f => f[(f.IndexOf(' ') + 1)..]));
        Assert.False(_ads.IsShowing);
    }

    [Fact]
    public void Skip_ends_the_video_as_skipped_in_the_next_frame()
    {
        var ready = Ready();
        _ads.Show(Placement);
        _host.Step(10);

        // Skip only asks for the end: ten frames have run, and the finish arrives in the eleventh.
        _ads.Skip();
        Assert.Empty(_recorder.Finishes());
        _host.Step();

        Assert.Equal([$"{ready + 11}: finish {Placement} Skipped"], _recorder.Finishes());
    }

    [Fact]
    public void Forced_failure_fails_the_video_without_showing_it()
    {
        // The service from the constructor keeps the recorder too, but it is never initialised or
        // shown here, so the lines come from this one.
        _ads = Service(new RewardedVideoOptions { LoadSeconds = 0.5f, ForceFailure = true });
        Ready();

        _ads.Show(Placement);
        _host.Step(30);

        Assert.Null(Overlay());
        // Comparing the whole list also shows that no start notice was sent.
        Assert.Equal(["error", $"finish {Placement} Failed"], _recorder.Heard.Select(h => h[(h.IndexOf(' ') + 1)..]));
    }

    /// <summary>
    /// These names are the keys of the switch below, whose default branch sets up "while showing";
    /// a new name needs its own case.
    /// </summary>
    public static TheoryData<string> NotShowable => new() { "unknown placement", "before initialising", "while initialising", "while loading after a video", "while showing" };

    [Theory]
    [MemberData(nameof(NotShowable))]
    public void Showing_what_is_not_ready_fails_in_the_next_frame(string when)
    {
        var placement = Placement;
        switch (when)
        {
            case "unknown placement":
                Ready();
                placement = "Nowhere";
                break;
            case "before initialising":
                break;
            case "while initialising":
                _ads.Initialize("1234567", testMode: true, _recorder);
                _host.Step(5);
                _recorder.Heard.Clear();
                break;
            case "while loading after a video":
                Ready();
                _ads.Show(Placement);
                // Stops as soon as the video has ended, well inside the 60 frames the placement
                // needs to load again.
                _host.RunUntil(() => !_ads.IsShowing, 5f);
                _recorder.Heard.Clear();
                break;
            default:
                Ready();
                _ads.Show(Placement);
                // Lets the start notice of the running video arrive, so the clear removes it and
                // it cannot mix with the failure lines.
                _host.Step();
                _recorder.Heard.Clear();
                break;
        }

        // Read before Show, because the failure is due exactly one frame later: with no frame run
        // yet, both lines carry frame 1.
        var frame = World.Time.FrameCount;
        _ads.Show(placement);
        Assert.Empty(_recorder.Heard);
        _host.Step();

        Assert.Equal([$"{frame + 1}: error", $"{frame + 1}: finish {placement} Failed"], _recorder.Heard);
    }

    [Fact]
    public void Every_registered_listener_hears_every_finish_even_when_one_leaves_while_hearing()
    {
        var leaver = new AdsRecorder(World);
        var stayer = new AdsRecorder(World);
        leaver.OnHeard = line =>
        {
            if (line.Contains("finish", StringComparison.Ordinal))
            {
                _ads.RemoveListener(leaver);
            }
        };
        // The leaver sits between the shared recorder and the stayer, so its removal happens with
        // a listener still waiting behind it.
        _ads.AddListener(leaver);
        _ads.AddListener(stayer);
        // Adding the same listener twice must not double its notices; otherwise the stayer would
        // count four finishes, not two.
        _ads.AddListener(stayer);
        Ready();

        _ads.Show(Placement);
        _host.RunUntil(() => !_ads.IsShowing, 5f);
        _host.RunUntil(() => _ads.IsReady(Placement), 5f);
        // Produces a second finish, a failed one, which the leaver must no longer hear.
        _ads.Show("Nowhere");
        _host.Step();

        Assert.Equal(2, _recorder.Finishes().Count);
        Assert.Equal(2, stayer.Finishes().Count);
        Assert.Single(leaver.Finishes());
    }

    [Fact]
    public void A_placement_is_ready_again_a_load_time_after_its_video()
    {
        Ready();
        _ads.Show(Placement);
        _host.RunUntil(() => !_ads.IsShowing, 5f);
        var ended = World.Time.FrameCount;
        _recorder.Heard.Clear();

        _host.Step(59);
        Assert.False(_ads.IsReady(Placement));
        // Only the placement that was shown has to load again.
        Assert.True(_ads.IsReady("Both_Upgrade"));
        _host.Step();

        Assert.True(_ads.IsReady(Placement));
        Assert.Equal([$"{ended + 60}: ready {Placement}"], _recorder.Heard);
    }

    [Fact]
    public void The_service_keeps_working_across_scene_loads()
    {
        World.Scenes.Register("Other", w => w.CreateObject("Scenery"));
        Ready();
        World.Scenes.LoadScene("Other");
        // The load takes effect in a frame, so the scene is swapped before Show; readiness must
        // survive without a second Initialize.
        _host.Step();

        _ads.Show(Placement);
        _host.RunUntil(() => !_ads.IsShowing, 5f);

        Assert.Equal([$"finish {Placement} Finished"], _recorder.Finishes().Select(f => f[(f.IndexOf(' ') + 1)..]));
    }
}
