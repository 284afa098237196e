using System.Numerics;
using Lexiquill.Engine.Scene;

namespace Lexiquill.Scenes;

/// <summary>The quiz screen's objects that the layout step places, as the scene made them.</summary>
internal sealed record QuizParts
{
    public required SceneObject Background { get; init; }

    public required SceneObject Camera { get; init; }

    public required SceneObject Score { get; init; }

    public required ProgressLine Progress { get; init; }

    public required SceneObject RunLine { get; init; }

    public required SceneObject Caption { get; init; }

    public required SceneObject Card { get; init; }

    public required MissCard LastAnswer { get; init; }

    public required SceneObject Success { get; init; }

    public required SceneObject Fail { get; init; }

    public required SceneObject Answer1 { get; init; }

    public required SceneObject Answer2 { get; init; }

    public required SceneObject Completion { get; init; }

    /// <summary>The completion panel's summary and control, which place themselves in the panel.</summary>
    public required ILaidOut CompletionParts { get; init; }

    /// <summary>The menu's controls, left to right.</summary>
    public required IReadOnlyList<SceneObject> Menu { get; init; }

    /// <summary>The two sound controls, one shown at a time, in one place.</summary>
    public required IReadOnlyList<SceneObject> Sound { get; init; }

    public required SceneObject SoundNote { get; init; }

    public required SceneObject Dim { get; init; }

    public required IQuestion Confirmation { get; init; }

    /// <summary>The header's menu of the actions that are not places; none when null.</summary>
    public IMenuList? MenuPanel { get; init; }

    /// <summary>The covers of the pause after a miss; none when null.</summary>
    public MissPause? Pause { get; init; }

    /// <summary>The line that says Rate could not open the store page, over the caption; none when null.</summary>
    public SceneObject? RateNote { get; init; }

    /// <summary>The notice that progress is not being saved, over the foot of the definition; none when null.</summary>
    public SceneObject? SavingNotice { get; init; }

}

/// <summary>
/// The quiz screen's placement in a frame: it moves the scene's objects to the rectangles of
/// <see cref="QuizRects"/> for that frame, and only moves them.
/// </summary>
internal sealed class QuizScreenLayout(QuizParts parts) : ILaidOut
{
    /// <summary>What to place, as the scene made it.</summary>
    public QuizParts Parts { get; set; } = parts;

    /// <summary>The rectangles of the frame placed last.</summary>
    public QuizRects? Rects { get; private set; }

    /// <summary>Places every part for <paramref name="frame"/>.</summary>
    public void Place(ScreenFrame frame)
    {
        var r = QuizRects.For(frame);
        Rects = r;
        var p = Parts;
        p.Background.Rect = r.Screen;
        p.Dim.Rect = r.Screen;
        p.Camera.Position = r.Screen.Centre;
        p.Score.Rect = r.ScoreLine;
        p.Progress.Place(r.ProgressText, r.ProgressBar);
        p.RunLine.Rect = r.RunLine;
        // Given two lines (a larger text size step), this run's counts wrap rather than shrink.
        p.RunLine.Label!.Wrap = r.RunLine.Height >= 2 * frame.LineUnits(QuizScene.RunLineSize);
        p.Caption.Rect = r.Caption;
        if (p.RateNote is { } rateNote)
        {
            rateNote.Rect = r.Caption;
        }
        Anchor(p.Card, r.DefinitionCard);
        p.Card.Children[0].Rect = ReadingColumn(r.DefinitionCard.Inset(QuizScene.DefinitionInset), p.Card.Children[0].Label?.FontSize ?? 34);

        if (p.SavingNotice is { } notice)
        {
            var card = r.DefinitionCard;
            // Over the card's foot, never above the card (where larger text leaves the card short).
            // As tall as its lines need at the text size step (two at least).
            var size = notice.Label?.FontSize ?? 18;
            var words = Controls.WordsWidth(notice.Label?.Text ?? "", MathF.Max(size * frame.TextScale, QuizLayout.LeastTextSize / frame.Scale)) * 0.8f;
            var lines = frame.TextScale > 1 ? Math.Max(2, (int)MathF.Ceiling(words / MathF.Max(1, card.Width - 40))) : 2;
            var height = MathF.Max(68, (lines * frame.LineUnits(size)) + 8);
            var top = MathF.Max(card.Y + 4, card.Bottom - 8 - height);
            notice.Rect = new Rect(card.X + 10, top, card.Width - 20, MathF.Max(0, MathF.Min(height, card.Bottom - 8 - top)));
        }

        // The card places its own parts; what else sits on it follows the nearer edges.
        Anchor(p.LastAnswer.Card, r.MissCard);
        p.LastAnswer.Place(r.MissCard, r.IsSmall);
        if (p.LastAnswer.Card.Children.FirstOrDefault(c => c.Name == p.LastAnswer.Card.Name + "Pronunciation") is { } pronunciation)
        {
            pronunciation.Rect = p.LastAnswer.HeadingRest;
        }
        MoveFeedback(p.Success, r.Feedback);
        MoveFeedback(p.Fail, r.Feedback);
        p.Answer1.Rect = r.Answer1;
        p.Answer2.Rect = r.Answer2;
        Anchor(p.Completion, r.CompletionPanel);
        p.CompletionParts.Place(frame);
        var slots = r.MenuSlots([.. p.Menu.Select(MenuWords)]);
        // The menu's controls are all of one kind: their words on one line, centred; their keys are
        // listed with every other key in the shortcuts panel.
        for (var i = 0; i < p.Menu.Count; i++)
        {
            Controls.Place(p.Menu[i], slots[i], withHint: false);
        }

        foreach (var sound in p.Sound)
        {
            Controls.Place(sound, r.SoundControl, withHint: !r.IsSmall);
        }

        p.SoundNote.Rect = r.SoundNote;
        p.MenuPanel?.Place(frame);
        var answers = new Rect(Math.Min(r.Answer1.X, r.Answer2.X), Math.Min(r.Answer1.Y, r.Answer2.Y), 0, 0);
        answers = answers with { Width = Math.Max(r.Answer1.Right, r.Answer2.Right) - answers.X, Height = Math.Max(r.Answer1.Bottom, r.Answer2.Bottom) - answers.Y };
        p.Pause?.Place(r.DefinitionCard, answers);
        p.Confirmation.Place(frame);
    }

