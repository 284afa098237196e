/*
 * Checks the name and size of the virtual display that the window tests share.
 */
namespace Lexiquill.Tests.Window;

[Collection(XvfbFixture.Collection)]
public sealed class XvfbFixtureTests(XvfbFixture x)
{
    [XvfbFact]
    public void The_virtual_display_runs_at_the_size_the_window_tests_assume()
    {
        Assert.Matches(@"^:\d+$", x.Display);
        // StartServer's -screen argument sets this size; change both together.
        Assert.Equal("1280 1024", x.XDoTool("getdisplaygeometry").Trim());
    }
}
