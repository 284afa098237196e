using Lexiquill.Engine.Preferences;
using Lexiquill.Engine.Services;
using Lexiquill.Engine.Window;
using Lexiquill.Engine.Window.Native;

namespace Lexiquill.Tests.Window;

/// <summary>
/// The host refuses, with one line, a display where the drawing library would crash the process:
/// none, one that does not answer, one without GLX.
/// </summary>
[Collection(XvfbFixture.Collection)]
public sealed class DisplayCheckTests(XvfbFixture x)
{
    [Fact]
    public void A_display_that_does_not_answer_is_no_display()
    {
        Assert.False(DisplayProbe.HasGlxDisplay(":65534"));
    }

    [XvfbFact]
    public void The_virtual_display_is_a_display_and_one_without_glx_is_not()
    {
        var (server, display) = XvfbFixture.StartServer("-extension", "GLX");
        try
        {
            Assert.True(DisplayProbe.HasGlxDisplay(x.Display));
            Assert.False(DisplayProbe.HasGlxDisplay(display));
        }
        finally
        {
            server.Kill();
            server.Dispose();
        }
    }

    [XvfbFact]
    public void Run_refuses_an_unusable_display_with_one_line_and_exit_code_1()
    {
        var (server, noGlx) = XvfbFixture.StartServer("-extension", "GLX");
        try
        {
            foreach (var display in new[] { null, ":65534", noGlx })
            {
                XvfbFixture.UseDisplay(display);
                var errors = new StringWriter();
                var host = new WindowHost(errors: errors);
                var world = new World(new MemoryPreferenceStore(), new RecordingPlatform(), host.Audio, new RandomSource(1));

                Assert.False(WindowHost.HasDisplay());
                Assert.Equal(1, host.Run(world));
                Assert.Single(errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
                Assert.Equal(0, world.FrameCount);
            }
        }
        finally
        {
            x.UseInThisProcess();
            server.Kill();
            server.Dispose();
        }
    }
}
