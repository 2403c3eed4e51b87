using StreetHoldout.Platform.Services.Ads;

namespace StreetHoldout.Game.Runs;

/// <summary>
/// The rewarded videos of a replay. A video is shown at once when asked for and never ends by itself: its result
/// is one of the record's actions, and it is taken only for a video that is on the screen, as the real service
/// would report only the end of a video it showed. It notifies no one, so the game hears results only through
/// the record.
/// </summary>
public sealed class ReplayVideoService : IRewardedVideoService
{
    private string? _showing;

    public bool IsInitialized { get; private set; }

    public bool IsShowing => _showing != null;

    public void Initialize(string gameId, bool testMode, IAdsInitializationListener? listener) => IsInitialized = true;

    public void AddListener(IAdsListener listener)
    {
    }

    public void RemoveListener(IAdsListener listener)
    {
    }

    /// <summary>Ready whenever no video is showing, as a service that always has one loaded.</summary>
    public bool IsReady(string placementId) => _showing == null;

    public void Show(string placementId) => _showing ??= placementId;

    public void Cancel() => _showing = null;

    /// <summary>Ends the video of the placement that is showing; false when none of it is.</summary>
    public bool End(string placementId)
    {
        if (_showing != placementId)
        {
            return false;
        }

        _showing = null;
        return true;
    }
}
