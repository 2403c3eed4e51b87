using System.Collections.Generic;

namespace StreetHoldout.Platform.Services.Ads;

/// <summary>How a rewarded video ended.</summary>
public enum ShowResult
{
    Failed,
    Skipped,
    Finished,
}

/// <summary>Why the video service could not start.</summary>
public enum AdsInitializationError
{
    UNKNOWN,
    INTERNAL_ERROR,
    INVALID_ARGUMENT,
}

/// <summary>Hears once whether the video service started.</summary>
public interface IAdsInitializationListener
{
    void OnInitializationComplete();

    void OnInitializationFailed(AdsInitializationError error, string message);
}

/// <summary>Hears about every placement's videos; all notifications arrive on the frame thread.</summary>
public interface IAdsListener
{
    void OnAdsReady(string placementId);

    void OnAdsDidError(string message);

    void OnAdsDidStart(string placementId);

    void OnAdsDidFinish(string placementId, ShowResult showResult);
}

/// <summary>A service that plays rewarded videos by placement and reports how each ended.</summary>
public interface IRewardedVideoService
{
    bool IsInitialized { get; }

    /// <summary>A video is on the screen.</summary>
    bool IsShowing { get; }

    /// <summary>Starts the service; the listener hears once, on a later frame, whether it worked.</summary>
    void Initialize(string gameId, bool testMode, IAdsInitializationListener? listener);

    void AddListener(IAdsListener listener);

    void RemoveListener(IAdsListener listener);

    /// <summary>True when the placement's video can be shown now.</summary>
    bool IsReady(string placementId);

    /// <summary>Plays the placement's video; every listener then hears how it finished.</summary>
    void Show(string placementId);

    /// <summary>
    /// Takes a video off the screen without a result, because what asked for it is going away (a restart or a
    /// quit from the pause menu); no listener hears of it.
    /// </summary>
    void Cancel();
}

/// <summary>Settings of the local video service.</summary>
public sealed class RewardedVideoOptions
{
    /// <summary>Seconds from start-up (and after each video) until a placement is ready.</summary>
    public float LoadSeconds { get; init; } = 1.0f;

    /// <summary>Length of a video.</summary>
    public float VideoSeconds { get; init; } = 5f;

    /// <summary>When set, every video fails to play.</summary>
    public bool ForceFailure { get; init; }

    /// <summary>The placements the service knows; others are never ready.</summary>
    public IReadOnlyList<string> Placements { get; init; } = new[] { "Rewarded_Android", "Both_Upgrade" };

    /// <summary>The font of the overlay's texts when no captions are given.</summary>
    public Graphics.Font? Font { get; init; }

    /// <summary>The overlay's words (the countdown and the skip control); English ones in <see cref="Font"/> when absent.</summary>
    public IVideoCaptions? Captions { get; init; }

    /// <summary>Builds the picture of the video inside the overlay; a plain animated test card when absent.</summary>
    public IVideoFilm? Film { get; init; }
}

/// <summary>The words of the video overlay, in whatever language the game shows; read each time a video starts.</summary>
public interface IVideoCaptions
{
    Graphics.Font? Font { get; }

    /// <summary>The skip control's text.</summary>
    string Skip { get; }

    /// <summary>The countdown to the reward; asked once for each second shown, so it may keep what it makes.</summary>
    string RewardIn(int seconds);
}

/// <summary>Makes the moving picture of a video inside the overlay's film area.</summary>
public interface IVideoFilm
{
    /// <summary>Adds children under the film area (a UI object the size of the picture), for a video of the given length.</summary>
    void Build(World world, UI.RectTransform area, float videoSeconds);
}
