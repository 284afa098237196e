using Lexiquill.Engine.Window;

namespace Lexiquill.Tests.Window;

public sealed class WindowSettingsTests
{
    [Theory]
    [InlineData(1920, 1080, 540, 960)] // room enough: the design size
    [InlineData(3840, 2160, 540, 960)] // never larger than the design size
    [InlineData(1280, 1024, 518, 921)] // 90% of the screen's height, the height following the width
    [InlineData(1366, 768, 389, 692)]
    [InlineData(400, 1200, 360, 640)] // a narrow screen limits by width
    [InlineData(300, 400, 270, 480)] // never below the minimum
    [InlineData(0, 0, 540, 960)] // no monitor known
    public void The_first_size_fits_the_screen_keeping_the_design_shape(int monitorWidth, int monitorHeight, int width, int height)
    {
        Assert.Equal((width, height), new WindowSettings().FirstSize(monitorWidth, monitorHeight));
    }

    [Fact]
    public void The_defaults_are_the_portrait_design_space_with_half_size_minimum()
    {
        var settings = new WindowSettings();

        Assert.Equal(("Lexiquill", 540, 960, 270, 480), (settings.Title, settings.DesignWidth, settings.DesignHeight, settings.MinWidth, settings.MinHeight));
        Assert.Null(settings.ScreenshotDir);
    }

    [Theory]
    [InlineData(0, 960, 0.9)]
    [InlineData(540, -1, 0.9)]
    [InlineData(540, 960, 0)]
    [InlineData(540, 960, 1.5)]
    public void Nonsense_sizes_are_refused_when_the_host_is_made(int width, int height, double share)
    {
        var settings = new WindowSettings { DesignWidth = width, DesignHeight = height, ScreenShare = share };

        Assert.ThrowsAny<ArgumentException>(() => new WindowHost(settings));
    }
}
