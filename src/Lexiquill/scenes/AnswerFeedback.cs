using Lexiquill.Engine.Scene;
using Lexiquill.Learning;
using Lexiquill.Quiz;

namespace Lexiquill.Scenes;

/// <summary>
/// Sits on an answer button beside its judge and shows at the press what the answer teaches: the marks
/// on the buttons, the last answer's card and this run's counts. It judges as the answer button does
/// (its own label against the current word) and writes only its own objects: nothing stored, none of
/// the quiz's labels.
/// </summary>
internal sealed class AnswerFeedback : Behaviour
{
    /// <summary>The object carrying the quiz controller.</summary>
    public SceneObject Quiz { get; set; } = null!;

    /// <summary>The marks drawn over the answer buttons with the feedback.</summary>
    public AnswerMarks Marks { get; set; } = null!;

    /// <summary>The last answer's card.</summary>
    public MissCard Card { get; set; } = null!;

    /// <summary>This run's counts, kept across reloads.</summary>
    public RunCounts Run { get; set; } = null!;

    /// <summary>The line that shows <see cref="Run"/>.</summary>
    public SceneObject RunLine { get; set; } = null!;

    /// <summary>Shows a press of the button this behaviour sits on; wired before the judgement.</summary>
    public void Pressed()
    {
        var quiz = Quiz.GetBehaviour<wordsPics>()!;
        var entry = quiz.words[quiz.numberz];
        var chosen = Owner.FindLabelInChildren()?.Text ?? "";
        Marks.Show(Owner, entry[0]);
        Card.Show(chosen, MissCard.DefinitionOf(chosen), entry[0], entry[1]);
        Run.Count(string.Equals(chosen, entry[0], StringComparison.Ordinal));
        RunLine.Label!.Text = Run.ToString();
    }
}
