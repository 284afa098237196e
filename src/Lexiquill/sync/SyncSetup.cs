using Lexiquill.Engine.Text;
using Lexiquill.Journal;
using Lexiquill.Learning;
using Lexiquill.Settings;

namespace Lexiquill.Sync;

/// <summary>Where a run's sync comes from: the folder named on the command line (then remembered) or remembered before.</summary>
internal static class SyncSetup
{
    /// <summary>
    /// The synchroniser of this installation over <paramref name="journal"/>, or null where no sync folder
    /// is set (or the journal keeps nothing, so nothing could be merged once). A folder given in
    /// <paramref name="syncDir"/> is remembered in the game's settings; the device id is drawn the first
    /// time and kept there too. While the sync folder cannot take this installation's records they wait
    /// in <paramref name="dataFolder"/>.
    /// </summary>
    public static Synchroniser? Open(string? syncDir, IJournal journal, TextWriter log, TimeProvider clock, string dataFolder)
    {
        ArgumentNullException.ThrowIfNull(journal);
        // Until the journal's file is open its settings (the device id among them) are not known.
        if (journal is MemoryJournal or WaitingJournal { Opened: null })
        {
            if (syncDir is not null)
            {
                log.WriteLine("Sync: not used in this run: the history is not being saved, so what is merged could not be kept either.");
            }

            return null;
        }

        var settings = new JournalSettings(journal);
        if (syncDir is not null)
        {
            settings.SyncFolder = Path.GetFullPath(syncDir);
        }

        if (settings.SyncFolder is not { } folder)
        {
            return null;
        }

        // Another game playing on the same data folder at once numbers its records under an id of its own:
        // two instances counting under one id would give one number to two answers.
        if (ClaimSlot(dataFolder, log) is not { } slot)
        {
            log.WriteLine(OneLine.Escape($"Sync: not used in this run: {Slots} other games play on {dataFolder} already."));
            return null;
        }

        var key = Synchroniser.ForSlot(Synchroniser.DeviceIdKey, slot);
        var id = journal.TextSetting(key);
        if (!DeviceId.IsValid(id))
        {
            id = DeviceId.New();
            journal.KeepTextSetting(key, id);
        }

        var outbox = dataFolder.Length == 0 ? null
            : Path.Combine(dataFolder, slot == 0 ? Synchroniser.OutboxName : string.Create(System.Globalization.CultureInfo.InvariantCulture, $"sync-outbox-{slot}.log"));
        return new Synchroniser(folder, id!, journal, log, clock, outbox: outbox, slot: slot);
    }

    /// <summary>The most instances of the game on one data folder that sync at once; a further one plays without.</summary>
    public const int Slots = 8;

    // The locks of the slots this process holds, kept until it ends (when the system lets them go, however it ends).
    private static readonly List<FileStream> Held = [];

    // The first slot of the data folder no other running instance holds: a lock on sync-N.lock there.
    private static int? ClaimSlot(string dataFolder, TextWriter log)
    {
        if (dataFolder.Length == 0)
        {
            return 0;
        }

        for (var slot = 0; slot < Slots; slot++)
        {
            var path = Path.Combine(dataFolder, string.Create(System.Globalization.CultureInfo.InvariantCulture, $"sync-{slot}.lock"));
            FileStream file;
            try
            {
                file = Engine.Storage.PlainFiles.OpenToAppend(path);
            }
            catch (Exception e) when (Engine.Storage.StoreFault.IsStorageError(e))
            {
                // A data folder that takes no lock file has one instance, as far as sync can tell.
                return 0;
            }

            if (Engine.Storage.PlainFiles.TryClaim(file))
            {
                lock (Held)
                {
                    Held.Add(file);
                }

                if (slot > 0)
                {
                    log.WriteLine(OneLine.Escape($"Sync: another Lexiquill plays on {dataFolder}; this one syncs under a device id of its own."));
                }

                return slot;
            }

            file.Dispose();
        }

        return null;
    }
}
