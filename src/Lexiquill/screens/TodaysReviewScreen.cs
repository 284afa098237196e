using System.Globalization;
using Lexiquill.Engine.Input;
using Lexiquill.Engine.Parts;
using Lexiquill.Engine.Scene;
using Lexiquill.Journal;
using Lexiquill.Learning;
using Lexiquill.Learning.Memory;
using Lexiquill.Quiz;
using Lexiquill.Scenes;
using Lexiquill.Speech;

namespace Lexiquill.Screens;

/// <summary>
/// Today's review, on a screen of its own: each word due is asked by its definition, and the player
/// types it (the field has the typing focus; Enter, or the Answer control, answers). The first letter may be asked for as a hint, and
/// a word one letter off counts, shown corrected: either makes a right answer Hard rather than Good.
/// "Show two choices" turns the question into two choices (the word and a plausible lure), counted as
/// such. After each answer the card explains it as the quiz does after a miss (both words, the
/// pronunciation), and Enter brings the next question. The answers go into the journal only, never into
/// the quiz's solved marks. At the end, or when the player leaves, it says how the round went.
/// </summary>
internal sealed class TodaysReviewScreen : Behaviour, ILaidOut
{
    private const string TypeCaption = "Type the word for this definition";
    private const string ChooseCaption = "Which word matches this definition?";

    private QuizTwin _twin = null!;
    private SceneObject _field = null!;
    private TypedAnswer _typed = null!;
    private SceneObject _answer = null!;
    private SceneObject _hint = null!;
    private SceneObject _choices = null!;
    private SceneObject _next = null!;
    private SceneObject _back = null!;
    private SceneObject _pronunciation = null!;
    private Pronunciations? _pronunciations;
    private List<int> _entries = [];
    private readonly Dictionary<int, DateTimeOffset> _dueAfter = [];
    private int _at;
    private int _slot;
    private bool _hinted;
    private bool _twoChoices;
    private bool _answered;
    private double _shownAt;

    /// <summary>The journal the answers go into, its clock and the memory model.</summary>
    public LearningServices Learning { get; set; } = null!;

    /// <summary>Words in the round at its start.</summary>
    public int Total => _entries.Count;

    /// <summary>Words answered so far.</summary>
    public int Reviewed { get; private set; }

    /// <summary>Right answers so far.</summary>
    public int Right { get; private set; }

    /// <summary>True while a round is being played.</summary>
    public bool Playing { get; private set; }

    /// <summary>The entry being asked, or null between rounds.</summary>
    public int? Current => Playing && _at < _entries.Count ? _entries[_at] : null;

    /// <summary>Raised once a round ends, by itself or because the player left it, with one line saying how it went.</summary>
    public event Action<string>? Ended;

