/*
 * Checks how a 1280 by 720 picture is placed in a window of another size. ScreenFit.For turns
 * window size and scaling mode into a rectangle, a nearest-sampling factor and a smoothing flag,
 * and ToCanvas uses that rectangle to take window points back to the picture. ParseMode supplies
 * the mode from setting text.
 */
using StreetHoldout.Platform.Graphics.Drawing;

namespace StreetHoldout.Platform.Tests.Graphics;

public sealed class ScreenFitTests
{
    /// <summary>
    /// At 1920 by 1080 the scale is 1.5: Sharp rounds the factor up to 2, Smooth rounds it down to
    /// 1, and Integer draws at 1 with (1920 - 1280) / 2 = 320 beside it. Half pixels are dropped:
    /// 1000 / 1280 * 720 = 562.5 gives 562.
    /// </summary>
    [Theory]
    // window,      mode,     picture rectangle,       nearest ×, smooth rest
    [InlineData(1280, 720, ScalingMode.Sharp, 0, 0, 1280, 720, 1, false)]
    [InlineData(2560, 1440, ScalingMode.Sharp, 0, 0, 2560, 1440, 2, false)]
    [InlineData(1920, 1080, ScalingMode.Sharp, 0, 0, 1920, 1080, 2, true)]
    [InlineData(1920, 1080, ScalingMode.Integer, 320, 180, 1280, 720, 1, false)]
    [InlineData(1920, 1080, ScalingMode.Smooth, 0, 0, 1920, 1080, 1, true)]
    [InlineData(2560, 1440, ScalingMode.Smooth, 0, 0, 2560, 1440, 2, false)]
    [InlineData(1024, 768, ScalingMode.Sharp, 0, 96, 1024, 576, 1, true)]
    [InlineData(1024, 768, ScalingMode.Integer, 0, 96, 1024, 576, 1, true)]
    [InlineData(1000, 1000, ScalingMode.Sharp, 0, 219, 1000, 562, 1, true)]
    [InlineData(2000, 720, ScalingMode.Sharp, 360, 0, 1280, 720, 1, false)]
    [InlineData(1281, 721, ScalingMode.Sharp, 0, 0, 1281, 720, 2, true)]
    [InlineData(1366, 768, ScalingMode.Integer, 43, 24, 1280, 720, 1, false)]
    [InlineData(3841, 2161, ScalingMode.Integer, 0, 0, 3840, 2160, 3, false)]
    public void The_picture_keeps_its_shape_centred_and_scales_by_whole_factors_with_nearest_sampling(
        int w, int h, ScalingMode mode, int x, int y, int fw, int fh, int prescale, bool smoothRest)
    {
        Assert.Equal(new ScreenFit(x, y, fw, fh, prescale, smoothRest), ScreenFit.For(w, h, mode));
    }

    [Fact]
    public void Only_a_window_of_the_pictures_own_size_is_drawn_into_directly()
    {
        Assert.True(ScreenFit.For(1280, 720, ScalingMode.Sharp).Direct);
        // The scale is 1 here too, but the bars above and below rule out direct drawing.
        Assert.False(ScreenFit.For(1280, 800, ScalingMode.Sharp).Direct);
        Assert.False(ScreenFit.For(1920, 1080, ScalingMode.Integer).Direct);
    }

    [Theory]
    [InlineData(1280, 720, 0, 0, 0f, 720f)]
    [InlineData(1920, 1080, 960, 540, 640f, 360f)]
    [InlineData(1920, 1080, 1919, 1079, 1279.3334f, 0.6666f)]
    [InlineData(1024, 768, 512, 96, 640f, 720f)]
    public void A_window_point_maps_to_the_canvas_through_the_same_rectangle(int w, int h, int px, int py, float cx, float cy)
    {
        // Canvas y runs upwards, so at scale 1.5 window y 1079 becomes 720 - 1079 / 1.5 = 0.67.
        var p = ScreenFit.For(w, h, ScalingMode.Sharp).ToCanvas(px, py);
        Assert.Equal(cx, p.X, 0.01f);
        Assert.Equal(cy, p.Y, 0.01f);
    }

    [Theory]
    [InlineData("sharp", ScalingMode.Sharp)]
    [InlineData("Integer", ScalingMode.Integer)]
    [InlineData(" smooth ", ScalingMode.Smooth)]
    [InlineData("blurry", ScalingMode.Sharp)]
    [InlineData(null, ScalingMode.Sharp)]
    public void The_setting_names_the_mode_and_anything_else_is_sharp(string? text, ScalingMode mode) =>
        Assert.Equal(mode, ScreenFit.ParseMode(text));
}
