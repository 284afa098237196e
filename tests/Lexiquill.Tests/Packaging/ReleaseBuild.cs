using Lexiquill.Tests.Platform;

namespace Lexiquill.Tests.Packaging;

/// <summary>
/// The folder that packaging/publish.sh builds (the NativeAOT executable and everything an install takes),
/// built once for the whole test run and shared by the archive, package and install tests: the build
/// takes a minute or two, the packing seconds. LEXIQUILL_RELEASE_PAYLOAD names one built earlier.
/// </summary>
internal static class ReleaseBuild
{
    private static readonly TimeSpan BuildPatience = TimeSpan.FromMinutes(15);

    private static readonly Lazy<string> Built = new(Build, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>
    /// Why the folder cannot be built here (the native link needs a C compiler and linker and zlib's
    /// development files), or null when it can or LEXIQUILL_RELEASE_PAYLOAD names one built earlier.
    /// </summary>
    public static string? WhyNot { get; } = FindWhyNot();

    /// <summary>
    /// Held by every test that publishes the game from the source tree (this build, the Windows and macOS
    /// archives): publishes for different systems share the projects' obj/ folders, restore writes them
    /// for its own system, and two at once would make each other's build differ (or fail).
    /// </summary>
    public static readonly Lock Publishing = new();

    /// <summary>The built folder; the first caller builds it, the others wait for it.</summary>
    public static string Payload => Built.Value;

    private static string? FindWhyNot()
    {
        if (Environment.GetEnvironmentVariable("LEXIQUILL_RELEASE_PAYLOAD") is { Length: > 0 })
        {
            return null;
        }

        if (!Scripts.OnPath("gcc") && !Scripts.OnPath("clang"))
        {
            return "the NativeAOT build needs a C compiler and linker (apt-get install gcc libc6-dev zlib1g-dev)";
        }

        string[] libraries = ["/usr/lib/x86_64-linux-gnu/libz.so", "/usr/lib/aarch64-linux-gnu/libz.so", "/usr/lib64/libz.so", "/usr/lib/libz.so"];
        return libraries.Any(File.Exists) ? null : "the NativeAOT build links zlib (apt-get install zlib1g-dev)";
    }

    // Built with the real home folder, whose package cache the build uses.
    private static string Build()
    {
        if (Environment.GetEnvironmentVariable("LEXIQUILL_RELEASE_PAYLOAD") is { Length: > 0 } prebuilt)
        {
            return prebuilt;
        }

        var folder = Directory.CreateTempSubdirectory("lexiquill-payload-").FullName;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Directory.Delete(folder, recursive: true);
        ProcessResult made;
        lock (Publishing)
        {
            made = Scripts.Run("bash", [Path.Combine(Scripts.Folder, "publish.sh"), folder], new Dictionary<string, string?>(), BuildPatience);
        }

        return made.ExitCode == 0 ? folder : throw new InvalidOperationException($"publish.sh failed: {made.Errors}");
    }
}

/// <summary>
/// A fact that needs the shared NativeAOT build (<see cref="ReleaseBuild"/>), and the programs named
/// ("program:package"), and with <c>display</c> the virtual display: skipped with the reason where any is missing.
/// </summary>
public sealed class PackagingFactAttribute : FactAttribute
{
    public PackagingFactAttribute(params string[] programs)
        : this(false, programs)
    {
    }

    public PackagingFactAttribute(bool display, params string[] programs)
    {
        var missing = programs.Select(p => p.Split(':')).FirstOrDefault(p => !Scripts.OnPath(p[0]));
        if (display && !Window.XvfbFixture.Available)
        {
            Skip = "needs Xvfb and xdotool (apt-get install xvfb xdotool)";
        }
        else if (missing is not null)
        {
            Skip = $"needs {missing[0]} (apt-get install {missing[^1]})";
        }
        else if (ReleaseBuild.WhyNot is { } why)
        {
            Skip = why;
        }
    }
}
