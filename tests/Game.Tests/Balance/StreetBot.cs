using StreetHoldout.Game.Characters;
using StreetHoldout.Game.Core;
using StreetHoldout.Game.Tests.Support;
using static StreetHoldout.Game.Core.GamePlay;

namespace StreetHoldout.Game.Tests.Balance;

/// <summary>What one game of the bot came to.</summary>
public sealed record BotRun(int WavesCleared, bool Lost, float SecondsPlayed, int Kills, int CitizensSeen, int CitizensKilled, int BossesSeen);

/// <summary>
/// A steady newcomer on the real keyboard: it turns (Return) toward the nearer zombie; it fires (Space) whenever
/// the nearest living unit on the facing side is a zombie within range, never when it is a citizen; reloads (Space
/// on an empty gun); calms down from panic with Space; and takes the first upgrade card by
/// clicking it, after which the stats go back to their start values so every wave is played at start stats.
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

    private void Act()
    {
        var game = Game;
        if (game.panicAmount > 0)
        {
            // Every other frame, so each release is a tap of its own.
            if (_h.Host.World.Time.FrameCount % 2 == 0)
            {
                _h.Host.ReleaseKey(Key.Space);
            }

            return;
        }

        if (game.currentPlayerState != PlayerState.IDLE)
        {
            return;
        }

        if (game.currentBulletNum == 0)
        {
            _h.Host.ReleaseKey(Key.Space);
            return;
        }

        var facing = game.CurrentPlayerDirection;
        var other = facing == Side.LEFT ? Side.RIGHT : Side.LEFT;
        var reach = game.remainSkillModeTime > 0f ? _h.Stats.SkillModeShootDistance : _h.Stats.ShootDistance;
        var front = game.GetNearestUnit(facing, Vector3.Zero);
        var frontZombie = NearestZombie(facing);
        var backZombie = NearestZombie(other);

        // Face the nearer threat first; then fire at the front one when it is in range and no citizen is nearer.
        if (backZombie != null && (frontZombie == null || Distance(backZombie) < Distance(frontZombie)))
        {
            _h.Host.ReleaseKey(Key.Enter);
            return;
        }

        if (front != null && !IsHuman(front) && MathF.Abs(front.Transform.LocalPosition.X) <= reach
            && game.globalGameTime - game.lastFireTime >= _h.Stats.FireDuration)
        {
            _h.Host.ReleaseKey(Key.Space);
        }
    }

    private static bool IsHuman(GameObject unit) => unit.GetComponent<UnitController>()!.is_human;

    private static float Distance(GameObject unit) => MathF.Abs(unit.Transform.LocalPosition.X);

    private GameObject? NearestZombie(Side side)
    {
        GameObject? best = null;
        foreach (var unit in Game.units)
        {
            var controller = unit.GetComponent<UnitController>()!;
            var x = unit.Transform.LocalPosition.X;
            if (controller.Hp == 0 || controller.is_human || (side == Side.LEFT ? x >= 0f : x <= 0f))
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

    private void TakeFirstCard()
    {
        var modal = _h.Upgrades;
        if (modal.hidden || modal.upgradeModalBg == null)
        {
            return;
        }

        var card = modal.upgradeModalBg.Transform.Children[0].GameObject;
        var rect = card.GetComponent<RectTransform>()!;
        var button = card.GetComponent<Button>()!;
        if (!card.ActiveInHierarchy || !button.Interactable || MathF.Abs(rect.AnchoredPosition.Y - 11f) > 0.01f || _h.World.Tweens.IsTweening(rect))
        {
            return;
        }

        _h.Host.Click(card);
        UpgradeState.getInstance().reset();
    }
}
