using Lexiquill.Engine.Parts;
using Lexiquill.Engine.Scene;

namespace Lexiquill.Learning;

/// <summary>Hooks the journal onto the quiz scene: each answer press and each Reset is recorded.</summary>
internal static class LearningHooks
{
    /// <summary>
    /// Puts a question clock on the quiz object, an answer recorder on each answer button and the Reset
    /// record on the control that erases the solved marks. Wired after the scene's own operations, so
    /// each records what the press was judged against and changes nothing the quiz reads.
    /// </summary>
    public static void Attach(SceneObject quiz, TextLabel definition, IEnumerable<SceneObject> answers, SceneObject reset,
        LearningServices learning)
    {
        var clock = quiz.AddBehaviour<QuestionClock>(c => c.Definition = definition);
        foreach (var answer in answers)
        {
            var recorder = answer.AddBehaviour<AnswerRecorder>(r =>
            {
                r.Quiz = quiz;
                r.Clock = clock;
                r.Learning = learning;
            });
            answer.Button!.Wire(recorder.Pressed);
        }

        reset.Button!.Wire(learning.RecordReset);
    }
}
