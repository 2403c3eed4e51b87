/*
 * Turns the player's fire, reload and turn actions into changes on the shared play state: the unit
 * list, clock, bullets, panic, combo and skill gauge. A shot passes its guards, picks a target
 * with GetNearestUnit, hits it and, outside skill mode, settles what a kill earns or costs. The
 * three actions do nothing outside PLAYING or while panic is above 0. Reload is only begun here;
 * Update completes it once the clock has run past the reload duration.
 */
using System.Globalization;
using StreetHoldout.Game.Characters;
using StreetHoldout.Game.Presentation;
using StreetHoldout.Game.Title;

namespace StreetHoldout.Game.Core;

/// <summary>The player's controls: fire at the nearest living unit on the facing side, reload, turn.</summary>
public sealed partial class GamePlay
{
    /// <summary>
    /// The nearest living unit on a side, by distance along the street from a position (only x counts). Units at
    /// 0 hit points are skipped; x = 0 is found only with BOTH; on equal distances the earlier-listed unit wins.
    /// </summary>
    public GameObject? GetNearestUnit(Side side, Vector3 positionFrom)
    {
        GameObject? best = null;
        var bestDistance = 0f;
        foreach (var unit in units)
        {
            var controller = unit.GetComponent<UnitController>();
            // A unit at 0 hit points can still be listed until clearDeadBodies removes it; without
            // this skip it would draw shots away from living units behind it.
            if (controller == null || controller.Hp == 0)
            {
                continue;
            }

            var x = unit.Transform.LocalPosition.X;
            var kept = side switch
            {
                Side.LEFT => x < 0f,
                Side.BOTH => true,
                _ => x > 0f,
            };
            if (!kept)
            {
                continue;
            }

            var distance = MathF.Abs(x - positionFrom.X);
            if (best == null || distance < bestDistance)
            {
                best = unit;
                bestDistance = distance;
            }
        }

        return best;
    }

    /// <summary>A window citizen's shot: the citizens' power, truncated; the result is not used.</summary>
    public void hitUnitDirectly(GameObject targetZombie) =>
        targetZombie.GetComponent<UnitController>()?.hit((int)UpgradeState.getInstance().CitizenBulletPower);

    /// <summary>
    /// "5COMBO" and so on for each language (by its number) and count, all made at once: made on the first combo
    /// of each count instead, a run's new best combo made a text in the middle of play.
    /// </summary>
    private static readonly string[][] ComboTexts = MakeComboTexts(3, 64);

    /// <summary>
    /// Fills one row per language number and one column per count, so 64 counts cover 0 to 63.
    /// </summary>
    private static string[][] MakeComboTexts(int languages, int counts)
    {
        var texts = new string[languages][];
        for (var language = 0; language < languages; language++)
        {
            var format = GameTexts.Combo.For((GlobalGameData.Language)language);
            texts[language] = new string[counts];
            for (var count = 0; count < counts; count++)
            {
                texts[language][count] = string.Format(CultureInfo.InvariantCulture, format, count.ToString(CultureInfo.InvariantCulture));
            }
        }

        return texts;
    }

    /// <summary>"5COMBO" and so on in the current language.</summary>
    private static string ComboText(int count)
    {
        var language = (int)GameTexts.Language;
        // Counts outside the table, from 64 up, are formatted on demand instead of indexing past
        // the end.
        if (count < 0 || count >= ComboTexts[0].Length || language < 0 || language >= ComboTexts.Length)
        {
            return GameTexts.Of(GameTexts.Combo, count);
        }

        return ComboTexts[language][count];
    }

