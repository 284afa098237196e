using System.Runtime;
using System.Runtime.CompilerServices;

namespace Lexiquill;

/// <summary>
/// Where the program's code is compiled as it runs (the framework-dependent and Windows builds), the
/// runtime keeps a record of what a windowed start compiled, in the cache folder, and replays it at the
/// next start: the same code is then compiled ahead on other cores instead of on the threads that wait
/// for it (about a tenth of the first frame's time). A build compiled ahead of time has nothing to record.
/// </summary>
/// <remarks>
/// Nothing is made before the window has shown its first frame: a start records only where the cache
/// folder exists already, and the first frame shown makes it for the next start. The record is a cache:
/// one that is missing, stale or from another version is ignored or made again.
/// </remarks>
internal static class StartupProfile
{
    /// <summary>The record's file name in the cache folder.</summary>
    public const string FileName = "startup.jitprofile";

    /// <summary>Replays the last start's record and records this one; call first thing in a windowed start.</summary>
    public static void Begin(string cacheFolder)
    {
        if (!RuntimeFeature.IsDynamicCodeCompiled || cacheFolder.Length == 0 || !Directory.Exists(cacheFolder))
        {
            return;
        }

        ProfileOptimization.SetProfileRoot(cacheFolder);
        ProfileOptimization.StartProfile(FileName);
    }

    /// <summary>
    /// Ends this start's record, which then holds the code compiled up to the first frame and no more (so
    /// the next start compiles only that ahead), and makes the cache folder, so the next start records;
    /// call once the first frame is shown.
    /// </summary>
    public static void KeepForNextStart(string cacheFolder)
    {
        if (!RuntimeFeature.IsDynamicCodeCompiled || cacheFolder.Length == 0)
        {
            return;
        }

        ProfileOptimization.StartProfile(null);

        try
        {
            Directory.CreateDirectory(cacheFolder);
        }
        catch (Exception e) when (Lexiquill.Engine.Storage.StoreFault.IsStorageError(e))
        {
            // A start without the record is only slower.
        }
    }
}
