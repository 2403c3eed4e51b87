using System.Threading.Tasks;
using StreetHoldout.Game.Content.Art;
using StreetHoldout.Game.Content.Audio;
using StreetHoldout.Platform.Content;

namespace StreetHoldout.Game.Content;

/// <summary>One font per language, since the scripts need different ones; all of one weight, so every language reads alike.</summary>
public sealed class GameFonts
{
    public Font English { get; } = new("English", "Mplus1-ExtraBold.otf");

    public Font Korean { get; } = new("Korean", "NanumSquareRoundEB.ttf");

    public Font Japanese { get; } = new("Japanese", "Mplus1-ExtraBold.otf");
}

/// <summary>
/// Everything the scenes are built from, made once at start-up: art, sounds, fonts and configuration. The
/// configuration and the art files are read and checked (a mistake stops the start with its message, see
/// <see cref="WaitForChecks"/>) and the four kinds of content made, side by side on the thread pool. <see cref="Start"/> returns at
/// once, so the window can open while they are made; a kind that is asked for before it is ready is waited
/// for. What the title needs (the street and the interface) is asked for first; the rest is usually ready by
/// the time play starts, and if not, play waits behind a progress bar (<see cref="Progress"/>).
/// </summary>
public sealed class GameContent
{
    private readonly Task<CharacterArt> _characters;
    private readonly Task<WorldArt> _world;
    private readonly Task<UiArt> _ui;
    private readonly Task<GameSounds> _sounds;
    private readonly Task<GameConfig> _config;
    private Task<ArtBook>? _art;
    private Task<SoundBook>? _soundFiles;

    private GameContent(Task<GameConfig> config, Task<ArtBook> art, Task<SoundBook> soundFiles, Task<CharacterArt> characters, Task<WorldArt> world, Task<UiArt> ui, Task<GameSounds> sounds)
    {
        _config = config;
        _art = art;
        _soundFiles = soundFiles;
        _characters = characters;
        _world = world;
        _ui = ui;
        _sounds = sounds;
    }

    public CharacterArt Characters => Wait(_characters);

    public WorldArt World => Wait(_world);

    public UiArt Ui => Wait(_ui);

    public GameSounds Sounds => Wait(_sounds);

    public GameConfig Config => Wait(_config);

    public GameFonts Fonts { get; } = new();

    /// <summary>The share of the kinds of content that are made, 0 to 1.</summary>
    public float Progress => ((_characters.IsCompleted ? 1 : 0) + (_world.IsCompleted ? 1 : 0) + (_ui.IsCompleted ? 1 : 0) + (_sounds.IsCompleted ? 1 : 0)) / 4f;

    /// <summary>Whether the sounds are made (the title asks for the music only once they are).</summary>
    public bool SoundsReady => _sounds.IsCompleted;

    public bool IsComplete => _characters.IsCompleted && _world.IsCompleted && _ui.IsCompleted && _sounds.IsCompleted;

    /// <summary>The content folder's data file path.</summary>
    public static string ConfigPath(string contentRoot) => System.IO.Path.Join(contentRoot, "data", GameConfig.FileName);

    /// <summary>Reads and checks the configuration, draws the art and synthesises the sounds, and waits for all of it.</summary>
    public static GameContent Build(string contentRoot, ContentCache? cache = null)
    {
        var content = Start(contentRoot, _ => cache);
        content.WaitForChecks();
        _ = content.Characters;
        _ = content.World;
        _ = content.Ui;
        _ = content.Sounds;
        return content;
    }

