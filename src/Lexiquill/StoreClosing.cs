using System.Globalization;
using Lexiquill.Engine.Preferences;
using Lexiquill.Learning;

namespace Lexiquill;

/// <summary>The end of a run's store: writes still refused get a last few tries, and what is lost is said.</summary>
internal static class StoreClosing
{
    private const int Tries = 20;
    private static readonly TimeSpan Between = TimeSpan.FromMilliseconds(100);

    /// <summary>
    /// Tries for about two seconds to commit the writes that wait; true once none waits. Otherwise says
    /// in one line on <paramref name="errors"/> how many changes are lost and why, and returns false.
    /// </summary>
    public static bool Finish(IPreferenceStore store, TextWriter errors)
    {
        for (var i = 0; i < Tries; i++)
        {
            if (store.TryWritePending())
            {
                return true;
            }

            Thread.Sleep(Between);
        }

        var status = store.Status;
        var changes = status.Pending == 1 ? "1 change" : string.Create(CultureInfo.InvariantCulture, $"{status.Pending} changes");
        errors.WriteLine($"lexiquill: {changes} to progress could not be saved ({status.Refused?.Reason ?? "refused"}) and are lost");
        return false;
    }

    /// <summary>
    /// Waits for about two seconds for the journal's queued rows to be committed; true once they are.
    /// Otherwise says in one line that the history of the run's last moves is lost and why, and returns false.
    /// </summary>
    public static bool Finish(IJournal journal, TextWriter errors)
    {
        ArgumentNullException.ThrowIfNull(journal);
        if (journal.WaitForCommits(Between * Tries))
        {
            return true;
        }

        errors.WriteLine($"lexiquill: the history of the last moves could not be saved and is lost: {journal.Problem ?? "the journal refused it"}");
        return false;
    }
}
