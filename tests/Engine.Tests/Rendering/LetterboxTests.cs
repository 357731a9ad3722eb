using System.Numerics;
using Engine.Raylib;

namespace Engine.Tests.Rendering;

public class LetterboxTests
{
    [Theory]
    // window w, h -> scale, offset x, offset y
    [InlineData(540, 960, 1f, 0f, 0f)]       // the design size: no bars
    [InlineData(1080, 1920, 2f, 0f, 0f)]
    [InlineData(1920, 1080, 1.125f, 656.25f, 0f)] // landscape: bars left and right
    [InlineData(540, 1200, 1f, 0f, 120f)]     // taller: bars top and bottom
    [InlineData(270, 960, 0.5f, 0f, 240f)]
    public void The_picture_fits_whole_and_centred(float w, float h, float scale, float ox, float oy)
    {
        var fit = Letterbox.Fit(w, h, 540, 960);
        Assert.Equal(scale, fit.Scale, 4);
        Assert.Equal(new Vector2(ox, oy), fit.Offset);
        Assert.True(540 * fit.Scale <= w + 0.01f && 960 * fit.Scale <= h + 0.01f);
    }

    [Fact]
    public void Window_points_map_to_virtual_pixels_and_to_the_engine_screen_with_y_up()
    {
        var fit = Letterbox.Fit(1920, 1080, 540, 960);
        // The picture's top-left and bottom-right corners in the window.
        Assert.Equal(Vector2.Zero, fit.WindowToVirtual(new Vector2(656.25f, 0)));
        var br = fit.WindowToVirtual(new Vector2(656.25f + 540 * 1.125f, 1080));
        Assert.Equal(540f, br.X, 3);
        Assert.Equal(960f, br.Y, 3);
        Assert.Equal(new Vector2(100, 960 - 30), Letterbox.VirtualToEngineScreen(new Vector2(100, 30), 960));
    }

    [Fact]
    public void A_minimised_window_does_not_produce_a_zero_or_infinite_scale()
    {
        Assert.Equal(1f, Letterbox.Fit(0, 0, 540, 960).Scale);
    }
}
