using StreetHoldout.Game.Results;
using StreetHoldout.Game.Title;
using StreetHoldout.Game.Upgrades;

namespace StreetHoldout.Game.Core;

/// <summary>
/// Everything that lives in static fields for the whole process, in one place: the singletons' <c>_instance</c>
/// fields, the account proxy's user ID, the once-per-game continue, the stats singleton. <see cref="Reset"/> puts
/// all of it back as a new process has it; the app calls it when it starts a world, and tests call it before each
/// case. A test fails when a static field that can change appears in the game or the engine without being listed
/// here (under <see cref="State"/>, reset by <see cref="Reset"/>, or under <see cref="Caches"/> with its reason).
/// </summary>
public static class ProcessState
{
    /// <summary>The process-wide state that <see cref="Reset"/> clears, as "Type.field".</summary>
    public static readonly IReadOnlyList<string> State =
    [
        "GamePlay._instance",
        "UpgradeModalController._instance",
        "GlobalGameData._instance",
        "GlobalBgmController._instance",
        "CorvaneProxy._instance",
        "CorvaneProxy.userId",
        "GameOverCoverController.adChanceUsed",
        "UpgradeState._instance",
    ];

    /// <summary>Static fields that hold no game state, with the reason they may stay as they are.</summary>
    public static readonly IReadOnlyDictionary<string, string> Caches = new Dictionary<string, string>
    {
        ["PixelCanvas._pool"] = "per-thread scratch canvases, always handed out cleared",
        ["PixelCanvas._scratch"] = "a per-thread copy buffer for the outline pass, overwritten before each use",
        ["Sketch._on"] = "set only while one call makes sketched figures on its own thread, and put back when it returns",
    };

    /// <summary>Puts all process-wide state back as a new process has it.</summary>
    public static void Reset()
    {
        GamePlay._instance = null;
        UpgradeModalController._instance = null;
        GlobalGameData._instance = null;
        GlobalBgmController._instance = null;
        CorvaneProxy._instance = null;
        CorvaneProxy.userId = null;
        GameOverCoverController.adChanceUsed = false;
        UpgradeState.getInstance().reset();
    }
}
