using Lexiquill.Engine.Input;
using Lexiquill.Engine.Parts;
using Lexiquill.Engine.Scene;
using Lexiquill.Scenes;

namespace Lexiquill.Screens;

/// <summary>
/// The parts a screen laid out as the quiz screen shares with it (Practice, today's review): its title and
/// progress where the quiz's header lines are, the caption, the definition's card, the last answer's card
/// and the two answers with their keys, each where the quiz has it in every shape.
/// </summary>
internal sealed class QuizTwin
{
    private QuizTwin(SceneObject title, SceneObject progress, SceneObject caption, SceneObject card, SceneObject definition, MissCard lastAnswer)
    {
        (Title, Progress, Caption, Card, Definition, LastAnswer) = (title, progress, caption, card, definition, lastAnswer);
    }

    /// <summary>The screen's name, where the quiz shows the words solved.</summary>
    public SceneObject Title { get; }

    /// <summary>The round's progress, where the quiz shows its score and run lines.</summary>
    public SceneObject Progress { get; }

    /// <summary>The line over the definition.</summary>
    public SceneObject Caption { get; }

    /// <summary>The definition's card.</summary>
    public SceneObject Card { get; }

    /// <summary>The definition's text on its card.</summary>
    public SceneObject Definition { get; }

    /// <summary>The card that keeps the last answer.</summary>
    public MissCard LastAnswer { get; }

    /// <summary>The two answers, once <see cref="AddAnswers"/> made them.</summary>
    public SceneObject[] Answers { get; private set; } = [];

    /// <summary>
    /// Makes the title reading <paramref name="title"/>, the progress, the caption (wrapped where
    /// <paramref name="wrapCaption"/>), the definition's card and the last answer's card named
    /// <paramref name="lastAnswerName"/> on <paramref name="root"/>, the others named after <paramref name="prefix"/>.
    /// </summary>
    public static QuizTwin Build(World world, SceneObject root, string prefix, string title, string lastAnswerName, Palette p, bool wrapCaption)
    {
        var titleLine = ScreenParts.Line(root, prefix + "Title", default, 26, p.Text, bold: true);
        titleLine.Label!.Text = title;
        var progress = ScreenParts.Line(root, prefix + "Progress", default, Controls.SmallTextSize, p.MutedText, wrap: true);
        var caption = ScreenParts.Line(root, prefix + "Caption", default, Controls.MenuTextSize, p.MutedText, bold: true, wrap: wrapCaption);

        var card = root.CreateChild(prefix + "Definition");
        card.Picture = new Picture { Fill = p.Card, Stroke = p.CardEdge, StrokeWidth = 2, CornerRadius = 20 };
        var definition = ScreenParts.Line(card, prefix + "DefinitionText", default, 34, p.Text, wrap: true);
        var lastAnswer = MissCard.Build(world, QuizLayout.MissCard, p, lastAnswerName, root);
        return new QuizTwin(titleLine, progress, caption, card, definition, lastAnswer);
    }

    /// <summary>
    /// Makes the two answers on <paramref name="root"/>, named after <paramref name="prefix"/>: made after
    /// what the screen draws under them, they are drawn over it.
    /// </summary>
    public SceneObject[] AddAnswers(World world, SceneObject root, string prefix, Palette p) => Answers =
    [
        QuizScene.AnswerButton(world, prefix + "Answer1", QuizLayout.Answer1, "1 or Left", p, root),
        QuizScene.AnswerButton(world, prefix + "Answer2", QuizLayout.Answer2, "2 or Right", p, root),
    ];

    /// <summary>
    /// Binds 1 and Left to the first answer, 2 and Right to the second, as the quiz does, Escape to
    /// <paramref name="back"/>, and holds the quiz's other keys while <paramref name="screen"/> shows. Bind
    /// the screen's own keys before: a key goes to the first of its controls that is shown.
    /// </summary>
    public void BindKeys(World world, SceneObject screen, SceneObject back)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Keys.Bind(Key.One, Answers[0]);
        world.Keys.Bind(Key.Left, Answers[0]);
        world.Keys.Bind(Key.Two, Answers[1]);
        world.Keys.Bind(Key.Right, Answers[1]);
        world.Keys.Bind(Key.Escape, back);
        ScreenParts.HoldQuizKeys(world, screen);
    }

    /// <summary>Places <paramref name="screen"/> and these parts where the quiz screen has them in <paramref name="r"/>.</summary>
    public void Place(SceneObject screen, QuizRects r)
    {
        ArgumentNullException.ThrowIfNull(screen);
        ArgumentNullException.ThrowIfNull(r);
        screen.Rect = r.Screen;
        Title.Rect = r.ProgressText;
        Progress.Rect = new Rect(r.ScoreLine.X, r.ScoreLine.Y, r.ScoreLine.Width, r.RunLine.Bottom - r.ScoreLine.Y);
        Caption.Rect = r.Caption;
        Card.Rect = r.DefinitionCard;
        Definition.Rect = r.DefinitionCard.Inset(QuizScene.DefinitionInset);
        LastAnswer.Place(r.MissCard, r.IsSmall);
        Answers[0].Rect = r.Answer1;
        Answers[1].Rect = r.Answer2;
    }
}
