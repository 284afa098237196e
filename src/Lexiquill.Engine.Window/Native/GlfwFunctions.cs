using System.Runtime.InteropServices;
using Raylib_cs;

namespace Lexiquill.Engine.Window.Native;

/// <summary>
/// The windowing functions that the drawing library links in but does not export: event callbacks and
/// waits with a time-out. They are found through the library's full symbol table or, where a packager's
/// strip step removed it, through the offsets kept here for the build the game ships (known by its build
/// id, which stripping keeps), and checked against functions it does export, so a mismatched library, or
/// a stripped one of another build, yields none instead of a bad call.
/// </summary>
internal sealed unsafe class GlfwFunctions
{
    private const string Anchor = "InitWindow";
    private static readonly string[] Checks = ["CloseWindow", "PollInputEvents", "EndDrawing"];
    private static readonly string[] Wanted =
    [
        "glfwSetMouseButtonCallback", "glfwSetKeyCallback", "glfwSetWindowRefreshCallback", "glfwSetScrollCallback",
        "glfwWaitEvents", "glfwWaitEventsTimeout", "glfwPostEmptyEvent",
    ];

    // Every function the window host looks for: the window system's start's and the input's. The
    // library's file is read once, on the start's path, for all of them.
    private static readonly string[] Known = ["glfwInit", "glfwTerminate", "glfwGetX11Display", .. Wanted];

    /// <summary>
    /// The offsets from the load base of the functions the host looks up, in the builds of the drawing
    /// library the game has shipped with, by build id (the package's runtimes/linux-x64/native/libraylib.so;
    /// a test checks that the library the game builds with is listed, with its symbol table's offsets).
    /// </summary>
    /// <remarks>
    /// Plain arrays, read by a walk: they are read on the window system's start path, where a dictionary of
    /// offsets would first have its code compiled (the runtime ships none for that pairing of types).
    /// </remarks>
    internal static readonly (string Id, KnownFunction[] Functions)[] KnownBuilds =
    [
        // Known builds: written by scripts/make-native-table.py, do not edit by hand.
        // Raylib-cs 7.0.2.
        ("208f7a97affcdf2431e037b65ec8a63191e6f0ff",
        [
            new("InitWindow", 0xdb4b0),
            new("CloseWindow", 0xd29b0),
            new("PollInputEvents", 0xd37a0),
            new("EndDrawing", 0xd9400),
            new("glfwInit", 0x199090),
            new("glfwTerminate", 0x1991f0),
            new("glfwGetX11Display", 0x1af0a0),
            new("glfwSetMouseButtonCallback", 0x19aeb0),
            new("glfwSetKeyCallback", 0x19adf0),
            new("glfwSetWindowRefreshCallback", 0x1a02b0),
            new("glfwSetScrollCallback", 0x19af70),
            new("glfwWaitEvents", 0x1a0460),
            new("glfwWaitEventsTimeout", 0x1a0490),
            new("glfwPostEmptyEvent", 0x1a04f0),
        ]),
        // End of the known builds.
    ];

    /// <summary>The offsets <see cref="KnownBuilds"/> lists for the build <paramref name="id"/>, or null when it lists none.</summary>
    internal static KnownFunction[]? KnownBuild(string id)
    {
        foreach (var (known, functions) in KnownBuilds)
        {
            if (known == id)
            {
                return functions;
            }
        }

        return null;
    }

    private static readonly Lock FoundGate = new();
    private static ulong[]? _found;
    private static nint _loadBase;
    private static string? _notFound;

    private GlfwFunctions(Dictionary<string, nint> at)
    {
        SetMouseButtonCallback = (delegate* unmanaged[Cdecl]<void*, nint, nint>)at["glfwSetMouseButtonCallback"];
        SetKeyCallback = (delegate* unmanaged[Cdecl]<void*, nint, nint>)at["glfwSetKeyCallback"];
        SetWindowRefreshCallback = (delegate* unmanaged[Cdecl]<void*, nint, nint>)at["glfwSetWindowRefreshCallback"];
        SetScrollCallback = (delegate* unmanaged[Cdecl]<void*, nint, nint>)at["glfwSetScrollCallback"];
        WaitEvents = (delegate* unmanaged[Cdecl]<void>)at["glfwWaitEvents"];
        WaitEventsTimeout = (delegate* unmanaged[Cdecl]<double, void>)at["glfwWaitEventsTimeout"];
        PostEmptyEvent = (delegate* unmanaged[Cdecl]<void>)at["glfwPostEmptyEvent"];
    }

    /// <summary>Sets the window's mouse button callback; returns the one it replaces.</summary>
    public delegate* unmanaged[Cdecl]<void*, nint, nint> SetMouseButtonCallback { get; }

