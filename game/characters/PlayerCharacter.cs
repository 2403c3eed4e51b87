using StreetHoldout.Game.Core;
using StreetHoldout.Game.Presentation;
using StreetHoldout.Game.Title;

namespace StreetHoldout.Game.Characters;

/// <summary>
/// The visible player: animations, gun particles and sounds, the panic sign and touch area, and the skill-mode
/// effects (flames, the "SKILL START" text and colour fringes on the screen). It decides nothing; every operation
/// is a command from the play controller or an animation event.
/// </summary>
public sealed class PlayerCharacter : Component
{
    public Template? TextVfxPrefab;
    public GameObject? panicTouchSign;
    public GameObject? panicTouchArea;
    public GameObject? Body;
    public GameObject? SkillModeFlameParticles;
    public ParticleSystem[] FireParticleSystems = Array.Empty<ParticleSystem>();
    public AudioClip? fireSfx;
    public AudioClip? emptyGunSfx;
    public AudioClip? reloadSfx;
    public AudioClip? turnSfx;
    public PostProcessVolume? volume;

    private Animator? _animator;
    private AudioSource? _audio;

    private Animator? PlayerAnimator => _animator ??= GetComponent<Animator>();

    private AudioSource? PlayerAudio => _audio ??= GetComponent<AudioSource>();

    public void playFireEffect(float fireAnimationDuration)
    {
        foreach (var particles in FireParticleSystems)
        {
            particles.Play();
        }

        PlayerAudio?.PlayOneShot(fireSfx);
        if (PlayerAnimator != null)
        {
            PlayerAnimator.Speed = 0.4f / fireAnimationDuration;
            PlayerAnimator.Play("Player@Fire");
        }
    }

    public void OnFireEnd()
    {
        if (PlayerAnimator != null)
        {
            PlayerAnimator.Speed = 1f;
        }
    }

    public void playEmptyGunEffect() => PlayerAudio?.PlayOneShot(emptyGunSfx);

    public void playReloadEffect()
    {
        var r = UpgradeState.getInstance().ReloadDuration;
        if (PlayerAudio != null)
        {
            PlayerAudio.Pitch = 1f / r;
            PlayerAudio.PlayOneShot(reloadSfx);
        }

        if (PlayerAnimator != null)
        {
            PlayerAnimator.Speed = 1f / r;
            PlayerAnimator.Play("Player@Reload");
        }
    }

    public void OnReloadEnd()
    {
        if (PlayerAnimator != null)
        {
            PlayerAnimator.Speed = 1f;
        }

        if (PlayerAudio != null)
        {
            PlayerAudio.Pitch = 1f;
        }
    }

    public void playTurnEffect()
    {
        PlayerAudio?.PlayOneShot(turnSfx);
        PlayerAnimator?.Play("Player@Turn");
    }

    public void startPanicMode()
    {
        PlayerAnimator?.Play("Player@Panic");
        panicTouchSign?.SetActive(true);
        panicTouchArea?.SetActive(true);
    }

    public void endPanicMode()
    {
        PlayerAnimator?.Play("Player@Idle");
        panicTouchSign?.SetActive(false);
        panicTouchArea?.SetActive(false);
    }

    public void startRun() => PlayerAnimator?.Play("Player@Run");

    public void endRun() => PlayerAnimator?.Play("Player@Idle");

    public void startSkillModeVfx()
    {
        if (TextVfxPrefab != null)
        {
            var text = World.Pools.Take(TextVfxPrefab, Vector3.Zero);
            text.GetComponent<TextShowVfxCtrl>()?.ShowMoveUpAndRemove(GameTexts.Of(GameTexts.SkillStart), Transform.Position, 2f);
        }

        SkillModeFlameParticles?.SetActive(true);
        ShowChromeVfx();
    }

    public void hideSkillModeVfx()
    {
        SkillModeFlameParticles?.SetActive(false);
        HideChromeVfx();
    }

    /// <summary>
    /// The colour fringes ramp up to 0.6 over 0.4 s, toned down or left out as the player's flashes setting says;
    /// the effect is looked up in the profile on every step.
    /// </summary>
    private void ShowChromeVfx() => RampChromatic(0f, 0.6f * Menus.PlayerSettings.FlashStrength(World));

    private void HideChromeVfx() => RampChromatic(0.6f * Menus.PlayerSettings.FlashStrength(World), 0f);

    private void RampChromatic(float from, float to)
    {
        if (volume == null)
        {
            return;
        }

        var v = volume;
        SetChromatic(v, from);

        // One tween for the ramps, played again each time (skill mode starts and ends often in play).
        if (_chromaticRamp == null || _chromaticVolume != v)
        {
            _chromaticVolume = v;
            _chromaticRamp = NewRamp(v, to);
        }
        else
        {
            _chromaticRamp.Replay(to, 0.4f);
        }
    }

    // Its own method: a lambda that captures the volume makes its closure on every call of the method it is
    // written in, even on the calls that do not reach it.
    private ValueTween<float> NewRamp(PostProcessVolume v, float to) =>
        World.Tweens.To(() => GetChromatic(v), x => SetChromatic(v, x), to, 0.4f).SetTarget(v);

    private ValueTween<float>? _chromaticRamp;
    private PostProcessVolume? _chromaticVolume;

    private static float GetChromatic(PostProcessVolume v) =>
        v.Profile.TryGet<ChromaticAberration>(out var ca) ? ca.Intensity : 0f;

    private static void SetChromatic(PostProcessVolume v, float value)
    {
        if (v.Profile.TryGet<ChromaticAberration>(out var ca))
        {
            ca.Intensity = value;
        }
    }
}
