using Lexiquill.Settings;

namespace Lexiquill.Speech;

/// <summary>What the quiz's speech is given for a run: where its setting is kept, and the words' pronunciations (null where the table cannot be used).</summary>
internal sealed record QuizSpeechSettings(IGameSettings Settings, Pronunciations? Pronunciations)
{
    /// <summary>Settings in memory and the table beside the executable: for tests.</summary>
    public static QuizSpeechSettings InMemory() => new(new MemoryGameSettings(), Pronunciations.Load(AppContext.BaseDirectory, TextWriter.Null));
}
