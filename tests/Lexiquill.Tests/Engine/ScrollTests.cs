/*
 * Checks where a turn of the wheel goes when two objects overlap. A list lies under a smaller
 * object on a higher layer, and each case changes what that upper object does before the wheel
 * turns over both. The scroll is queued and reaches its handler in the next frame step.
 */
using Lexiquill.Engine.Scene;

namespace Lexiquill.Tests.Engine;

public sealed class ScrollTests
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _log = [];

    private World World => _host.World;

    [Theory]
    [InlineData("nothing over the list", "list 1")]
    [InlineData("a row without a button over it", "list 1")]
    [InlineData("an overlay that blocks presses", "")]
    [InlineData("a hidden overlay", "list 1")]
    [InlineData("a scrollable panel over it", "panel 1")]
    public void The_wheel_reaches_the_topmost_object_that_scrolls_unless_something_that_takes_presses_is_over_it(string over, string expected)
    {
        var list = World.CreateObject("list");
        list.Rect = new Rect(0, 0, 100, 100);
        list.Scrolled = n => _log.Add($"list {n}");
        var top = World.CreateObject("top");
        top.Rect = new Rect(10, 10, 50, 50);
        top.Layer = 1;
        // The row case matches no label on purpose of the data: "top" stays active but neither
        // blocks nor scrolls, so the wheel passes through to the list.
        switch (over)
        {
            case "nothing over the list":
                top.SetActive(false);
                break;
            case "an overlay that blocks presses":
                top.BlocksPresses = true;
                break;
            case "a hidden overlay":
                top.BlocksPresses = true;
                top.SetActive(false);
                break;
            case "a scrollable panel over it":
                top.Scrolled = n => _log.Add($"panel {n}");
                break;
        }

        // The point (20, 20) lies inside both rectangles, so the upper object is always in the way
        // unless it is hidden.
        World.Scroll(new(20, 20), 1);
        Assert.Empty(_log);
        _host.Step(0);

        Assert.Equal(expected, string.Join(", ", _log));
    }
}
