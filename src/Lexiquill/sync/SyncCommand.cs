/*
 * Runs one merge from the command line in three stages: read the options, open the stores, then
 * sync and report. Nothing is opened until the options have passed, and each later stage returns
 * early with a line on the error writer when it cannot go on. The preference store and the journal
 * are both opened from the data folder, and the sync object works on the two of them. The exit
 * code is 2 for a wrong command line, 1 for a run that could not do all its work, and 0 for
 * success or help.
 */
using System.Globalization;
using Lexiquill.Engine.Preferences;
using Lexiquill.Engine.Services;
using Lexiquill.Learning;
using Lexiquill.Progress;

namespace Lexiquill.Sync;

/// <summary>
/// <c>lexiquill sync [--data-dir DIR] [--sync-dir DIR]</c>: merges the sync folder into the data folder
/// once, as the game does at start, without opening a window: the other devices' answers go into the
/// journal, their solved words and Resets into the marks, and what this installation has not yet put in
/// its log goes there. A folder given is remembered, as the game's <c>--sync-dir</c> remembers it.
/// </summary>
internal static class SyncCommand
{
    /// <summary>The word that selects this command as the first argument.</summary>
    public const string Name = "sync";

    private const string Usage = "Usage: lexiquill sync [--data-dir DIR] [--sync-dir DIR]";

    /// <summary>Runs the command with the arguments after its name; returns the exit code.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors, TimeProvider clock)
    {
        ArgumentNullException.ThrowIfNull(args);
        string? dataDir = null, syncDir = null;
        for (var i = 0; i < args.Count; i++)
        {
            // Splits at the first '=' only, so "--data-dir=a=b" gives the name "--data-dir" and
            // the value "a=b". Without an '=' inline is null, which differs from the empty value
            // of "--data-dir=".
            var (name, inline) = args[i].StartsWith("--", StringComparison.Ordinal) && args[i].IndexOf('=', StringComparison.Ordinal) is > 0 and var eq
                ? (args[i][..eq], args[i][(eq + 1)..])
                : (args[i], (string?)null);
            if (args[i] == "--" && i + 1 == args.Count)
            {
                // Ends the options; sync takes no other arguments.
                break;
            }

            if (name is "-h" or "--help" or "-?")
            {
                output.WriteLine("Merges this computer's progress with the others' through the sync folder, once, without a window.");
                output.WriteLine(Usage);
                return 0;
            }

            // A folder variable that is already set means the option came before, so a repeat is
            // refused rather than the last one winning.
            if (name is not ("--data-dir" or "--sync-dir") || (name == "--data-dir" ? dataDir : syncDir) is not null)
            {
                errors.WriteLine($"lexiquill: sync: unexpected '{args[i]}' ({Usage})");
                return 2;
            }

            // Only a null inline takes the next argument, and ++i steps the loop past it.
            // "--data-dir=" and a final "--data-dir" both end as an empty value, refused below.
            var value = inline ?? (i + 1 < args.Count ? args[++i] : "");
            if (string.IsNullOrWhiteSpace(value))
            {
                errors.WriteLine($"lexiquill: sync: {CommandLine.NeedsAValue(name, "DIR")} ({Usage})");
                return 2;
            }

            if (name == "--data-dir")
            {
                dataDir = value;
            }
            else
            {
                syncDir = value;
            }
        }

        var folder = dataDir ?? PreferenceStoreOpener.DefaultFolder();
        if (folder.Length == 0)
        {
            errors.WriteLine("lexiquill: sync: the system names no per-user data folder; give --data-dir DIR");
            return 1;
        }

        // The sync folder must already exist, whereas the data folder is created below. Checking
        // first means a mistyped path leaves no new data folder behind.
        if (syncDir is not null && !Directory.Exists(syncDir))
        {
            errors.WriteLine(OneLine.Escape($"lexiquill: sync: the sync folder '{syncDir}' does not exist"));
            return 1;
        }

        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            errors.WriteLine(OneLine.Escape($"lexiquill: sync: cannot use --data-dir '{folder}': {e.Message}"));
            return 1;
        }

        using var store = PreferenceStoreOpener.Open(folder, errors, clock, isKnownKey: StoredKeys.IsKnown);
        // A store in memory would lose the merged marks when the process ends, so the run stops
        // before the journal is opened.
        if (store is MemoryPreferenceStore)
        {
            errors.WriteLine(OneLine.Escape($"lexiquill: sync: cannot keep progress in '{folder}'; nothing merged"));
            return 1;
        }

        using var journal = JournalOpener.Open(folder, errors, clock);
        var sync = SyncSetup.Open(syncDir, journal, errors, clock, folder);
        if (sync is null)
        {
            // Null has two causes, and the journal's type tells which message fits.
            errors.WriteLine(journal is MemoryJournal or WaitingJournal
                ? OneLine.Escape($"lexiquill: sync: cannot keep history in '{folder}'; nothing merged")
                : "lexiquill: sync: no sync folder is set up; give --sync-dir DIR");
            return 1;
        }

        sync.Start(store);
        var status = sync.ReadFolder();
        var marks = sync.ApplyMarks(store);
        var written = sync.WriteOwn();
        // The single & runs both calls even when the first returns false; && would leave the
        // journal unfinished.
        var kept = StoreClosing.Finish(store, errors) & StoreClosing.Finish(journal, errors);
        // Tested only after the own log is written and both stores are finished, so a folder
        // problem does not skip those steps.
        if (status.Problem is { } problem)
        {
            errors.WriteLine(OneLine.Escape($"lexiquill: sync: {sync.Folder}: {problem}"));
            return 1;
        }

        if (!written)
        {
            // Status is read afresh here, since the local copy dates from before the write. The
            // summary still follows, but the exit code becomes 1.
            errors.WriteLine(OneLine.Escape($"lexiquill: sync: {sync.Status.Problem}"));
        }

        var taken = sync.Taken;
        output.WriteLine(OneLine.Escape(string.Create(CultureInfo.InvariantCulture,
            $"Merged {sync.Folder} ({status.Devices} {(status.Devices == 1 ? "device" : "devices")}, this one {sync.DeviceId}): " +
            $"{taken.GetValueOrDefault(SyncRecordKind.Answer)} answers, {taken.GetValueOrDefault(SyncRecordKind.Reset)} resets, " +
            $"{taken.GetValueOrDefault(SyncRecordKind.EraseHistory)} history erasures and {taken.GetValueOrDefault(SyncRecordKind.Setting)} settings " +
            $"from other devices; {marks} solved {(marks == 1 ? "mark" : "marks")} changed here.")));
        return kept && written ? 0 : 1;
    }
}
