using System;
using System.Collections.Concurrent;

namespace StreetHoldout.Platform.Services.Online;

/// <summary>
/// Where background work (HTTP replies, sign-in results, a service coming up) hands its results to the game.
/// Anything posted runs on the main thread in the Input phase of the next frame, in the order it was posted, so
/// a reply never runs at the same time as game code. What is posted during a drain waits for the next frame.
/// </summary>
public sealed class MainThreadInbox : IFrameService
{
    private readonly ConcurrentQueue<Action> _queue = new();
    private readonly Log _log;

    private MainThreadInbox(Log log) => _log = log;

    /// <summary>The world's inbox, made and registered (as a service and for a turn each frame) on first use.</summary>
    public static MainThreadInbox Of(World world)
    {
        var inbox = world.Services.Find<MainThreadInbox>();
        if (inbox == null)
        {
            inbox = new MainThreadInbox(world.Log);
            world.Services.Set(inbox);
            world.AddFrameService(inbox);
        }

        return inbox;
    }

    /// <summary>Safe from any thread.</summary>
    public void Post(Action action) => _queue.Enqueue(action);

    public void OnFrame(World world)
    {
        // Only what was there when the drain began, so a reply that posts again cannot hold the frame.
        for (var n = _queue.Count; n > 0 && _queue.TryDequeue(out var action); n--)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                // A fault in one reply handler must not drop the replies queued behind it.
                _log.Error($"A background reply failed on the main thread: {e}");
            }
        }
    }
}
