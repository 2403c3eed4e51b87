namespace StreetHoldout.Game.Characters;

/// <summary>A zombie: a unit that is never human, whatever its template says.</summary>
public class ZombieController : UnitController
{
    protected override void Start() => is_human = false;
}

/// <summary>
/// A fat zombie lies down when its hit points reach exactly <see cref="lyingHp"/>, and from then on (or whenever
/// its hit points are at or below that) loses one hit point every <see cref="hpReduceDuration"/> seconds of play.
/// </summary>
public sealed class FatZombieController : ZombieController
{
    public int lyingHp = 3;
    public float hpReduceDuration = 1.0f;
    public float hpReduceTime;

    public override void OnHit(int lastHp, int hp)
    {
        if (hp != lyingHp)
        {
            return;
        }

        hitSlipLength = 0f;
        is_walking = false;
        UnitAnimator?.Play("FatZombie@Lying");
        hpReduceTime = 0f;
    }

    public override void OnUpdate()
    {
        if (Hp > lyingHp)
        {
            return;
        }

        hpReduceTime += Time.DeltaTime;
        if (hpReduceTime > hpReduceDuration)
        {
            hpReduceTime = 0f;
            hit(1);
        }
    }
}

/// <summary>A big zombie makes its own sound on every hit, the killing one included.</summary>
public sealed class BigZombieController : ZombieController
{
    public override void OnHit(int lastHp, int hp)
    {
        base.OnHit(lastHp, hp);
        UnitAudio?.Play();
    }
}
