using Lexiquill.Quiz;

namespace Lexiquill.Scenes;

/// <summary>
/// What a rebuild of the quiz scene for other colours carries over, so that a change of theme changes
/// only the colours: the question on screen, the last answer's card and the word that may be said. Kept
/// outside the scene for the whole run; filled just before the rebuild and emptied by the new scene.
/// </summary>
internal sealed class SceneCarry
{
    /// <summary>Takes what the scene shows now; set by the scene being built.</summary>
    public Func<CarriedScene>? Capture { get; set; }

    /// <summary>What waits for the rebuilt scene; null when nothing does.</summary>
    public CarriedScene? Waiting { get; set; }

    /// <summary>Keeps what the scene shows now for the scene built next.</summary>
    public void Keep() => Waiting = Capture?.Invoke();

    /// <summary>What waits, taken so that the scene after it starts afresh.</summary>
    public CarriedScene? Take()
    {
        var waiting = Waiting;
        Waiting = null;
        return waiting;
    }
}

/// <summary>The quiz scene's state a rebuild keeps: the question, the last answer's card, and the entry answered last (-1 for none).</summary>
internal sealed record CarriedScene(QuestionOnScreen Question, MissCardShown? Card, int AnsweredEntry);
