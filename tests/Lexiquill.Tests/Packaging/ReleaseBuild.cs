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

    /// <summary>The built folder; the first caller builds it, the others wait for it.</summary>
    public static string Payload => Built.Value;

    // Built with the real home folder, whose package cache the build uses.
    private static string Build()
    {
        if (Environment.GetEnvironmentVariable("LEXIQUILL_RELEASE_PAYLOAD") is { Length: > 0 } prebuilt)
        {
            return prebuilt;
        }

        var folder = Directory.CreateTempSubdirectory("lexiquill-payload-").FullName;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Directory.Delete(folder, recursive: true);
        var made = Scripts.Run("bash", [Path.Combine(Scripts.Folder, "publish.sh"), folder], new Dictionary<string, string?>(), BuildPatience);
        return made.ExitCode == 0 ? folder : throw new InvalidOperationException($"publish.sh failed: {made.Errors}");
    }
}
