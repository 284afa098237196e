using Lexiquill.Engine.Parts;
using Lexiquill.Engine.Scene;
using Lexiquill.Quiz;

namespace Lexiquill.Scenes;

/// <summary>
/// The last answer's card, between the definition and the answers: after a miss the right word with its
/// definition and the word that was chosen with its own definition, so the two words are seen side by
/// side; after a right answer the word that was solved, with its definition again; after Skip the word
/// and definition of the question skipped. Set at the press and left as it is through the next question,
/// since the feedback is gone too soon to read the right word. It writes only its own labels: nothing stored, none of the
/// quiz's labels.
/// </summary>
/// <remarks>
/// One object ("LastAnswer") with its parts as children, placed by <see cref="Place"/> from the card's
/// rectangle alone, so another layout only hands it another rectangle. The word's line keeps
/// <see cref="SideRoom"/> free at its right for a control of its own (such as one that speaks the word),
/// and the heading's short text leaves the rest of its line free for a line such as a pronunciation.
/// </remarks>
internal sealed class MissCard
{
    /// <summary>The least room left on the heading's line for another line to share it.</summary>
    private const float NarrowestRest = 110;

    /// <summary>The heading's width: room for its longest words, "The answer was".</summary>
    public const float HeadingWidth = 150;

    /// <summary>Free room at the right end of the word's line.</summary>
    public const float SideRoom = 88;

    /// <summary>Free room at the right end of the pick's line, at the card's foot, for a control of its own.</summary>
    public const float FootRoom = 136;

    private const float Pad = 12;


    private const float DefinitionSize = 18;
    private const float IconSide = 28;
    private const float TextLeft = 54;

    private readonly Palette _palette;
    private Rect _rect;
    private bool _twoWords;
    private bool _small;

    private MissCard(SceneObject card, Palette palette)
    {
        Card = card;
        _palette = palette;
        var name = card.Name;
        Icon = card.CreateChild(name + "Mark");
        Icon.Picture = new Picture { Fill = new Rgba(0, 0, 0, 0), StrokeWidth = 4 };
        Heading = Line(card, name + "Heading", Controls.SmallTextSize, palette.MutedText, bold: true);
        Word = Line(card, name + "Word", 24, palette.Text, bold: true);
        Definition = Line(card, name + "Definition", DefinitionSize, palette.MutedText, bold: false);
        Definition.Label!.Wrap = true;
        Chosen = Line(card, name + "Chosen", Controls.SmallTextSize, palette.Fail, bold: false);
        Chosen.Label!.Wrap = true;
    }

    /// <summary>The card itself: hidden until the first answer of the scene.</summary>
    public SceneObject Card { get; }

    /// <summary>A tick after a right answer, a cross after a miss.</summary>
    public SceneObject Icon { get; }

    /// <summary>"The answer was" or "Solved".</summary>
    public SceneObject Heading { get; }

    /// <summary>The right word.</summary>
    public SceneObject Word { get; }

    /// <summary>The right word's definition; wraps within the card.</summary>
    public SceneObject Definition { get; }

    /// <summary>The word that was chosen and its own definition, after a miss.</summary>
    public SceneObject Chosen { get; }

    /// <summary>Makes the card at <paramref name="rect"/>, hidden, named <paramref name="name"/> (its parts after it).</summary>
    public static MissCard Build(World world, Rect rect, Palette p, string name = "LastAnswer", SceneObject? parent = null)
    {
        var card = world.CreateObject(name, parent);
        // The screen's own colour inside a thin edge: the card reads as a note beside the quiz, not a control.
        card.Picture = new Picture { Fill = p.Background, Stroke = p.CardEdge, StrokeWidth = 2, CornerRadius = 16 };
        var missCard = new MissCard(card, p);
        card.Scrolled = notches => missCard.ScrollBy(notches > 0 ? -1 : 1);
        missCard.Place(rect);
        card.SetActive(false);
        return missCard;
    }

    /// <summary>The heading's line after its words, up to the side room: for a line such as a pronunciation.</summary>
    public Rect HeadingRest { get; private set; }

