using System.Runtime.InteropServices;
using Lexiquill.Engine.Window.Native;
using Raylib_cs;

namespace Lexiquill.Tests.Window;

/// <summary>
/// The window system's functions are found inside the shipped drawing library. These need no display:
/// nothing is called, only looked up.
/// </summary>
public sealed class NativeLookupTests
{
    private static readonly string[] WindowFunctions =
    [
        "glfwSetMouseButtonCallback", "glfwSetKeyCallback", "glfwSetWindowRefreshCallback",
        "glfwWaitEvents", "glfwWaitEventsTimeout", "glfwPostEmptyEvent",
    ];

    private static string ShippedLibrary()
    {
        Assert.True(NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var library), "the drawing library loads");
        Assert.True(NativeLibrary.TryGetExport(library, "InitWindow", out var anchor));
        return GlfwFunctions.LibraryFileAt(anchor) ?? throw new InvalidOperationException("the loader does not know the library's file");
    }

    [Fact]
    public void The_shipped_library_holds_every_window_function_the_host_calls()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var symbols = ElfSymbols.FindFunctions(File.ReadAllBytes(ShippedLibrary()), [.. WindowFunctions, "InitWindow"]);

        Assert.All(WindowFunctions, name => Assert.True(symbols.ContainsKey(name), name));
        Assert.Equal(WindowFunctions.Length + 1, symbols.Values.Distinct().Count());
    }

    [Fact]
    public void The_functions_resolve_against_the_loaded_library()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var glfw = GlfwFunctions.TryResolve(out var whyNot);

        Assert.True(glfw is not null, whyNot);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(16)]
    [InlineData(4096)]
    public void Files_that_are_not_whole_elf_objects_yield_no_symbols(int length)
    {
        var bytes = new byte[length];
        if (length >= 16)
        {
            // An ELF64 header whose section table lies beyond the end of the file.
            (bytes[0], bytes[1], bytes[2], bytes[3]) = (0x7f, (byte)'E', (byte)'L', (byte)'F');
            bytes[4] = 2;
            bytes[5] = 1;
        }

        if (length >= 64)
        {
            BitConverter.TryWriteBytes(bytes.AsSpan(0x28), (ulong)length * 2);
            BitConverter.TryWriteBytes(bytes.AsSpan(0x3A), (ushort)64);
            BitConverter.TryWriteBytes(bytes.AsSpan(0x3C), (ushort)10);
        }

        Assert.Empty(ElfSymbols.FindFunctions(bytes, ["glfwWaitEvents"]));
    }

    [Fact]
    public void A_library_cut_short_yields_no_symbols_rather_than_failing()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var whole = File.ReadAllBytes(ShippedLibrary());

        Assert.Empty(ElfSymbols.FindFunctions(whole.AsSpan(0, whole.Length / 2), WindowFunctions));
    }
}
