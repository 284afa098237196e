using Lexiquill.Journal;

namespace Lexiquill.Sync;

/// <summary>What a line of a device's sync log records.</summary>
internal enum SyncRecordKind
{
    /// <summary>An answer, as the journal keeps it.</summary>
    Answer,

    /// <summary>A word that was solved before sync was set up, so no answer in the log says so.</summary>
    Solved,

    /// <summary>A Reset of every solved mark that its device had seen.</summary>
    Reset,

    /// <summary>An Erase history of every answer that its device had seen.</summary>
    EraseHistory,

    /// <summary>One of the game's own settings changed.</summary>
    Setting,
}

/// <summary>
/// One record of a device's sync log: its number in that log (1, 2, ... in the order written), when it
/// was made, and what it says. Answers carry the journal's fields; a Solved mark its entry and word; a
/// Reset or Erase history the highest sequence number of each device its machine had seen (its own
/// included), which is exactly what it covers; a setting its key and value.
/// </summary>
internal sealed record SyncRecord(long Sequence, DateTimeOffset At, SyncRecordKind Kind)
{
    private static readonly IReadOnlyDictionary<string, long> Nothing = new Dictionary<string, long>();

    /// <summary>The question's entry in the word list (answers and solved marks).</summary>
    public int Entry { get; init; } = -1;

    /// <summary>The entry's word, as its device's word list has it (answers and solved marks).</summary>
    public string Answer { get; init; } = "";

    /// <summary>The word chosen (answers).</summary>
    public string Chosen { get; init; } = "";

    /// <summary>Whether the word chosen was the entry's (answers).</summary>
    public bool Right { get; init; }

    /// <summary>Seconds from the question being shown to the press (answers).</summary>
    public double Seconds { get; init; }

    /// <summary>Which round asked the question (answers).</summary>
    public Journal.QuestionRound Round { get; init; }

    /// <summary>The highest sequence number of each device that was seen (Reset and Erase history).</summary>
    public IReadOnlyDictionary<string, long> Seen { get; init; } = Nothing;

    /// <summary>The setting's key (settings).</summary>
    public string Key { get; init; } = "";

    /// <summary>The setting's value (settings).</summary>
    public long Value { get; init; }

    /// <summary>True for a record that solves its entry: a right answer in the quiz (the only answers that write its mark), or a solved mark.</summary>
    public bool Solves => Kind == SyncRecordKind.Solved || (Kind == SyncRecordKind.Answer && Right && Round == Journal.QuestionRound.Quiz);
}
