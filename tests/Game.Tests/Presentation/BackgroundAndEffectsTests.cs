/*
 * Tests the background's choice of direction and distance between battle spots, its slide, the
 * floating text and the repeating button shake. Each effect is built by hand in an empty headless
 * world and moved on by stepping frames of a sixtieth of a second. Timings are therefore checked
 * by counting frames, with a little room where float sums may cross a limit one frame late.
 */
using StreetHoldout.Game.Core;
using StreetHoldout.Game.Presentation;

namespace StreetHoldout.Game.Tests.Presentation;

public sealed class BackgroundAndEffectsTests
{
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// Makes a background with one battle spot for each x given, all at height 1, and the image as
    /// a child whose local position the slide moves.
    /// </summary>
    private BackgroundController Background(params float[] spotXs)
    {
        var root = _host.World.CreateObject("Background");
        var background = root.AddComponent<BackgroundController>();
        background.bgImage = _host.World.CreateObject("bgImage", root.Transform);
        background.BattleSpots = Array.ConvertAll(spotXs, x => new Vector3(x, 1f, 0f));
        return background;
    }

    /// <summary>
    /// The spots lie at x = 0, 10, 10 and -5. From 0 to 10 faces LEFT over 10 units, and from 10 to
    /// -5 faces RIGHT over 15, so the distance has no sign. Equal spots give RIGHT.
    /// </summary>
    [Theory]
    [InlineData(0, 1, GamePlay.Side.LEFT, 10f)]
    [InlineData(1, 2, GamePlay.Side.RIGHT, 0f)] // equal spots: no run
    [InlineData(2, 3, GamePlay.Side.RIGHT, 15f)]
    public void The_next_spot_gives_the_facing_and_the_distance_from_the_x_of_the_spots(int last, int next, GamePlay.Side side, float distance)
    {
        var background = Background(0f, 10f, 10f, -5f);

        Assert.Equal(side, background.getNextStageDirection(last, next));
        Assert.Equal(distance, background.getNextStageDistance(last, next));
    }

    /// <summary>
    /// Three spots have indexes 0 to 2, and anything higher counts as 2. Going from 2 to 3 is thus
    /// 2 to 2: distance 0, and RIGHT as for equal spots.
    /// </summary>
    [Theory]
    [InlineData(2, 3)]
    [InlineData(3, 4)]
    [InlineData(8, 9)]
    public void Waves_past_the_last_spot_stay_at_the_last_one(int last, int next)
    {
        var background = Background(0f, 5f, 9f);

        Assert.Equal(GamePlay.Side.RIGHT, background.getNextStageDirection(last, next));
        Assert.Equal(0f, background.getNextStageDistance(last, next));
    }

    [Fact]
    public void The_first_wave_snaps_to_the_first_spot_and_later_waves_slide_to_theirs_in_0_8_seconds()
    {
        var background = Background(0f, 5f, 9f);
        var image = background.bgImage!.Transform;
        image.LocalPosition = new Vector3(30f, 2f, 0f);

        // Null means that there is no tween to wait for: the image is already in place when the
        // call returns.
        Assert.Null(background.showBackgroundChangeEffect(0));
        Assert.Equal(new Vector3(0f, 1f, 0f), image.LocalPosition);

        // Index 7 is past the end, so the slide goes to the last spot, at x = 9.
        var slide = background.showBackgroundChangeEffect(7);
        Assert.NotNull(slide);
        _host.RunFor(0.4f);
        // Halfway through, the image must have left 0 and not yet reached 9; the wide range leaves
        // the easing curve free.
        Assert.InRange(image.LocalPosition.X, 0.1f, 8.9f);
        _host.RunFor(0.45f);
        Assert.Equal(new Vector3(9f, 1f, 0f), image.LocalPosition);
    }

