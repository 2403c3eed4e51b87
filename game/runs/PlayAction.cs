using StreetHoldout.Platform.Services.Ads;

namespace StreetHoldout.Game.Runs;

/// <summary>
/// Everything that reaches play from outside it: the player's controls, the cards and the video buttons, and the
/// results of the videos. A run is its seed and these, frame by frame. The numbers are the run record's codes and
/// never change meaning (a new action takes a new number and a new record version).
/// </summary>
public enum PlayAction : byte
{
    Fire = 0,
    Reload = 1,
    Turn = 2,
    Skill = 3,

    /// <summary>One calm-down tap during panic.</summary>
    Calm = 4,

    /// <summary>The first card of the upgrade offer.</summary>
    FirstCard = 5,

    /// <summary>The second card of the upgrade offer.</summary>
    SecondCard = 6,

    /// <summary>The offer's button that takes every card after a video.</summary>
    BothCards = 7,

    /// <summary>The game-over screen's button that continues the wave after a video.</summary>
    Continue = 8,

    ContinueVideoFailed = 9,
    ContinueVideoSkipped = 10,
    ContinueVideoFinished = 11,
    BothCardsVideoFailed = 12,
    BothCardsVideoSkipped = 13,
    BothCardsVideoFinished = 14,
}

/// <summary>How the video results are told apart in <see cref="PlayAction"/>.</summary>
public static class PlayActions
{
    /// <summary>One past the last code a record of this version may hold.</summary>
    public const int Count = 15;

    /// <summary>The card button of the offer at a child index (0 or 1), or null past them.</summary>
    public static PlayAction? Card(int index) => index switch
    {
        0 => PlayAction.FirstCard,
        1 => PlayAction.SecondCard,
        _ => null,
    };

    /// <summary>The action that carries a video's result, or null for a placement the game does not have.</summary>
    public static PlayAction? VideoResult(string placementId, ShowResult result)
    {
        var first = placementId switch
        {
            Title.AdPlacements.RewardedAndroid => (int)PlayAction.ContinueVideoFailed,
            Title.AdPlacements.BothUpgrade => (int)PlayAction.BothCardsVideoFailed,
            _ => -1,
        };
        if (first < 0 || result is < ShowResult.Failed or > ShowResult.Finished)
        {
            return null;
        }

        return (PlayAction)(first + (int)result);
    }

    /// <summary>The placement and result a video action carries; false for the other actions.</summary>
    public static bool IsVideoResult(PlayAction action, out string placementId, out ShowResult result)
    {
        if (action is >= PlayAction.ContinueVideoFailed and <= PlayAction.BothCardsVideoFinished)
        {
            var continued = action <= PlayAction.ContinueVideoFinished;
            placementId = continued ? Title.AdPlacements.RewardedAndroid : Title.AdPlacements.BothUpgrade;
            result = (ShowResult)(action - (continued ? PlayAction.ContinueVideoFailed : PlayAction.BothCardsVideoFailed));
            return true;
        }

        placementId = string.Empty;
        result = ShowResult.Failed;
        return false;
    }
}
