using System.Numerics;

namespace Lexiquill.Tests.Engine;

public sealed class DesignSpacesTests
{
    private static readonly DesignSpaces Spaces = new(new Vector2(540, 960), 720);

    [Theory]
    [InlineData(540, 960, 540, 960)]
    [InlineData(270, 480, 540, 960)]
    [InlineData(800, 800, 540, 960)] // square: still portrait, with bars
    [InlineData(1200, 1000, 540, 960)] // exactly 1.2: not yet landscape
    [InlineData(1210, 1000, 871, 720)]
    [InlineData(1000, 600, 1200, 720)]
    [InlineData(1600, 900, 1280, 720)]
    [InlineData(3000, 600, 1728, 720)] // wider than 2.4: held there, with bars
    [InlineData(0, 0, 540, 960)]
    public void The_space_is_portrait_until_the_window_is_clearly_wider_than_tall_then_as_wide_as_its_shape(int width, int height, float spaceWidth, float spaceHeight) =>
        Assert.Equal(new Vector2(spaceWidth, spaceHeight), Spaces.For(width, height));

    [Theory]
    [InlineData(540, 960, 540, 960, ScreenShape.Portrait)]
    [InlineData(270, 480, 540, 960, ScreenShape.Portrait)]
    [InlineData(300, 900, 540, 960, ScreenShape.Portrait)] // taller than designed: bars above and below
    [InlineData(400, 600, 640, 960, ScreenShape.Portrait)] // wider: the portrait space follows the window
    [InlineData(790, 1000, 758, 960, ScreenShape.Portrait)]
    [InlineData(800, 1000, 640, 800, ScreenShape.Square)] // from 0.8 times as wide as tall
    [InlineData(800, 800, 800, 800, ScreenShape.Square)]
    [InlineData(1200, 1000, 960, 800, ScreenShape.Square)] // exactly 1.2: still square
    [InlineData(1000, 600, 1200, 720, ScreenShape.Landscape)]
    public void With_a_square_shape_the_space_of_a_window_about_as_wide_as_tall_is_its_own(int width, int height, float spaceWidth, float spaceHeight, ScreenShape shape)
    {
        var spaces = Spaces with { SquareFrom = 0.8f, SquareHeight = 800, PortraitWidest = 768 };
        Assert.Equal(new Vector2(spaceWidth, spaceHeight), spaces.For(width, height));
        Assert.Equal(shape, spaces.ShapeFor(width, height));
    }

    [Fact]
    public void A_window_of_a_new_shape_asks_for_a_frame_and_one_of_the_same_shape_does_not()
    {
        var host = new HeadlessHost();
        Assert.Equal(Vector2.Zero, host.World.FitWindow(270, 480));
        Assert.Null(host.World.NextWakeTime());

        // Spaces set after the window was told of choose for that window, with no frame asked for yet.
        host.World.Spaces = Spaces;
        Assert.Equal(new Vector2(540, 960), host.World.Screen);
        Assert.Equal(new Vector2(540, 960), host.World.FitWindow(300, 500));
        Assert.Null(host.World.NextWakeTime());

        Assert.Equal(new Vector2(1200, 720), host.World.FitWindow(1000, 600));
        Assert.Equal(host.World.Time, host.World.NextWakeTime());
        host.Step(0);
        // The same shape drawn at about the same scale (within a sixteenth) needs no new layout; a window
        // that draws it at another scale does, since text held at its least size needs other room.
        host.World.FitWindow(1020, 612);
        Assert.Null(host.World.NextWakeTime());
        host.World.FitWindow(2000, 1200);
        Assert.Equal(host.World.Time, host.World.NextWakeTime());
        host.Step(0);
        host.World.FitWindow(2010, 1206);
        Assert.Null(host.World.NextWakeTime());

        // Other spaces for the same window (a screen that fits portrait only) choose again at once.
        host.World.Spaces = Spaces with { LandscapeAbove = float.PositiveInfinity };
        Assert.Equal(new Vector2(540, 960), host.World.Screen);
        Assert.Equal(host.World.Time, host.World.NextWakeTime());
    }

    [Theory]
    [InlineData(270, 480, true)] // half the design size
    [InlineData(300, 900, true)] // narrow: the width sets the scale
    [InlineData(360, 640, false)] // exactly two thirds
    [InlineData(600, 480, false)] // landscape at the least height
    [InlineData(0, 0, false)]
    public void A_space_drawn_under_its_least_scale_is_small(int width, int height, bool small) =>
        Assert.Equal(small, (Spaces with { SmallBelow = 2f / 3 }).IsSmall(width, height));

    [Fact]
    public void A_window_that_draws_the_space_small_asks_for_a_frame_as_a_new_shape_does()
    {
        var host = new HeadlessHost();
        host.World.Spaces = Spaces with { SmallBelow = 2f / 3 };
        host.World.FitWindow(540, 960);
        host.Step(0);

        host.World.FitWindow(270, 480);
        Assert.True(host.World.Small);
        Assert.Equal(host.World.Time, host.World.NextWakeTime());
        host.Step(0);
        host.World.FitWindow(300, 500);
        Assert.Null(host.World.NextWakeTime());

        host.World.FitWindow(540, 960);
        Assert.False(host.World.Small);
        Assert.Equal(host.World.Time, host.World.NextWakeTime());
    }
}