    [Fact]
    public void A_floating_text_pops_up_with_an_overshoot_rises_two_units_and_is_gone_at_0_4_seconds()
    {
        var go = _host.World.CreateObject("TextVfx");
        var mesh = go.AddComponent<TextMesh>();
        var text = go.AddComponent<TextShowVfxCtrl>();

        text.ShowMoveUpAndRemove("3COMBO", new Vector3(1f, 2f, 0f), 2f);

        Assert.Equal("3COMBO", mesh.Text);
        Assert.Equal(new Vector3(1f, 2f, 0f), go.Transform.Position);
        Assert.Equal(Vector3.Zero, go.Transform.LocalScale);

        var largest = 0f;
        var frames = 0;
        // The limit of 60 frames ends the loop if the text is not removed, and the frame count
        // below then fails the test.
        while (!go.IsRemoved && frames < 60)
        {
            _host.Step();
            frames++;
            largest = MathF.Max(largest, go.Transform.LocalScale.X);
            // Frame 11 is at about 0.183 seconds, the last frame before the rise begins.
            if (frames == 11)
            {
                Assert.Equal(2f, go.Transform.Position.Y); // the rise starts at 0.2 s
            }

            // Frame 23 is at about 0.383 seconds, just before removal, when the pop is over and
            // the rise nearly done.
            if (!go.IsRemoved && frames == 23)
            {
                Assert.Equal(2f, go.Transform.LocalScale.X); // settled at the last scale
                Assert.InRange(go.Transform.Position.Y, 3.5f, 4f);
            }
        }

        Assert.True(largest > 2f);
        Assert.Equal(4f, go.Transform.Position.Y, 5);
        // 24 frames of 1/60 second make 0.4 seconds; rounding in the sum can push the removal to
        // the 25th.
        Assert.InRange(frames, 24, 25); // removed in the frame that reaches 0.4 s
    }

    [Fact]
    public void The_repeating_shake_starts_in_the_first_frame_and_every_shake_starts_from_the_resting_place()
    {
        var rect = _host.World.CreateObject("Button").AddComponent<RectTransform>();
        rect.AnchoredPosition = new Vector2(40f, -20f);
        var shake = rect.GameObject.AddComponent<ShakePositionVfx>();
        shake.repeatDuration = 0.5f;
        // Starting with a full repeat on the clock makes the first frame trigger a shake; taking
        // off 0.5 leaves one frame's time.
        shake.time = 0.5f;

        _host.Step();
        Assert.True(_host.World.Tweens.IsTweening(rect));
        Assert.Equal(HeadlessHost.FrameSeconds, shake.time, 5);

        var moved = false;
        for (var i = 0; i < 100; i++)
        {
            var before = shake.time;
            _host.Step();
            moved |= rect.AnchoredPosition != new Vector2(40f, -20f);
            // The clock falls just when a repeat is taken off it, which is the frame that starts a
            // new shake. The button must be back at rest then, or offsets would add up from shake
            // to shake.
            if (shake.time < before)
            {
                Assert.Equal(new Vector2(40f, -20f), rect.AnchoredPosition);
            }
        }

        Assert.True(moved);
    }

    [Fact]
    public void A_frame_longer_than_the_repeat_starts_one_shake_and_carries_the_remainder()
    {
        var rect = _host.World.CreateObject("Button").AddComponent<RectTransform>();
        var shake = rect.GameObject.AddComponent<ShakePositionVfx>();
        _host.Step();
        // Kill returns how many tweens it ended. It also clears the first shake, so the count at
        // the end covers the long frame alone.
        Assert.Equal(1, _host.World.Tweens.Kill(rect));

        _host.World.Step(new InputSnapshot(), 7.5f); // 3 + 1/60 + 7.5 s gathered against a repeat of 3 s

        // The first frame left 1/60 second; adding 7.5 and taking off one repeat of 3 gives 4.5 +
        // 1/60. More than a repeat is still left, yet one shake was started.
        Assert.Equal(4.5f + HeadlessHost.FrameSeconds, shake.time, 4);
        Assert.Equal(1, _host.World.Tweens.Kill(rect));
    }
}
