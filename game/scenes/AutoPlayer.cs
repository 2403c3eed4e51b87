using StreetHoldout.Game.Core;
using StreetHoldout.Game.Runs;
using StreetHoldout.Game.Upgrades;

namespace StreetHoldout.Game.Scenes;

/// <summary>
/// Plays the game by itself when the setting "Debug:Autoplay" is on, by the same policy as the test bot
/// (<see cref="PlayPolicy"/>), using skill mode when the gauge is full. For looking at the game in motion.
/// </summary>
public sealed class AutoPlayer : Component
{
    private float _wait;
    private float _offerSeen;
    private bool _answered;

    /// <summary>Lets zombies come close before firing, for combos and skill mode ("Debug:Autoplay=close").</summary>
    public bool closeShots;

    /// <summary>Does nothing in play and only answers the screens ("Debug:Autoplay=idle"), to reach the game over.</summary>
    public bool idle;

    /// <summary>Fires at whatever is nearest, citizens too, and calms down slowly ("Debug:Autoplay=reckless"), to see panic.</summary>
    public bool reckless;

    /// <summary>Fights one side only and never turns ("Debug:Autoplay=onesided"): short games with every kind of input.</summary>
    public bool oneSided;

    private float _calm;
    private PlayStyle? _style;

    protected override void Update()
    {
        var game = GamePlay._instance;
        if (game == null)
        {
            return;
        }

        _wait -= Time.DeltaTime;
        if (_wait > 0f)
        {
            return;
        }

        _wait = 0.05f;
        switch (game.currentGameState)
        {
            case GamePlay.GameState.PLAYING:
                if (!idle)
                {
                    Play(game);
                }

                break;
            case GamePlay.GameState.UPGRADE:
                // A moment to look at the cards, as a person would.
                _offerSeen += 0.05f;
                if (_offerSeen > 1.5f)
                {
                    TakeCard();
                }

                break;
            case GamePlay.GameState.GAMEOVER:
                _offerSeen += 0.05f;
                if (_offerSeen > 4f && !_answered)
                {
                    _answered = true;
                    Answer(game);
                }

                break;
            default:
                _offerSeen = 0f;
                _answered = false;
                break;
        }
    }

    private void Play(GamePlay game)
    {
        // Made once and kept while the choices stay: this runs twenty times a second, in the frame loop.
        if (_style == null || _style.CloseShots != closeShots || _style.Reckless != reckless || _style.OneSided != oneSided)
        {
            _style = new PlayStyle { UseSkill = true, CloseShots = closeShots, Reckless = reckless, OneSided = oneSided };
        }

        var style = _style;
        if (PlayPolicy.StartSkill(game, style))
        {
            game.InputGate.submit(PlayAction.Skill);
        }

        switch (PlayPolicy.Next(game, UpgradeState.getInstance(), style))
        {
            case PlayMove.Calm:
                // A reckless player calms down slowly, so that panic can be seen.
                _calm += 0.05f;
                if (!reckless || _calm > 0.6f)
                {
                    _calm = 0f;
                    game.InputGate.submit(PlayAction.Calm);
                }

                break;
            case PlayMove.Reload:
                game.InputGate.submit(PlayAction.Reload);
                break;
            case PlayMove.Turn:
                game.InputGate.submit(PlayAction.Turn);
                break;
            case PlayMove.Fire:
                game.InputGate.submit(PlayAction.Fire);
                break;
        }
    }

    /// <summary>At the game-over screen: continue after a video when offered, else restart.</summary>
    private static void Answer(GamePlay game)
    {
        var cover = game.gameOverCover?.GetComponent<Results.GameOverCoverController>();
        if (cover == null)
        {
            return;
        }

        if (cover.ShowAdButton != null && cover.ShowAdButton.ActiveInHierarchy)
        {
            cover.ShowAdButton.GetComponent<Button>()?.Press();
        }
        else
        {
            cover.restartGame();
        }
    }

    private void TakeCard() => PlayPolicy.CardToTake(UpgradeModalController._instance, World.Tweens)?.GetComponent<Button>()!.Press();
}