    /// <summary>Sets the window's key callback; returns the one it replaces.</summary>
    public delegate* unmanaged[Cdecl]<void*, nint, nint> SetKeyCallback { get; }

    /// <summary>Sets the callback for "the window's content must be drawn again"; returns the one it replaces.</summary>
    public delegate* unmanaged[Cdecl]<void*, nint, nint> SetWindowRefreshCallback { get; }

    /// <summary>Sets the window's scroll (mouse wheel) callback; returns the one it replaces.</summary>
    public delegate* unmanaged[Cdecl]<void*, nint, nint> SetScrollCallback { get; }

    /// <summary>Sleeps until at least one event arrives, then handles every pending one.</summary>
    public delegate* unmanaged[Cdecl]<void> WaitEvents { get; }

    /// <summary>As <see cref="WaitEvents"/>, but gives up after the given seconds.</summary>
    public delegate* unmanaged[Cdecl]<double, void> WaitEventsTimeout { get; }

    /// <summary>Ends a wait from any thread.</summary>
    public delegate* unmanaged[Cdecl]<void> PostEmptyEvent { get; }

    /// <summary>Finds the functions in the loaded drawing library (a Linux shared object), or returns null and why not.</summary>
    public static GlfwFunctions? TryResolve(out string? whyNot) =>
        TryFind(Wanted, out var at, out whyNot) ? new GlfwFunctions(at) : null;

    /// <summary>
    /// Finds the named functions that the drawing library links in but does not export, or returns
    /// false and why not.
    /// </summary>
    internal static bool TryFind(IReadOnlyList<string> wanted, out Dictionary<string, nint> at, out string? whyNot)
    {
        at = new Dictionary<string, nint>(StringComparer.Ordinal);
        var known = true;
        foreach (var name in wanted)
        {
            known &= Array.IndexOf(Known, name) >= 0;
        }

        // The library stays loaded for the life of the process, so what was found for the known names holds.
        IReadOnlyList<string> names = known ? Known : wanted;
        ulong[]? offsets;
        nint loadBase;
        if (known)
        {
            lock (FoundGate)
            {
                if (_found is null && _notFound is null)
                {
                    _found = Scan(Known, out _loadBase, out _notFound);
                }

                (offsets, loadBase, whyNot) = (_found, _loadBase, _notFound);
            }
        }
        else
        {
            offsets = Scan(wanted, out loadBase, out whyNot);
        }

        if (offsets is null)
        {
            return false;
        }

        foreach (var name in wanted)
        {
            var offset = offsets[IndexOf(names, name)];
            if (offset == 0)
            {
                whyNot = $"the drawing library has no {name}";
                return false;
            }

            at[name] = loadBase + (nint)offset;
        }

        whyNot = null;
        return true;
    }

    private static int IndexOf(IReadOnlyList<string> names, string name)
    {
        for (var i = 0; i < names.Count; i++)
        {
            if (names[i] == name)
            {
                return i;
            }
        }

        return -1;
    }

