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
    internal static readonly IReadOnlyDictionary<string, IReadOnlyDictionary<string, ulong>> KnownBuilds =
        new Dictionary<string, IReadOnlyDictionary<string, ulong>>(StringComparer.Ordinal)
        {
            // Raylib-cs 7.0.2.
            ["208f7a97affcdf2431e037b65ec8a63191e6f0ff"] = new Dictionary<string, ulong>(StringComparer.Ordinal)
            {
                ["InitWindow"] = 0xdb4b0,
                ["CloseWindow"] = 0xd29b0,
                ["PollInputEvents"] = 0xd37a0,
                ["EndDrawing"] = 0xd9400,
                ["glfwInit"] = 0x199090,
                ["glfwTerminate"] = 0x1991f0,
                ["glfwGetX11Display"] = 0x1af0a0,
                ["glfwSetMouseButtonCallback"] = 0x19aeb0,
                ["glfwSetKeyCallback"] = 0x19adf0,
                ["glfwSetWindowRefreshCallback"] = 0x1a02b0,
                ["glfwSetScrollCallback"] = 0x19af70,
                ["glfwWaitEvents"] = 0x1a0460,
                ["glfwWaitEventsTimeout"] = 0x1a0490,
                ["glfwPostEmptyEvent"] = 0x1a04f0,
            },
        };

    private static readonly Lock FoundGate = new();
    private static Dictionary<string, ulong>? _found;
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

        Dictionary<string, ulong>? offsets;
        nint loadBase;
        if (known)
        {
            // The library stays loaded for the life of the process, so what was found holds.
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
            if (!offsets.TryGetValue(name, out var offset))
            {
                whyNot = $"the drawing library has no {name}";
                return false;
            }

            at[name] = loadBase + (nint)offset;
        }

        whyNot = null;
        return true;
    }

    // The symbol table's offsets of the names, and the library's load base; null and why not where the
    // library or its table cannot be used.
    private static Dictionary<string, ulong>? Scan(IReadOnlyList<string> names, out nint loadBase, out string? whyNot)
    {
        loadBase = 0;
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var library)
            || !NativeLibrary.TryGetExport(library, Anchor, out var anchor))
        {
            whyNot = "the drawing library is not loaded";
            return null;
        }

        Dictionary<string, ulong> offsets;
        try
        {
            if (LibraryFileAt(anchor) is not { } path)
            {
                whyNot = "the drawing library's file was not found";
                return null;
            }

            string[] all = [Anchor, .. Checks, .. names];
            offsets = FindInFile(path, all);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            whyNot = $"the drawing library could not be read: {e.Message}";
            return null;
        }

        if (!offsets.TryGetValue(Anchor, out var anchorOffset))
        {
            whyNot = "the drawing library has no symbol table, and is not a build the game knows";
            return null;
        }

        // Exported functions must sit where the symbol table says: then the table fits the loaded image.
        loadBase = anchor - (nint)anchorOffset;
        foreach (var check in Checks)
        {
            if (!offsets.TryGetValue(check, out var offset)
                || !NativeLibrary.TryGetExport(library, check, out var exported)
                || exported != loadBase + (nint)offset)
            {
                whyNot = "the drawing library's symbol table does not match the loaded library";
                return null;
            }
        }

        whyNot = null;
        return offsets;
    }

    // The file is mapped, not read: only its headers and symbol table are touched, not the whole
    // library (megabytes, which would stay in the process's memory until a collection).
    private static Dictionary<string, ulong> FindInFile(string path, IReadOnlyCollection<string> names)
    {
        using var file = MappedFile.Open(path);
        return FindIn(file.Span, names);
    }

    /// <summary>
    /// The named functions' offsets: from <see cref="KnownBuilds"/> where the library's build id is
    /// listed with all of them (a test keeps that table equal to the symbol table of the build the game
    /// ships), otherwise from the library's own symbol table, or, when it has none, whichever of them
    /// the known build lists; empty when neither says.
    /// </summary>
    /// <remarks>The build id sits in the file's first pages; the symbol table, thousands of entries, is read only for a build the game does not know.</remarks>
    internal static Dictionary<string, ulong> FindIn(ReadOnlySpan<byte> library, IReadOnlyCollection<string> names)
    {
        var known = ElfSymbols.BuildId(library) is { } id && KnownBuilds.TryGetValue(id, out var listed) ? listed : null;
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        if (known is not null)
        {
            foreach (var name in names)
            {
                if (known.TryGetValue(name, out var offset))
                {
                    found[name] = offset;
                }
            }

            if (found.Count == names.Count)
            {
                return found;
            }
        }

        var inTable = ElfSymbols.FindFunctions(library, names);
        return inTable.Count > 0 || known is null ? inTable : found;
    }

    /// <summary>
    /// The file of the loaded library that holds <paramref name="address"/>, as the dynamic loader
    /// knows it (no scan of the process's memory map, which would hold up the window system's own
    /// loading of libraries while it opens the window); null when it cannot say.
    /// </summary>
    internal static string? LibraryFileAt(nint address)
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
        return path is not null && path.StartsWith('/') ? path : null;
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
