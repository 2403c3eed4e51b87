// Long on purpose: the whole local video service (loading, the overlay, skip, results) behind one small interface.
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Numerics;
using StreetHoldout.Platform.Graphics;
using StreetHoldout.Platform.UI;

namespace StreetHoldout.Platform.Services.Ads;

/// <summary>
/// Our own rewarded-video service. After a short load each known placement is ready; showing one covers the
/// screen with an in-game clip with a countdown, a progress bar and a skip control. Running out reports
/// finished, the skip control skipped, and a clip that cannot play (or a placement that is not ready) failed.
/// Everything is timed in frame time and every notification is delivered from a frame step. Times are summed in
/// double, so that a one-second load takes sixty frames and not sixty-one.
/// </summary>
public sealed class LocalRewardedVideoService : IRewardedVideoService
{
    private readonly World _world;
    private readonly RewardedVideoOptions _options;
    private readonly List<IAdsListener> _listeners = new();
    private readonly Dictionary<string, double> _loadLeft = new(StringComparer.Ordinal);
    private readonly IVideoCaptions _captions;
    private readonly Queue<Action> _outbox = new();
    private IAdsInitializationListener? _initListener;
    private Driver? _driver;
    private bool _initializing;
    private double _initLeft;
    private string? _showing;
    private double _shownFor;
    private double _failIn = -1;
    private bool _skipAsked;
    private string? _failing;
    private GameObject? _overlay;
    private Label? _countdown;
    private Image? _progress;
    private int _shownSecond = -1;

    public LocalRewardedVideoService(World world, RewardedVideoOptions? options = null)
    {
        _world = world;
        _options = options ?? new RewardedVideoOptions();
        _captions = _options.Captions ?? new EnglishCaptions(_options.Font);
    }

    public bool IsInitialized { get; private set; }

    public bool IsShowing => _showing != null;

    /// <summary>How many times initialisation was asked for; the game asks once per process.</summary>
    public int InitializeCalls { get; private set; }

    public void Initialize(string gameId, bool testMode, IAdsInitializationListener? listener)
    {
        InitializeCalls++;
        EnsureDriver();
        _initListener = listener;
        if (string.IsNullOrWhiteSpace(gameId) || !IsDigits(gameId))
        {
            _outbox.Enqueue(() => _initListener?.OnInitializationFailed(
                AdsInitializationError.INVALID_ARGUMENT,
                $"the game ID '{gameId}' is not a number"));
            return;
        }

        _initializing = true;
        _initLeft = _options.LoadSeconds;
    }

    public void AddListener(IAdsListener listener)
    {
        if (!_listeners.Contains(listener))
        {
            _listeners.Add(listener);
        }
    }

    public void RemoveListener(IAdsListener listener) => _listeners.Remove(listener);

    public bool IsReady(string placementId) =>
        IsInitialized && _showing == null && _failing == null
        && _loadLeft.TryGetValue(placementId, out var left) && left <= 0f;

    public void Show(string placementId)
    {
        // The answer comes from a frame step even when Initialize was never called.
        EnsureDriver();
        if (!IsReady(placementId))
        {
            var reason = !IsInitialized ? "the video service has not started"
                : !_loadLeft.ContainsKey(placementId) ? $"there is no placement '{placementId}'"
                : $"the video for '{placementId}' is not ready";
            _outbox.Enqueue(() =>
            {
                Broadcast(l => l.OnAdsDidError(reason));
                Broadcast(l => l.OnAdsDidFinish(placementId, ShowResult.Failed));
            });
            return;
        }

        if (_options.ForceFailure)
        {
            _failing = placementId;
            _failIn = 0.3;
            return;
        }

        _showing = placementId;
        _skipAsked = false;
        _shownFor = 0;
        _shownSecond = -1;
        BuildOverlay();
        _outbox.Enqueue(() => Broadcast(l => l.OnAdsDidStart(placementId)));
    }

    /// <summary>
    /// Presses the skip control of the video on the screen. The video ends as skipped in the service's next step:
    /// in this frame when the control is clicked, in the next one when called between frames.
    /// </summary>
    public void Skip()
    {
        if (_showing != null)
        {
            _skipAsked = true;
        }
    }

    public void Cancel()
    {
        _skipAsked = false;
        _failing = null;
        if (_showing == null)
        {
            return;
        }

        _loadLeft[_showing] = _options.LoadSeconds;
        _showing = null;
        if (_overlay != null)
        {
            _world.Destroy(_overlay);
            _overlay = null;
        }
    }

