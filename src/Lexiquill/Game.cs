using System.Runtime.InteropServices;
using Lexiquill.Commands;
using Lexiquill.Engine.Accessibility.AtSpi;
using Lexiquill.Engine.Audio;
using Lexiquill.Engine.Logging;
using Lexiquill.Engine.Platform;
using Lexiquill.Engine.Preferences;
using Lexiquill.Engine.Scene;
using Lexiquill.Engine.Speech;
using Lexiquill.Engine.Storage;
using Lexiquill.Engine.Text;
using Lexiquill.Engine.Window;
using Lexiquill.Icon;
using Lexiquill.Journal;
using Lexiquill.Learning;
using Lexiquill.Progress;
using Lexiquill.Scenes;
using Lexiquill.Sync;

namespace Lexiquill;

/// <summary>Composes one run of the game: the store, the window (or the autoplayer), the world and its scenes.</summary>
internal static class Game
{
    /// <summary>Plays the game until it ends; returns the process exit code.</summary>
    /// <remarks>Background work and the log's start line take their time from <paramref name="clock"/> (the system's when null).</remarks>
    public static int Run(GameOptions options, TextWriter output, TextWriter errors, TimeProvider? clock = null)
    {
        var time = clock ?? TimeProvider.System;
        // A folder named on the command line that cannot be used ends the run before anything is shown.
        if (!CanUseDataDir(options, errors))
        {
            return 1;
        }

        // The log opens only now, once the line and the data folder are known to be good, so a run that
        // stops at the start writes nothing. Warnings go to the log file as well as to standard error.
        var log = DebugLog.Open(options.Log, output, errors);
        using var file = log as LogFile;
        errors = file is not null ? new TeeWriter(errors, file) : errors;
        file?.WriteLine($"lexiquill {CommandLine.VersionText()} started {time.GetUtcNow():yyyy-MM-dd HH:mm:ss}Z");
        var platform = new DesktopPlatform(log, errors);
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
                IJournal journal;
                try
                {
                    journal = OpenJournal(options, store, errors, time);
                }
                catch (DataDirUnusableException e)
                {
                    errors.WriteLine(e.Message);
                    return 1;
                }

                using (journal)
                {
                    // Without a window nothing is shown while a damaged journal is salvaged: the run waits for it.
                    if (journal is WaitingJournal { Salvaging: true } salvaging)
                    {
                        salvaging.WaitForCommits(TimeSpan.Zero);

                        // A folder named on the command line whose damaged journal could not be set aside keeps no history: the run ends.
                        if (salvaging.Opened is null && options.DataDir is { } named && salvaging.Refused is { } why)
                        {
                            errors.WriteLine(OneLine.Escape($"lexiquill: cannot keep history in --data-dir '{named}': {why.Reason}"));
                            return 1;
                        }
                    }

                    (journal as SqliteJournal)?.CheckInBackground();

                    // Without a window the folder is merged at the start, and each move is put in the log at once.
                    var sync = SyncSetup.Open(options.SyncDir, journal, errors, time, options.DataDir ?? PreferenceStoreOpener.DefaultFolder());
                    var played = journal;
                    if (sync is not null)
                    {
                        sync.Start(store);
                        sync.ReadFolder();
                        sync.ApplyMarks(store);
                        sync.WriteOwn();
                        played = new SyncedJournal(journal, sync);
                    }

                    var world = new World(store, platform, new SilentAudio(), random);
                    ReportErrorsTo(world, errors);
                    GameScenes.Start(world, options, errors, Learning(played, sync, time));
                    world.Tick(0);
                    // Each move's lines go into the log once the move is acknowledged: the journal holds it by then.
                    new AutoPlayer(world, options.Seed ?? Environment.TickCount, output, played) { Acknowledged = () => sync?.WriteOwn(TimeSpan.Zero) }
                        .Play(answers);
                    // A sync folder that cannot take the log is said, not a failure: the records wait in the data folder.
                    sync?.WriteOwn();
                    var kept = StoreClosing.Finish(store, errors, time);
                    return StoreClosing.Finish(journal, errors, time) && kept ? 0 : 1;
                }
            }
        }

        return RunWindow(platform, random, options, errors, time);
    }

    private static int RunWindow(IPlatform platform, RandomSource random, GameOptions options, TextWriter errors, TimeProvider time)
    {
        // LEXIQUILL_MARK_FIRST_FRAME=1 marks the first frame on standard error, for start-up measurements.
        IPreferenceStore? store = null;
        IJournal? journal = null;
        SyncPoller? poller = null;
        // The speech trial starts a synthesiser's process: not before the first frame is on screen.
        var firstFrame = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var settings = new WindowSettings
        {
            // A large journal closed cleanly is checked whole only now, off the start's path.
            FirstFrameShown = () =>
            {
                firstFrame.TrySetResult();
                (journal as SqliteJournal)?.CheckInBackground();
                StartupProfile.KeepForNextStart(DesktopSystem.Current.CacheFolder);
            },
            ScreenshotDir = options.ScreenshotDir,
            Icons = () => [.. GameIcon.WindowSizes.Select(size => new WindowIcon(size, GameIcon.Paint(size)))],
            MarkFirstFrame = Environment.GetEnvironmentVariable("LEXIQUILL_MARK_FIRST_FRAME") == "1",
            // LEXIQUILL_FIRST_PAINT=0 shows the window only with its first GL frame (for measuring the two starts side by side).
            FirstPaint = Environment.GetEnvironmentVariable("LEXIQUILL_FIRST_PAINT") != "0",
            // The tree for screen readers; its one line, where there is no accessibility bus, goes to the
            // debug log, posted twice so that it comes after the frame that runs the first scene's start
            // steps: the first question's own line ("0" or "1") stays the log's first.
            Accessibility = world => SystemAccessibility.Start(DesktopSystem.Current, world, "Lexiquill", CommandLine.VersionText(), line => world.Post(() => world.Post(() => world.Platform.Log(line)))),
        };
        var host = new WindowHost(settings, errors);

        // Ctrl+C or a polite kill closes the window as its close button would.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, CloseOn(host));
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, CloseOn(host));

        // The store, the world and its first scenes are made on a worker while the display is checked and
        // the window opens; the host has waited for that work by the time Run returns, so the store is
        // this thread's again. A run refused its window makes no file: the stores are opened before the
        // display's answer only where both files are there already, and nothing else is begun before it.
        var folder = options.DataDir ?? PreferenceStoreOpener.DefaultFolder();
        try
        {
            var code = host.Run(() =>
            {
                if (!File.Exists(Path.Combine(folder, SqlitePreferenceStore.FileName)) || !File.Exists(Path.Combine(folder, SqliteJournal.FileName)))
                {
                    host.AwaitDisplay();
                }

                store = OpenStore(options, errors);
                journal = OpenJournal(options, store, errors, time);
                // Where the first frame is painted before the window opens, the world is built before the
                // display's answer too, as far as it leaves no trace: a sync folder is read only after it,
                // and what the build has to say is said with the first frame (the host runs that frame
                // only once the display is accepted).
                if (!host.PaintsFirst || options.SyncDir is not null)
                {
                    host.AwaitDisplay();
                }

                // Only the synthesiser's file is looked for here; nothing is spoken until asked for.
                var speech = DesktopSystem.Current.FindSpeech(out var whyNoSpeech);

                var sync = SyncSetup.Open(options.SyncDir, journal, errors, time, folder);
                sync?.Start(store);
                if (sync is null && options.SyncDir is null && journal is WaitingJournal { Salvaging: true } salvaging)
                {
                    SayWhetherSyncWaits(salvaging, errors);
                }

                var world = new World(store, platform, host.Audio, random, speech);
                if (whyNoSpeech is not null)
                {
                    world.Post(() => errors.WriteLine(whyNoSpeech));
                }
                if (speech is ProbedSynthesiser probe)
                {
                    probe.NotBefore = firstFrame.Task;
                    // Where no synthesiser gives audio the controls hide, and the game says why once.
                    probe.Probed = why =>
                    {
                        if (why is not null)
                        {
                            world.Post(() => errors.WriteLine(why));
                        }
                    };
                }

                ReportErrorsTo(world, errors);
                GameScenes.Start(world, options, errors, Learning(sync is null ? journal : new SyncedJournal(journal, sync), sync, time));

                // The folder is read off the main thread, at once and every few seconds.
                poller = sync is null ? null : new SyncPoller(sync, world);
                return world;
            });
            return store is null || StoreClosing.Finish(store, errors, time) ? code : 1;
        }
        catch (DataDirUnusableException e)
        {
            errors.WriteLine(e.Message);
            return 1;
        }
        finally
        {
            // A synthesiser that hangs is never left running after the window has closed; a trial still
            // waiting for the first frame ends without starting one.
            firstFrame.TrySetCanceled();
            SystemSpeech.StopAll();
            poller?.Dispose();
            journal?.Dispose();
            store?.Dispose();
        }
    }

    // A damaged journal salvaged while the window plays holds the sync settings only once it is done: where
    // sync was set up, this run does without it, and says so rather than staying silent.
    private static void SayWhetherSyncWaits(WaitingJournal salvaging, TextWriter errors) => Task.Run(() =>
    {
        if (salvaging.WaitForCommits(TimeSpan.Zero) || salvaging.Opened is not null)
        {
            try
            {
                if (new Settings.JournalSettings(salvaging).SyncFolder is { } folder)
                {
                    errors.WriteLine(OneLine.Escape($"Sync: not used in this run: the history file was being repaired when the game started; {folder} is synced again at the next start."));
                }
            }
            catch (ObjectDisposedException)
            {
                // The run has ended meanwhile, its log closed: there is no one left to tell.
            }
        }
    });

    // The learning services of a run, with the sync folder's line for the screens where sync is set up.
    private static LearningServices Learning(IJournal journal, Synchroniser? sync, TimeProvider time) =>
        new(journal, time)
        {
            SyncNote = sync is null ? null : () => sync.Status.Line(TimeZoneInfo.Local),
            SyncFolder = sync?.Folder,
            MergedMarks = sync is null ? null : () => sync.MarksChanged,
        };

    private static Action<PosixSignalContext> CloseOn(WindowHost host) => context =>
    {
        context.Cancel = true;
        host.RequestClose();
    };

    // A fault in one step of game code is reported in one line and the game goes on.
    private static void ReportErrorsTo(World world, TextWriter errors) =>
        world.Errors.Handler = e => errors.WriteLine($"lexiquill: {e.GetType().Name}: {e.Message}");

    // A folder named on the command line that cannot be used is an error, so nothing is played that
    // would not be kept; the default folder falls back to memory with a warning instead. The data folder
    // is made; a sync folder may not exist yet (the sync service may make it later), but a file cannot be
    // one, nor a screenshot folder.
    private static bool CanUseDataDir(GameOptions options, TextWriter errors)
    {
        // The data folder is made last: nothing is made for a run that a later check would refuse.
        var why = (options.SyncDir is { } sync && File.Exists(sync) ? PlaceNames.WhyNotAFolder("--sync-dir", sync, create: false) : null)
            ?? (options.ScreenshotDir is { } shots && File.Exists(shots) ? PlaceNames.WhyNotAFolder("--screenshot-dir", shots, create: false) : null)
            ?? (options.DataDir is { } data ? PlaceNames.WhyNotAFolder("--data-dir", data, create: true) : null);
        if (why is null)
        {
            return true;
        }

        errors.WriteLine(OneLine.Escape($"lexiquill: {why}"));
        return false;
    }

    // The journal lives beside the store. In the player's own folder, whatever is wrong with it, the game
    // plays on (a refusal that may pass is retried, and the screen says so); a folder named on the
    // command line that cannot hold the journal ends the run, as one that cannot hold progress does.
    // Where progress is not kept (the store's warning has said so) no history is kept either.
    private static IJournal OpenJournal(GameOptions options, IPreferenceStore store, TextWriter errors, TimeProvider time)
    {
        if (store is MemoryPreferenceStore)
        {
            return new MemoryJournal("History is not kept after this run: progress is not being kept either.");
        }

        if (options.DataDir is not { } folder)
        {
            return JournalOpener.Open(JournalFold.Instance, PreferenceStoreOpener.DefaultFolder(), errors, time, out _, salvageInBackground: true);
        }

        var warnings = new HeldLines();
        var journal = JournalOpener.Open(JournalFold.Instance, folder, warnings, time, out var refused, salvageInBackground: true);
        if (refused is { } why)
        {
            journal.Dispose();
            throw new DataDirUnusableException(OneLine.Escape($"lexiquill: cannot keep history in --data-dir '{folder}': {why.Reason}"));
        }

        warnings.PassOn(errors);
        return journal;
    }

    // Lines held back until the run knows that its folder is usable, then passed on, and every later
    // one as it comes (a damaged journal's salvage, finished off the start's path, says its line then).
    private sealed class HeldLines : TextWriter
    {
        private readonly Lock _gate = new();
        private readonly System.Text.StringBuilder _held = new();
        private TextWriter? _to;

        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;

        public override void Write(char value)
        {
            lock (_gate)
            {
                if (_to is { } to)
                {
                    to.Write(value);
                }
                else
                {
                    _held.Append(value);
                }
            }
        }

        public override void WriteLine(string? value)
        {
            lock (_gate)
            {
                if (_to is { } to)
                {
                    to.WriteLine(value);
                }
                else
                {
                    _held.Append(value).Append('\n');
                }
            }
        }

        public void PassOn(TextWriter to)
        {
            lock (_gate)
            {
                foreach (var line in _held.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries))
                {
                    to.WriteLine(line);
                }

                _to = to;
            }
        }
    }

    // A folder named on the command line that cannot keep progress ends the run, so nothing is played
    // that would not be kept; the default folder falls back to memory, and the screen says so.
    private static IPreferenceStore OpenStore(GameOptions options, TextWriter errors)
    {
        if (options.DataDir is not { } folder)
        {
            return PreferenceStoreOpener.Open(PreferenceStoreOpener.DefaultFolder(), errors, isKnownKey: StoredKeys.IsKnown, retryLocked: true, knownKeys: StoredKeys.All);
        }

        var warnings = new StringWriter();
        var store = PreferenceStoreOpener.Open(folder, warnings, isKnownKey: StoredKeys.IsKnown, knownKeys: StoredKeys.All);
        if (store.Status.PlaceUnusable)
        {
            store.Dispose();
            throw new DataDirUnusableException(
                OneLine.Escape($"lexiquill: cannot keep progress in --data-dir '{folder}': {store.Status.NotKept}"));
        }

        foreach (var line in warnings.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            errors.WriteLine(line);
        }

        return store;
    }
}
