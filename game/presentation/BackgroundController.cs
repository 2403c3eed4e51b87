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

/// <summary>One floating text: it pops up, rises and removes itself after 0.4 s.</summary>
public sealed class TextShowVfxCtrl : Component
{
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
        var sequence = World.Tweens.Sequence();
        sequence.Insert(0f, Transform.TweenScale(lastScale, 0.3f).SetEase(Ease.OutElastic));
        sequence.Insert(0.2f, Transform.TweenPositionY(startPosition.Y + 2f, 0.2f));
        sequence.SetTarget(this).OnComplete(() => World.Destroy(GameObject));
    }
}

/// <summary>Keeps a UI element shaking: a new shake of its anchored position every repeat period.</summary>
public sealed class ShakePositionVfx : Component
{
    public float time = 3f;
    public float repeatDuration = 3f;

    private RectTransform? _rect;
    private Vector2? _rest;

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
        rect.ShakeAnchoredPosition(repeatDuration, 10f, 100, 90f, false, false);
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
