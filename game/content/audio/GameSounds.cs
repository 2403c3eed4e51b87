using System.Threading.Tasks;
using StreetHoldout.Platform.Content;

namespace StreetHoldout.Game.Content.Audio;

/// <summary>
/// Every sound of the game and the two music tracks, synthesised by our own code at start-up from oscillators,
/// noise and envelopes. Effects are mono at 44.1 kHz; music may use a lower rate.
/// </summary>
public sealed class GameSounds
{
    // The player's figure (played as one-shots on the player's source).
    /// <summary>A shot: a noise burst over a low thump with a fast decay.</summary>
    public required AudioClip Fire { get; init; }

    /// <summary>The dry click of an empty gun.</summary>
    public required AudioClip EmptyGun { get; init; }

    /// <summary>A reload lasting exactly 1.0 s at pitch 1: magazine out, magazine in, two metallic clicks.</summary>
    public required AudioClip Reload { get; init; }

    /// <summary>A quick turn: a cloth swish and a boot scuff.</summary>
    public required AudioClip Turn { get; init; }

    /// <summary>The player's grunt when a zombie reaches the centre and the game is lost.</summary>
    public required AudioClip PlayerGrunt { get; init; }

    /// <summary>The player's gasp when panic starts (a citizen was shot).</summary>
    public required AudioClip PlayerGrasp { get; init; }

    // Zombies.
    /// <summary>Growls played once as a zombie comes close: a growling sawtooth with vibrato through a low-pass.</summary>
    public required AudioClip ZombieCry { get; init; }

    public required AudioClip FatZombieCry { get; init; }

    public required AudioClip BigZombieCry { get; init; }

    public required AudioClip BossCry { get; init; }

    /// <summary>Death sounds: a wet thud and a dying groan.</summary>
    public required AudioClip ZombieDie { get; init; }

    public required AudioClip FatZombieDie { get; init; }

    public required AudioClip BigZombieDie { get; init; }

    public required AudioClip BossDie { get; init; }

    /// <summary>The big zombie's grunt on every hit; short, since a new hit restarts it.</summary>
    public required AudioClip BigZombieHit { get; init; }

    // Citizens.
    /// <summary>A citizen's scream when shot dead.</summary>
    public required AudioClip CitizenScream { get; init; }

    /// <summary>A citizen's sigh of relief when rescued.</summary>
    public required AudioClip CitizenSigh { get; init; }

    /// <summary>The nurse's sigh (higher).</summary>
    public required AudioClip NurseSigh { get; init; }

    /// <summary>The injured citizen's scream.</summary>
    public required AudioClip InjuredScream { get; init; }

    /// <summary>The injured citizen turning into a zombie: a choking groan rising into a snarl.</summary>
    public required AudioClip ZombieChange { get; init; }

    // The citizen windows.
    /// <summary>A rifle shot from a window, lighter and higher than the player's.</summary>
    public required AudioClip WindowShot { get; init; }

    // The HUD and screens.
    /// <summary>The wave banner's sting.</summary>
    public required AudioClip WaveBanner { get; init; }

    /// <summary>The boss warning siren.</summary>
    public required AudioClip BossWarning { get; init; }

    /// <summary>A rising whoosh and chime when skill mode starts.</summary>
    public required AudioClip SkillStart { get; init; }

    /// <summary>A soft UI click.</summary>
    public required AudioClip ButtonClick { get; init; }

    /// <summary>The upgrade offer opening: cards sliding in.</summary>
    public required AudioClip UpgradeWindowOpen { get; init; }

    /// <summary>A card taken: a bright confirming chime.</summary>
    public required AudioClip UpgradeClick { get; init; }

    /// <summary>One tick of the game-over count-up; very short.</summary>
    public required AudioClip CountTick { get; init; }

    // Music (looping; each loop end meets its start without a click).
    /// <summary>The play music: a driving loop, about 30 to 60 s.</summary>
    public required AudioClip PlayMusic { get; init; }

    /// <summary>The game-over music: a slower, sadder loop.</summary>
    public required AudioClip GameOverMusic { get; init; }

