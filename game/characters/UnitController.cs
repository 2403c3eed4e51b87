using StreetHoldout.Game.Core;

namespace StreetHoldout.Game.Characters;

/// <summary>
/// A figure that walks in the street toward the player at x = 0, in discrete steps along its track. It takes
/// hits, is pushed back, dies with a short knock-back and a death animation, and then marks itself dead so the
/// play controller can remove and count the body. Kinds change behaviour only through the virtual hooks.
/// </summary>
public class UnitController : Component
{
    public float stepSize;
    public float waitDuration;
    public float moveDuration = 0.2f;
    public float hitSlipLength = 1.5f;
    private float lastMoveTime;
    private float lifetime;
    public ParticleSystem? hitParticle;
    public GameObject? BodyParent;
    public SpriteRenderer? BodySpriteRenderer;
    public AudioClip? MonsterCrySfx;
    public AudioClip? DieSfx;
    public bool dieStarted;
    public bool dead;
    public bool is_human;
    public bool is_walking = true;
    public bool is_boss;
    public bool slip_on_hit = true;
    public float track;
    public float crySoundAt = 3f;
    public Ease defaultEase = Ease.InExpo;
    private bool cried;
    public Template? dieBloodVfx;
    public int m_hp = 1;

    private Animator? _animator;
    private AudioSource? _audio;

    // One tween each for the steps, the pushes and the knock-back at death, replayed every time: a unit steps
    // every fraction of a second for its whole walk, and a new tween per step was the frame loop's garbage.
    private ValueTween<float>? _stepTween;
    private ValueTween<float>? _pushTween;
    private ValueTween<float>? _knockBackTween;
    private GameObject? _blood;

    public int Hp
    {
        get => m_hp;
        set => m_hp = Math.Max(value, 0);
    }

    /// <summary>Seconds this unit has existed while the game was being played.</summary>
    public float Lifetime => lifetime;

    /// <summary>Whether the cry has been played.</summary>
    public bool Cried => cried;

    protected Animator? UnitAnimator => _animator ??= GetComponent<Animator>();

    protected AudioSource? UnitAudio => _audio ??= GetComponent<AudioSource>();

    public float getSpeed() => getLevelAdjustedStepSize() / (waitDuration + moveDuration);

    public void setTrack(int newTrack) => track = newTrack;

    /// <summary>Puts the unit on its track's line and, only when it was off the line, sets its draw orders.</summary>
    public void fitToTrack()
    {
        var y = (0.5f * track) - 3.5f;
        var p = Transform.LocalPosition;
        if (MathF.Abs(p.Y - y) <= 0.00001f)
        {
            return;
        }

        var order = (int)(5f - track);
        if (BodySpriteRenderer != null)
        {
            BodySpriteRenderer.SortingOrder = order;
        }

        if (hitParticle != null)
        {
            hitParticle.SortingOrder = order + 1;
        }

        Transform.LocalPosition = p with { Y = y };
    }

    /// <summary>
    /// Makes the unit's three movement tweens while it is being built, stopped until first played, so that
    /// its first step, push or death in play makes nothing.
    /// </summary>
    protected override void Awake()
    {
        _stepTween = Stopped(Transform.TweenLocalPositionX(0f, moveDuration));
        _pushTween = Stopped(Transform.TweenLocalPositionX(0f, 0.06f));
        _knockBackTween = Stopped(Transform.TweenLocalPositionX(0f, 0.06f).SetEase(Ease.OutExpo).OnComplete(knockedBack));
    }

    private static ValueTween<float> Stopped(ValueTween<float> tween)
    {
        tween.Kill();
        return tween;
    }

    protected override void Update()
    {
        var game = GamePlay._instance;
        if (game == null || game.currentGameState != GamePlay.GameState.PLAYING)
        {
            return;
        }

        lifetime += Time.DeltaTime;
        fitToTrack();
        if (dieStarted)
        {
            return;
        }

        if (lifetime - lastMoveTime > waitDuration)
        {
            moveToCenter();
            lastMoveTime = lifetime;
        }

        if (!is_human)
        {
            ApplyRangeCue(game);
        }

        OnUpdate();
    }

    /// <summary>One step toward the centre, or the death when the hit points are gone.</summary>
    public void moveToCenter()
    {
        if (Hp <= 0)
        {
            die();
            return;
        }

        if (!is_walking)
        {
            return;
        }

        var x0 = Transform.LocalPosition.X;
        OnMove();
        var x1 = Transform.LocalPosition.X;
        var s = getLevelAdjustedStepSize();
        float target;
        float facing;
        if (x0 < 0f)
        {
            target = x1 + s;
            facing = -1f;
        }
        else
        {
            target = x1 - s;
            facing = 1f;
        }

        _stepTween = Move(_stepTween, target, moveDuration).SetEase(defaultEase);
        if (BodyParent != null)
        {
            BodyParent.Transform.LocalScale = new Vector3(facing, 1f, 1f);
        }

        var v = getSpeed();
        if (MathF.Abs(target) / v < crySoundAt && crySoundAt <= MathF.Abs(x1) / v)
        {
            OnEnterTargetZone();
        }
    }

