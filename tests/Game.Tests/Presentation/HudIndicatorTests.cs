/*
 * Checks the small indicators of the play screen: magazine icons, wave banner, boss warning and
 * the light that shows the shooting range. Each test builds just the objects it needs, on a bare
 * host or a bare street, calls the indicator or steps frames, and reads back animator states,
 * texts, sounds, colours or radii. The helpers at the end build level texts and the range light
 * and follow that light frame by frame.
 */
using StreetHoldout.Game.Core;
using StreetHoldout.Game.Presentation;
using StreetHoldout.Game.Scenes;
using StreetHoldout.Game.Tests.Support;
using StreetHoldout.Game.Title;

namespace StreetHoldout.Game.Tests.Presentation;

public sealed class HudIndicatorTests
{
    private const string Use = "Bullet@Use";
    private const string Idle = "Bullet@Idle";

    /// <summary>
    /// Hangs ten icons under the indicator's transform. Nothing hands them to the indicator, so it
    /// has to find them as its children.
    /// </summary>
    private static (BulletNumIndicator Indicator, Animator[] Icons) Magazine(HeadlessHost host)
    {
        var world = host.World;
        var indicator = world.CreateObject("Bullets").AddComponent<BulletNumIndicator>();
        var icons = new Animator[10];
        for (var i = 0; i < icons.Length; i++)
        {
            icons[i] = world.CreateObject("Bullet" + i, indicator.Transform).AddComponent<Animator>();
            icons[i].Controller = GameHarness.Content.Ui.Hud.BulletAnimations;
        }

        return (indicator, icons);
    }

    /// <summary>
    /// Writes the row as one letter per icon, so a failure shows the whole magazine: U for the use
    /// state, i for any other.
    /// </summary>
    private static string States(Animator[] icons) => string.Join(" ", Array.ConvertAll(icons, a => a.CurrentStateName == Use ? "U" : "i"));

    [Fact]
    public void A_shot_plays_the_use_animation_on_the_spent_bullet_alone_and_a_rise_or_repeat_returns_every_shown_bullet_to_idle()
    {
        var (indicator, icons) = Magazine(new HeadlessHost());
        indicator.setMaxBulletNum(8);
        // Putting all ten in the use state first makes a return to idle visible, and leaves U on
        // icons that were not touched.
        foreach (var icon in icons)
        {
            icon.Play(Use);
        }

        indicator.setBulletNum(6); // up from 0: every shown icon, only those
        // The rise to 6 resets the eight icons of the magazine size, not six; the two beyond that
        // size keep their U.
        Assert.Equal("i i i i i i i i U U", States(icons));

        indicator.setBulletNum(5); // the sixth bullet is spent
        Assert.Equal("i i i i i U i i U U", States(icons));

        indicator.setBulletNum(2); // however far the count falls, one icon is touched
        // The icon played is the one whose zero-based index equals the new count. Falling from 5
        // to 2 plays index 2, while 3 and 4 stay idle although their bullets are gone too.
        Assert.Equal("i i U i i U i i U U", States(icons));

        indicator.setBulletNum(2); // the same count again counts as a rise
        Assert.Equal("i i i i i i i i U U", States(icons));
        Assert.Equal(2, indicator.lastBulletNum);
    }

    [Theory]
    [InlineData(11, 10)]
    [InlineData(6, 6)]
    [InlineData(0, 0)]
    public void The_magazine_size_shows_that_many_icons_up_to_all_of_them(int size, int shown)
    {
        var (indicator, icons) = Magazine(new HeadlessHost());

        indicator.setMaxBulletNum(size);

        Assert.Equal(shown, Array.FindAll(icons, a => a.GameObject.ActiveSelf).Length);
        // The count alone would accept gaps; this requires the shown icons to be the first in the
        // row.
        Assert.All(icons[..shown], a => Assert.True(a.GameObject.ActiveSelf));
    }

    [Theory]
    [InlineData(0, "WAVE 1", "First")]
    [InlineData(1, "WAVE 2", "Second")]
    [InlineData(2, "WAVE 3", "Third")]
    [InlineData(7, "WAVE 8", "Third")] // past the last configuration: the last one's subtitle
    public void The_wave_banner_shows_the_wave_number_from_one_and_its_subtitle(int level, string wave, string subtitle)
    {
        var street = new BareStreet();
        // Three setups against level 7 force the fallback to index 2, while the wave number still
        // counts on to 8.
        street.Game.levelSetups = [Setup("First"), Setup("Second"), Setup("Third")];
        var data = street.World.CreateObject("GlobalGameData").AddComponent<GlobalGameData>();
        data.language = GlobalGameData.Language.ENGLISH;
        var banner = BareStreet.WaveBanner(street.World);
        // Kept from before the call, to show that English text leaves the label's font as it was.
        var font = banner.StageSubtitle!.Font;

        banner.showWaveIndicator(level);

        Assert.Equal(wave, banner.WaveText!.Text);
        Assert.Equal(subtitle, banner.StageSubtitle.Text);
        Assert.True(banner.StageSubtitle.Enabled);
        Assert.Same(font, banner.StageSubtitle.Font);
        Assert.Equal("WaveCounter@Show", banner.GetComponent<Animator>()!.CurrentStateName);
        Assert.Equal(1, street.Plays(GameHarness.Content.Sounds.WaveBanner));
    }

