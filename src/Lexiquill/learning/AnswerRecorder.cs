using Lexiquill.Engine.Scene;
using Lexiquill.Engine.Time;
using Lexiquill.Journal;
using Lexiquill.Quiz;

namespace Lexiquill.Learning;

/// <summary>
/// Sits on an answer button and appends each press to the journal as it is
/// judged: the question's entry and word, the word chosen, right or wrong, and the time since the
/// question was shown. It writes nothing the game stores and changes none of the quiz's labels.
/// </summary>
internal sealed class AnswerRecorder : Behaviour
{
    // The next question is built 0.3 s after the press; this sequence looks at 0.25 s, a frame before,
    // and waits only when the disk is slow, and then for less than a frame: a commit that takes longer
    // (another program's lock) stays queued and the game goes on.
    private static readonly TimeSpan CommitPatience = TimeSpan.FromMilliseconds(8);

    /// <summary>The object carrying the quiz controller.</summary>
    public SceneObject Quiz { get; set; } = null!;

    /// <summary>When the current question was shown.</summary>
    public QuestionClock Clock { get; set; } = null!;

    /// <summary>The journal and the clock that stamps its rows.</summary>
    public LearningServices Learning { get; set; } = null!;

    /// <summary>Records a press of the answer button this behaviour sits on.</summary>
    public void Pressed()
    {
        var quiz = Quiz.GetBehaviour<wordsPics>()!;
        var entry = quiz.numberz;
        var right = quiz.words[entry][0];
        var chosen = Owner.FindLabelInChildren()?.Text ?? "";
        var seconds = Math.Max(0, World.Time - Clock.ShownAt);
        Learning.Journal.Append(JournalEvent.Answered(Learning.Clock.GetUtcNow(), entry, right, chosen,
            string.Equals(chosen, right, StringComparison.Ordinal), seconds));
        StartSequence(CommitBeforeNextQuestion());
    }

    private IEnumerator<Wait> CommitBeforeNextQuestion()
    {
        yield return Wait.ForSeconds(0.25f);

        // A journal that is known to be refusing (and says so) is not waited for at every answer.
        if (Learning.Journal.Problem is null)
        {
            Learning.Journal.WaitForCommits(CommitPatience);
        }
    }
}
