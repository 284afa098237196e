using System.Globalization;
using Lexiquill.Commands;
using Lexiquill.Engine.Preferences;
using Lexiquill.Engine.Text;
using Lexiquill.Journal;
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

    /// <summary>The command's options, read by the rule of every command line of the game.</summary>
    public static OptionTable<SyncOptions> Table { get; } = new(Name,
    [
        new("--data-dir", "DIR", "Merge into the progress in DIR instead of the per-user data folder",
            (o, v) => PlaceNames.WhyNotAName("--data-dir", v) is { } why ? (null, why) : (o with { DataDir = v }, null)),
        new("--sync-dir", "DIR", "Merge through DIR, and remember it, instead of the sync folder remembered",
            (o, v) => PlaceNames.WhyNotAName("--sync-dir", v) is { } why ? (null, why) : (o with { SyncDir = v }, null)),
        new("--help", null, "Show this help", null, Asks: LineAsk.Help),
    ]);

    /// <summary>Runs the command with the arguments after its name; returns the exit code.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors, TimeProvider clock)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(errors);
        SyncOptions options;
        switch (Table.Read(args, new SyncOptions()))
        {
            case LineRead<SyncOptions>.Bad bad:
                errors.WriteLine(OneLine.Escape(bad.Message));
                return 2;
            case LineRead<SyncOptions>.Good { Ask: LineAsk.Help }:
                output.Write(Table.CommandHelp(
                    ["Merges this computer's progress with the others' through the sync folder, once,", "without a window."],
                    Usage,
                    [("0", "merged"), ("1", "a folder it cannot use, or a merge it could not finish"), ("2", "the command line is not valid")],
                    OptionTable.HelpWidth));
                return 0;
            case LineRead<SyncOptions>.Good good:
                options = good.Options;
                break;
            default:
                throw new InvalidOperationException("a line read of an unknown kind");
        }

        var (dataDir, syncDir) = (options.DataDir, options.SyncDir);
        var folder = dataDir ?? PreferenceStoreOpener.DefaultFolder();
        if (folder.Length == 0)
        {
            errors.WriteLine("lexiquill: sync: the system names no per-user data folder; give --data-dir DIR");
            return 1;
        }

        // The sync folder first: nothing is made in the data folder for a merge that cannot happen.
        var why = (syncDir is null ? null : PlaceNames.WhyNotAFolder("--sync-dir", syncDir, create: false))
            ?? PlaceNames.WhyNotAFolder(dataDir is null ? "the data folder" : "--data-dir", folder, create: true);
        if (why is not null)
        {
            errors.WriteLine(OneLine.Escape($"lexiquill: sync: {why}"));
            return 1;
        }

        using var store = PreferenceStoreOpener.Open(folder, errors, clock, isKnownKey: StoredKeys.IsKnown);
        if (store is MemoryPreferenceStore)
        {
            errors.WriteLine(OneLine.Escape($"lexiquill: sync: cannot keep progress in '{folder}'; nothing merged"));
            return 1;
        }

        using var journal = JournalOpener.Open(JournalFold.Instance, folder, errors, clock);
        var sync = SyncSetup.Open(syncDir, journal, errors, clock, folder);
        if (sync is null)
        {
            errors.WriteLine(journal is MemoryJournal or WaitingJournal
                ? OneLine.Escape($"lexiquill: sync: cannot keep history in '{folder}'; nothing merged")
                : "lexiquill: sync: no sync folder is set up; give --sync-dir DIR");
            return 1;
        }

        sync.Start(store);
        var status = sync.ReadFolder();
        // This installation's log counts among the devices once this run has written it.
        var ownRead = File.Exists(sync.OwnLog);
        var marks = sync.ApplyMarks(store);
        // This installation's lines go to the folder once the journal holds what they number, merge included.
        var kept = StoreClosing.Finish(store, errors) & StoreClosing.Finish(journal, errors);
        var written = sync.WriteOwn();
        if (status.Problem is { } problem)
        {
            errors.WriteLine(OneLine.Escape($"lexiquill: sync: {sync.Folder}: {problem}"));
            return 1;
        }

        if (!written)
        {
            errors.WriteLine(OneLine.Escape($"lexiquill: sync: {sync.Status.Problem}"));
        }

        var devices = status.Devices + (!ownRead && File.Exists(sync.OwnLog) ? 1 : 0);
        var taken = sync.Taken;
        output.WriteLine(OneLine.Escape(string.Create(CultureInfo.InvariantCulture,
            $"Merged {sync.Folder} ({devices} {(devices == 1 ? "device" : "devices")}, this one {sync.DeviceId}): " +
            $"{taken.GetValueOrDefault(SyncRecordKind.Answer)} answers, {taken.GetValueOrDefault(SyncRecordKind.Reset)} resets, " +
            $"{taken.GetValueOrDefault(SyncRecordKind.EraseHistory)} history erasures and {taken.GetValueOrDefault(SyncRecordKind.Setting)} settings " +
            $"from other devices; {marks} solved {(marks == 1 ? "mark" : "marks")} changed here.")));
        return kept && written ? 0 : 1;
    }
}

/// <summary>What a <c>sync</c> line asks for.</summary>
internal sealed record SyncOptions
{
    /// <summary>The data folder named with --data-dir; null for the per-user one.</summary>
    public string? DataDir { get; init; }

    /// <summary>The sync folder named with --sync-dir; null for the one remembered.</summary>
    public string? SyncDir { get; init; }
}