    /// <summary>Builds the screen, hidden, laid out as the quiz screen is: the definition's card, the typed answer where the first answer is, the help under it.</summary>
    public static TodaysReviewScreen Build(World world, Palette p, LearningServices learning, Pronunciations? pronunciations)
    {
        var root = ScreenParts.Screen(world, "TodayScreen", p);
        var screen = root.AddBehaviour<TodaysReviewScreen>(s => s.Learning = learning);
        screen._pronunciations = pronunciations;
        var twin = screen._twin = QuizTwin.Build(world, root, "Today", "Today's review", "TodayExplained", p, wrapCaption: true);
        screen._pronunciation = twin.LastAnswer.Card.CreateChild("TodayExplainedPronunciation");
        screen._pronunciation.Label = new TextLabel { FontSize = Controls.SmallTextSize, Colour = p.MutedText, Align = TextAlign.Right };

        // The typed answer: a field with the typing focus (its edge in the focus colour says so), and the
        // Answer control at its end, which Enter presses.
        screen._field = root.CreateChild("TodayField");
        screen._field.Picture = new Picture { Fill = p.Background, Stroke = p.Focus, StrokeWidth = 3, CornerRadius = 14 };
        var typedLine = ScreenParts.Line(screen._field, "TodayFieldText", default, 30, p.Text, bold: true);
        screen._typed = screen._field.AddBehaviour<TypedAnswer>(t => t.Line = typedLine);
        screen._answer = ScreenParts.Control(world, root, "TodayAnswer", "Answer", default, p, "Enter key");
        screen._answer.Button!.Wire(screen.Submit);

        screen._hint = ScreenParts.Control(world, root, "TodayHint", "First letter", default, p, "Up key");
        screen._choices = ScreenParts.Control(world, root, "TodayChoices", "Show two choices", default, p, "Down key");
        screen._next = ScreenParts.Control(world, root, "TodayNext", "Next", default, p, "Enter key");
        var answers = twin.AddAnswers(world, root, "Today", p);
        screen._back = ScreenParts.Control(world, root, "TodayBack", "Back", default, p, "Esc key");

        screen._hint.Button!.Wire(screen.Hint);
        screen._choices.Button!.Wire(screen.ShowTwoChoices);
        screen._next.Button!.Wire(screen.Next);
        answers[0].Button!.Wire(() => screen.Choose(0));
        answers[1].Button!.Wire(() => screen.Choose(1));
        screen._back.Button!.Wire(screen.Leave);

        world.Keys.Bind(Key.Up, screen._hint);
        world.Keys.Bind(Key.Down, screen._choices);
        world.Keys.Bind(Key.Enter, screen._answer);
        world.Keys.Bind(Key.Enter, screen._next);
        twin.BindKeys(world, root, screen._back);
        screen.Place(ScreenFrame.Designed);
        return screen;
    }

    /// <summary>Places the screen as the quiz screen is placed in <paramref name="frame"/>.</summary>
    public void Place(ScreenFrame frame)
    {
        var r = QuizRects.For(frame);
        _twin.Place(Owner, r);
        _pronunciation.Rect = _twin.LastAnswer.HeadingRest;
        const float answerWidth = 150;
        _field.Rect = r.Answer1 with { Width = r.Answer1.Width - answerWidth - 12 };
        _field.Children[0].Rect = _field.Rect.Inset(16);
        var half = MathF.Round((r.Answer2.Width - 12) / 2);
        var hints = !r.IsSmall;
        Controls.Place(_answer, r.Answer1 with { X = r.Answer1.Right - answerWidth, Width = answerWidth }, hints);
        Controls.Place(_hint, r.Answer2 with { Width = half }, hints);
        Controls.Place(_choices, r.Answer2 with { X = r.Answer2.X + half + 12, Width = r.Answer2.Width - half - 12 }, hints);
        Controls.Place(_next, r.Answer2, hints);
        Controls.Place(_back, r.SoundControl, hints);
    }

    /// <summary>Starts a round of <paramref name="entries"/>, in that order; with none, nothing starts.</summary>
    public void Begin(IReadOnlyList<int> entries)
    {
        ArgumentNullException.ThrowIfNull(entries);
        _entries = [.. entries.Where(e => (uint)e < (uint)WordList.Entries.Count).Distinct()];
        _dueAfter.Clear();
        (_at, Reviewed, Right) = (0, 0, 0);
        if (_entries.Count == 0)
        {
            return;
        }

        Playing = true;
        Owner.SetActive(true);
        Ask();
    }

    /// <summary>Ends the round where it is, as leaving does.</summary>
    public void Leave()
    {
        if (!Playing)
        {
            Owner.SetActive(false);
            return;
        }

        Finish();
    }

    /// <summary>Shows the word's first letter in the field: a right answer after it counts as Hard.</summary>
    public void Hint()
    {
        if (Current is not { } entry || _answered || _twoChoices || _hinted)
        {
            return;
        }

        _hinted = true;
        var word = WordList.Entries[entry].Word;
        if (!_typed.Text.StartsWith(word[..1], StringComparison.OrdinalIgnoreCase))
        {
            _typed.Text = word[..1];
        }

        _hint.SetActive(false);
    }

