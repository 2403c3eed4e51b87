using StreetHoldout.Game.Characters;
using StreetHoldout.Game.Core;
using StreetHoldout.Game.Title;

namespace StreetHoldout.Game.Presentation;

/// <summary>
/// The boss's name and health bar at the top of the play screen. When a boss walks in, the bar waits for the
/// warning sign to sweep out, then arrives with a roar and a shake of the view (as strong as the player's shake
/// setting allows) and follows the boss's hit points while it lives; when it dies or is gone the bar fades out.
/// It only reads the boss: hit points, speed and the rules of play are the boss's own.
/// </summary>
public sealed class BossHealthBar : Component
{
    public GamePlay? gamePlay;
    public Label? nameText;

    /// <summary>The hit points left, as a share of what the boss came with.</summary>
    public Image? fill;

    /// <summary>Follows the fill down after a hit, so that each hit reads as a loss.</summary>
    public Image? trail;

    public AudioClip? roarSfx;

    /// <summary>What the arrival shakes: the play camera.</summary>
    public Transform? shakeTarget;

    /// <summary>Seconds from the boss's coming to the bar's arrival: the warning sign's length.</summary>
    public float showDelay = 2.6f;

    /// <summary>The arrival's shake at full strength, in world units, and its length.</summary>
    public float shakeStrength = 0.3f;
    public float shakeSeconds = 0.6f;

    private const float FadeSeconds = 0.3f;
    private const float TrailSpeed = 0.6f;

    private UnitController? _boss;
    private int _maxHp = 1;
    private float _sinceCame;
    private bool _arrived;
    private CanvasGroup? _group;
    private AudioSource? _audio;
    private ShakeTween? _shake;

    /// <summary>The boss the bar shows now, once it has arrived; none before and after.</summary>
    public UnitController? Shown => _arrived && IsAlive(_boss) ? _boss : null;

    /// <summary>The hit points the boss came with.</summary>
    public int MaxHp => _maxHp;

    protected override void Awake()
    {
        _group = GetComponent<CanvasGroup>();
        _audio = GetComponent<AudioSource>();
        SetAlpha(0f);
    }

    protected override void Update()
    {
        if (_boss == null || _boss.GameObject.IsDestroyed)
        {
            Take(FindBoss());
        }

        var dt = Time.DeltaTime;
        if (!IsAlive(_boss))
        {
            // Dead, rescued from the list or gone with a new game: the bar empties out and fades.
            SetFill(0f, dt);
            SetAlpha(MathF.Max(0f, Alpha - (dt / FadeSeconds)));
            if (_boss != null && _boss.GameObject.IsDestroyed)
            {
                _boss = null;
            }

            return;
        }

        _sinceCame += dt;
        if (!_arrived)
        {
            if (_sinceCame < showDelay)
            {
                return;
            }

            _arrived = true;
            Arrive();
        }

        SetAlpha(MathF.Min(1f, Alpha + (dt / FadeSeconds)));
        SetFill(_boss!.Hp / (float)_maxHp, dt);
    }

    private float Alpha => _group?.Alpha ?? 1f;

    private static bool IsAlive(UnitController? boss) => boss != null && !boss.GameObject.IsDestroyed && !boss.dieStarted && boss.Hp > 0;

    private UnitController? FindBoss()
    {
        var units = gamePlay?.units;
        if (units == null)
        {
            return null;
        }

        for (var i = 0; i < units.Count; i++)
        {
            var unit = units[i].GetComponent<UnitController>();
            if (unit is { is_boss: true } && IsAlive(unit))
            {
                return unit;
            }
        }

        return null;
    }

    private void Take(UnitController? boss)
    {
        if (boss == null)
        {
            return;
        }

        _boss = boss;
        _maxHp = Math.Max(1, boss.Hp);
        _sinceCame = 0f;
        _arrived = false;
        if (fill != null)
        {
            fill.FillAmount = 1f;
        }

        if (trail != null)
        {
            trail.FillAmount = 1f;
        }

        if (nameText != null)
        {
            nameText.Text = GameTexts.Of(GameTexts.BossName(boss.GameObject.Name));
            nameText.Font = GlobalGameData._instance?.CurrentFont ?? nameText.Font;
        }
    }

    private void Arrive()
    {
        _audio?.PlayOneShot(roarSfx);
        var strength = shakeStrength * Menus.PlayerSettings.ShakeStrength(World);
        if (shakeTarget != null && strength > 0f)
        {
            // The first boss makes the shake and every later one plays it again, so that an arrival in the middle
            // of play makes no new tween.
            _shake = _shake == null
                ? shakeTarget.ShakePosition(shakeSeconds, strength, 30, 90f, false, true)
                : _shake.Replay(shakeSeconds, new Vector3(strength, strength, 0f));
        }
    }

    private void SetFill(float value, float dt)
    {
        if (fill != null && fill.FillAmount != value)
        {
            fill.FillAmount = value;
        }

        if (trail != null && trail.FillAmount > value)
        {
            trail.FillAmount = MathF.Max(value, trail.FillAmount - (TrailSpeed * dt));
        }
    }

    private void SetAlpha(float alpha)
    {
        if (_group != null)
        {
            _group.Alpha = alpha;
        }
    }
}
