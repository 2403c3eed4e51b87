using StreetHoldout.Game.Core;
using StreetHoldout.Game.Runs;
using StreetHoldout.Game.Scenes;

namespace StreetHoldout.Game.Tests.Support;

/// <summary>What the full scene showed at one game over, with the record of the run up to it.</summary>
public sealed record LiveGameOver(int Kills, int Wave, float Clock, int Frame, byte[] Record);

/// <summary>
/// Games of the self-playing mode in the full play scene (with its art, sounds and HUD), with the run record the
/// game made at each game over. Videos are real local ones, short, so that a continue and the both-cards button
/// are quick to use.
/// </summary>
public static class RecordedPlay
{
    private static readonly Lazy<PlayContent> SharedPlayContent = new(() => PlayContent.Load(GameHarness.ContentRoot));

    /// <summary>The play-only content of the test content folder, made once.</summary>
    public static PlayContent PlayContent => SharedPlayContent.Value;

    /// <summary>
    /// Plays until the given number of game overs (the self-playing mode continues once after a video, then
    /// restarts). With <paramref name="bothCardsAtFirstOffer"/>, the first offer's video button is pressed.
    /// </summary>
    public static List<LiveGameOver> Play(ulong seed, string autoplay, int gameOvers, bool bothCardsAtFirstOffer = false, float maxSeconds = 3600f)
    {
        using var h = GameHarness.Start(seed, new Dictionary<string, string>
        {
            ["Debug:Autoplay"] = autoplay,
            ["Ads:VideoSeconds"] = "0.5",
            ["Ads:LoadSeconds"] = "0.2",
        });
        var found = new List<LiveGameOver>();
        var pressed = false;
        var last = h.Game.currentGameState;
        var frames = (int)(maxSeconds / HeadlessHost.FrameSeconds);
        for (var i = 0; i < frames && found.Count < gameOvers; i++)
        {
            h.Host.Step();
            var game = h.Game;
            var state = game.currentGameState;
            if (state == GamePlay.GameState.GAMEOVER && last != GamePlay.GameState.GAMEOVER)
            {
                found.Add(new LiveGameOver(game.killCount, game.level, game.globalGameTime, game.InputGate.Frame, game.InputGate.LastGameOverRecord!));
            }

            if (bothCardsAtFirstOffer && !pressed && state == GamePlay.GameState.UPGRADE && h.Upgrades.bothUpgradeBtn!.ActiveInHierarchy)
            {
                pressed = true;
                h.Upgrades.bothUpgradeBtn.GetComponent<Button>()!.Press();
            }

            last = state;
        }

        Assert.True(found.Count == gameOvers, $"Only {found.Count} of {gameOvers} game overs within {maxSeconds} s of play.");
        return found;
    }

    public static RunRecord Read(byte[] bytes) => RunRecord.Read(bytes, new RunRecordLimits()).Record
        ?? throw new InvalidOperationException("The game wrote a record it cannot read: " + RunRecord.Read(bytes, new RunRecordLimits()).Reason);

    /// <summary>Plays a record to its end in the play-only scene.</summary>
    public static RunReplay Replay(RunRecord record) => RunReplay.Start(record, PlayContent).Finish();
}
