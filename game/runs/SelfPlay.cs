using StreetHoldout.Game.Core;
using StreetHoldout.Game.Scenes;
using StreetHoldout.Platform.Services.Ads;

namespace StreetHoldout.Game.Runs;

/// <summary>What the game counted at one game over, with the record of its run up to there.</summary>
public sealed record SelfPlayedGame(int Kills, int Wave, int Frame, byte[] Record);

/// <summary>
/// The self-playing mode in a play-only world, recorded: games of any length to check the replay and the
/// verifier against, without a window, art or sound. Like the window's self-playing mode it continues once after
/// a video and then starts new games. Videos are local ones of half a second.
/// </summary>
/// <remarks>It uses the process-wide state, as a replay does (see <see cref="RunReplay"/>).</remarks>
public static class SelfPlay
{
    /// <summary>Plays until <paramref name="gameOvers"/> game overs or <paramref name="maxFrames"/> frames.</summary>
    public static List<SelfPlayedGame> Record(PlayContent content, ulong seed, string style, int gameOvers, int maxFrames = 8 * 3600 * 60)
    {
        ProcessState.Reset();
        var world = new World(new WorldOptions { Seed = seed, Log = new Log(), Settings = new Settings(), Platform = RuntimePlatform.LinuxPlayer });
        var videos = new LocalRewardedVideoService(world, new RewardedVideoOptions { LoadSeconds = 0.2f, VideoSeconds = 0.5f });
        videos.Initialize("1234567", false, null);
        world.Services.Set<IRewardedVideoService>(videos);
        GamePlay? game = null;
        world.Scenes.Register("SelfPlay", w =>
        {
            game = PlayOnlySceneBuilder.Build(w, content);
            var auto = w.CreateObject("AutoPlayer").AddComponent<AutoPlayer>();
            auto.closeShots = style == "close";
            auto.idle = style == "idle";
            auto.reckless = style == "reckless";
            auto.oneSided = style == "onesided";
        });
        world.Scenes.LoadScene("SelfPlay");
        var input = new InputSnapshot();
        var games = new List<SelfPlayedGame>();
        var wasOver = false;
        for (var frame = 0; frame < maxFrames && games.Count < gameOvers; frame++)
        {
            world.Step(input, Platform.Hosting.HeadlessHost.FrameSeconds);
            var over = game!.currentGameState == GamePlay.GameState.GAMEOVER;
            if (over && !wasOver && game.InputGate.LastGameOverRecord is { } record)
            {
                games.Add(new SelfPlayedGame(game.killCount, game.level, game.InputGate.Frame, record));
            }

            wasOver = over;
        }

        return games;
    }
}
