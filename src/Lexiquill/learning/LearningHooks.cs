using Lexiquill.Engine.Scene;
using Lexiquill.Quiz;

namespace Lexiquill.Learning;

/// <summary>Hooks the journal onto the quiz scene: each answer press is recorded as it is judged.</summary>
internal static class LearningHooks
{
    /// <summary>
    /// Puts a question clock on the quiz object and an answer recorder on each answer button, wired after
    /// the scene's own operations, so each records what the press was judged against and changes nothing
    /// the quiz reads. (A Reset is recorded by the confirmation that runs it.)
    /// </summary>
    public static void Attach(wordsPics quiz, IEnumerable<SceneObject> answers, LearningServices learning)
    {
        var clock = quiz.Owner.AddBehaviour<QuestionClock>(c => c.Quiz = quiz);
        foreach (var answer in answers)
        {
            var recorder = answer.AddBehaviour<AnswerRecorder>(r =>
            {
                r.Quiz = quiz.Owner;
                r.Clock = clock;
                r.Learning = learning;
            });
            answer.Button!.Wire(recorder.Pressed);
        }
    }
}
