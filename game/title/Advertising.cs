using StreetHoldout.Platform.Services.Ads;

namespace StreetHoldout.Game.Title;

/// <summary>The rewarded-video placements of the game.</summary>
public static class AdPlacements
{
    /// <summary>The game-over continue.</summary>
    public const string RewardedAndroid = "Rewarded_Android";

    /// <summary>Every offered upgrade card at once.</summary>
    public const string BothUpgrade = "Both_Upgrade";
}

/// <summary>Waits, one check per frame, until a placement is ready and then shows it.</summary>
public static class ShowAdWhenReady
{
    /// <summary>
    /// The wait as a routine to run on the owner's object: it checks at once, shows the video at the first ready
    /// check, and otherwise checks again every frame; it ends early when the owner's object goes inactive.
    /// </summary>
    public static IEnumerator<object?> Routine(World world, string placementId)
    {
        var ads = world.Services.Find<IRewardedVideoService>();
        while (true)
        {
            if (ads != null && ads.IsReady(placementId))
            {
                ads.Show(placementId);
                yield break;
            }

            yield return null;
        }
    }
}

/// <summary>An owner's wait for a video: at most one runs at a time, so one press asks for one video.</summary>
public sealed class SingleAdWait
{
    private Routine? _routine;

    public bool IsWaiting => _routine is { IsRunning: true };

    /// <summary>Starts the wait on the owner unless one is already running.</summary>
    public void Start(Component owner, IEnumerator<object?> wait)
    {
        if (!IsWaiting)
        {
            _routine = owner.StartRoutine(wait);
        }
    }

    public void Stop()
    {
        if (_routine != null)
        {
            _routine.Owner.StopRoutine(_routine);
            _routine = null;
        }
    }
}
