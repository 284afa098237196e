using Lexiquill.Engine.Scene;
using Lexiquill.Quiz;

namespace Lexiquill.Scenes;

/// <summary>
/// Says what the last answer was ("✓ abjure", "✗ the answer was: abjure") on a line that stays through
/// the next question, since the feedback is gone too soon to read the right word. It writes only its
/// own line: nothing stored, none of the quiz's labels.
/// </summary>
internal sealed class AnswerEcho : Behaviour
{
    /// <summary>The object carrying the quiz controller.</summary>
    public SceneObject Quiz { get; set; } = null!;

    /// <summary>The line that shows the last answer.</summary>
    public SceneObject Line { get; set; } = null!;

    /// <summary>Records a press of the answer button this behaviour sits on; wired before the judgement.</summary>
    public void Pressed()
    {
        var quiz = Quiz.GetBehaviour<wordsPics>()!;
        var right = quiz.words[quiz.numberz][0];
        var chosen = Owner.FindLabelInChildren()?.Text;
        Line.Label!.Text = string.Equals(chosen, right, StringComparison.Ordinal)
            ? $"\u2713 {right}"
            : $"\u2717 the answer was: {right}";
    }
}