    // The offsets of the names (0 where one is missing: no function sits at the file's start), and the
    // library's load base; null and why not where the library or its table cannot be used.
    private static ulong[]? Scan(IReadOnlyList<string> names, out nint loadBase, out string? whyNot)
    {
        loadBase = 0;
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var library)
            || !NativeLibrary.TryGetExport(library, Anchor, out var anchor))
        {
            whyNot = "the drawing library is not loaded";
            return null;
        }

        // The anchor and the checks first, then the names asked for.
        var all = new string[1 + Checks.Length + names.Count];
        all[0] = Anchor;
        Checks.CopyTo(all, 1);
        for (var i = 0; i < names.Count; i++)
        {
            all[1 + Checks.Length + i] = names[i];
        }

        ulong[] offsets;
        try
        {
            if (LibraryAt(anchor) is not { } loaded)
            {
                whyNot = "the drawing library's file was not found";
                return null;
            }

            // A build the game knows is told by the id in its loaded image, and nothing is read from its file.
            if (KnownOffsets(ElfSymbols.LoadedBuildId((byte*)loaded.Base), all) is { } listed)
            {
                offsets = listed;
            }
            else
            {
                // The file is mapped, not read: only its headers and symbol table are touched, not the whole
                // library (megabytes, which would stay in the process's memory until a collection).
                using var file = MappedFile.Open(loaded.File);
                offsets = OffsetsIn(file.Span, all);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            whyNot = $"the drawing library could not be read: {e.Message}";
            return null;
        }

        if (offsets[0] == 0)
        {
            whyNot = "the drawing library has no symbol table, and is not a build the game knows";
            return null;
        }

        // Exported functions must sit where the symbol table says: then the table fits the loaded image.
        loadBase = anchor - (nint)offsets[0];
        for (var i = 0; i < Checks.Length; i++)
        {
            if (offsets[1 + i] == 0
                || !NativeLibrary.TryGetExport(library, Checks[i], out var exported)
                || exported != loadBase + (nint)offsets[1 + i])
            {
                whyNot = "the drawing library's symbol table does not match the loaded library";
                return null;
            }
        }

        whyNot = null;
        var asked = new ulong[names.Count];
        Array.Copy(offsets, 1 + Checks.Length, asked, 0, asked.Length);
        return asked;
    }

    /// <summary>
    /// The named functions' offsets in <paramref name="library"/>, as <see cref="OffsetsIn"/> finds them,
    /// by name; a name it does not find is left out.
    /// </summary>
    internal static Dictionary<string, ulong> FindIn(ReadOnlySpan<byte> library, IReadOnlyList<string> names)
    {
        var offsets = OffsetsIn(library, names);
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        for (var i = 0; i < names.Count; i++)
        {
            if (offsets[i] != 0)
            {
                found[names[i]] = offsets[i];
            }
        }

        return found;
    }

    /// <summary>
    /// The offsets of <paramref name="names"/>, in their order (0 for a name not found): from
    /// <see cref="KnownBuilds"/> where the library's build id is listed with all of them (a test keeps
    /// that table equal to the symbol table of the build the game ships), otherwise from the library's
    /// own symbol table, or, when it has none, whichever of them the known build lists.
    /// </summary>
    /// <remarks>The build id sits in the file's first pages; the symbol table, thousands of entries, is read only for a build the game does not know.</remarks>
    private static ulong[] OffsetsIn(ReadOnlySpan<byte> library, IReadOnlyList<string> names)
    {
        var id = ElfSymbols.BuildId(library);
        if (KnownOffsets(id, names) is { } listed)
        {
            return listed;
        }

        var inTable = ElfSymbols.FindFunctions(library, (IReadOnlyCollection<string>)names);
        var offsets = new ulong[names.Count];
        if (inTable.Count == 0 && id is not null && KnownBuild(id) is { } known)
        {
            // A stripped library of a known build: whichever of the names the build lists.
            for (var i = 0; i < names.Count; i++)
            {
                offsets[i] = KnownOffset(known, names[i]);
            }

            return offsets;
        }

        for (var i = 0; i < names.Count; i++)
        {
            offsets[i] = inTable.TryGetValue(names[i], out var offset) ? offset : 0;
        }

        return offsets;
    }

    // The offsets of all the names where the build is known and lists every one; otherwise null.
    private static ulong[]? KnownOffsets(string? id, IReadOnlyList<string> names)
    {
        if (id is null || KnownBuild(id) is not { } known)
        {
            return null;
        }

        var offsets = new ulong[names.Count];
        for (var i = 0; i < names.Count; i++)
        {
            if ((offsets[i] = KnownOffset(known, names[i])) == 0)
            {
                return null;
            }
        }

        return offsets;
    }

    private static ulong KnownOffset(KnownFunction[] known, string name)
    {
        foreach (var function in known)
        {
            if (function.Name == name)
            {
                return function.Offset;
            }
        }

        return 0;
    }

    /// <summary>
    /// The file and load base of the loaded library that holds <paramref name="address"/>, as the
    /// dynamic loader knows them (no scan of the process's memory map, which would hold up the window
    /// system's own loading of libraries while it opens the window); null when it cannot say.
    /// </summary>
    internal static (string File, nint Base)? LibraryAt(nint address)
    {
        if (!TryExport("dladdr", out var dladdr))
        {
            return null;
        }

        LoadedSymbol info;
        if (((delegate* unmanaged[Cdecl]<nint, LoadedSymbol*, int>)dladdr)(address, &info) == 0 || info.FileName == 0)
        {
            return null;
        }

        var path = Marshal.PtrToStringUTF8(info.FileName);
        return path is not null && path.StartsWith('/') && info.FileBase != 0 ? (path, info.FileBase) : null;
    }

    // The C library exports the loader's functions; older ones keep them in libdl.
    private static bool TryExport(string name, out nint address)
    {
        address = 0;
        foreach (var file in (string[])["libc.so.6", "libdl.so.2"])
        {
            if (NativeLibrary.TryLoad(file, out var handle) && NativeLibrary.TryGetExport(handle, name, out address))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>What dladdr reports: the library's file and load address, and the nearest symbol.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct LoadedSymbol
    {
        public nint FileName;
        public nint FileBase;
        public nint SymbolName;
        public nint SymbolAddress;
    }
}

/// <summary>A function of a known build of the drawing library, and its offset from the library's load base.</summary>
internal sealed record KnownFunction(string Name, ulong Offset);
