/*
 * Checks the fit of a 540 by 960 design space into windows of other shapes, and the conversion of
 * points between the two. Letterbox.Fit yields the scale and offsets that both conversions then
 * use.
 */
using System.Numerics;
using Lexiquill.Engine.Window.Drawing;

namespace Lexiquill.Tests.Window;

public sealed class LetterboxTests
{
    [Theory]
    [InlineData(540, 960, 1.0, 0, 0)]
    [InlineData(270, 480, 0.5, 0, 0)]
    [InlineData(1080, 960, 1.0, 270, 0)] // wide: bars left and right
    [InlineData(540, 1200, 1.0, 0, 120)] // tall: bars above and below
    [InlineData(900, 600, 0.625, 281, 0)] // centred to the nearest pixel
    public void The_design_space_is_scaled_uniformly_to_fit_and_centred(int width, int height, double scale, double offsetX, double offsetY)
    {
        // The smaller ratio wins: 900 by 600 gives min(900 / 540, 600 / 960) = 0.625. The area is
        // then 337.5 wide, and half the remaining 562.5 is 281.25, rounded to 281.
        var box = Letterbox.Fit(width, height, 540, 960);

        Assert.Equal(scale, box.Scale, 1e-5);
        Assert.Equal(offsetX, box.OffsetX, 1e-3);
        Assert.Equal(offsetY, box.OffsetY, 1e-3);
        Assert.True(box.Area.Width <= width + 1e-3 && box.Area.Height <= height + 1e-3);
    }

    [Fact]
    public void A_window_point_and_its_design_point_map_back_and_forth()
    {
        var box = Letterbox.Fit(900, 600, 540, 960);
        var design = new Vector2(270, 700);

        var window = box.ToWindow(design);

        // Exact comparison works because 0.625 and these products have exact binary forms: the
        // point is (449.75, 437.5).
        Assert.Equal(new Vector2(281 + 270 * 0.625f, 700 * 0.625f), window);
        Assert.Equal(design, box.DesignPointAt(window));
    }

    [Theory]
    [InlineData(100, 300)] // left bar
    [InlineData(850, 300)] // right bar
    [InlineData(450, -1)] // above the window
    public void Points_in_the_bars_have_no_design_point(float x, float y)
    {
        var box = Letterbox.Fit(900, 600, 540, 960);

        // The area spans 281 to 618.5 across.
        Assert.Null(box.DesignPointAt(new Vector2(x, y)));
    }

    [Fact]
    public void A_window_with_no_area_maps_nothing()
    {
        var box = Letterbox.Fit(0, 0, 540, 960);

        // A scale of zero cannot be inverted, so even the origin must give null.
        Assert.Equal(0, box.Scale);
        Assert.Null(box.DesignPointAt(Vector2.Zero));
    }
}