    public void onFireClick()
    {
        if (currentGameState != GameState.PLAYING || panicAmount > 0)
        {
            return;
        }

        var stats = UpgradeState.getInstance();
        // Skill mode comes before the reload, bullet and interval checks, so it fires even during
        // a reload and spends no bullets. The hit's result is dropped: a kill here causes no panic
        // and leaves combo and gauge alone.
        if (remainSkillModeTime > 0f)
        {
            // Keeps the normal interval counting from the last skill shot once skill mode runs
            // out.
            lastFireTime = globalGameTime;
            fireButtonProgressbar?.PlayLoading(stats.SkillModeFireDuration);
            playerCharacterController?.playFireEffect(stats.SkillModeFireDuration);
            var skillTarget = GetNearestUnit(currentPlayerDirection, Vector3.Zero);
            if (skillTarget == null)
            {
                return;
            }

            var d = MathF.Abs(skillTarget.Transform.LocalPosition.X);
            if (Log.DebugEnabled)
            {
                Log.Debug("Skill Mode Distance:" + d.ToString(CultureInfo.InvariantCulture));
            }
            if (d <= stats.SkillModeShootDistance)
            {
                skillTarget.GetComponent<UnitController>()?.hit((int)stats.BulletPower);
            }

            return;
        }

        if (currentPlayerState != PlayerState.IDLE)
        {
            return;
        }

        if (currentBulletNum < 1)
        {
            playerCharacterController?.playEmptyGunEffect();
            return;
        }

        if (globalGameTime - lastFireTime < stats.FireDuration)
        {
            return;
        }

        lastFireTime = globalGameTime;
        fireButtonProgressbar?.PlayLoading(stats.FireDuration);
        playerCharacterController?.playFireEffect(stats.FireDuration);
        // The bullet is spent before a target is sought, so a miss still costs one; it leaves the
        // combo as it was.
        CurrentBulletNum = currentBulletNum - 1;

        var target = GetNearestUnit(currentPlayerDirection, Vector3.Zero);
        if (target == null)
        {
            return;
        }

        var distance = MathF.Abs(target.Transform.LocalPosition.X);
        // Only the nearest unit is tried, human or not; one exactly at the shoot distance is still
        // hit.
        if (distance > stats.ShootDistance)
        {
            return;
        }

        var unit = target.GetComponent<UnitController>()!;
        // The cast drops the fraction, so a power of 2.9 hits for 2.
        var killed = unit.hit((int)stats.BulletPower);
        if (!killed)
        {
            return;
        }

        // Killing a human brings panic and returns before the combo and gauge are touched.
        if (unit.is_human)
        {
            makePanic();
            return;
        }

        float gain;
        if (distance < stats.SkillGageGetDistance)
        {
            comboCount += 1;
            if (TextVfxPrefab != null)
            {
                var vfx = World.Pools.Take(TextVfxPrefab, Vector3.Zero);
                var at = target.Transform.Position;
                vfx.GetComponent<TextShowVfxCtrl>()?.ShowMoveUpAndRemove(
                    ComboText(comboCount),
                    new Vector3(at.X, at.Y + 3.0f, 0f),
                    0.75f);
            }

            // The combo was already raised above, so the first close kill earns the plain amount
            // (1.1 to the power 0) and the third 1.21 times it.
            gain = stats.SkillComboFillAmount * MathF.Pow(1.1f, comboCount - 1);
        }
        else
        {
            // A kill at or beyond the gauge distance ends the combo and earns the flat amount.
            comboCount = 0;
            gain = stats.SkillFillAmount;
        }

        // Goes through the property, which clamps the gauge and updates the bar and skill button.
        SkillFilledAmount = skillFilledAmount + gain;
    }

    /// <summary>
    /// Bullets stay unchanged until Update finishes the reload. A call during a reload restarts its
    /// time, which is why Update's key handling checks for IDLE first. startLevel calls this after
    /// setting PLAYING, as the guard would otherwise reject it.
    /// </summary>
    public void onReloadClick()
    {
        if (currentGameState != GameState.PLAYING || panicAmount > 0)
        {
            return;
        }

        currentPlayerState = PlayerState.RELOAD;
        reloadStartTime = globalGameTime;
        playerCharacterController?.playReloadEffect();
        ReloadProgressbar?.PlayLoading(UpgradeState.getInstance().ReloadDuration);
    }

    public void onFlipDirectionClick()
    {
        if (currentGameState != GameState.PLAYING || panicAmount > 0 || currentPlayerState != PlayerState.IDLE)
        {
            return;
        }

        // The property also mirrors the player's model, which writing the field alone would not
        // do.
        CurrentPlayerDirection = currentPlayerDirection == Side.LEFT ? Side.RIGHT : Side.LEFT;
        playerCharacterController?.playTurnEffect();
    }
}