    /// <summary>About how many characters a line of the definition holds at most: wider lines are hard to read.</summary>
    public const float ReadingCharacters = 66;

    // The definition's text in at most a reading column's width, centred in the card.
    private static Rect ReadingColumn(Rect inside, float fontSize)
    {
        // The bundled face's average advance over running text is about 0.47 of its size.
        var widest = MathF.Round(ReadingCharacters * 0.47f * fontSize);
        return inside.Width <= widest ? inside : inside with { X = MathF.Round(inside.X + ((inside.Width - widest) / 2)), Width = widest };
    }

    // What a menu control's width is measured for: its words, or the widest its words become.
    private static string MenuWords(SceneObject control) => QuizLayout.MenuWidthWords(control.Name, control.FindLabelInChildren()?.Text ?? "");

    // The object takes the new rectangle; each part keeps its distance from the object's nearer edges
    // (a control in a corner stays in that corner), and one that spans most of a side stretches with it.
    private static void Anchor(SceneObject obj, Rect to)
    {
        var from = obj.Rect;
        obj.Rect = to;
        foreach (var child in obj.Children)
        {
            var c = child.Rect;
            var (x, width) = Follow(c.X, c.Width, from.X, from.Width, to.X, to.Width);
            var (y, height) = Follow(c.Y, c.Height, from.Y, from.Height, to.Y, to.Height);
            var shift = new Vector2(x - c.X, y - c.Y);
            Shift(child, shift);
            child.Rect = new Rect(x, y, width, height);
        }
    }

    // One axis of Anchor: the part's start and length in the new span.
    private static (float Start, float Length) Follow(float start, float length, float fromStart, float fromLength, float toStart, float toLength)
    {
        if (length > fromLength * 0.6f)
        {
            return (start - fromStart + toStart, length + toLength - fromLength);
        }

        var nearEnd = start + length / 2 > fromStart + fromLength / 2;
        return (nearEnd ? start + (toStart + toLength) - (fromStart + fromLength) : start - fromStart + toStart, length);
    }

    // The feedback's own mark (its first part) keeps its place beside the centred word; the marks it
    // shows on the answer buttons are placed from the buttons at each answer.
    internal static void MoveFeedback(SceneObject feedback, Rect to)
    {
        var shift = to.Centre - feedback.Rect.Centre;
        feedback.Rect = to;
        Shift(feedback.Children[0], shift);
    }

    private static void Shift(SceneObject obj, Vector2 by)
    {
        foreach (var part in obj.SelfAndDescendants())
        {
            part.Rect = part.Rect with { X = part.Rect.X + by.X, Y = part.Rect.Y + by.Y };
        }
    }
}
