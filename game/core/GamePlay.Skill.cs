namespace StreetHoldout.Game.Core;

/// <summary>The skill gauge and skill mode: a full gauge buys a few seconds of unlimited, far-reaching fire.</summary>
public sealed partial class GamePlay
{
    /// <summary>
    /// How far below 1 a gauge may be and still count as full. Gains add up in floats, and a hundred gains of a
    /// hundredth come to 0.9999993: without this the bar would look full while the button stayed dark.
    /// </summary>
    private const float FullGaugeRounding = 2e-6f;

    /// <summary>The gauge, clamped to 0..1; the skill button is usable exactly when it is full.</summary>
    public float SkillFilledAmount
    {
        get => skillFilledAmount;
        set
        {
            skillFilledAmount = value >= 1f - FullGaugeRounding ? 1f : Math.Clamp(value, 0f, 1f);
            skillGageBarCtrl?.SetFillValue(skillFilledAmount);
            if (SkillModeStartButton != null)
            {
                SkillModeStartButton.Interactable = skillFilledAmount == 1.0f;
            }
        }
    }

    /// <summary>Seconds of skill mode left; a rise from 0 starts its visuals, a fall to 0 ends them.</summary>
    public float RemainSkillModeTime
    {
        get => remainSkillModeTime;
        set
        {
            var old = remainSkillModeTime;
            if (value > old && old == 0f)
            {
                remainSkillTimeProgressbar?.SetValue(1f);
                playerCharacterController?.startSkillModeVfx();
            }
            else if (value < old)
            {
                remainSkillTimeProgressbar?.SetValue(value / UpgradeState.getInstance().SkillModeMaintainDuration);
                if (value == 0f && old != 0f)
                {
                    playerCharacterController?.hideSkillModeVfx();
                }
            }

            remainSkillModeTime = value;
        }
    }

    /// <summary>The skill button's action: spends a full gauge on skill mode; the game state is not consulted.</summary>
    public void StartSkillMode()
    {
        if (skillFilledAmount < 1.0f)
        {
            return;
        }

        SkillFilledAmount = 0f;
        RemainSkillModeTime = UpgradeState.getInstance().SkillModeMaintainDuration;
    }
}
