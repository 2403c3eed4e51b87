namespace StreetHoldout.Game.Characters;

/// <summary>
/// A citizen walks in like a zombie but must not be shot. Near the centre it is rescued: it plays its arrival
/// and removes itself; a window citizen then joins the window on its side.
/// </summary>
public class CitizenController : UnitController
{
    /// <summary>A template slot that nothing plays.</summary>
    public AudioClip? playerGaspSfx;
    public AudioClip? screamSfx;
    public AudioClip? sighSfx;
    public bool is_window_citizen = true;

    protected override void Start() => is_human = true;

    /// <summary>The rescue: stop, arrive, and play the arrival animation.</summary>
    public virtual void ArriveSafePlace()
    {
        Transform.KillTweens();
        OnArrive();
        UnitAnimator?.SetTrigger("Arrive");
    }

    /// <summary>The end of the arrival animation: the citizen leaves the street.</summary>
    public virtual void onRescueAnimationComplete()
    {
        release();
        World.Destroy(GameObject);
    }

    public virtual void OnArrive()
    {
        Transform.KillTweens();
        if (sighSfx != null)
        {
            UnitAudio?.PlayOneShot(sighSfx);
        }
    }

    public override void OnDie()
    {
        if (screamSfx != null)
        {
            UnitAudio?.PlayOneShot(screamSfx);
        }
    }

    public override void dieComplete() => base.dieComplete();
}

/// <summary>A nurse is a citizen who does not join a window. It is human because its template says so.</summary>
public sealed class NurseController : CitizenController
{
    protected override void Start() => is_window_citizen = false;

    public override void onRescueAnimationComplete() => base.onRescueAnimationComplete();
}

/// <summary>
/// An injured citizen walks in as a human but turns into a zombie 7 to 9 units from the centre. From then on it
/// is an ordinary zombie to the rest of the game.
/// </summary>
public sealed class InjuredCitizenController : UnitController
{
    public AudioClip? screamSfx;
    public AudioClip? zombieChangeSfx;
    private bool is_become_zombie;
    private float zombie_change_distance;

    /// <summary>The distance from the centre within which it turns (7, 8 or 9).</summary>
    public float ChangeDistance => zombie_change_distance;

    protected override void Start()
    {
        is_human = true;
        is_become_zombie = true;
        zombie_change_distance = Random.Range(7, 10);
    }

    public override void OnMove()
    {
        base.OnMove();
        checkChangeIntoZombie();
    }

    /// <summary>Turns when the step starts closer to the centre than the change distance.</summary>
    public void checkChangeIntoZombie()
    {
        if (!is_become_zombie || !(MathF.Abs(Transform.LocalPosition.X) < zombie_change_distance) || !is_human)
        {
            return;
        }

        Transform.KillTweens();
        is_human = false;
        is_walking = false;
        UnitAnimator?.SetTrigger("Change");
        if (zombieChangeSfx != null)
        {
            UnitAudio?.PlayOneShot(zombieChangeSfx);
        }
    }

    /// <summary>The end of the turning animation: it walks on as a zombie.</summary>
    public void OnChangeIntoZombiDone() => is_walking = true;

    public override void OnDie()
    {
        if (is_human && screamSfx != null)
        {
            UnitAudio?.PlayOneShot(screamSfx);
        }
    }

    public override void dieComplete() => base.dieComplete();

    /// <summary>Sets the change distance (tests place the boundary exactly).</summary>
    internal void SetChangeDistance(float distance) => zombie_change_distance = distance;
}

/// <summary>
/// A blood splash: plays one of three animations at random, then removes itself. The choice comes from the
/// effects generator: a splash is only looked at, and play's draws must not depend on whether it is drawn.
/// </summary>
public sealed class BloodAnimationController : Component
{
    public string[] clipNames = Array.Empty<string>();

    protected override void Start()
    {
        var index = World.EffectsRandom.Range(0, 3);
        var animator = GetComponent<Animator>();
        if (animator != null && index < clipNames.Length)
        {
            animator.Play(clipNames[index]);
        }
    }

    /// <summary>The end of the splash: back to the pool it came from.</summary>
    public void DestroySelf() => World.Pools.Return(GameObject);
}
