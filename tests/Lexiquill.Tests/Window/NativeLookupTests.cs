using System.Runtime.InteropServices;
using Lexiquill.Engine.Window.Native;
using Lexiquill.Tests.Packaging;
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
        return GlfwFunctions.LibraryAt(anchor)?.File ?? throw new InvalidOperationException("the loader does not know the library's file");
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

    [Fact]
    public void The_library_the_game_builds_with_is_a_known_build_with_its_symbol_tables_offsets()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var library = File.ReadAllBytes(ShippedLibrary());
        var id = ElfSymbols.BuildId(library);

        // A new drawing library needs its offsets listed: scripts/make-native-table.py writes them.
        var listed = id is null ? null : GlfwFunctions.KnownBuild(id);
        Assert.True(listed is not null, $"the drawing library's build {id} is not in GlfwFunctions.KnownBuilds");
        var known = listed.ToDictionary(f => f.Name, f => f.Offset, StringComparer.Ordinal);
        // Every function the host looks up: the anchor and the checks, the window system's start, the input's.
        string[] looked = [.. WindowFunctions, "glfwSetScrollCallback", "glfwInit", "glfwTerminate", "glfwGetX11Display", "InitWindow", "CloseWindow", "PollInputEvents", "EndDrawing"];
        Assert.Superset(new HashSet<string>(looked), new HashSet<string>(known.Keys));
        Assert.Equal(known.OrderBy(k => k.Key, StringComparer.Ordinal), ElfSymbols.FindFunctions(library, [.. known.Keys]).OrderBy(k => k.Key, StringComparer.Ordinal));
    }

    // The table is the script's output for the package the game builds with: an upgrade of the drawing
    // library that was not followed by a run of the script fails here with the command to run.
    [ProgramFact("nm", "binutils")]
    public void The_known_builds_table_is_what_the_script_makes_from_the_package()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var script = Path.Combine(Path.GetDirectoryName(Scripts.Folder)!, "scripts", "make-native-table.py");
        var result = Scripts.Run("python3", [script, "--check"], new Dictionary<string, string?>(), TimeSpan.FromMinutes(2));

        Assert.True(result.ExitCode == 0, result.Errors);
    }

    // The start reads the build id from the library as loaded, not from its file: both must agree, and
    // an image that is not ELF (here, a buffer of zeros) has none.
    [Fact]
    public unsafe void The_loaded_librarys_build_id_is_its_files()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        Assert.True(NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var library));
        Assert.True(NativeLibrary.TryGetExport(library, "InitWindow", out var anchor));
        var (file, loadBase) = GlfwFunctions.LibraryAt(anchor) ?? throw new InvalidOperationException("the loader does not know the library");

        var fromFile = ElfSymbols.BuildId(File.ReadAllBytes(file));
        Assert.NotNull(fromFile);
        Assert.Equal(fromFile, ElfSymbols.LoadedBuildId((byte*)loadBase));
        var zeros = new byte[4096];
        fixed (byte* none = zeros)
        {
            Assert.Null(ElfSymbols.LoadedBuildId(none));
        }
    }

    // A packager's strip step removes the symbol table but keeps the build id: the known offsets serve.
    // A stripped library of another build (its id changed here) yields nothing, so no wrong call is made.
    [ProgramFact("strip", "binutils")]
    public void A_stripped_library_of_the_known_build_yields_the_same_functions_and_another_build_none()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var shipped = ShippedLibrary();
        var stripped = Path.Combine(Path.GetTempPath(), $"lexiquill-stripped-{Guid.NewGuid():N}.so");
        try
        {
            var result = Scripts.Run("strip", ["--strip-unneeded", "-o", stripped, shipped], new Dictionary<string, string?>(), TimeSpan.FromMinutes(1));
            Assert.True(result.ExitCode == 0, result.Errors);
            var bytes = File.ReadAllBytes(stripped);
            string[] names = [.. WindowFunctions, "InitWindow", "CloseWindow"];

            Assert.Empty(ElfSymbols.FindFunctions(bytes, names));
            Assert.Equal(ElfSymbols.BuildId(File.ReadAllBytes(shipped)), ElfSymbols.BuildId(bytes));
            Assert.Equal(ElfSymbols.FindFunctions(File.ReadAllBytes(shipped), names).OrderBy(k => k.Key, StringComparer.Ordinal), GlfwFunctions.FindIn(bytes, names).OrderBy(k => k.Key, StringComparer.Ordinal));

            var id = Convert.FromHexString(ElfSymbols.BuildId(bytes)!);
            var at = bytes.AsSpan().IndexOf(id);
            bytes[at] ^= 0xff;
            Assert.Empty(GlfwFunctions.FindIn(bytes, names));
        }
        finally
        {
            File.Delete(stripped);
        }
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
