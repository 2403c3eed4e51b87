using StreetHoldout.Engine.Services.Ads;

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
