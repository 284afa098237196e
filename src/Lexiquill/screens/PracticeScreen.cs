using System.Globalization;
using Lexiquill.Engine.Parts;
using Lexiquill.Engine.Scene;
using Lexiquill.Engine.Time;
using Lexiquill.Journal;
using Lexiquill.Learning;
using Lexiquill.Progress;
using Lexiquill.Quiz;
using Lexiquill.Scenes;

namespace Lexiquill.Screens;

/// <summary>
/// A practice round on a screen of its own: only the missed words are asked, on two answer buttons like
/// the quiz's, judged as the quiz judges (the pressed button's word against the asked word, exactly);
/// the answers go into the journal only, never into the quiz's solved marks, which are the quiz's own.
/// The feedback shows 0.2 s and the next question follows 0.1 s later. The round ends when every word was answered right or the player leaves (Back, Escape),
/// and then says how it went.
/// </summary>
internal sealed class PracticeScreen : Behaviour, ILaidOut
{
    private QuizTwin _twin = null!;
    private SceneObject _success = null!;
    private SceneObject _fail = null!;
    private SceneObject _back = null!;
    private AnswerMarks _marks = null!;
    private PracticeQuestions? _round;
    private double _shownAt;
    private bool _judging;

    /// <summary>The journal that practice answers go into, and its clock.</summary>
    public LearningServices Learning { get; set; } = null!;

    /// <summary>The round being played, or null when none is.</summary>
    public PracticeQuestions? Round => _round;

    /// <summary>Raised once a round ends, by itself or because the player left it; its summary says how it went.</summary>
    public event Action<PracticeQuestions>? Ended;

    /// <summary>
    /// Builds the screen, hidden, and binds the answer keys and Escape to it. It is the quiz screen's
    /// twin: the definition's card, the last answer's card, the answers with their marks, all where the
    /// quiz has them in every shape; the title and the round's progress take the header, Back the sound
    /// control's place.
    /// </summary>
    public static PracticeScreen Build(World world, Palette p, LearningServices learning)
    {
        var root = ScreenParts.Screen(world, "PracticeScreen", p);
        var screen = root.AddBehaviour<PracticeScreen>(s => s.Learning = learning);
        var twin = screen._twin = QuizTwin.Build(world, root, "Practice", "Practice", "PracticeLastAnswer", p, wrapCaption: false);
        twin.Caption.Label!.Text = "Which word matches this definition?";

        var answers = twin.AddAnswers(world, root, "Practice", p);
        answers[0].Button!.Wire(() => screen.Answer(0));
        answers[1].Button!.Wire(() => screen.Answer(1));

        // Made after the answers, over which their marks are drawn.
        screen._success = QuizScene.Feedback(world, "PracticeSuccess", "Correct", PictureShape.Tick, p.Success, p.FeedbackText, root);
        screen._fail = QuizScene.Feedback(world, "PracticeFail", "Wrong", PictureShape.Cross, p.Fail, p.FeedbackText, root);
        screen._marks = AnswerMarks.Build(screen._success, screen._fail, answers, p);
        screen._back = ScreenParts.Control(world, root, "PracticeBack", "Back", QuizLayout.SoundControl, p, "Esc key");
        screen._back.Button!.Wire(screen.Leave);

        twin.BindKeys(world, root, screen._back);
        screen.Place(ScreenFrame.Designed);
        return screen;
    }

    /// <summary>Places the screen as the quiz screen is placed in <paramref name="frame"/>.</summary>
    public void Place(ScreenFrame frame)
    {
        var r = QuizRects.For(frame);
        _twin.Place(Owner, r);
        QuizScreenLayout.MoveFeedback(_success, r.Feedback);
        QuizScreenLayout.MoveFeedback(_fail, r.Feedback);
        Controls.Place(_back, r.SoundControl, withHint: !r.IsSmall);
    }

    /// <summary>Starts a round of <paramref name="words"/>, the first <paramref name="dueFirst"/> of them asked before the rest; with none, nothing starts.</summary>
    public void Begin(IEnumerable<MissedWord> words, int dueFirst = 0)
    {
        _round = new PracticeQuestions(words.Select(w => w.Entry), WordList.Entries, World.Random, dueFirst);
        if (_round.Total == 0)
        {
            _round = null;
            return;
        }

        _twin.LastAnswer.Card.SetActive(false);
        Owner.SetActive(true);
        Ask();
    }

    /// <summary>Ends the round where it is, as leaving does.</summary>
    public void Leave()
    {
        if (_round is not { } round)
        {
            Owner.SetActive(false);
            return;
        }

        Finish(round);
    }

    /// <summary>Judges a press of answer button <paramref name="slot"/> (0 or 1).</summary>
    public void Answer(int slot)
    {
        if (_round is not { Current: { } question } round || _judging)
        {
            return;
        }

        var (word, definition) = WordList.Entries[question.Entry];
        var chosen = _twin.Answers[slot].FindLabelInChildren()!.Text;
        var right = string.Equals(chosen, word, StringComparison.Ordinal);

        Learning.Journal.Append(JournalEvent.Answered(Learning.Clock.GetUtcNow(), question.Entry, word, chosen, right,
            Math.Max(0, World.Time - _shownAt), QuestionRound.Practice));
        round.Answered(right);
        _marks.Show(_twin.Answers[slot], word);
        _twin.LastAnswer.Show(chosen, MissCard.DefinitionOf(chosen), word, definition);
        (right ? _success : _fail).SetActive(true);
        PlayFeedback(right ? Sounds.Success : Sounds.Fail);
        _judging = true;
        StartSequence(NextQuestion(round));
    }

    private IEnumerator<Wait> NextQuestion(PracticeQuestions round)
    {
        yield return Wait.ForSeconds(0.2f);
        _success.SetActive(false);
        _fail.SetActive(false);
        yield return Wait.ForSeconds(0.1f);
        _judging = false;
        if (_round != round)
        {
            yield break;
        }

        if (round.Left == 0)
        {
            Finish(round);
        }
        else
        {
            Ask();
        }
    }

    private void Ask()
    {
        var question = _round!.Next()!.Value;
        var answer = WordList.Entries[question.Entry];
        var other = WordList.Entries[question.Distractor].Word;
        _twin.Answers[0].FindLabelInChildren()!.Text = question.Slot == 0 ? answer.Word : other;
        _twin.Answers[1].FindLabelInChildren()!.Text = question.Slot == 0 ? other : answer.Word;
        _twin.Definition.Label!.Text = answer.Definition;
        _twin.Progress.Label!.Text = _round.Progress();
        _shownAt = World.Time;
    }

    private void Finish(PracticeQuestions round)
    {
        _round = null;
        _success.SetActive(false);
        _fail.SetActive(false);
        Owner.SetActive(false);
        Ended?.Invoke(round);
    }

    // As the quiz plays its feedback: at the camera, with the stored sound setting as the volume.
    private void PlayFeedback(SoundClip clip)
    {
        if (World.FindWithTag("MainCamera") is { } camera)
        {
            World.Audio.PlayOnce(clip, camera.Position, World.Preferences.GetInt(StoredKeys.Volume));
        }
    }
}