    /// <summary>
    /// Starts reading and checking the configuration and the art files and making the content on the thread
    /// pool, and returns at once; sounds come from the cache where it has them (the cache is chosen once the
    /// art files are read, since its key hashes them). <see cref="WaitForChecks"/> rethrows a mistake in the
    /// files. What the title does not show (the figures and the sounds, the costliest kinds) is made only once
    /// <paramref name="titleShown"/> completes, so that it does not take cores and collections from the title's
    /// first frame; without it, everything is made at once.
    /// </summary>
    public static GameContent Start(string contentRoot, Func<string, ContentCache?>? cacheForKey = null, Task? titleShown = null)
    {
        var later = titleShown ?? Task.CompletedTask;
        var config = Task.Run(() => GameConfig.Load(ConfigPath(contentRoot)));
        var art = Task.Run(() => ArtFiles.Load(ArtFiles.Folder(contentRoot)));
        var sounds = Task.Run(() => SoundFiles.Load(SoundFiles.Folder(contentRoot)));
        var cache = Task.Run(() => cacheForKey?.Invoke(CacheKey(contentRoot)));
        return new GameContent(
            config,
            art,
            sounds,
            Task.Run(async () =>
            {
                await later.ConfigureAwait(false);
                return await Pictures(CharacterArtName, art, cache, CharacterArt.Build).ConfigureAwait(false);
            }),
            Task.Run(() => Pictures(WorldArtName, art, cache, WorldArt.Build)),
            Task.Run(() => Pictures(UiArtName, art, cache, UiArt.Build)),
            Task.Run(async () =>
            {
                await later.ConfigureAwait(false);
                return GameSounds.Build(await sounds.ConfigureAwait(false), await cache.ConfigureAwait(false));
            }));
    }

    /// <summary>The cache's names of the three kinds of pictures.</summary>
    public const string CharacterArtName = "characters";
    public const string WorldArtName = "street";
    public const string UiArtName = "interface";

    /// <summary>What the cache may keep of the pictures: the engine's and the game's own content types.</summary>
    public static ObjectSnapshot Snapshots { get; } = new(typeof(GameContent).Assembly, typeof(ContentCache).Assembly);

    // A kind of pictures from the cache, which needs no art files parsed, or drawn from them and kept there before
    // anyone else holds it (the window lets the pixels go once they are on the GPU).
    private static async Task<T> Pictures<T>(string name, Task<ArtBook> art, Task<ContentCache?> cacheTask, Func<ArtBook, T> draw)
        where T : class
    {
        var cache = await cacheTask.ConfigureAwait(false);
        if (cache?.TryLoadObjects<T>(name, Snapshots) is { } kept)
        {
            return kept;
        }

        var made = draw(await art.ConfigureAwait(false));
        cache?.SaveObjects(name, made, Snapshots);
        return made;
    }

    /// <summary>Waits for the configuration, the art and the sound files to be read and checked, and rethrows a mistake in them.</summary>
    public void WaitForChecks()
    {
        _ = Config;
        if (_art != null)
        {
            Wait(_art);
        }

        if (_soundFiles != null)
        {
            Wait(_soundFiles);
        }
    }

    /// <summary>
    /// Once everything is made, lets go of the parsed art and sound files it was made from, so that only the
    /// pictures and sounds stay in memory.
    /// </summary>
    public void ReleaseSources()
    {
        if (IsComplete)
        {
            _art = null;
            _soundFiles = null;
        }
    }

    /// <summary>
    /// The cache key of the generated content: the art and sound files' hashes and the builds of the code that
    /// draws and synthesises (a changed build may draw differently, so it makes its own).
    /// </summary>
    public static string CacheKey(string contentRoot) => ContentCache.KeyOf(
        ArtFiles.SourceHash(ArtFiles.Folder(contentRoot)),
        SoundFiles.SourceHash(SoundFiles.Folder(contentRoot)),
        typeof(GameContent).Assembly.ManifestModule.ModuleVersionId.ToString(),
        typeof(ContentCache).Assembly.ManifestModule.ModuleVersionId.ToString());

    // A failure while making content is thrown as itself, as it would have been had it been made here.
    private static T Wait<T>(Task<T> task) => task.GetAwaiter().GetResult();
}
