using System;
using System.IO;
using System.Threading.Tasks;
using StreetHoldout.Game.Content;
using StreetHoldout.Platform;
using StreetHoldout.Platform.Content;

namespace StreetHoldout.Desktop.Adapters;

/// <summary>
/// Starts making the game's content with the data folder's cache; what the title does not show waits until the
/// window says the title is on the screen (<see cref="TitleShown"/>). Once it is all made (checked by the window
/// on its own thread), says what came from the cache and removes the caches of older sources.
/// </summary>
public sealed class ContentStart
{
    public const string CacheFolder = "cache";

    private readonly TaskCompletionSource _titleShown = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource _settled = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private ContentCache? _cache;
    private bool _reported;

    private ContentStart()
    {
    }

    public GameContent Content { get; private set; } = null!;

    /// <summary>Runs once everything is made, before the build's working memory is handed back.</summary>
    public Action<GameContent>? Completed { get; set; }

    public static ContentStart Begin(string contentRoot, string dataFolder, Log log)
    {
        var start = new ContentStart();
        start.Content = GameContent.Start(contentRoot, key => start._cache = new ContentCache(Path.Join(dataFolder, CacheFolder), key, log), start._titleShown.Task);
        return start;
    }

    /// <summary>Completes when <see cref="TitleShown"/> is called; what else waits for the first frame waits for it.</summary>
    public Task TitleOnScreen => _titleShown.Task;

    /// <summary>
    /// Completes once everything is made and the memory it took to make it is handed back: what else a start has
    /// to do (the embedded service) waits for it, so that the two do not need their memory at the same time.
    /// </summary>
    public Task Settled => _settled.Task;

    /// <summary>Lets the rest of the content be made: the title's first frame is drawn (or is not coming soon).</summary>
    public void TitleShown() => _titleShown.TrySetResult();

    /// <summary>Called once a frame; does its work once, the first time everything is made.</summary>
    public void Check(Log log)
    {
        if (_reported || !Content.IsComplete)
        {
            return;
        }

        _reported = true;
        Completed?.Invoke(Content);
        Content.ReleaseSources();

        // Making the content took far more memory than keeping it: one full compacting collection hands the
        // rest back to the system rather than keeping it for a heap that will not grow that large again.
        System.GC.Collect(2, System.GCCollectionMode.Aggressive, blocking: true, compacting: true);
        // The same for the C library's heap, and from now on once a minute: what the renderer, the sound device and
        // the service free stays in the heap's holes otherwise.
        NativeHeap.Trim();
        NativeHeap.TrimEvery(System.TimeSpan.FromMinutes(1));
        _settled.TrySetResult();
        if (_cache != null)
        {
            _cache.RemoveStale();
            log.Info($"Content made: {_cache.Loaded} sounds and picture sets loaded from the cache, {_cache.Saved} made and cached.");
        }
    }
}