    /// <summary>
    /// Synthesises everything, or loads from the cache what an earlier start with the same code made. Each effect is scaled to its own peak so that the mix is balanced: the player's
    /// shot loudest, voices and impacts below it, interface sounds quiet; nothing reaches full scale. The sounds
    /// are independent of each other, so they are made side by side on the thread pool (the two music loops,
    /// the costliest, first); every one is seeded, so the result is the same on every start.
    /// </summary>
    public static GameSounds Build(ContentCache? cache = null)
    {
        var jobs = new (string Name, Func<SoundBuffer> Make, float Peak)[]
        {
            ("play_music", Music.Play, 0f),
            ("gameover_music", Music.GameOver, 0f),
            ("boss_cry", Voices.BossCry, 0.8f),
            ("boss_die", Voices.BossDie, 0.85f),
            ("fire", Effects.Fire, 0.9f),
            ("empty_gun", Effects.EmptyGun, 0.45f),
            ("reload", Effects.Reload, 0.6f),
            ("turn", Effects.Turn, 0.45f),
            ("player_grunt", Voices.PlayerGrunt, 0.75f),
            ("player_grasp", Voices.PlayerGasp, 0.65f),
            ("zombie_cry", Voices.ZombieCry, 0.7f),
            ("fat_zombie_cry", Voices.FatZombieCry, 0.7f),
            ("big_zombie_cry", Voices.BigZombieCry, 0.75f),
            ("zombie_die", Voices.ZombieDie, 0.75f),
            ("fat_zombie_die", Voices.FatZombieDie, 0.75f),
            ("big_zombie_die", Voices.BigZombieDie, 0.8f),
            ("big_zombie_hit", Voices.BigZombieHit, 0.65f),
            ("citizen_scream", Voices.CitizenScream, 0.42f),
            ("citizen_sigh", Voices.CitizenSigh, 0.5f),
            ("nurse_sigh", Voices.NurseSigh, 0.5f),
            ("injured_scream", Voices.InjuredScream, 0.5f),
            ("zombie_change", Voices.ZombieChange, 0.7f),
            ("window_shot", Effects.WindowShot, 0.7f),
            ("wave_banner", Effects.WaveBanner, 0.55f),
            ("boss_warning", Effects.BossWarning, 0.36f),
            ("skill_start", Effects.SkillStart, 0.6f),
            ("button_click", Effects.ButtonClick, 0.25f),
            ("upgrade_open", Effects.UpgradeWindowOpen, 0.45f),
            ("upgrade_click", Effects.UpgradeClick, 0.5f),
            ("count_tick", Effects.CountTick, 0.3f),
        };
        var made = new AudioClip[jobs.Length];
        Parallel.For(0, jobs.Length, i =>
        {
            var (name, make, peak) = jobs[i];
            var cached = cache?.TryLoadClip(name);
            if (cached != null)
            {
                made[i] = cached;
                return;
            }

            var sound = make();

            // The music is mixed to its own level; effects are scaled to their peaks.
            made[i] = (peak > 0f ? sound.Normalize(peak) : sound).ToClip(name);
            cache?.SaveClip(made[i]);
        });

        var byName = new Dictionary<string, AudioClip>();
        foreach (var clip in made)
        {
            byName[clip.Name] = clip;
        }

        return new GameSounds
        {
            Fire = byName["fire"],
            EmptyGun = byName["empty_gun"],
            Reload = byName["reload"],
            Turn = byName["turn"],
            PlayerGrunt = byName["player_grunt"],
            PlayerGrasp = byName["player_grasp"],
            ZombieCry = byName["zombie_cry"],
            FatZombieCry = byName["fat_zombie_cry"],
            BigZombieCry = byName["big_zombie_cry"],
            BossCry = byName["boss_cry"],
            ZombieDie = byName["zombie_die"],
            FatZombieDie = byName["fat_zombie_die"],
            BigZombieDie = byName["big_zombie_die"],
            BossDie = byName["boss_die"],
            BigZombieHit = byName["big_zombie_hit"],
            CitizenScream = byName["citizen_scream"],
            CitizenSigh = byName["citizen_sigh"],
            NurseSigh = byName["nurse_sigh"],
            InjuredScream = byName["injured_scream"],
            ZombieChange = byName["zombie_change"],
            WindowShot = byName["window_shot"],
            WaveBanner = byName["wave_banner"],
            BossWarning = byName["boss_warning"],
            SkillStart = byName["skill_start"],
            ButtonClick = byName["button_click"],
            UpgradeWindowOpen = byName["upgrade_open"],
            UpgradeClick = byName["upgrade_click"],
            CountTick = byName["count_tick"],
            PlayMusic = byName["play_music"],
            GameOverMusic = byName["gameover_music"],
        };
    }
}
