namespace Lexiquill.Engine.Window.Native;

/// <summary>
/// Starts the drawing library's window system before its window is asked for, and checks the display on
/// the window system's own X connection. On a second connection the GL driver would start a second
/// time, some 15-20 ms of start-up with software drawing; on this one the window's context finds it
/// started. The library's own start later finds the window system running and goes on from there.
/// </summary>
internal static unsafe class WindowSystemStart
{
    private static readonly string[] Functions = ["glfwInit", "glfwTerminate", "glfwGetX11Display"];

    /// <summary>
    /// Null when a window can be made; otherwise what stands in the way, the window system stopped
    /// again. Where the window system's start functions cannot be found, the display is checked on a
    /// connection of its own instead (<see cref="DisplayProbe.Problem"/>).
    /// </summary>
    /// <param name="display">The display's name (DISPLAY), for the fallback.</param>
    public static (DisplayProblem Kind, string? Missing)? Problem(string display)
    {
        if (!GlfwFunctions.TryFind(Functions, out var at, out _))
        {
            return DisplayProbe.Problem(display);
        }

        if (((delegate* unmanaged[Cdecl]<int>)at["glfwInit"])() == 0)
        {
            return (DisplayProblem.NoAnswer, null);
        }

        var connection = ((delegate* unmanaged[Cdecl]<nint>)at["glfwGetX11Display"])();
        var problem = connection == 0 ? (DisplayProblem.NoAnswer, null) : DisplayProbe.ProblemOn(connection);
        if (problem is not null)
        {
            ((delegate* unmanaged[Cdecl]<void>)at["glfwTerminate"])();
        }

        return problem;
    }

    /// <summary>Stops the window system a passing <see cref="Problem"/> left running; nothing where it never started.</summary>
    public static void Stop()
    {
        if (GlfwFunctions.TryFind(["glfwTerminate"], out var at, out _))
        {
            ((delegate* unmanaged[Cdecl]<void>)at["glfwTerminate"])();
        }
    }
}
