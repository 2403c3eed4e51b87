using StreetHoldout.Game.Characters;
using StreetHoldout.Game.Core;
using StreetHoldout.Game.Upgrades;

namespace StreetHoldout.Game.Scenes;

/// <summary>What a player who follows <see cref="PlayPolicy"/> does next.</summary>
public enum PlayMove
{
    None,
    Calm,
    Reload,
    Turn,
    Fire,
}

/// <summary>The knobs of the policy: how closely it plays by the rules a person meets, and its style.</summary>
public sealed record PlayStyle
{
    /// <summary>Acts only while the player stands idle (a person's key presses do nothing in between).</summary>
    public bool WaitForIdle { get; init; }

    /// <summary>Fires only once the gun's fire delay has passed since the last shot.</summary>
    public bool KeepFireDelay { get; init; }

    /// <summary>Starts skill mode as soon as the gauge is full.</summary>
    public bool UseSkill { get; init; }

    /// <summary>Lets zombies come close before firing, for combos and skill mode.</summary>
    public bool CloseShots { get; init; }

    /// <summary>Fires at whatever is nearest, citizens too.</summary>
    public bool Reckless { get; init; }

    /// <summary>Never turns: it fights one side only, so the other side ends the game soon.</summary>
    public bool OneSided { get; init; }
}

/// <summary>
/// One steady way of playing, shared by the self-playing mode and the test bot: calm down from panic first;
/// reload an empty gun; face the nearer zombie; fire when the nearest unit in front is a zombie in range; at the
/// offer, take the first card once it has risen.
/// </summary>
public static class PlayPolicy
{
    /// <summary>Whether to start skill mode now; decided before <see cref="Next"/>.</summary>
    public static bool StartSkill(GamePlay game, PlayStyle style) =>
        style.UseSkill && game.panicAmount <= 0 && game.skillFilledAmount >= 1f;

    /// <summary>The move to make now.</summary>
    public static PlayMove Next(GamePlay game, UpgradeState stats, PlayStyle style)
    {
        if (game.panicAmount > 0)
        {
            return PlayMove.Calm;
        }

        var idle = game.currentPlayerState == GamePlay.PlayerState.IDLE;
        if (style.WaitForIdle && !idle)
        {
            return PlayMove.None;
        }

        if (game.currentBulletNum == 0 && game.remainSkillModeTime <= 0f)
        {
            return idle ? PlayMove.Reload : PlayMove.None;
        }

        var facing = game.CurrentPlayerDirection;
        var other = facing == GamePlay.Side.LEFT ? GamePlay.Side.RIGHT : GamePlay.Side.LEFT;
        var front = NearestZombie(game, facing);
        var back = NearestZombie(game, other);
        if (!style.OneSided && back != null && (front == null || Distance(back) < Distance(front)))
        {
            return idle ? PlayMove.Turn : PlayMove.None;
        }

        var target = game.GetNearestUnit(facing, Vector3.Zero);
        var reach = game.remainSkillModeTime > 0f ? stats.SkillModeShootDistance : stats.ShootDistance;
        if (style.CloseShots && game.remainSkillModeTime <= 0f && (back == null || Distance(back) > 4f))
        {
            reach = MathF.Min(reach, stats.SkillGageGetDistance - 0.1f);
        }

        var aimed = target != null && (style.Reckless || target.GetComponent<UnitController>() is { is_human: false }) && Distance(target) <= reach;
        var ready = !style.KeepFireDelay || game.globalGameTime - game.lastFireTime >= stats.FireDuration;
        return aimed && ready ? PlayMove.Fire : PlayMove.None;
    }

    /// <summary>The first card of the offer once it has risen into place and stopped, else null.</summary>
    public static GameObject? CardToTake(UpgradeModalController? offer, TweenManager tweens)
    {
        if (offer == null || offer.hidden || offer.upgradeModalBg == null || offer.upgradeModalBg.Transform.ChildCount == 0)
        {
            return null;
        }

        var card = offer.upgradeModalBg.Transform.GetChild(0).GameObject;
        var button = card.GetComponent<Button>();
        var rect = card.GetComponent<RectTransform>();
        var risen = rect != null && MathF.Abs(rect.AnchoredPosition.Y - 11f) <= 0.01f && !tweens.IsTweening(rect);
        return card.ActiveInHierarchy && button != null && button.Interactable && risen ? card : null;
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