    /// <summary>
    /// Lays the card and its parts out in <paramref name="rect"/>; <paramref name="small"/> where the window
    /// draws the design small (its lines are then held at the least text size).
    /// </summary>
    public void Place(Rect rect, bool small = false)
    {
        _rect = rect;
        _small = small;
        Card.Rect = rect;
        Icon.Rect = new Rect(rect.X + Pad + 2, rect.Y + Pad + 4, IconSide, IconSide);
        var left = rect.X + TextLeft;
        var width = rect.Right - Pad - left;
        // The heading's few words ("The answer was") at the left; the rest of its line is free.
        // Drawn small, its lines are held at the least size, which takes more of the design's units.
        // At a larger text size step the heading's and the word's lines are as tall (and the heading as
        // wide) as their words need, and the meanings keep the size asked, scrolling with the wheel
        // over the card where their lines do not all fit.
        var step = Card.World.TextScale;
        var least = QuizLayout.LeastTextSize / MathF.Max(0.01f, Card.World.Scale);
        float LineOf(float size) => MathF.Ceiling(MathF.Max(size * step, least) * 1.2f);
        var grown = step > 1;
        var headingWidth = small ? HeadingWidth + 24 : HeadingWidth;
        var headingHeight = small ? 26f : 18f;
        var wordHeight = 30f;
        if (grown)
        {
            headingWidth = MathF.Min(width, MathF.Max(headingWidth, MathF.Ceiling(Controls.WordsWidth("The answer was", MathF.Max(Controls.SmallTextSize * step, least)) * 0.85f)));
            headingHeight = MathF.Max(headingHeight, LineOf(Controls.SmallTextSize));
            wordHeight = MathF.Max(wordHeight, LineOf(24));
        }

        Definition.Label!.Scrolls = grown;
        Chosen.Label!.Scrolls = grown;
        Heading.Rect = new Rect(left, rect.Y + Pad - 4, headingWidth, headingHeight);
        HeadingRest = new Rect(Heading.Rect.Right + 8, Heading.Rect.Y, rect.Right - Pad - SideRoom - 6 - (Heading.Rect.Right + 8), Heading.Rect.Height);
        Word.Rect = new Rect(left, Heading.Rect.Bottom, width - SideRoom, wordHeight);
        var definitionTop = Word.Rect.Bottom;
        if (HeadingRest.Width < NarrowestRest)
        {
            // A narrow card: the heading's line has no room to spare, so the line under the word takes it.
            HeadingRest = new Rect(left, Word.Rect.Bottom, width, Heading.Rect.Height);
            definitionTop = HeadingRest.Bottom + 2;
        }
        var bottom = rect.Bottom - Pad + 2;
        if (small)
        {
            // Drawn small, the meanings take the card's whole width under the mark.
            (left, width) = (rect.X + Pad, rect.Width - 2 * Pad);
        }

        if (_twoWords)
        {
            // After a miss both words are explained at every size: the right word's meaning, and under it
            // the pick with its own meaning, each wrapping in its share of the card.
            var share = MathF.Round((bottom - definitionTop) * ShareOf(Definition.Label!.Text, Chosen.Label!.Text));
            Definition.Rect = new Rect(left, definitionTop, width, share - 3);
            Chosen.Rect = new Rect(left, definitionTop + share + 3, width, bottom - (definitionTop + share + 3));
            return;
        }

        var chosenHeight = grown ? LineOf(Controls.SmallTextSize) : 20;
        Chosen.Rect = new Rect(left, bottom - chosenHeight, width - FootRoom, chosenHeight);
        // Room for three lines: the longest definition wraps to two or three.
        Definition.Rect = new Rect(left, definitionTop, width, Chosen.Rect.Y - 6 - definitionTop);
    }

