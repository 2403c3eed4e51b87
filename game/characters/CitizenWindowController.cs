using StreetHoldout.Game.Presentation;
using StreetHoldout.Game.Core;

namespace StreetHoldout.Game.Characters;

/// <summary>
/// A window that a rescued citizen joins: it gains bullets, opens, and shoots by itself at the nearest living
/// unit near it until its bullets are spent, then closes. Only the single nearest unit is considered: a citizen
/// nearest, or a target out of range, holds the fire.
/// </summary>
public sealed class CitizenWindowController : Component
{
    public GamePlay? gamePlay;
    public SpriteRenderer? citizenSpriteRenderer;
    public float fireCheckTime;
    private int numBullets;
    public TextMesh? BulletCountIndicator;

    private Animator? _animator;
    private AudioSource? _audio;

    public int NumBullets
    {
        get => numBullets;
        set
        {
            numBullets = value;
            if (BulletCountIndicator != null)
            {
                BulletCountIndicator.Text = value > 0 ? NumberTexts.Of(value) : string.Empty;
            }
        }
    }

    private Animator? WindowAnimator => _animator ??= GetComponent<Animator>();

    protected override void Update()
    {
        if (NumBullets == 0)
        {
            return;
        }

        fireCheckTime += Time.DeltaTime;
        if (!(fireCheckTime > UpgradeState.getInstance().CitizenFireDelay))
        {
            return;
        }

        if (WindowAnimator?.CurrentStateName != "OpenIdle" || gamePlay == null)
        {
            return;
        }

        var target = gamePlay.GetNearestUnit(GamePlay.Side.BOTH, Transform.Position);
        if (target == null)
        {
            return;
        }

        var targetX = target.Transform.LocalPosition.X;
        var windowX = Transform.Position.X;
        if (citizenSpriteRenderer != null)
        {
            citizenSpriteRenderer.FlipX = !(targetX < windowX);
        }

        var unit = target.GetComponent<UnitController>();
        if (MathF.Abs(targetX - windowX) > UpgradeState.getInstance().CitizenShootDistance || unit == null || unit.is_human)
        {
            return;
        }

        fireCheckTime = 0f;
        NumBullets -= 1;
        WindowAnimator.SetTrigger("Fire");
        (_audio ??= GetComponent<AudioSource>())?.Play();
        gamePlay.hitUnitDirectly(target);
    }

    /// <summary>The end of the firing animation: an empty window closes.</summary>
    public void OnFireComplete()
    {
        if (NumBullets == 0)
        {
            WindowAnimator?.SetTrigger("Close");
        }
    }

    /// <summary>A rescued window citizen arrives: more bullets, and an empty closed window opens.</summary>
    public void addCitizen()
    {
        var perCitizen = UpgradeState.getInstance().CitizenBulletNum;
        NumBullets += perCitizen;
        if (NumBullets == perCitizen && WindowAnimator?.CurrentStateName == "Closed")
        {
            WindowAnimator.SetTrigger("Open");
            fireCheckTime = 0f;
        }
    }

    /// <summary>A new game: the window closes at once and holds nothing.</summary>
    public void release()
    {
        WindowAnimator?.Play("Closed");
        NumBullets = 0;
        fireCheckTime = 0f;
    }
}

/// <summary>A strip of ten icons that shows a window's bullets (the first n icons).</summary>
public sealed class CitizenBulletsController : Component
{
    public void setBulletNum(int num)
    {
        var children = Transform.Children;
        for (var i = 0; i < 10 && i < children.Count; i++)
        {
            children[i].GameObject.SetActive(i < num);
        }
    }
}
