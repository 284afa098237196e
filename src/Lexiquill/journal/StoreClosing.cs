using System.Globalization;
using Lexiquill.Engine.Preferences;
using Lexiquill.Engine.Time;

namespace Lexiquill.Journal;

/// <summary>The end of a run's store: writes still refused get a last few tries, and what is lost is said.</summary>
internal static class StoreClosing
{
    private const int Tries = 20;
    private static readonly TimeSpan Between = TimeSpan.FromMilliseconds(100);

    // Neither a commit nor a refusal for this long: the disk is not answering.
    private static readonly TimeSpan Stalled = TimeSpan.FromMinutes(1);

    /// <summary>
    /// Tries for about two seconds to commit the writes that wait; true once none waits. Otherwise says
    /// in one line on <paramref name="errors"/> how many changes are lost and why, and returns false.
    /// The tries are spaced on <paramref name="clock"/> (the system's by default).
    /// </summary>
    public static bool Finish(IPreferenceStore store, TextWriter errors, TimeProvider? clock = null)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(errors);
        clock ??= TimeProvider.System;
        for (var i = 0; i < Tries; i++)
        {
            if (store.TryWritePending())
            {
                return true;
            }

            clock.Sleep(Between);
        }

        var status = store.Status;
        var changes = status.Pending == 1 ? "1 change" : string.Create(CultureInfo.InvariantCulture, $"{status.Pending} changes");
        errors.WriteLine($"lexiquill: {changes} to progress could not be saved ({status.Refused?.Reason ?? "refused"}) and are lost");
        return false;
    }

    /// <summary>
    /// Waits for the journal's queued rows to be committed; true once they are. It waits as long as
    /// commits go on being made, however many rows a long merge queued; it gives up only when the journal
    /// has stopped, when its writes have been refused for about two seconds with no commit between, or
    /// when nothing at all has moved for a minute. Then it says in one line that the history of the run's
    /// last moves is lost and why, and returns false.
    /// </summary>
    public static bool Finish(IJournal journal, TextWriter errors, TimeProvider? clock = null)
    {
        ArgumentNullException.ThrowIfNull(journal);
        ArgumentNullException.ThrowIfNull(errors);
        clock ??= TimeProvider.System;
        var seen = journal.Progress;
        var since = clock.GetTimestamp();
        while (!journal.WaitForCommits(Between))
        {
            var now = journal.Progress;
            if (now.Commits != seen.Commits)
            {
                // Writes are reaching the disk: the wait starts again from this commit.
                (seen, since) = (now, clock.GetTimestamp());
                continue;
            }

            var still = clock.GetElapsedTime(since);
            if (now.Stopped || (now.Refused && still >= Between * Tries) || still >= Stalled)
            {
                var why = journal.Problem ?? (now.Refused ? "the journal refused it" : now.Stopped ? "the journal stopped" : "the disk did not answer for a minute");
                errors.WriteLine($"lexiquill: the history of the last moves could not be saved and is lost: {why}");
                return false;
            }
        }

        // Everything else is on disk, but a move the journal could not keep was dropped: that is still a loss.
        if (journal.Progress.Lost > 0)
        {
            errors.WriteLine($"lexiquill: the history of {journal.Progress.Lost} of the last moves could not be saved and is lost: {journal.Problem ?? "the journal could not keep it"}");
            return false;
        }

        return true;
    }
}
