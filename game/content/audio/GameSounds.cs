using System.Threading.Tasks;
using StreetHoldout.Platform.Content;

namespace StreetHoldout.Game.Content.Audio;

/// <summary>
/// Every sound of the game and the two music tracks, synthesised at start-up from the recipes of the sound files
/// (<c>audio/*.sound</c>) by our own oscillators, noise and envelopes. Effects are mono at 44.1 kHz; music may use a
/// lower rate.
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
    public required AudioClip UpgradeOfferOpen { get; init; }

    /// <summary>A card taken: a bright confirming chime.</summary>
    public required AudioClip UpgradeClick { get; init; }

    /// <summary>One tick of the game-over count-up; very short.</summary>
    public required AudioClip CountTick { get; init; }

    // Music (looping; each loop end meets its start without a click).
    /// <summary>The play music: a driving loop, about 30 to 60 s.</summary>
    public required AudioClip PlayMusic { get; init; }

    /// <summary>The game-over music: a slower, sadder loop.</summary>
    public required AudioClip GameOverMusic { get; init; }

    private IReadOnlyList<AudioClip> _every = Array.Empty<AudioClip>();

    /// <summary>Every sound above, so that an output can get them all ready before they are first played.</summary>
    public IReadOnlyList<AudioClip> Every() => _every;

    /// <summary>
    /// Renders every sound of the sound files, or loads from the cache what an earlier start made from the same
    /// sources (its key hashes them). Each effect is scaled to its own peak (the header's <c>peak</c>) so
    /// that the mix is balanced: the player's shot loudest, voices and impacts below it, interface sounds quiet;
    /// nothing reaches full scale; the music (<c>peak own</c>) is mixed to its own level. The sounds are independent
    /// of each other, so they are made side by side on the thread pool; every one is seeded, so the result is the
    /// same on every start.
    /// </summary>
    public static GameSounds Build(SoundBook book, ContentCache? cache = null)
    {
        var names = book.Sounds;
        var made = new AudioClip[names.Count];

        // The music loops are rendered one after another (beside the effects, which go side by side): each holds
        // several loop-long buses while it is made, and two at once were the largest part of the start's peak
        // memory on a first start.
        var scores = new object();
        Parallel.For(0, names.Count, i =>
        {
            var name = names[i];
            if (book.IsScore(name))
            {
                lock (scores)
                {
                    made[i] = Make(book, name, cache);
                }
            }
            else
            {
                made[i] = Make(book, name, cache);
            }
        });

        var byName = new Dictionary<string, AudioClip>();
        foreach (var clip in made)
        {
            byName[clip.Name] = clip;
        }

        return new GameSounds
        {
            _every = made,
            Fire = Clip(byName, "fire"),
            EmptyGun = Clip(byName, "empty_gun"),
            Reload = Clip(byName, "reload"),
            Turn = Clip(byName, "turn"),
            PlayerGrunt = Clip(byName, "player_grunt"),
            PlayerGrasp = Clip(byName, "player_grasp"),
            ZombieCry = Clip(byName, "zombie_cry"),
            FatZombieCry = Clip(byName, "fat_zombie_cry"),
            BigZombieCry = Clip(byName, "big_zombie_cry"),
            BossCry = Clip(byName, "boss_cry"),
            ZombieDie = Clip(byName, "zombie_die"),
            FatZombieDie = Clip(byName, "fat_zombie_die"),
            BigZombieDie = Clip(byName, "big_zombie_die"),
            BossDie = Clip(byName, "boss_die"),
            BigZombieHit = Clip(byName, "big_zombie_hit"),
            CitizenScream = Clip(byName, "citizen_scream"),
            CitizenSigh = Clip(byName, "citizen_sigh"),
            NurseSigh = Clip(byName, "nurse_sigh"),
            InjuredScream = Clip(byName, "injured_scream"),
            ZombieChange = Clip(byName, "zombie_change"),
            WindowShot = Clip(byName, "window_shot"),
            WaveBanner = Clip(byName, "wave_banner"),
            BossWarning = Clip(byName, "boss_warning"),
            SkillStart = Clip(byName, "skill_start"),
            ButtonClick = Clip(byName, "button_click"),
            UpgradeOfferOpen = Clip(byName, "upgrade_open"),
            UpgradeClick = Clip(byName, "upgrade_click"),
            CountTick = Clip(byName, "count_tick"),
            PlayMusic = Clip(byName, "play_music"),
            GameOverMusic = Clip(byName, "gameover_music"),
        };
    }

    private static AudioClip Make(SoundBook book, string name, ContentCache? cache)
    {
        var cached = cache?.TryLoadClip(name);
        if (cached != null)
        {
            return cached;
        }

        var sound = book.Render(name);
        var peak = book.Header(name).TryGetValue("peak", out var p) && p != "own"
            ? float.Parse(p, System.Globalization.CultureInfo.InvariantCulture)
            : 0f;

        // The rendered buffer is this sound's alone, so its samples become the clip's without a copy.
        var clip = (peak > 0f ? sound.Normalize(peak) : sound).IntoClip(name);
        cache?.SaveClip(clip);
        return clip;
    }

    private static AudioClip Clip(Dictionary<string, AudioClip> made, string name) =>
        made.TryGetValue(name, out var clip) ? clip : throw new ContentDataException("audio", name, null, "the game needs this sound, and no sound file makes it");
}
