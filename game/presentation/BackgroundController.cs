using StreetHoldout.Game.Core;
using StreetHoldout.Game.Title;

namespace StreetHoldout.Game.Presentation;

/// <summary>
/// The street behind the action. Each wave is fought at its own spot along one long picture; a new wave slides
/// the picture to its spot. Which way it slides tells which way the player faces and whether the player runs.
/// </summary>
public sealed class BackgroundController : Component
{
    public GameObject? bgImage;
    public Vector3[] BattleSpots = Array.Empty<Vector3>();

    /// <summary>RIGHT when the next spot's x is not greater than the last one's, LEFT otherwise.</summary>
    public GamePlay.Side getNextStageDirection(int lastLevel, int newLevel)
    {
        var (a, b) = Spots(lastLevel, newLevel);
        return b <= a ? GamePlay.Side.RIGHT : GamePlay.Side.LEFT;
    }

    /// <summary>The horizontal distance between the two spots.</summary>
    public float getNextStageDistance(int lastLevel, int newLevel)
    {
        var (a, b) = Spots(lastLevel, newLevel);
        return MathF.Abs(b - a);
    }

    /// <summary>Wave 0 snaps to the first spot (no animation); any other wave slides there over 0.8 s.</summary>
    public Tween? showBackgroundChangeEffect(int level)
    {
        if (bgImage == null || BattleSpots.Length == 0)
        {
            return null;
        }

        if (level == 0)
        {
            bgImage.Transform.LocalPosition = BattleSpots[0];
            return null;
        }

        return bgImage.Transform.TweenLocalPosition(BattleSpots[Math.Min(BattleSpots.Length - 1, level)], 0.8f);
    }

    private (float A, float B) Spots(int lastLevel, int newLevel)
    {
        var n = BattleSpots.Length;
        return (BattleSpots[Math.Min(lastLevel, n - 1)].X, BattleSpots[Math.Min(newLevel, n - 1)].X);
    }
}

/// <summary>
/// One floating text: it pops up (its scale grows to the given size over 0.3 s with an elastic ease), rises 2
/// units from 0.2 s to 0.4 s, and then goes back to its pool. The motion is worked out here each frame rather
/// than with a sequence of tweens, so a text that pops up many times a minute allocates nothing.
/// </summary>
public sealed class TextShowVfxCtrl : Component
{
    private const float PopSeconds = 0.3f;
    private const float RiseAt = 0.2f;
    private const float RiseSeconds = 0.2f;
    private const float RiseHeight = 2f;

    private float _elapsed = -1f;
    private float _scale;
    private Vector3 _start;
    private long _shownFrame = -1;

    public bool IsShowing => _elapsed >= 0f;

    public void ShowMoveUpAndRemove(string text, Vector3 startPosition, float lastScale)
    {
        Transform.Position = startPosition;
        var mesh = GetComponent<TextMesh>();
        if (mesh != null)
        {
            mesh.Text = text;
            mesh.Font = GlobalGameData._instance?.CurrentFont ?? mesh.Font;
        }

        Transform.LocalScale = Vector3.Zero;
        _start = startPosition;
        _scale = lastScale;
        _elapsed = 0f;
        _shownFrame = Time.FrameCount;
    }

    protected override void Update()
    {
        if (_elapsed < 0f)
        {
            return;
        }

        // As a tween would: nothing moves in the frame the text appears.
        if (Time.FrameCount == _shownFrame)
        {
            return;
        }

        _elapsed += Time.DeltaTime;
        var pop = Easing.Evaluate(Ease.OutElastic, MathF.Min(1f, _elapsed / PopSeconds)) * _scale;
        Transform.LocalScale = new Vector3(pop, pop, pop);
        if (_elapsed >= RiseAt)
        {
            var rise = Easing.Evaluate(Easing.Default, MathF.Min(1f, (_elapsed - RiseAt) / RiseSeconds));
            Transform.Position = Transform.Position with { Y = _start.Y + (RiseHeight * rise) };
        }

        if (_elapsed >= RiseAt + RiseSeconds - 1e-4f)
        {
            _elapsed = -1f;
            World.Pools.Return(GameObject);
        }
    }
}

/// <summary>Keeps a UI element shaking: a new shake of its anchored position every repeat period.</summary>
public sealed class ShakePositionVfx : Component
{
    public float time = 3f;
    public float repeatDuration = 3f;

    private RectTransform? _rect;
    private Vector2? _rest;
    private ShakeTween? _shake;

    protected override void Update()
    {
        time += Time.DeltaTime;
        if (time <= repeatDuration)
        {
            return;
        }

        time -= repeatDuration;
        var rect = _rect ??= GetComponent<RectTransform>();
        if (rect == null)
        {
            return;
        }

        World.Tweens.Kill(rect);

        // Each shake starts from the element's resting place, so a shake cut short never makes it drift.
        _rest ??= rect.AnchoredPosition;
        rect.AnchoredPosition = _rest.Value;
        // The player's shake setting tones the shake down or leaves it out.
        var strength = 10f * Menus.PlayerSettings.ShakeStrength(World);
        if (strength > 0f)
        {
            _shake = _shake == null
                ? rect.ShakeAnchoredPosition(repeatDuration, strength, 100, 90f, false, false)
                : _shake.Replay(repeatDuration, new Vector3(strength, strength, 0f));
        }
    }
}

/// <summary>Reports the moment a finger or mouse button goes down on its control, so an action can happen at the press.</summary>
public sealed class TouchDownHandler : Component, IPointerDownHandler
{
    /// <summary>An event without arguments whose listeners are called in the order they were bound.</summary>
    public sealed class TouchEvent
    {
        private readonly UIEvent _event = new();

        public void AddListener(Action listener) => _event.AddListener(listener);

        public void RemoveListener(Action listener) => _event.RemoveListener(listener);

        public int ListenerCount => _event.ListenerCount;

        public void Invoke() => _event.Invoke();
    }

    public TouchEvent m_OnTouch = new();

    public TouchEvent onTouch
    {
        get => m_OnTouch;
        set => m_OnTouch = value;
    }

    public void OnPointerDown(PointerEvent pointer) => m_OnTouch.Invoke();
}