    /// <summary>A short push away from the centre, scaled by the player's bullet power and this unit's slip.</summary>
    public void pushToOuter()
    {
        Transform.KillTweens();
        var d = UpgradeState.getInstance().BulletPower * 0.05f * hitSlipLength;
        var x = Transform.LocalPosition.X;
        _pushTween = Move(_pushTween, x < 0f ? x - d : x + d, 0.06f).SetEase(Ease.OutExpo);
    }

    /// <summary>Takes damage; true when the hit points are 0 afterwards (the unit then dies).</summary>
    public bool hit(int power)
    {
        m_hp = Math.Max(m_hp - power, 0);
        hitParticle?.Play();
        if (!dieStarted)
        {
            UnitAnimator?.SetTrigger("Hit");
        }

        OnHit(m_hp + power, m_hp);
        if (m_hp <= 0)
        {
            die();
            return true;
        }

        if (slip_on_hit)
        {
            pushToOuter();
        }

        return false;
    }

    /// <summary>
    /// Stops every tween that moves the unit, so it can be destroyed; a blood splash still lying under the body
    /// goes back to its pool rather than down with it.
    /// </summary>
    public void release()
    {
        Transform.KillTweens();
        if (_blood != null)
        {
            if (!_blood.IsDestroyed && _blood.GetComponent<PooledCopy>() is { InPool: false } && _blood.Transform.Parent == hitParticle?.Transform)
            {
                World.Pools.Return(_blood);
            }

            _blood = null;
        }
    }

    public virtual void OnEnterTargetZone()
    {
        var audio = UnitAudio;
        if (audio != null && MonsterCrySfx != null && !cried)
        {
            cried = true;
            audio.PlayOneShot(MonsterCrySfx);
        }
    }

    public virtual void OnUpdate()
    {
    }

    public virtual void OnDie()
    {
    }

    public virtual void OnMove()
    {
    }

    public virtual void OnHit(int lastHp, int hp)
    {
    }

    /// <summary>The end of the death animation: the body is ready to be removed.</summary>
    public virtual void dieComplete()
    {
        dead = true;
        release();
    }

    private float getLevelAdjustedStepSize() => stepSize + ((GamePlay._instance?.level ?? 0) / 15f);

    private void die()
    {
        if (dieStarted)
        {
            return;
        }

        dieStarted = true;
        if (dieBloodVfx != null && hitParticle != null)
        {
            // The splash lies on the ground at the unit's feet; as a child of the hit particle it follows the body's
            // knock-back. It takes the body's layer as well as its draw order, since layers sort first.
            var blood = World.Pools.Take(dieBloodVfx, new Vector3(Transform.Position.X, Transform.Position.Y, 0f), hitParticle.Transform);
            _blood = blood;
            var bloodSprite = blood.GetComponent<SpriteRenderer>();
            if (bloodSprite != null && BodySpriteRenderer != null)
            {
                bloodSprite.SortingLayer = BodySpriteRenderer.SortingLayer;
                bloodSprite.SortingOrder = BodySpriteRenderer.SortingOrder;
            }
        }

        if (DieSfx != null)
        {
            UnitAudio?.PlayOneShot(DieSfx);
        }

        Transform.KillTweens();
        var x = Transform.LocalPosition.X;
        var power = UpgradeState.getInstance().BulletPower;
        var end = x < 0f ? x - (0.05f * power) : x + (0.05f * power);
        if (_knockBackTween == null)
        {
            _knockBackTween = Transform.TweenLocalPositionX(end, 0.06f).SetEase(Ease.OutExpo).OnComplete(knockedBack);
        }
        else
        {
            _knockBackTween.Replay(end, 0.06f);
        }
    }

    /// <summary>The end of the knock-back at death: the death animation starts.</summary>
    private void knockedBack()
    {
        UnitAnimator?.SetTrigger("Die");
        Transform.KillTweens();
        OnDie();
    }

    /// <summary>Moves the unit's x to a value, replaying its own tween for that move once it has one.</summary>
    private ValueTween<float> Move(ValueTween<float>? tween, float x, float duration) =>
        tween == null ? Transform.TweenLocalPositionX(x, duration) : tween.Replay(x, duration);

    private void ApplyRangeCue(GamePlay game)
    {
        if (BodySpriteRenderer == null)
        {
            return;
        }

        var stats = UpgradeState.getInstance();
        var reach = game.RemainSkillModeTime > 0f ? stats.SkillModeShootDistance : stats.ShootDistance;
        if (MathF.Abs(Transform.LocalPosition.X) > reach)
        {
            BodySpriteRenderer.Color = Color.Black;
            return;
        }

        // Each channel closes the gap to opaque white by 0.99 × 2 × the frame time.
        var c = BodySpriteRenderer.Color;
        var dt = Time.DeltaTime;
        BodySpriteRenderer.Color = new Color(
            c.R + ((1f - c.R) * 0.99f * 2f * dt),
            c.G + ((1f - c.G) * 0.99f * 2f * dt),
            c.B + ((1f - c.B) * 0.99f * 2f * dt),
            c.A + ((1f - c.A) * 0.99f * 2f * dt));
    }
}
