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

        var id = settings.DeviceId;
        if (!DeviceId.IsValid(id))
        {
            id = DeviceId.New();
            settings.DeviceId = id;
        }

        return new Synchroniser(folder, id!, journal, log, clock, outbox: dataFolder.Length == 0 ? null : Path.Combine(dataFolder, Synchroniser.OutboxName));
    }
}
