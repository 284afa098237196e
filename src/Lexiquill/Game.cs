using System.Runtime.InteropServices;
using Lexiquill.Engine;
using Lexiquill.Engine.Preferences;
using Lexiquill.Engine.Services;
using Lexiquill.Engine.Window;
using Lexiquill.Icon;
using Lexiquill.Progress;
using Lexiquill.Scenes;

namespace Lexiquill;

/// <summary>Composes one run of the game: the store, the window (or the autoplayer), the world and its scenes.</summary>
internal static class Game
{
    /// <summary>Plays the game until it ends; returns the process exit code.</summary>
    public static int Run(GameOptions options, TextWriter output, TextWriter errors)
    {
        var platform = new DesktopPlatform(output, errors);
        var random = options.Seed is { } seed ? new RandomSource(seed) : new RandomSource();
        if (options.Autoplay is { } answers)
        {
            IPreferenceStore store;
            try
            {
                store = OpenStore(options, errors);
            }
            catch (DataDirUnusableException e)
            {
                errors.WriteLine(e.Message);
                return 1;
            }

            using (store)
            {
                var world = new World(store, platform, new SilentAudio(), random);
                ReportErrorsTo(world, errors);
                GameScenes.Start(world, options);
                world.Tick(0);
                new AutoPlayer(world, options.Seed ?? Environment.TickCount, output).Play(answers);
                return StoreClosing.Finish(store, errors) ? 0 : 1;
            }
        }

        return RunWindow(platform, random, options, errors);
    }

    private static int RunWindow(IPlatform platform, RandomSource random, GameOptions options, TextWriter errors)
    {
        // The drawing library crashes without a display: say so in one line instead.
        if (WindowHost.WhyNoDisplay() is { } why)
        {
            errors.WriteLine(why);
            return 1;
        }

        // LEXIQUILL_MARK_FIRST_FRAME=1 marks the first frame on standard error, for start-up measurements.
        var settings = new WindowSettings
        {
            ScreenshotDir = options.ScreenshotDir,
            Icons = () => [.. GameIcon.WindowSizes.Select(size => new WindowIcon(size, GameIcon.Paint(size)))],
            MarkFirstFrame = Environment.GetEnvironmentVariable("LEXIQUILL_MARK_FIRST_FRAME") == "1",
        };
        var host = new WindowHost(settings, errors);

        // Ctrl+C or a polite kill closes the window as its close button would.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, CloseOn(host));
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, CloseOn(host));

        // The store, the world and its first scenes are made on a worker while the window opens; the
        // host has waited for that work by the time Run returns, so the store is this thread's again.
        IPreferenceStore? store = null;
        try
        {
            var code = host.Run(() =>
            {
                store = OpenStore(options, errors);
                var world = new World(store, platform, host.Audio, random);
                ReportErrorsTo(world, errors);
                GameScenes.Start(world, options, errors);
                return world;
            });
            return store is null || StoreClosing.Finish(store, errors) ? code : 1;
        }
        catch (DataDirUnusableException e)
        {
            errors.WriteLine(e.Message);
            return 1;
        }
        finally
        {
            store?.Dispose();
        }
    }

    private static Action<PosixSignalContext> CloseOn(WindowHost host) => context =>
    {
        context.Cancel = true;
        host.RequestClose();
    };

    // A fault in one step of game code is reported in one line and the game goes on.
    private static void ReportErrorsTo(World world, TextWriter errors) =>
        world.Errors.Handler = e => errors.WriteLine($"lexiquill: {e.GetType().Name}: {e.Message}");

    // A folder named on the command line that cannot keep progress ends the run, so nothing is played
    // that would not be kept; the default folder falls back to memory, and the screen says so.
    private static IPreferenceStore OpenStore(GameOptions options, TextWriter errors)
    {
        if (options.DataDir is not { } folder)
        {
            return PreferenceStoreOpener.Open(PreferenceStoreOpener.DefaultFolder(), errors, isKnownKey: StoredKeys.IsKnown);
        }

        var warnings = new StringWriter();
        var store = PreferenceStoreOpener.Open(folder, warnings, isKnownKey: StoredKeys.IsKnown);
        if (store.Status.PlaceUnusable)
        {
            store.Dispose();
            throw new DataDirUnusableException(
                $"lexiquill: cannot keep progress in --data-dir '{folder}': {store.Status.NotKept}");
        }

        foreach (var line in warnings.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            errors.WriteLine(line);
        }
        return store;
    }
}
