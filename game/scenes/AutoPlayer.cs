using StreetHoldout.Game.Characters;
using StreetHoldout.Game.Core;
using StreetHoldout.Game.Upgrades;

namespace StreetHoldout.Game.Scenes;

/// <summary>
/// Plays the game by itself when the setting "Debug:Autoplay" is on: a steady player that faces the nearer
/// zombie, fires when the nearest unit in front is a zombie in range, reloads when empty, uses skill mode when the
/// gauge is full, taps out of panic and takes the first upgrade card. For looking at the game in motion.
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

    private float _calm;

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
        if (game.panicAmount > 0)
        {
            _calm += 0.05f;
            if (!reckless || _calm > 0.6f)
            {
                _calm = 0f;
                game.reducePanic();
            }

            return;
        }

        if (game.skillFilledAmount >= 1f)
        {
            game.StartSkillMode();
        }

        var stats = UpgradeState.getInstance();
        var facing = game.CurrentPlayerDirection;
        var other = facing == GamePlay.Side.LEFT ? GamePlay.Side.RIGHT : GamePlay.Side.LEFT;
        var front = NearestZombie(game, facing);
        var back = NearestZombie(game, other);
        if (back != null && (front == null || Distance(back) < Distance(front)) && game.currentPlayerState == GamePlay.PlayerState.IDLE)
        {
            game.onFlipDirectionClick();
            return;
        }

        if (game.currentBulletNum == 0 && game.remainSkillModeTime <= 0f)
        {
            if (game.currentPlayerState == GamePlay.PlayerState.IDLE)
            {
                game.onReloadClick();
            }

            return;
        }

        var target = game.GetNearestUnit(facing, Vector3.Zero);
        var reach = game.remainSkillModeTime > 0f ? stats.SkillModeShootDistance : stats.ShootDistance;
        if (closeShots && game.remainSkillModeTime <= 0f && (back == null || Distance(back) > 4f))
        {
            reach = MathF.Min(reach, stats.SkillGageGetDistance - 0.1f);
        }

        if (target != null && (reckless || target.GetComponent<UnitController>() is { is_human: false }) && Distance(target) <= reach)
        {
            game.onFireClick();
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
            cover.watchAdAndContinueGame();
        }
        else
        {
            cover.restartGame();
        }
    }

    private static void TakeCard()
    {
        var modal = UpgradeModalController._instance;
        if (modal == null || modal.hidden || modal.upgradeModalBg == null || modal.upgradeModalBg.Transform.ChildCount == 0)
        {
            return;
        }

        var card = modal.upgradeModalBg.Transform.GetChild(0).GameObject;
        var button = card.GetComponent<Button>();
        var rect = card.GetComponent<RectTransform>();
        if (button != null && button.Interactable && rect != null && MathF.Abs(rect.AnchoredPosition.Y - 11f) < 0.5f)
        {
            button.OnClick.Invoke();
        }
    }

    private static float Distance(GameObject unit) => MathF.Abs(unit.Transform.LocalPosition.X);

    private static GameObject? NearestZombie(GamePlay game, GamePlay.Side side)
    {
        GameObject? best = null;
        foreach (var unit in game.units)
        {
            var c = unit.GetComponent<UnitController>();
            var x = unit.Transform.LocalPosition.X;
            if (c == null || c.Hp == 0 || c.is_human || (side == GamePlay.Side.LEFT ? x >= 0f : x <= 0f))
            {
                continue;
            }

            if (best == null || MathF.Abs(x) < Distance(best))
            {
                best = unit;
            }
        }

        return best;
    }
}
