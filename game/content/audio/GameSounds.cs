using StreetHoldout.Engine.Content;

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

    public static GameSounds Build() => PlaceholderSounds.Build();
}

internal static class PlaceholderSounds
{
    public static GameSounds Build()
    {
        AudioClip Beep(string name, float freq, float length) =>
            new SoundBuffer(length).Tone(Waveform.Square, 0f, length, freq, freq, 0.3f, Envelope.Pluck(length)).Declick().ToClip(name);
        return new GameSounds
        {
            Fire = Beep("fire", 120, 0.2f),
            EmptyGun = Beep("empty_gun", 2000, 0.05f),
            Reload = Beep("reload", 800, 1f),
            Turn = Beep("turn", 300, 0.15f),
            PlayerGrunt = Beep("player_grunt", 150, 0.4f),
            PlayerGrasp = Beep("player_grasp", 500, 0.4f),
            ZombieCry = Beep("zombie_cry", 90, 0.8f),
            FatZombieCry = Beep("fat_zombie_cry", 70, 0.8f),
            BigZombieCry = Beep("big_zombie_cry", 60, 0.9f),
            BossCry = Beep("boss_cry", 45, 1.2f),
            ZombieDie = Beep("zombie_die", 100, 0.5f),
            FatZombieDie = Beep("fat_zombie_die", 80, 0.6f),
            BigZombieDie = Beep("big_zombie_die", 70, 0.6f),
            BossDie = Beep("boss_die", 50, 1.2f),
            BigZombieHit = Beep("big_zombie_hit", 110, 0.2f),
            CitizenScream = Beep("citizen_scream", 900, 0.6f),
            CitizenSigh = Beep("citizen_sigh", 400, 0.6f),
            NurseSigh = Beep("nurse_sigh", 500, 0.6f),
            InjuredScream = Beep("injured_scream", 850, 0.6f),
            ZombieChange = Beep("zombie_change", 120, 1f),
            WindowShot = Beep("window_shot", 200, 0.15f),
            WaveBanner = Beep("wave_banner", 660, 0.5f),
            BossWarning = Beep("boss_warning", 440, 1.5f),
            SkillStart = Beep("skill_start", 880, 0.6f),
            ButtonClick = Beep("button_click", 1200, 0.05f),
            UpgradeWindowOpen = Beep("upgrade_open", 600, 0.3f),
            UpgradeClick = Beep("upgrade_click", 1000, 0.25f),
            CountTick = Beep("count_tick", 1500, 0.03f),
            PlayMusic = Beep("play_music", 220, 4f),
            GameOverMusic = Beep("gameover_music", 110, 4f),
        };
    }
}