    /// <summary>Turns the question into two choices: the word and a lure; an answer then counts as one picked, never as typed.</summary>
    public void ShowTwoChoices()
    {
        if (Current is not { } entry || _answered || _twoChoices)
        {
            return;
        }

        _twoChoices = true;
        _slot = World.Random.Range(0, 2);
        var word = WordList.Entries[entry].Word;
        var lure = WordList.Entries[Lures.For(entry, WordList.Entries, World.Random)].Word;
        _twin.Answers[0].FindLabelInChildren()!.Text = _slot == 0 ? word : lure;
        _twin.Answers[1].FindLabelInChildren()!.Text = _slot == 0 ? lure : word;
        _twin.Caption.Label!.Text = ChooseCaption;
        Show(field: false, choices: true, next: false);
        World.Text.Focus(null);
        World.Focus.Set(null);
    }

    /// <summary>Answers with what is typed (Enter): the word, the word one letter off, or a miss.</summary>
    public void Submit()
    {
        if (Current is not { } entry || _answered || _twoChoices)
        {
            return;
        }

        var word = WordList.Entries[entry].Word;
        var typed = _typed.Text.Trim();
        var judged = TypedAnswer.Judge(typed, word, WordList.Entries);
        var round = _hinted || judged == TypedJudgement.OneLetterOff ? QuestionRound.ReviewHelped : QuestionRound.Review;
        Record(entry, typed.ToLowerInvariant(), judged != TypedJudgement.Wrong, round);
        Explain(entry, typed, judged);
    }

    /// <summary>Answers the two choices with button <paramref name="slot"/> (0 or 1).</summary>
    public void Choose(int slot)
    {
        if (Current is not { } entry || _answered || !_twoChoices)
        {
            return;
        }

        var word = WordList.Entries[entry].Word;
        var chosen = _twin.Answers[slot].FindLabelInChildren()!.Text;
        var right = string.Equals(chosen, word, StringComparison.Ordinal);
        Record(entry, chosen, right, QuestionRound.ReviewChoices);
        Explain(entry, chosen, right ? TypedJudgement.Exact : TypedJudgement.Wrong);
    }

    /// <summary>Brings the next question (Enter after an answer), or ends the round after the last.</summary>
    public void Next()
    {
        if (!Playing || !_answered)
        {
            return;
        }

        _at++;
        if (_at >= _entries.Count)
        {
            Finish();
        }
        else
        {
            Ask();
        }
    }

    /// <summary>The line that says how the round went: words reviewed, right, and when the next word falls due.</summary>
    public string Summary()
    {
        var done = Reviewed == Total
            ? string.Create(CultureInfo.InvariantCulture, $"Today's review done: {Words(Reviewed)} reviewed, {Right} right.")
            : string.Create(CultureInfo.InvariantCulture, $"Today's review stopped: {Reviewed} of {Words(Total)} reviewed, {Right} right.");
        return NextDue() is { } next ? $"{done} Next due: {When(next)}." : done;
    }

    private void Ask()
    {
        var entry = _entries[_at];
        (_hinted, _twoChoices, _answered) = (false, false, false);
        _twin.Definition.Label!.Text = WordList.Entries[entry].Definition;
        _twin.Caption.Label!.Text = TypeCaption;
        _typed.Text = "";
        _twin.LastAnswer.Card.SetActive(false);
        Show(field: true, choices: false, next: false);
        _twin.Progress.Label!.Text = string.Create(CultureInfo.InvariantCulture, $"Word {_at + 1} of {_entries.Count}: {Right} right so far");
        World.Text.Focus(_typed);
        World.Focus.Set(null);
        _shownAt = World.Time;
    }

    private void Record(int entry, string chosen, bool right, QuestionRound round)
    {
        var now = Learning.Clock.GetUtcNow();
        var word = WordList.Entries[entry].Word;
        // When the word falls due after this answer, worked out before the journal has it, without waiting
        // for the model to catch up off the main thread.
        _dueAfter[entry] = MemoryModel.Answer(Learning.Memory.Current.Of(entry), entry, now, MemoryModel.GradeOf(round, right)).Due;
        Learning.Journal.Append(JournalEvent.Answered(now, entry, word, chosen, right, Math.Max(0, World.Time - _shownAt), round));
        Reviewed++;
        Right += right ? 1 : 0;
        _answered = true;
    }

