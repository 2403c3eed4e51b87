using StreetHoldout.Game.Characters;
using StreetHoldout.Game.Core;
using StreetHoldout.Game.Tests.Support;
using StreetHoldout.Game.Scenes;
using static StreetHoldout.Game.Core.GamePlay;

namespace StreetHoldout.Game.Tests.Balance;

/// <summary>What one game of the bot came to.</summary>
public sealed record BotRun(int WavesCleared, bool Lost, float SecondsPlayed, int Kills, int CitizensSeen, int CitizensKilled, int BossesSeen);

/// <summary>
/// A steady newcomer on the real keyboard, playing the self-playing mode's policy (<see cref="PlayPolicy"/>) by the
/// rules a person meets (only while idle, keeping the fire delay, no skill mode): Space fires, reloads and taps
/// out of panic, Return turns; it takes the first upgrade card by clicking it, after which the stats go back to
/// their start values so every wave is played at start stats.
/// </summary>
public sealed class StreetBot
{
    private readonly GameHarness _h;
    private readonly HashSet<GameObject> _citizensSeen = new();
    private readonly HashSet<GameObject> _citizensKilled = new();
    private readonly HashSet<GameObject> _bossesSeen = new();

    public StreetBot(GameHarness harness) => _h = harness;

    private GamePlay Game => _h.Game;

    /// <summary>Plays until the game is lost, the given number of waves is cleared, or the time runs out.</summary>
    public BotRun Play(int maxWaves, float maxSeconds = 3600f)
    {
        var frames = (int)(maxSeconds / HeadlessHost.FrameSeconds);
        var played = 0f;
        for (var i = 0; i < frames; i++)
        {
            switch (Game.currentGameState)
            {
                case GameState.PLAYING:
                    Watch();
                    Act();
                    played += HeadlessHost.FrameSeconds;
                    break;
                case GameState.UPGRADE:
                    if (Game.level >= maxWaves)
                    {
                        return Result(played, lost: false);
                    }

                    TakeFirstCard();
                    break;
                case GameState.GAMEOVER:
                    return Result(played, lost: true);
            }

            _h.Host.Step();
        }

        return Result(played, lost: false);
    }

    private BotRun Result(float played, bool lost) =>
        new(Game.level, lost, played, Game.killCount, _citizensSeen.Count, _citizensKilled.Count, _bossesSeen.Count);

    private void Watch()
    {
        foreach (var unit in Game.units)
        {
            var controller = unit.GetComponent<UnitController>()!;
            if (controller.is_boss)
            {
                _bossesSeen.Add(unit);
            }

            if (controller is CitizenController)
            {
                _citizensSeen.Add(unit);
                if (controller.Hp == 0)
                {
                    _citizensKilled.Add(unit);
                }
            }
        }
    }

    private static readonly PlayStyle Style = new() { WaitForIdle = true, KeepFireDelay = true };

    /// <summary>Plays the shared policy's move on the keyboard, as a person would.</summary>
    private void Act()
    {
        switch (PlayPolicy.Next(Game, _h.Stats, Style))
        {
            case PlayMove.Calm:
                // Every other frame, so each release is a tap of its own.
                if (_h.Host.World.Time.FrameCount % 2 == 0)
                {
                    _h.Host.ReleaseKey(Key.Space);
                }

                break;
            case PlayMove.Reload:
            case PlayMove.Fire:
                _h.Host.ReleaseKey(Key.Space);
                break;
            case PlayMove.Turn:
                _h.Host.ReleaseKey(Key.Enter);
                break;
        }
    }

    private void TakeFirstCard()
    {
        var card = PlayPolicy.CardToTake(_h.Upgrades, _h.World.Tweens);
        if (card != null)
        {
            _h.Host.Click(card);
            UpgradeState.getInstance().reset();
        }
    }
}