    private void Tick(double dt)
    {
        while (_outbox.Count > 0)
        {
            _outbox.Dequeue()();
        }

        if (_skipAsked)
        {
            _skipAsked = false;
            if (_showing != null)
            {
                End(ShowResult.Skipped);
            }
        }

        if (_initializing)
        {
            _initLeft -= dt;
            if (_initLeft <= 0f)
            {
                _initializing = false;
                IsInitialized = true;
                _initListener?.OnInitializationComplete();
                var placements = _options.Placements;
                for (var i = 0; i < placements.Count; i++)
                {
                    var p = placements[i];
                    _loadLeft[p] = 0;
                    BroadcastReady(p);
                }
            }

            return;
        }

        // An index loop: this runs every frame, and walking the list through its interface would allocate.
        var known = _options.Placements;
        for (var i = 0; i < known.Count; i++)
        {
            var p = known[i];
            if (_loadLeft.TryGetValue(p, out var left) && left > 0)
            {
                left -= dt;
                _loadLeft[p] = left;
                if (left <= 0)
                {
                    BroadcastReady(p);
                }
            }
        }

        if (_failing != null)
        {
            _failIn -= dt;
            if (_failIn <= 0)
            {
                var placement = _failing;
                _failing = null;
                Broadcast(l => l.OnAdsDidError($"the video for '{placement}' could not be played"));
                Broadcast(l => l.OnAdsDidFinish(placement, ShowResult.Failed));
            }
        }

        if (_showing != null)
        {
            _shownFor += dt;
            UpdateOverlay();
            if (_shownFor >= _options.VideoSeconds)
            {
                End(ShowResult.Finished);
            }
        }
    }

    private void End(ShowResult result)
    {
        var placement = _showing!;
        _showing = null;
        if (_overlay != null)
        {
            _world.Destroy(_overlay);
            _overlay = null;
        }

        _loadLeft[placement] = _options.LoadSeconds;
        Broadcast(l => l.OnAdsDidFinish(placement, result));
    }

    // Its own method, so that the closure is made only when a placement becomes ready: a lambda in the loop
    // body would make one for every placement on every frame.
    private void BroadcastReady(string placement) => Broadcast(l => l.OnAdsReady(placement));

    private void Broadcast(Action<IAdsListener> notify)
    {
        // A listener may remove itself while hearing; the others still hear.
        foreach (var l in _listeners.ToArray())
        {
            notify(l);
        }
    }

    private void EnsureDriver()
    {
        if (_driver != null && !_driver.GameObject.IsDestroyed)
        {
            return;
        }

        var go = _world.CreateObject("RewardedVideoService");
        _world.KeepAcrossSceneLoads(go);
        _driver = go.AddComponent<Driver>();
        _driver.Service = this;
    }

    private void BuildOverlay()
    {
        var root = _world.CreateObject("RewardedVideoOverlay");
        _world.KeepAcrossSceneLoads(root);
        root.AddComponent<Canvas>().SortOrder = 1000;
        var backdrop = UiObject("Backdrop", root.Transform);
        backdrop.Rect.Stretch();
        backdrop.Go.AddComponent<Image>().Color = new Color(0.02f, 0.02f, 0.04f, 1f);

        var area = UiObject("Film", root.Transform);
        area.Rect.SizeDelta = new Vector2(960f, 540f);
        area.Rect.AnchoredPosition = new Vector2(0f, 10f);
        area.Go.AddComponent<Image>().Color = new Color(0.1f, 0.1f, 0.14f, 1f);
        (_options.Film ?? TestCard.Instance).Build(_world, area.Rect, _options.VideoSeconds);

        var bar = UiObject("Progress", root.Transform);
        bar.Rect.SizeDelta = new Vector2(960f, 10f);
        bar.Rect.AnchoredPosition = new Vector2(0f, -275f);
        bar.Go.AddComponent<Image>().Color = new Color(1f, 1f, 1f, 0.15f);
        var fill = UiObject("Fill", bar.Go.Transform);
        fill.Rect.Stretch();
        _progress = fill.Go.AddComponent<Image>();
        _progress.Type = ImageType.Filled;
        _progress.FillAmount = 0f;
        _progress.Color = new Color(1f, 0.85f, 0.4f, 1f);

        var countdown = UiObject("Countdown", root.Transform);
        countdown.Rect.SetAnchor(new Vector2(0f, 1f));
        countdown.Rect.Pivot = new Vector2(0f, 1f);
        countdown.Rect.AnchoredPosition = new Vector2(40f, -24f);
        countdown.Rect.SizeDelta = new Vector2(480f, 48f);
        _countdown = countdown.Go.AddComponent<Label>();
        _countdown.Font = _captions.Font;
        _countdown.FontSize = 30f;
        _countdown.Alignment = TextAnchor.MiddleLeft;
        _countdown.OutlineColor = Color.Black;

        var skip = UiObject("Skip", root.Transform);
        skip.Rect.SetAnchor(new Vector2(1f, 1f));
        skip.Rect.Pivot = new Vector2(1f, 1f);
        skip.Rect.AnchoredPosition = new Vector2(-32f, -20f);
        skip.Rect.SizeDelta = new Vector2(190f, 56f);
        skip.Go.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.7f);
        var button = skip.Go.AddComponent<Button>();
        button.OnClick.AddListener(Skip);
        var skipText = UiObject("Text", skip.Go.Transform);
        skipText.Rect.Stretch();
        var label = skipText.Go.AddComponent<Label>();
        label.Text = _captions.Skip;
        label.Font = _captions.Font;
        label.FontSize = 30f;
        label.Color = new Color(1f, 1f, 1f, 0.9f);