    /// <summary>
    /// Shows the answer just given: <paramref name="chosen"/> is the word pressed, <paramref name="word"/>
    /// and <paramref name="definition"/> the current entry's.
    /// </summary>
    /// <param name="chosen">The word pressed.</param>
    /// <param name="chosenDefinition">The pressed word's own definition, or null where it has none.</param>
    /// <param name="word">The current entry's word.</param>
    /// <param name="definition">The current entry's definition.</param>
    public void Show(string chosen, string? chosenDefinition, string word, string definition)
    {
        Shown = new MissCardShown(chosen, chosenDefinition, word, definition, Skipped: false);
        var right = string.Equals(chosen, word, StringComparison.Ordinal);
        Icon.SetActive(true);
        Icon.Picture!.Shape = right ? PictureShape.Tick : PictureShape.Cross;
        Icon.Picture.Stroke = right ? _palette.Success : _palette.Fail;
        Heading.Label!.Text = right ? "Solved" : "The answer was";
        Word.Label!.Text = word;
        Definition.Label!.Text = definition;
        Chosen.Label!.Text = right ? "" : chosenDefinition is { Length: > 0 } meaning ? $"Your pick: {chosen} \u2014 {meaning}" : $"Your pick: {chosen}";
        Relayout(!right);
        Card.SetActive(true);
        // The verdict in words, announced to a screen reader at each answer, the same verdict again or not.
        Verdict.Announce(right ? "Right" : $"Wrong: the answer was {word}, your pick {chosen}");
    }

    // The card's own text for assistive technology: what the mark and the heading say at a glance.
    private AccessibleInfo Verdict => Card.Accessible ??= new AccessibleInfo { Live = LivePoliteness.Polite };

    /// <summary>Shows the question that was skipped: its word and definition, with no mark.</summary>
    public void ShowSkipped(string word, string definition)
    {
        Shown = new MissCardShown("", null, word, definition, Skipped: true);
        Icon.SetActive(false);
        Heading.Label!.Text = "Skipped";
        Word.Label!.Text = word;
        Definition.Label!.Text = definition;
        Chosen.Label!.Text = "";
        Relayout(false);
        Card.SetActive(true);
        Verdict.Announce($"Skipped: the answer was {word}");
    }

    /// <summary>What the card shows; null while it is hidden, before the scene's first answer.</summary>
    public MissCardShown? Shown { get; private set; }

    /// <summary>Shows again what another card showed (<see cref="Shown"/>), as that card showed it.</summary>
    public void ShowAgain(MissCardShown shown)
    {
        if (shown.Skipped)
        {
            ShowSkipped(shown.Word, shown.Definition);
        }
        else
        {
            Show(shown.Chosen, shown.ChosenDefinition, shown.Word, shown.Definition);
        }
    }

    /// <summary>The word list's definition of <paramref name="word"/>, or null for a word not in it.</summary>
    public static string? DefinitionOf(string word)
    {
        foreach (var (entryWord, definition) in WordList.Entries)
        {
            if (string.Equals(entryWord, word, StringComparison.Ordinal))
            {
                return definition;
            }
        }

        return null;
    }

    // The wheel over the card moves the meanings' lines where they scroll (the host holds each within
    // its own lines).
    private void ScrollBy(int lines)
    {
        foreach (var label in new[] { Definition.Label!, Chosen.Label! })
        {
            if (label.Scrolls)
            {
                label.FirstLine = Math.Clamp(label.FirstLine + lines, 0, Math.Max(0, label.Text.Length / 8));
            }
        }
    }

    private void Relayout(bool twoWords)
    {
        Definition.Label!.FirstLine = 0;
        Chosen.Label!.FirstLine = 0;
        if (twoWords != _twoWords)
        {
            _twoWords = twoWords;
            Place(_rect, _small);
        }
    }

    // The right word's meaning's share of the room after a miss: as much as its words are of both texts
    // within bounds, so a long meaning beside a short pick is not squeezed.
    private static float ShareOf(string definition, string chosen) =>
        definition.Length + chosen.Length == 0 ? 0.5f : Math.Clamp((float)definition.Length / (definition.Length + chosen.Length), 0.35f, 0.6f);

    private static SceneObject Line(SceneObject card, string name, float size, Rgba colour, bool bold)
    {
        var line = card.CreateChild(name);
        line.Label = new TextLabel { FontSize = size, Colour = colour, Bold = bold, Align = TextAlign.Left };
        return line;
    }
}

/// <summary>What the last answer's card shows: the word pressed and its meaning, the question's word and definition, or a skip.</summary>
internal sealed record MissCardShown(string Chosen, string? ChosenDefinition, string Word, string Definition, bool Skipped);