    [Theory]
    [InlineData("Full", 0.55f)]
    [InlineData("Reduced", 0.84f)]
    [InlineData("Off", 1f)]
    public void The_boss_warning_sweeps_in_sounds_its_siren_and_blinks_as_the_flashes_setting_allows(string flashes, float dimmest)
    {
        var host = new HeadlessHost(new WorldOptions { Settings = new Settings([new("Accessibility:Flashes", flashes)]) });
        var sign = host.World.CreateObject("WarningSign");
        var image = host.World.CreateObject("Sign", sign.Transform).AddComponent<Image>();
        sign.AddComponent<Animator>().Controller = UiAnimations.WarningSign(1f);
        sign.AddComponent<AudioSource>().Clip = GameHarness.Content.Sounds.BossWarning;
        var controller = sign.AddComponent<WarningSignController>();
        // Ordered by level: full, reduced, off. The expected dimmest values fit a dip of 0.45
        // times the strength: 1 - 0.45 × 0.35 = 0.8425 for reduced, within the 0.01 allowed around
        // 0.84.
        controller.animationsByFlashLevel = [UiAnimations.WarningSign(1f), UiAnimations.WarningSign(0.35f), UiAnimations.WarningSign(0f)];
        host.Step();

        controller.showWarningSignEffect();
        Assert.Equal("Warnings@move", sign.GetComponent<Animator>()!.CurrentStateName);
        Assert.Equal(1, host.Audio.CountPlays(GameHarness.Content.Sounds.BossWarning.Name));

        // Starts at full brightness, so a sign that does not blink leaves 1. The red channel
        // stands for the brightness.
        var lowest = 1f;
        for (var i = 0; i < 150; i++)
        {
            host.Step();
            lowest = MathF.Min(lowest, image.Color.R);
        }

        Assert.Equal(dimmest, lowest, 0.01f);
    }

    [Fact]
    public void The_range_light_grows_smoothly_toward_the_skill_range_and_shrinks_back_with_the_inner_radius_1_5_less()
    {
        var street = new BareStreet();
        var light = RangeLight(street, 8.5f, 7f);
        // Skill time left above zero sets the target to 20.5; at zero, further down, the target is
        // 8.5 again.
        street.Game.remainSkillModeTime = 5f;

        street.Step();
        // One frame covers 0.9 × 3 × the frame time of the remaining gap, here 20.5 - 8.5 = 12.
        // Steps shrink with the gap, so the light nears its target without passing it, and five
        // seconds bring it within 0.01.
        Assert.Equal(8.5f + ((20.5f - 8.5f) * 0.9f * (3f * HeadlessHost.FrameSeconds)), light.PointLightOuterRadius);
        FollowFor(street, light, 5f, growing: true);
        Assert.InRange(light.PointLightOuterRadius, 20.49f, 20.5f);

        street.Game.remainSkillModeTime = 0f;
        FollowFor(street, light, 5f, growing: false);
        Assert.InRange(light.PointLightOuterRadius, 8.5f, 8.51f);
    }

    [Theory]
    [InlineData(0.000005f, false)]
    [InlineData(0.00002f, true)]
    public void The_range_light_moves_only_while_its_gap_exceeds_0_00001(float gap, bool moves)
    {
        var street = new BareStreet();
        // The inner radius starts at 1, far from the 7 or so that a move would give it, so even a
        // tiny move shows there. Floats near 8.5 lie about 0.000001 apart, so both gaps survive
        // the addition.
        var light = RangeLight(street, 8.5f + gap, 1f);

        street.Step();

        Assert.Equal(moves, light.PointLightOuterRadius != 8.5f + gap);
        Assert.Equal(moves, light.PointLightInnerRadius != 1f);
    }

    /// <summary>
    /// The three languages get different texts, so a banner that picked the wrong one would fail.
    /// </summary>
    private static LevelSetup Setup(string english) =>
        new() { stageSubtitle = new LocalizedTextSetup { englishText = english, koreanText = english + " (ko)", japanesText = english + " (ja)" } };

    private static Light2D RangeLight(BareStreet street, float outer, float inner)
    {
        var go = street.World.CreateObject("ShootRange");
        var light = go.AddComponent<Light2D>();
        light.PointLightOuterRadius = outer;
        light.PointLightInnerRadius = inner;
        // Assigned right after the component is added and before the first step, since the
        // indicator reads the skill time from it.
        go.AddComponent<ShootRangeIndicator>().gamePlay = street.Game;
        return light;
    }

    /// <summary>
    /// Steps whole frames and checks direction and inner radius on those that moved the light.
    /// Frames without a change pass, because the light rests once its gap is small enough.
    /// </summary>
    private static void FollowFor(BareStreet street, Light2D light, float seconds, bool growing)
    {
        for (var i = 0; i < (int)(seconds / HeadlessHost.FrameSeconds); i++)
        {
            var before = light.PointLightOuterRadius;
            street.Step();
            var after = light.PointLightOuterRadius;
            if (after != before)
            {
                Assert.Equal(growing, after > before);
                Assert.Equal(after - 1.5f, light.PointLightInnerRadius);
            }
        }
    }
}
