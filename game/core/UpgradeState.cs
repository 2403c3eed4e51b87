/*
 * Holds the tunable combat numbers in one process-wide object that other code reads and writes
 * through properties. The first getInstance call makes it with each field at its INITIAL_
 * constant, and later calls return the same object. Setters apply their limits before storing,
 * except ShootDistance, CitizenShootDistance and CitizenBulletNum, which take the value as given.
 * StageBuilder reads BulletPower when it schedules a wave, so a new power must be written before
 * build runs to affect that wave. ProcessState.Reset calls reset and keeps the instance, so
 * references held elsewhere stay current.
 */
namespace StreetHoldout.Game.Core;

/// <summary>
/// Every gameplay number that the between-wave upgrades change: the player's gun, the skill gauge and skill
/// mode, the panic ceiling and the window citizens' gun. One instance for the whole process, made on first use
/// and reset at the start of every new game. Each property writes through its bound.
/// </summary>
public sealed class UpgradeState
{
    private static UpgradeState? _instance;

    public const float INITIAL_RELOAD_DURATION = 1.0f;
    private float reloadDuration = INITIAL_RELOAD_DURATION;

    public const int INITIAL_MAX_BULLET_NUM = 6;
    private int currentMaxBulletNum = INITIAL_MAX_BULLET_NUM;

    public const float INITIAL_BULLET_POWER = 10.0f;
    private float bulletPower = INITIAL_BULLET_POWER;

    /// <summary>
    /// This lies under the floor of 10 in the CitizenBulletPower setter. The field initializer
    /// bypasses that setter, so a new instance holds 5 until the first write or reset.
    /// </summary>
    public const float INITIAL_CITIZEN_BULLET_POWER = 5.0f;
    private float citizenBulletPower = INITIAL_CITIZEN_BULLET_POWER;

    public const float INITIAL_SHOOT_DISTANCE = 8.5f;
    private float shootDistance = INITIAL_SHOOT_DISTANCE;

    public const float INITIAL_CITIZEN_DISTANCE = 3.0f;
    private float citizenShootDistance = INITIAL_CITIZEN_DISTANCE;

    public const int INITIAL_MAX_PANIC_AMOUNT = 5;
    private int maxPanicAmount = INITIAL_MAX_PANIC_AMOUNT;

    public const float INITIAL_CITIZEN_FIRE_DELAY = 3.0f;
    private float citizenFireDelay = INITIAL_CITIZEN_FIRE_DELAY;

    public const int INITIAL_CITIZEN_BULLET_NUM = 10;
    private int citizenBulletNum = INITIAL_CITIZEN_BULLET_NUM;

    public const float INITIAL_FIRE_DURATION = 0.4f;
    private float fireDuration = INITIAL_FIRE_DURATION;

    public const float INITIAL_COMBO_SKILL_FILL_AMOUNT = 0.1f;
    private float skillComboFillAmount = INITIAL_COMBO_SKILL_FILL_AMOUNT;

    public const float INITIAL_SKILL_FILL_AMOUNT = 0.01f;
    private float skillFillAmount = INITIAL_SKILL_FILL_AMOUNT;

    public const float INITIAL_SKILL_GAGE_GET_DISTANCE = 2.5f;
    private float skillGageGetDistance = INITIAL_SKILL_GAGE_GET_DISTANCE;

    public const float INITIAL_SKILL_MODE_MAINTAIN_DURATION = 5.0f;
    private float skillModeMaintainDuration = INITIAL_SKILL_MODE_MAINTAIN_DURATION;

    public const float INITIAL_SKILLMODE_SHOOT_DISTANCE = 20.5f;
    private float skillModeShootDistance = INITIAL_SKILLMODE_SHOOT_DISTANCE;

    public const float INITIAL_SKILLMODE_FIRE_DURATION = 0.01f;
    private float skillModeFireDuration = INITIAL_SKILLMODE_FIRE_DURATION;

    private UpgradeState()
    {
    }

    public static UpgradeState getInstance() => _instance ??= new UpgradeState();

    /// <summary>Magazine size, 6 to 10; the bullet indicator shows that many slots.</summary>
    public int CurrentMaxBulletNum
    {
        get => currentMaxBulletNum;
        set
        {
            // The limits apply before storing: 12 becomes 10 and 4 becomes 6.
            currentMaxBulletNum = Math.Max(Math.Min(value, 10), 6);
            // The indicator receives the limited value, so its slots match the magazine. With no
            // GamePlay instance, as after ProcessState.Reset has cleared it, only the number is
            // stored.
            var indicator = GamePlay._instance?.bulletNumIndicator;
            indicator?.setMaxBulletNum(currentMaxBulletNum);
        }
    }

