using Lexiquill.Journal;

namespace Lexiquill.Learning;

/// <summary>A word to review: missed since the last Reset and not solved since.</summary>
/// <param name="Entry">Its entry index in the word list.</param>
/// <param name="Word">The word.</param>
/// <param name="Definition">Its definition.</param>
/// <param name="MissedAt">When it was last missed (UTC).</param>
public readonly record struct MissedWord(int Entry, string Word, string Definition, DateTimeOffset MissedAt);

/// <summary>The review list: the words missed since the last Reset and not solved since, newest miss first.</summary>
public static class ReviewList
{
    /// <summary>The review list of <paramref name="events"/> (oldest first) over <paramref name="words"/>.</summary>
    public static IReadOnlyList<MissedWord> From(
        IReadOnlyList<JournalEvent> events, IReadOnlyList<(string Word, string Definition)> words)
    {
        ArgumentNullException.ThrowIfNull(events);
        ArgumentNullException.ThrowIfNull(words);
        return JournalDigest.Of(events, words, TimeZoneInfo.Utc).Snapshot().Missed;
    }

    /// <summary>The position just after the last Reset in <paramref name="events"/>, or 0 when there is none.</summary>
    public static int SinceLastReset(IReadOnlyList<JournalEvent> events)
    {
        ArgumentNullException.ThrowIfNull(events);
        for (var i = events.Count - 1; i >= 0; i--)
        {
            if (events[i].Kind == JournalEventKind.Reset)
            {
                return i + 1;
            }
        }

        return 0;
    }

    /// <summary>
    /// The entry an answer was to: its recorded index while that entry still holds the recorded word,
    /// else the first entry that does (a journal written with another word list), else none.
    /// </summary>
    public static int? EntryOf(JournalEvent answer, IReadOnlyList<(string Word, string Definition)> words)
    {
        ArgumentNullException.ThrowIfNull(words);
        if ((uint)answer.Entry < (uint)words.Count && string.Equals(words[answer.Entry].Word, answer.Answer, StringComparison.Ordinal))
        {
            return answer.Entry;
        }

        for (var i = 0; i < words.Count; i++)
        {
            if (string.Equals(words[i].Word, answer.Answer, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return null;
    }
}
