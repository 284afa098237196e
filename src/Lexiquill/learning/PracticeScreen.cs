using System.Globalization;
using Lexiquill.Engine;
using Lexiquill.Engine.Input;
using Lexiquill.Engine.Parts;
using Lexiquill.Engine.Scene;
using Lexiquill.Engine.Time;
using Lexiquill.Progress;
using Lexiquill.Quiz;
using Lexiquill.Scenes;

namespace Lexiquill.Learning;

/// <summary>
/// A practice round on a screen of its own: only the missed words are asked, on two answer buttons like
/// the quiz's, judged as the quiz judges (the pressed button's word against the asked word, exactly), a
/// right answer storing the same solved mark; the feedback shows 0.2 s and the next question follows
/// 0.1 s later. The round ends when every word was answered right or the player leaves (Back, Escape),
/// and then says how it went.
/// </summary>
internal sealed class PracticeScreen : Behaviour
{
    private SceneObject _definition = null!;
    private SceneObject _progress = null!;
    private SceneObject _success = null!;
    private SceneObject _fail = null!;
    private SceneObject[] _answers = [];
    private PracticeQuestions? _round;
    private double _shownAt;
    private bool _judging;

    /// <summary>The journal that practice answers go into, and its clock.</summary>
    public LearningServices Learning { get; set; } = null!;

    /// <summary>The round being played, or null when none is.</summary>
    public PracticeQuestions? Round => _round;

    /// <summary>Raised once a round ends, by itself or because the player left it; its summary says how it went.</summary>
    public event Action<PracticeQuestions>? Ended;

    /// <summary>Builds the screen, hidden, and binds the answer keys and Escape to it.</summary>
    public static PracticeScreen Build(World world, Palette p, LearningServices learning)
    {
        var root = ScreenParts.Screen(world, "PracticeScreen", p);
        var screen = root.AddBehaviour<PracticeScreen>(s => s.Learning = learning);
        ScreenParts.Line(root, "PracticeTitle", new Rect(30, 22, 480, 40), 30, p.Text, bold: true).Label!.Text = "Practice";
        screen._progress = ScreenParts.Line(root, "PracticeProgress", new Rect(30, 64, 480, 26), 18, p.MutedText);
        ScreenParts.Line(root, "PracticeCaption", new Rect(30, 126, 480, 24), Controls.MenuTextSize, p.MutedText, bold: true, align: TextAlign.Centre)
            .Label!.Text = "Which word matches this definition?";

        var card = root.CreateChild("PracticeDefinition");
        card.Rect = new Rect(30, 154, 480, 330);
        card.Picture = new Picture { Fill = p.Card, Stroke = p.CardEdge, StrokeWidth = 2, CornerRadius = 20 };
        screen._definition = ScreenParts.Line(card, "PracticeDefinitionText", card.Rect.Inset(24), 34, p.Text, align: TextAlign.Centre, wrap: true);

        var strip = new Rect(30, 500, 480, 84);
        screen._success = Feedback(root, "PracticeSuccess", "Correct", strip, p.Success, p.FeedbackText);
        screen._fail = Feedback(root, "PracticeFail", "Wrong", strip, p.Fail, p.FeedbackText);

        screen._answers =
        [
            AnswerButton(world, root, "PracticeAnswer1", new Rect(30, 600, 480, 84), "1 or Left", p),
            AnswerButton(world, root, "PracticeAnswer2", new Rect(30, 694, 480, 84), "2 or Right", p),
        ];
        screen._answers[0].Button!.Wire(() => screen.Answer(0));
        screen._answers[1].Button!.Wire(() => screen.Answer(1));
        var back = ScreenParts.Control(world, root, "PracticeBack", "Back", new Rect(30, ScreenParts.ControlsTop, 480, 60), p, "Esc key");
        back.Button!.Wire(screen.Leave);

        world.Keys.Bind(Key.One, screen._answers[0]);
        world.Keys.Bind(Key.Left, screen._answers[0]);
        world.Keys.Bind(Key.Two, screen._answers[1]);
        world.Keys.Bind(Key.Right, screen._answers[1]);
        world.Keys.Bind(Key.Escape, back);
        ScreenParts.HoldQuizKeys(world, root);
        return screen;
    }

    /// <summary>Starts a round of <paramref name="words"/>; with none, nothing starts.</summary>
    public void Begin(IEnumerable<MissedWord> words)
    {
        _round = new PracticeQuestions(words.Select(w => w.Entry), WordList.Entries, World.Random);
        if (_round.Total == 0)
        {
            _round = null;
            return;
        }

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

        var word = WordList.Entries[question.Entry].Word;
        var chosen = _answers[slot].FindLabelInChildren()!.Text;
        var right = string.Equals(chosen, word, StringComparison.Ordinal);
        if (right)
        {
            World.Preferences.SetInt(StoredKeys.SpScore(question.Entry), 5);
        }

        Learning.Journal.Append(JournalEvent.Answered(Learning.Clock.GetUtcNow(), question.Entry, word, chosen, right,
            Math.Max(0, World.Time - _shownAt), QuestionRound.Practice));
        round.Answered(right);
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
        _answers[0].FindLabelInChildren()!.Text = question.Slot == 0 ? answer.Word : other;
        _answers[1].FindLabelInChildren()!.Text = question.Slot == 0 ? other : answer.Word;
        _definition.Label!.Text = answer.Definition;
        _progress.Label!.Text = string.Create(CultureInfo.InvariantCulture,
            $"{_round.Left} of {_round.Total} words left: {_round.Right} right, {_round.Wrong} wrong");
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

    private static SceneObject Feedback(SceneObject root, string name, string text, Rect rect, Rgba fill, Rgba ink)
    {
        var feedback = root.CreateChild(name);
        feedback.Rect = rect;
        feedback.Picture = new Picture { Fill = fill, CornerRadius = 22 };
        feedback.Label = new TextLabel { Text = text, FontSize = 30, Colour = ink, Bold = true };
        feedback.SetActive(false);
        return feedback;
    }

    private static SceneObject AnswerButton(World world, SceneObject root, string name, Rect rect, string key, Palette p)
    {
        var button = Controls.Control(world, name, rect,
            new Picture { Fill = p.Answer, HoverFill = p.AnswerHover, PressedFill = p.AnswerPressed, CornerRadius = 22 }, root);
        button.Label = new TextLabel { FontSize = 40, Colour = p.AnswerText, Bold = true };
        button.Button!.KeyHint = key;
        return button;
    }
}