        // Keyboard and pad: the skip control has the focus (a bar under it) and confirm presses it.
        var mark = UiObject("Focus", skip.Go.Transform);
        mark.Rect.SetAnchor(new Vector2(0.5f, 0f));
        mark.Rect.AnchoredPosition = new Vector2(0f, -8f);
        mark.Rect.SizeDelta = new Vector2(170f, 5f);
        mark.Go.AddComponent<Image>().Color = new Color(1f, 0.85f, 0.4f, 1f);
        root.AddComponent<MenuFocus>().Add(button, mark.Go);

        _overlay = root;
        UpdateOverlay();
    }

    private void UpdateOverlay()
    {
        if (_overlay == null)
        {
            return;
        }

        var left = Math.Max(0, _options.VideoSeconds - _shownFor);
        var second = (int)Math.Ceiling(left);
        if (second != _shownSecond && _countdown != null)
        {
            _shownSecond = second;
            _countdown.Text = _captions.RewardIn(second);
        }

        if (_progress != null)
        {
            _progress.FillAmount = _options.VideoSeconds <= 0f ? 1f : (float)(_shownFor / _options.VideoSeconds);
        }
    }


    private (GameObject Go, RectTransform Rect) UiObject(string name, Transform parent)
    {
        var go = _world.CreateObject(name, parent);
        return (go, go.AddComponent<RectTransform>());
    }

    private static bool IsDigits(string s)
    {
        foreach (var c in s)
        {
            if (c < '0' || c > '9')
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The overlay's words when the game gives none: English, each countdown text made once.</summary>
    private sealed class EnglishCaptions(Font? font) : IVideoCaptions
    {
        private readonly Dictionary<int, string> _countdownTexts = new();

        public Font? Font { get; } = font;

        public string Skip => "SKIP ▶";

        public string RewardIn(int seconds)
        {
            if (!_countdownTexts.TryGetValue(seconds, out var text))
            {
                text = "Reward in " + seconds.ToString(CultureInfo.InvariantCulture);
                _countdownTexts[seconds] = text;
            }

            return text;
        }
    }

    /// <summary>Drives the service from the frame loop.</summary>
    private sealed class Driver : Component
    {
        public LocalRewardedVideoService? Service { get; set; }

        protected internal override void Update() => Service?.Tick(Time.DeltaTime);
    }

    /// <summary>Colour bars that slide by: the picture when the game supplies no film of its own.</summary>
    private sealed class TestCard : IVideoFilm
    {
        public static readonly TestCard Instance = new();

        public void Build(World world, RectTransform area, float videoSeconds)
        {
            Color[] colours =
            [
                new(0.9f, 0.9f, 0.9f), new(0.9f, 0.9f, 0.2f), new(0.2f, 0.9f, 0.9f), new(0.2f, 0.9f, 0.2f),
                new(0.9f, 0.2f, 0.9f), new(0.9f, 0.2f, 0.2f), new(0.2f, 0.2f, 0.9f),
            ];
            for (var i = 0; i < colours.Length; i++)
            {
                var go = world.CreateObject("Bar" + i, area.Transform);
                var rt = go.AddComponent<RectTransform>();
                rt.AnchorMin = new Vector2(i / (float)colours.Length, 0f);
                rt.AnchorMax = new Vector2((i + 1) / (float)colours.Length, 1f);
                rt.SizeDelta = Vector2.Zero;
                go.AddComponent<Image>().Color = colours[i];
            }
        }
    }
}
