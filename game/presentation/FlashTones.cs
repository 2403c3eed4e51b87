using System.Runtime.CompilerServices;
using StreetHoldout.Game.Menus;

namespace StreetHoldout.Game.Presentation;

/// <summary>
/// Animation sets with their flashes toned to the player's flashes setting. A hit's white frame (the first frame
/// of a "…Hit" clip, named "…Hit#0") shows for a thirtieth of a second when reduced (a hit seen through a trigger
/// starts a frame into its clip, so that is one drawn frame, against three at full) and not at all when off; frames that an art
/// set gives calmer stand-ins for (a lookout's muzzle flash) are swapped for them. Each toned set is made once
/// per set and level.
/// </summary>
public static class FlashTones
{
    /// <summary>How long a hit's white frame shows when flashes are reduced.</summary>
    public const float ReducedHitFlash = 1f / 30f;

    private static readonly ConditionalWeakTable<AnimatorController, AnimatorController[]> Toned = new();

    /// <summary>The set for a level: the set itself at full.</summary>
    public static AnimatorController For(
        AnimatorController full,
        EffectLevel level,
        IReadOnlyDictionary<Sprite, Sprite>? reducedStandIns = null,
        IReadOnlyDictionary<Sprite, Sprite>? offStandIns = null)
    {
        if (level == EffectLevel.Full)
        {
            return full;
        }

        var sets = Toned.GetValue(full, static _ => new AnimatorController[3]);
        lock (sets)
        {
            return sets[(int)level] ??= Make(full, level, level == EffectLevel.Off ? offStandIns : reducedStandIns);
        }
    }

    // Apart from For: the captured values would otherwise be put in a new object at every call, made or not.
    private static AnimatorController Make(AnimatorController full, EffectLevel level, IReadOnlyDictionary<Sprite, Sprite>? standIns) =>
        full.WithSpriteTracks(full.Name + "@" + level, track => Tone(track, level, standIns));

    /// <summary>True for a hit's white frame.</summary>
    public static bool IsHitFlash(Sprite sprite) => sprite.Name.EndsWith("Hit#0", StringComparison.Ordinal);

    private static SpriteTrack Tone(SpriteTrack track, EffectLevel level, IReadOnlyDictionary<Sprite, Sprite>? standIns)
    {
        var keys = new List<SpriteKey>(track.Keys.Length);
        var changed = false;
        for (var i = 0; i < track.Keys.Length; i++)
        {
            var key = track.Keys[i];
            if (standIns != null && standIns.TryGetValue(key.Sprite, out var calmer))
            {
                key = key with { Sprite = calmer };
                changed = true;
            }

            if (IsHitFlash(key.Sprite) && i + 1 < track.Keys.Length)
            {
                changed = true;
                if (level == EffectLevel.Off)
                {
                    // The next frame shows from the start (a track shows its first key until the second).
                    continue;
                }

                keys.Add(key);
                var next = track.Keys[i + 1];
                keys.Add(next with { Time = MathF.Min(next.Time, key.Time + ReducedHitFlash) });
                i++;
                continue;
            }

            keys.Add(key);
        }

        return changed ? new SpriteTrack(track.Path, keys.ToArray()) : track;
    }
}

/// <summary>
/// A component that follows the player's flashes setting: it applies the level when it starts and again at
/// once whenever the setting changes (also while paused, from the settings screen).
/// </summary>
public abstract class FollowsFlashSetting : Component
{
    private UserSettings? _store;

    protected override void Start()
    {
        _store = PlayerSettings.Store(World);
        _store.Changed += OnSettingChanged;
        ApplyLevel(PlayerSettings.Level(World.Settings, PlayerSettings.Flashes));
    }

    protected override void OnDestroy()
    {
        if (_store != null)
        {
            _store.Changed -= OnSettingChanged;
        }
    }

    protected abstract void ApplyLevel(EffectLevel level);

    private void OnSettingChanged(string key)
    {
        if (key == PlayerSettings.Flashes && !GameObject.IsDestroyed)
        {
            ApplyLevel(PlayerSettings.Level(World.Settings, PlayerSettings.Flashes));
        }
    }
}

/// <summary>Keeps an object's animation set toned to the flashes setting, without a jump in what it plays.</summary>
public sealed class FlashTonedAnimations : FollowsFlashSetting
{
    public AnimatorController? full;
    public IReadOnlyDictionary<Sprite, Sprite>? reducedStandIns;
    public IReadOnlyDictionary<Sprite, Sprite>? offStandIns;

    protected override void ApplyLevel(EffectLevel level)
    {
        var animator = GetComponent<Animator>();
        if (animator != null && full != null)
        {
            var set = FlashTones.For(full, level, reducedStandIns, offStandIns);
            if (animator.Controller != set)
            {
                animator.SwapController(set);
            }
        }
    }
}

/// <summary>A muzzle flash's particles as the flashes setting has them: full, a smaller dimmer flash, or none.</summary>
public sealed class FlashTonedParticles : FollowsFlashSetting
{
    private static readonly ParticleSettings Nothing = new() { MaxParticles = 1 };

    public ParticleSettings? full;
    public ParticleSettings? reduced;

    protected override void ApplyLevel(EffectLevel level)
    {
        var particles = GetComponent<ParticleSystem>();
        if (particles != null && full != null)
        {
            particles.Settings = level switch
            {
                EffectLevel.Off => Nothing,
                EffectLevel.Reduced => reduced ?? full,
                _ => full,
            };
        }
    }
}