    public float ReloadDuration
    {
        get => reloadDuration;
        // The floor equals the initial value, so a write of 0.8 is stored as 1.
        set => reloadDuration = MathF.Max(value, 1.0f);
    }

    public float BulletPower
    {
        get => bulletPower;
        // The floor of 10 keeps the divisor in StageBuilder's Hp / b above zero. For 50 Hp, power
        // 10 gives 5 shots and power 20 gives (int)2.5 = 2, so more power packs the wave's
        // arrivals closer together.
        set => bulletPower = MathF.Max(MathF.Min(value, 100.0f), 10.0f);
    }

    public float ShootDistance
    {
        get => shootDistance;
        // Nothing is limited here, so whoever writes the distance must keep it in a sensible
        // range.
        set => shootDistance = value;
    }

    public float CitizenBulletPower
    {
        get => citizenBulletPower;
        set => citizenBulletPower = MathF.Max(MathF.Min(value, 100.0f), 10.0f);
    }

    public float CitizenShootDistance
    {
        get => citizenShootDistance;
        set => citizenShootDistance = value;
    }

    public int MaxPanicAmount
    {
        get => maxPanicAmount;
        // A negative amount becomes 0, and there is no ceiling.
        set => maxPanicAmount = Math.Max(value, 0);
    }

    public float CitizenFireDelay
    {
        get => citizenFireDelay;
        // The delay can fall from 3 seconds to half a second; 0.2 is stored as 0.5.
        set => citizenFireDelay = MathF.Max(value, 0.5f);
    }

    public int CitizenBulletNum
    {
        get => citizenBulletNum;
        set => citizenBulletNum = value;
    }

    public float FireDuration
    {
        get => fireDuration;
        // Keeps the interval above zero; the lowest value equals the skill mode's own starting
        // interval.
        set => fireDuration = MathF.Max(value, 0.01f);
    }

    public float SkillComboFillAmount
    {
        get => skillComboFillAmount;
        // This floor equals the initial value, as do those of SkillFillAmount and the three
        // SkillMode properties, so writes can raise these stats but not take them below their
        // start.
        set => skillComboFillAmount = MathF.Max(value, 0.1f);
    }

    public float SkillGageGetDistance
    {
        get => skillGageGetDistance;
        set => skillGageGetDistance = MathF.Max(value, 0f);
    }

    public float SkillFillAmount
    {
        get => skillFillAmount;
        set => skillFillAmount = MathF.Max(value, 0.01f);
    }

    public float SkillModeMaintainDuration
    {
        get => skillModeMaintainDuration;
        set => skillModeMaintainDuration = MathF.Max(value, 5.0f);
    }

    public float SkillModeFireDuration
    {
        get => skillModeFireDuration;
        set => skillModeFireDuration = MathF.Max(value, 0.01f);
    }

    public float SkillModeShootDistance
    {
        get => skillModeShootDistance;
        set => skillModeShootDistance = MathF.Max(value, 20.5f);
    }

    /// <summary>Every stat back to its initial value, through its bound (so the citizens' power becomes 10).</summary>
    public void reset()
    {
        // Going through the property also returns a live indicator to six slots, which assigning
        // the field would not do. No setter reads another stat, so the order of these writes does
        // not matter.
        CurrentMaxBulletNum = INITIAL_MAX_BULLET_NUM;
        ShootDistance = INITIAL_SHOOT_DISTANCE;
        ReloadDuration = INITIAL_RELOAD_DURATION;
        BulletPower = INITIAL_BULLET_POWER;
        CitizenBulletPower = INITIAL_CITIZEN_BULLET_POWER;
        CitizenShootDistance = INITIAL_CITIZEN_DISTANCE;
        MaxPanicAmount = INITIAL_MAX_PANIC_AMOUNT;
        CitizenBulletNum = INITIAL_CITIZEN_BULLET_NUM;
        CitizenFireDelay = INITIAL_CITIZEN_FIRE_DELAY;
        FireDuration = INITIAL_FIRE_DURATION;
        SkillComboFillAmount = INITIAL_COMBO_SKILL_FILL_AMOUNT;
        SkillFillAmount = INITIAL_SKILL_FILL_AMOUNT;
        SkillGageGetDistance = INITIAL_SKILL_GAGE_GET_DISTANCE;
        SkillModeMaintainDuration = INITIAL_SKILL_MODE_MAINTAIN_DURATION;
        SkillModeShootDistance = INITIAL_SKILLMODE_SHOOT_DISTANCE;
        SkillModeFireDuration = INITIAL_SKILLMODE_FIRE_DURATION;
    }
}