    // The answer explained as after a miss in the quiz: the word with its definition and pronunciation,
    // and what was typed or picked.
    private void Explain(int entry, string given, TypedJudgement judged)
    {
        var (word, definition) = WordList.Entries[entry];
        var right = judged != TypedJudgement.Wrong;
        _twin.LastAnswer.Show(right ? word : given.Length > 0 ? given : "(nothing typed)", right ? null : MissCard.DefinitionOf(given), word, definition);
        _twin.LastAnswer.Heading.Label!.Text = judged switch
        {
            TypedJudgement.Exact => "Right",
            TypedJudgement.OneLetterOff => "One letter off",
            _ => "The answer was",
        };
        if (judged == TypedJudgement.OneLetterOff)
        {
            _twin.LastAnswer.Chosen.Label!.Text = $"You typed: {given}";
        }

        _pronunciation.Label!.Text = _pronunciations?.For(entry) is { Length: > 0 } ipa ? ipa : "";
        _twin.Caption.Label!.Text = judged switch
        {
            TypedJudgement.Exact => $"Right: {word}",
            TypedJudgement.OneLetterOff => $"Nearly: the word is {word}",
            _ => $"Not this time: the word is {word}",
        };
        _twin.Progress.Label!.Text = string.Create(CultureInfo.InvariantCulture, $"Word {_at + 1} of {_entries.Count}: {Right} right so far");
        PlayFeedback(right ? Sounds.Success : Sounds.Fail);
        Show(field: false, choices: false, next: true);
        World.Text.Focus(null);
        World.Focus.Set(_next);
    }

    private void Show(bool field, bool choices, bool next)
    {
        _field.SetActive(field);
        _answer.SetActive(field);
        _hint.SetActive(field && !_hinted);
        _choices.SetActive(field);
        _twin.Answers[0].SetActive(choices);
        _twin.Answers[1].SetActive(choices);
        _next.SetActive(next);
    }

    private void Finish()
    {
        Playing = false;
        World.Text.Focus(null);
        World.Focus.Set(null);
        Owner.SetActive(false);
        Ended?.Invoke(Summary());
    }

    // The earliest that any answered word falls due from now on: the round's words as their answers left
    // them, the others as the model has them; none while words are due now.
    private DateTimeOffset? NextDue()
    {
        var now = Learning.Clock.GetUtcNow();
        DateTimeOffset? next = null;
        foreach (var word in Learning.Memory.Current.Words)
        {
            var due = _dueAfter.TryGetValue(word.Entry, out var after) ? after : word.Due;
            if (next is not { } n || due < n)
            {
                next = due;
            }
        }

        foreach (var due in _dueAfter.Values)
        {
            next = next is { } n && n <= due ? n : due;
        }

        return next is { } at && at <= now ? now : next;
    }

    private string When(DateTimeOffset at)
    {
        var zone = Learning.Clock.LocalTimeZone;
        var now = Learning.Clock.GetUtcNow();
        if (at <= now)
        {
            return "now";
        }

        var day = DateOnly.FromDateTime(TimeZoneInfo.ConvertTime(at, zone).DateTime);
        var today = DateOnly.FromDateTime(TimeZoneInfo.ConvertTime(now, zone).DateTime);
        return day == today ? "later today"
            : day == today.AddDays(1) ? "tomorrow"
            : day.ToString("ddd d MMM", CultureInfo.InvariantCulture);
    }

    private static string Words(int n) => n == 1 ? "1 word" : string.Create(CultureInfo.InvariantCulture, $"{n} words");

    // As the quiz plays its feedback: at the camera, with the stored sound setting as the volume.
    private void PlayFeedback(SoundClip clip)
    {
        if (World.FindWithTag("MainCamera") is { } camera)
        {
            World.Audio.PlayOnce(clip, camera.Position, World.Preferences.GetInt(Progress.StoredKeys.Volume));
        }
    }
}

/// <summary>How a typed answer compares with the word asked.</summary>
public enum TypedJudgement
{
    /// <summary>Not the word: wrong.</summary>
    Wrong,

    /// <summary>The word itself, whatever its letters' case.</summary>
    Exact,

    /// <summary>The word with one letter wrong, missing or extra (not another word of the list): right, shown corrected.</summary>
    OneLetterOff,
}
