/*
 * Follows a boss from its arrival in the fourth wave: the warning delay, the name and health bar,
 * the cry, the camera shake and the bar's fading at its death. Both tests force the wave through
 * BringTheBoss and then measure time from that moment against the bar's own showDelay. They read
 * the delays and strengths from the bar, so tuning those values does not break them.
 */
using StreetHoldout.Game.Characters;
using StreetHoldout.Game.Tests.Support;
using StreetHoldout.Game.Title;

namespace StreetHoldout.Game.Tests.Presentation;

/// <summary>The boss's name and health bar, and the moment of its arrival.</summary>
public sealed class BossBarTests
{
    /// <summary>Plays the fourth wave up to its boss: the street is cleared, and the boss check brings it in.</summary>
    private static UnitController BringTheBoss(GameHarness game)
    {
        game.RunUntilPlaying();
        // Levels count from 0, so 3 is the fourth wave. It is set once play runs and before the
        // street is cleared, because the next frame's boss check reads it.
        game.Game.level = 3;
        game.ClearUnits();
        game.Host.Step();
        return Assert.Single(game.Game.units).GetComponent<UnitController>()!;
    }

    [Fact]
    public void After_the_warning_the_bar_names_the_boss_and_follows_its_hit_points_until_it_dies()
    {
        using var game = GameHarness.Start();
        var bar = game.Scene.Hud.BossBar;
        var group = bar.GetComponent<CanvasGroup>()!;
        var boss = BringTheBoss(game);
        Assert.True(boss.is_boss);
        Assert.Equal(50, boss.Hp);
        // Marks the arrival, so that cries are counted from here on.
        var cameAt = game.Host.Time;

        // Nothing while the warning sign sweeps over the screen.
        game.Host.RunFor(bar.showDelay - 0.1f);
        Assert.Null(bar.Shown);
        Assert.Equal(0f, group.Alpha);
        Assert.Empty(game.Host.PlayTimes("boss_cry", cameAt));

        // Ends 0.4 seconds after the delay, which leaves time for the bar to fade in fully.
        game.Host.RunFor(0.5f);
        Assert.Same(boss, bar.Shown);
        Assert.Equal(1f, group.Alpha);
        Assert.Equal(GameTexts.BossName(boss.GameObject.Name).englishText, bar.nameText!.Text);
        // Without this, the check above would also pass if both sides fell back to the name for an
        // unknown boss.
        Assert.NotEqual(GameTexts.BossUnknown, GameTexts.BossName(boss.GameObject.Name));
        Assert.Single(game.Host.PlayTimes("boss_cry", cameAt));
        Assert.Equal(1f, bar.fill!.FillAmount);

        // The hit points go 50, 40, 15, 1, so the fill reads 0.8, 0.3 and 0.02. The trail may lag
        // behind the fill but not drop below it.
        foreach (var (hit, left) in new[] { (10, 40), (25, 15), (14, 1) })
        {
            boss.hit(hit);
            game.Host.Step();
            Assert.Equal(left, boss.Hp);
            Assert.Equal(left / 50f, bar.fill.FillAmount, 5);
            Assert.True(bar.trail!.FillAmount >= bar.fill.FillAmount);
        }

        Assert.Equal(50, bar.MaxHp);
        boss.hit(1);
        game.Host.Step();
        // The bar lets go of the boss in the frame of its death, while its fade-out takes a little
        // longer.
        Assert.Null(bar.Shown);
        Assert.Equal(0f, bar.fill.FillAmount);
        game.Host.RunFor(0.4f);
        Assert.Equal(0f, group.Alpha);
    }

    [Theory]
    [InlineData("Full", true)]
    [InlineData("Reduced", true)]
    [InlineData("Off", false)]
    public void The_arrival_shakes_the_view_as_far_as_the_shake_setting_allows_and_puts_it_back(string setting, bool shakes)
    {
        using var game = GameHarness.Start(settings: [new("Accessibility:Shake", setting)]);
        var camera = game.Game.Transform;
        var rest = camera.LocalPosition;
        var bar = game.Scene.Hud.BossBar;
        BringTheBoss(game);
        // Stops just before the delay ends, so that sampling begins ahead of the first shaken
        // frame.
        game.Host.RunFor(bar.showDelay - 0.05f);
        var from = game.Host.Time;

        var farthest = 0f;
        game.Host.RunUntil(
            () =>
            {
                // The condition runs on each check, so it also serves to record the farthest the
                // camera gets from rest.
                farthest = MathF.Max(farthest, Vector3.Distance(rest, camera.LocalPosition));
                return game.Host.Time > from + bar.shakeSeconds + 0.3f;
            },
            5f,
            "The shake");

        Assert.Equal(shakes, farthest > 0.01f);
        // Reduced allows 0.35 of the full strength. The factor 1.5 and the small addition leave
        // room above the nominal strength.
        Assert.True(farthest <= bar.shakeStrength * (setting == "Reduced" ? 0.35f : 1f) * 1.5f + 1e-4f, $"shook {farthest}");
        Assert.Equal(rest, camera.LocalPosition);
    }
}
