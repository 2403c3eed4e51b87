/*
 * Runs the real play scene and checks that parts of the screen do not get in each other's way. One
 * test watches the wave banner from start to fade against fixed rectangles on the canvas; the
 * other raises and lowers the panic amount to see which of two equal prompts is shown.
 */
using StreetHoldout.Game.Tests.Support;

namespace StreetHoldout.Game.Tests.Presentation;

/// <summary>Where the play screen's pieces sit, as far as they must stay clear of each other.</summary>
public sealed class HudLayoutTests
{
    [Fact]
    public void The_wave_banner_never_covers_the_magazine_the_skill_gauge_or_its_label_while_it_shows()
    {
        using var game = GameHarness.Start();
        var hud = game.Scene.Hud;
        var banner = hud.WaveCounter.GetComponent<RectTransform>()!;
        var group = hud.WaveCounter.GetComponent<CanvasGroup>()!;
        var gauge = hud.SkillGauge.GetComponent<RectTransform>()!;
        // Measured once, before the first frame of the wait; the banner's own rectangle is read
        // anew on each visible frame because it may move.
        var covered = new[]
        {
            hud.Bullets.GetComponent<RectTransform>()!.CanvasRect,
            gauge.CanvasRect,
            gauge.Transform.Find("Label")!.GameObject.GetComponent<RectTransform>()!.CanvasRect,
        };

        var seen = 0;
        game.Host.RunUntil(
            () =>
            {
                if (group.Alpha > 0.05f)
                {
                    seen++;
                    var rect = banner.CanvasRect;
                    foreach (var other in covered)
                    {
                        Assert.False(Overlap(rect, other), $"the banner {rect} covers {other} at alpha {group.Alpha}");
                    }
                }

                // The alpha may be 0 before the banner appears, so the wait ends at 0 only after
                // it has been seen.
                return seen > 0 && group.Alpha == 0f;
            },
            6f,
            "The first wave's banner to show and fade");
    }

    /// <summary>
    /// Strict comparisons: rectangles that merely share an edge, one ending at 100 where the other
    /// starts at 100, do not overlap.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    [Fact]
    public void The_rings_calm_down_prompt_gives_way_to_the_first_play_hint_that_says_the_same()
    {
        using var game = GameHarness.Start();
        game.RunUntilPlaying();
        var prompt = game.Scene.Hud.PanicArea.Transform.Find("Tap")!.GameObject.GetComponent<Label>()!;

        game.Game.PanicAmount = 5;
        game.Host.Step(2);
        Assert.True(prompt.GameObject.ActiveInHierarchy);
        // The object is active and just the label is disabled, so the ring itself stays.
        Assert.False(prompt.Enabled, "the prompt shows while the hint says the same");

        // Calming down to 0 finishes the hint; the second panic then has the ring's prompt to
        // itself.
        game.Game.PanicAmount = 0;
        game.Host.Step(2);
        game.Game.PanicAmount = 5;
        game.Host.Step(2);
        Assert.True(prompt.Enabled, "once the hint is done, the ring's prompt says it");
        Assert.Equal("SPACE OR CLICK TO CALM DOWN!", prompt.Text);
    }
}
