using StreetHoldout.Game.Core;
using StreetHoldout.Game.Title;

namespace StreetHoldout.Game.Presentation;

/// <summary>One bullet icon per bullet: a shot plays the use animation on the spent one; a reload returns them to idle.</summary>
public sealed class BulletNumIndicator : Component
{
    public int lastBulletNum;

    /// <summary>Shows the first num icons.</summary>
    public void setMaxBulletNum(int num)
    {
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].GameObject.SetActive(i < num);
        }
    }

    public void setBulletNum(int num)
    {
        var children = Transform.Children;
        if (num < lastBulletNum)
        {
            if (num >= 0 && num < children.Count)
            {
                children[num].GameObject.GetComponent<Animator>()?.Play("Bullet@Use");
            }
        }
        else
        {
            foreach (var child in children)
            {
                if (child.GameObject.ActiveSelf)
                {
                    child.GameObject.GetComponent<Animator>()?.Play("Bullet@Idle");
                }
            }
        }

        lastBulletNum = num;
    }
}

/// <summary>The wave banner: "WAVE " and the number, with the wave's subtitle, in the current language.</summary>
public sealed class WaveCounter : Component
{
    public Label? WaveText;
    public Label? StageSubtitle;

    public void showWaveIndicator(int level)
    {
        GetComponent<Animator>()?.Play("WaveCounter@Show");
        if (WaveText != null)
        {
            WaveText.Text = GameTexts.Of(GameTexts.Wave, level + 1);
            WaveText.Font = GlobalGameData._instance?.CurrentFont ?? WaveText.Font;
        }

        GetComponent<AudioSource>()?.Play();
        var setups = GamePlay._instance?.levelSetups;
        if (setups == null || setups.Length == 0 || StageSubtitle == null)
        {
            return;
        }

        var setup = setups[Math.Min(level, setups.Length - 1)];
        StageSubtitle.Text = setup.stageSubtitle.For(GlobalGameData._instance?.language ?? GlobalGameData.Language.ENGLISH);
        StageSubtitle.Enabled = true;
    }
}

/// <summary>The warning sign shown just before a boss arrives.</summary>
public sealed class WarningSignController : Component
{
    /// <summary>The sign's animation sets for the flashes setting (full, reduced, off): its blink toned down or steady.</summary>
    public AnimatorController[] animationsByFlashLevel = Array.Empty<AnimatorController>();

    public void showWarningSignEffect()
    {
        var animator = GetComponent<Animator>();
        var level = (int)Menus.PlayerSettings.Level(World.Settings, Menus.PlayerSettings.Flashes);
        if (animator != null && level < animationsByFlashLevel.Length && animator.Controller != animationsByFlashLevel[level])
        {
            animator.SwapController(animationsByFlashLevel[level]);
        }

        animator?.Play("Warnings@move");
        GetComponent<AudioSource>()?.Play();
    }
}

/// <summary>A light around the player whose radius follows the current shooting distance, larger in skill mode.</summary>
public sealed class ShootRangeIndicator : Component
{
    public GamePlay? gamePlay;

    private Light2D? _light;

    protected override void Update()
    {
        var light = _light ??= GetComponent<Light2D>();
        if (light == null || gamePlay == null)
        {
            return;
        }

        var stats = UpgradeState.getInstance();
        var target = gamePlay.RemainSkillModeTime > 0f ? stats.SkillModeShootDistance : stats.ShootDistance;
        var outer = light.PointLightOuterRadius;
        if (MathF.Abs(outer - target) > 0.00001f)
        {
            outer += (target - outer) * 0.9f * (3f * Time.DeltaTime);
            light.PointLightOuterRadius = outer;
            light.PointLightInnerRadius = outer - 1.5f;
        }
    }
}
