using System.Numerics;
using Lexiquill.Engine.Scene;

namespace Lexiquill.Scenes;

/// <summary>
/// Where everything of the quiz screen sits in one frame. Portrait (540 x 960, the column centred in a
/// wider space): score and sound, the menu in two rows, the definition, the last answer's card, the
/// answers. Square: the definition across the top, the last answer's card and the answers side by side
/// under it. Landscape: the definition on the left, the answers stacked on the right ending on the
/// card's line, the score, progress and menu along the top. The banner's strip at the foot is kept free
/// while there is a banner; without one the screen takes it.
/// </summary>
internal sealed record QuizRects
{
    /// <summary>Between menu slots.</summary>
    public const float MenuGap = 8;

    private const float Margin = ScreenFrame.Margin;

    /// <summary>The least width that holds the whole header in one row at its words' size.</summary>
    private static float OneRowMenu { get; } = QuizLayout.Menu(ads: true).Sum(m => Controls.WordsWidth(QuizLayout.MenuWidthWords(m.Name, m.Text), Controls.MenuTextSize) + 16)
        + ((QuizLayout.Menu(ads: true).Count - 1) * MenuGap);

    /// <summary>The frame these rectangles are for.</summary>
    public required ScreenFrame Frame { get; init; }

    /// <summary>The shape these rectangles are for.</summary>
    public Vector2 Size => Frame.Size;

    public Rect Screen => Frame.Screen;

    public bool IsLandscape => Frame.Shape == ScreenShape.Landscape;

    /// <summary>True where the controls' key hints give their room to the words.</summary>
    public bool IsSmall => Frame.Small || !Frame.Hints;

    /// <summary>"N / 321 words solved · M due": what matters first, in the largest type of the header.</summary>
    public required Rect ProgressText { get; init; }

    public required Rect ProgressBar { get; init; }

    public required Rect ScoreLine { get; init; }

    public required Rect RunLine { get; init; }

    public required Rect SoundControl { get; init; }

    public required Rect SoundNote { get; init; }

    /// <summary>The area the menu's slots share.</summary>
    public required Rect MenuRow { get; init; }

    /// <summary>How many rows the menu's slots are split into, the first rows taking any extra slot.</summary>
    public int MenuRows { get; init; } = 1;

    /// <summary>The size the menu's words are measured at: the least text size's design units where the screen is small.</summary>
    public float MenuWordsSize { get; init; } = Controls.MenuTextSize;

    public required Rect Caption { get; init; }

    public required Rect DefinitionCard { get; init; }

    public required Rect MissCard { get; init; }

    public required Rect Answer1 { get; init; }

    public required Rect Answer2 { get; init; }

    public required Rect ConfirmationPanel { get; init; }

    /// <summary>Where the feedback shows: over the last answer's card.</summary>
    public Rect Feedback => MissCard;

    /// <summary>Over the definition, when every word is solved.</summary>
    public Rect CompletionPanel => DefinitionCard;

    /// <summary>
    /// The menu's slots for controls reading <paramref name="words"/>, left to right and row by row: one
    /// height and one type for all, each as wide as its words need and the row's spare room shared out.
    /// </summary>
    public IReadOnlyList<Rect> MenuSlots(IReadOnlyList<string> words)
    {
        ArgumentNullException.ThrowIfNull(words);
        var slots = words.Count;
        var perRow = (slots + MenuRows - 1) / MenuRows;
        var height = (MenuRow.Height - (MenuRows - 1) * MenuGap) / MenuRows;
        var rects = new List<Rect>(slots);
        for (var first = 0; first < slots; first += perRow)
        {
            var row = first / perRow;
            var inRow = Math.Min(perRow, slots - first);
            var needs = Enumerable.Range(first, inRow).Select(i => Controls.WordsWidth(words[i], MenuWordsSize) + 16).ToArray();
            var spare = Math.Max(0, MenuRow.Width - (inRow - 1) * MenuGap - needs.Sum()) / inRow;
            var scale = Math.Min(1, (MenuRow.Width - (inRow - 1) * MenuGap) / needs.Sum());
            var x = MenuRow.X;
            foreach (var need in needs)
            {
                var width = MathF.Round(need * scale + spare);
                rects.Add(new Rect(x, MenuRow.Y + row * (height + MenuGap), width, height));
                x += width + MenuGap;
            }

            // The row ends on the menu's right edge whatever the rounding.
            var last = rects[^1];
            rects[^1] = last with { Width = MenuRow.Right - last.X };
        }

        return rects;
    }

    /// <summary>
    /// A question's panel, shaped like a desktop alert: about 520 pixels wide whatever the window (less
    /// where the window is narrower), as tall as its title, body and controls need, centred.
    /// </summary>
    public static Rect DialogIn(ScreenFrame frame)
    {
        var windowWidth = frame.Size.X * frame.Scale;
        var width = MathF.Round(Math.Min(DialogPixels, windowWidth - 32) / frame.Scale);
        var height = (2 * OverlayRects.QuestionPad) + frame.LineUnits(OverlayRects.QuestionTitleSize) + 10 + (3 * frame.LineUnits(OverlayRects.QuestionBodySize)) + 16
            + OverlayRects.QuestionControlHeight(frame);
        return Rect.Centred(frame.Size.X / 2, frame.Size.Y / 2, width, MathF.Round(height));
    }

    /// <summary>A question panel's width in window pixels where the window has the room.</summary>
    public const float DialogPixels = 520;

    /// <summary>The three shapes' designs.</summary>
    public static ScreenDesign<QuizRects> Design { get; } = new(PortraitIn, SquareIn, LandscapeIn);

    /// <summary>The rectangles for <paramref name="frame"/>.</summary>
    public static QuizRects For(ScreenFrame frame) => Grown(Design.For(frame));

    /// <summary>The rectangles the game lays out for a window of the given size in pixels, with the banner or without.</summary>
    public static QuizRects ForWindow(int width, int height, bool banner = true)
    {
        var spaces = QuizLayout.Spaces;
        return For(new ScreenFrame(spaces.For(width, height), spaces.ShapeFor(width, height), spaces.IsSmall(width, height), banner,
            spaces.HintsShownFor(width, height))
        { Scale = MathF.Floor(spaces.ScaleFor(width, height) * 16) / 16 });
    }

    // The header at a larger text size step: its lines, its sound control and its menu's rows as tall,
    // and the sound control and the menu as wide or as many rows, as their words need at the step;
    // where the lines no longer have room beside the sound control, they take the width and the control
    // goes under them. What lies under the header moves down, the definition's card giving up the room.
    private static QuizRects Grown(QuizRects r)
    {
        var f = r.Frame;
        if (f.TextScale <= 1)
        {
            return r;
        }

        var least = QuizLayout.LeastTextSize / f.Scale;
        float Size(float size) => MathF.Max(size * f.TextScale, least);
        var landscape = r.IsLandscape;

        // The menu: rows enough for its words at their size, each as tall as a line of them needs.
        var menuSize = Size(Controls.MenuTextSize);
        var words = QuizLayout.Menu(ads: true).Sum(m => Controls.WordsWidth(QuizLayout.MenuWidthWords(m.Name, m.Text), menuSize) + 16);
        var menuRows = Math.Max(r.MenuRows, (int)MathF.Ceiling((words + ((QuizLayout.Menu(ads: true).Count - 1) * MenuGap)) / r.MenuRow.Width));
        var rowHeight = MathF.Max((r.MenuRow.Height - ((r.MenuRows - 1) * MenuGap)) / r.MenuRows, f.LineUnits(Controls.MenuTextSize) + 12);
        var menu = r.MenuRow with { Height = (menuRows * rowHeight) + ((menuRows - 1) * MenuGap) };

        // The sound control: its icon and its words beside it, its key hint under them where it has room.
        var soundWidth = MathF.Max(r.SoundControl.Width, MathF.Ceiling(Controls.WordsWidth(DeviceNote.NoSound + "ff", Size(Controls.SmallTextSize)) + 40));
        var soundHeight = MathF.Max(r.SoundControl.Height, f.LineUnits(Controls.SmallTextSize) + 12);

        // The lines: the lead line, its bar, the score and this run's counts, the run's wrapping to two
        // lines where one does not hold it.
        var left = r.ProgressText.X;
        var linesRight = landscape ? r.ProgressText.Right : r.SoundControl.Right - soundWidth - 10;
        var leadNeeds = Controls.WordsWidth("000 / 321 · 00 due", Size(ProgressLine.LeadSize)) * 0.9f;
        var stacked = !landscape && leadNeeds > linesRight - left;
        var width = stacked ? r.SoundControl.Right - left : linesRight - left;
        var progress = new Rect(left, r.ProgressText.Y, width, MathF.Max(r.ProgressText.Height, f.LineUnits(ProgressLine.LeadSize)));
        var bar = r.ProgressBar with { Y = progress.Bottom + 4, Width = width };
        var score = new Rect(left, bar.Bottom + 4, width, MathF.Max(r.ScoreLine.Height, f.LineUnits(Controls.SmallTextSize)));
        var runLines = Controls.WordsWidth("This run: 00 right · 00 wrong · 00 in a row", Size(QuizScene.RunLineSize)) * 0.8f > width ? 2 : 1;
        var run = new Rect(left, score.Bottom + 2, landscape ? width : r.RunLine.Width, MathF.Max(r.RunLine.Height, runLines * f.LineUnits(QuizScene.RunLineSize)));
        if (!landscape && !stacked)
        {
            run = run with { Width = width };
        }

        var noteHeight = MathF.Max(r.SoundNote.Height, f.LineUnits(Controls.SmallTextSize));
        Rect sound, note;
        if (landscape)
        {
            sound = new Rect(r.SoundControl.Right - soundWidth, menu.Bottom + 8, soundWidth, soundHeight);
            var noteLeft = r.SoundNote.X;
            note = new Rect(noteLeft, sound.Y + MathF.Max(0, (soundHeight - noteHeight) / 2), MathF.Max(0, sound.X - 8 - noteLeft), noteHeight);
        }
        else if (stacked)
        {
            // Under the lines at the right, its note at its left.
            sound = new Rect(r.SoundControl.Right - soundWidth, run.Bottom + 6, soundWidth, soundHeight);
            note = new Rect(left, sound.Y + MathF.Max(0, (soundHeight - noteHeight) / 2), MathF.Max(0, sound.X - 8 - left), noteHeight);
        }
        else
        {
            sound = new Rect(r.SoundControl.Right - soundWidth, r.SoundControl.Y, soundWidth, soundHeight);
            note = new Rect(sound.X, sound.Bottom + 4, soundWidth, noteHeight);
        }

        var headerBottom = landscape ? run.Bottom : MathF.Max(run.Bottom, note.Bottom);
        if (!landscape)
        {
            menu = menu with { Y = MathF.Max(r.MenuRow.Y, headerBottom + 8) };
        }

        // Under the header: in portrait and square all of it; in landscape what the lines' column holds.
        var under = landscape ? MathF.Max(run.Bottom + 30, r.MenuRows == 2 && menu.X < r.Caption.Right ? menu.Bottom + 34 : 0) : menu.Bottom + 6 + (r.DefinitionCard.Y - r.Caption.Bottom) + r.Caption.Height;
        var shift = MathF.Max(0, under - r.DefinitionCard.Y);
        var caption = r.Caption with { Y = r.Caption.Y + shift };
        var card = r.DefinitionCard with { Y = r.DefinitionCard.Y + shift, Height = r.DefinitionCard.Height - shift };
        var miss = r.MissCard;
        if (landscape && miss.Y < sound.Bottom + 8)
        {
            miss = miss with { Y = sound.Bottom + 8, Height = miss.Bottom - (sound.Bottom + 8) };
        }

        // The definition's card keeps room for two of its lines (it scrolls through the rest); in a
        // portrait column the last answer's card under it gives the room up.
        var cardLeast = (2 * QuizScene.DefinitionInset) + (2 * f.LineUnits(QuizScene.DefinitionSize));
        if (!landscape && card.Height < cardLeast && miss.Y >= card.Bottom)
        {
            var take = MathF.Min(cardLeast - card.Height, MathF.Max(0, miss.Height - 60));
            card = card with { Height = card.Height + take };
            miss = miss with { Y = miss.Y + take, Height = miss.Height - take };
        }

        return r with
        {
            ProgressText = progress,
            ProgressBar = bar,
            ScoreLine = score,
            RunLine = run,
            SoundControl = sound,
            SoundNote = note,
            MenuRow = menu,
            MenuRows = menuRows,
            MenuWordsSize = MathF.Max(r.MenuWordsSize, menuSize),
            Caption = caption,
            DefinitionCard = card,
            MissCard = miss,
        };
    }

    /// <summary>The portrait screen as designed: 540 x 960 with the banner.</summary>
    public static QuizRects Portrait { get; } = PortraitIn(ScreenFrame.Designed);

    // Top to bottom: the lead line and its bar, score and run lines, sound at the right; the menu in two
    // rows; the definition, the last answer's card and the answers. Without the banner the definition
    // takes the foot's room and what is under it moves down.
    private static QuizRects PortraitIn(ScreenFrame frame)
    {
        var x = frame.ColumnLeft;
        var foot = frame.Banner ? 0 : ScreenFrame.BannerHeight;
        Rect At(float left, float top, float width, float height) => new(x + left, top, width, height);
        Rect Low(float left, float top, float width, float height) => new(x + left, top + foot, width, height);
        if (frame.Small)
        {
            // Drawn small (down to half size, where 12 px text takes 24 units): the header's lines at the
            // least size, the menu's rows taller for its words, the definition shorter for them.
            return new QuizRects
            {
                Frame = frame,
                ProgressText = At(20, 6, 330, 30),
                ProgressBar = At(20, 40, 330, 8),
                ScoreLine = At(20, 50, 330, 26),
                RunLine = At(20, 76, 500, 26),
                SoundControl = At(360, 6, 160, 42),
                SoundNote = At(360, 50, 160, 26),
                MenuRow = At(20, 108, 500, 112),
                MenuRows = 2,
                MenuWordsSize = 2 * QuizLayout.LeastTextSize,
                Caption = At(30, 226, 480, 26),
                // The last answer's card much taller than designed: its lines are held at the least size
                // too, and after a miss it explains two words; the definition and the answers give it room.
                DefinitionCard = At(30, 254, 480, 176 + foot),
                MissCard = Low(30, 438, 480, 272),
                Answer1 = Low(30, 718, 480, 74),
                Answer2 = Low(30, 800, 480, 72),
                ConfirmationPanel = DialogIn(frame),
            };
        }

        return new QuizRects
        {
            Frame = frame,
            ProgressText = At(20, 8, 350, 32),
            ProgressBar = At(20, 44, 350, 8),
            ScoreLine = At(20, 56, 350, 20),
            RunLine = At(20, 78, 350, 20),
            SoundControl = At(380, 10, 140, 56),
            SoundNote = At(380, 70, 140, 24),
            MenuRow = At(20, 104, 500, 92),
            MenuRows = 2,
            Caption = At(30, 202, 480, 24),
            DefinitionCard = At(30, 228, 480, 292 + foot),
            MissCard = Low(30, 530, 480, 154),
            Answer1 = Low(30, 694, 480, 84),
            Answer2 = Low(30, 788, 480, 84),
            ConfirmationPanel = DialogIn(frame),
        };
    }

    // The header across the top (the lines at the left, the sound control at the right, the menu in two
    // rows under them), the definition across the middle, and the last answer's card at the left of the
    // answers under it, all ending on one line.
    private static QuizRects SquareIn(ScreenFrame frame)
    {
        var c = frame.Content;
        var lines = c.Width - 160;
        var sound = new Rect(c.Right - 140, 10, 140, 56);
        var menu = new Rect(c.X, 104, c.Width, 92);
        var bottom = frame.Foot - 12;
        const float gap = 16, answerHeight = 96;
        var answersWidth = MathF.Round((c.Width - gap) * 0.6f);
        var answers = c.Right - answersWidth;
        var answer2 = new Rect(answers, bottom - answerHeight, answersWidth, answerHeight);
        var answer1 = answer2 with { Y = answer2.Y - gap - answerHeight };
        var cardTop = 228f;
        return new QuizRects
        {
            Frame = frame,
            ProgressText = new(c.X, 8, lines, 32),
            ProgressBar = new(c.X, 44, lines, 8),
            ScoreLine = new(c.X, 56, lines, 20),
            RunLine = new(c.X, 78, lines, 20),
            SoundControl = sound,
            SoundNote = sound with { Y = sound.Bottom + 4, Height = 24 },
            MenuRow = menu,
            MenuRows = 2,
            MenuWordsSize = frame.Small ? 2 * QuizLayout.LeastTextSize : Controls.MenuTextSize,
            Caption = new(c.X, cardTop - 26, c.Width, 24),
            DefinitionCard = new(c.X, cardTop, c.Width, answer1.Y - gap - cardTop),
            MissCard = new(c.X, answer1.Y, answers - gap - c.X, bottom - answer1.Y),
            Answer1 = answer1,
            Answer2 = answer2,
            ConfirmationPanel = DialogIn(frame),
        };
    }

    // The menu along the top right, one row, with the sound control under its right end; the lines at the
    // top left; the definition on the left down to the foot, and on the right the last answer's card over
    // the answers, the second answer ending on the definition's line.
    private static QuizRects LandscapeIn(ScreenFrame frame)
    {
        var c = frame.Content;
        var (left, right) = (c.X, c.Right);
        // One row where the width allows all the menu's words at their size, two rows otherwise.
        var menuWidth = Math.Min(960, c.Width - 380);
        var menuRows = menuWidth < OneRowMenu ? 2 : 1;
        var menu = new Rect(right - menuWidth, 10, menuWidth, menuRows == 1 ? 50 : 96);
        var sound = new Rect(right - 160, menu.Bottom + 8, 160, 48);
        var lines = Math.Min(440, menu.X - 16 - left);

        const float columnGap = 24, gap = 16;
        // Lower answers where the key hints make way, so the last answer's card has the room its lines,
        // held at the least size, need.
        var answerHeight = frame.Small || !frame.Hints ? 84f : 104f;
        var definitionWidth = MathF.Round((c.Width - columnGap) * 0.56f);
        var answers = left + definitionWidth + columnGap;
        var answersWidth = right - answers;
        // Under the menu where its two rows reach over the definition's column.
        var cardTop = menuRows == 1 || menu.X >= left + definitionWidth ? 128f : menu.Bottom + 34;
        var bottom = frame.Foot - 12;
        var answer2 = new Rect(answers, bottom - answerHeight, answersWidth, answerHeight);
        var answer1 = answer2 with { Y = answer2.Y - gap - answerHeight };
        var note = new Rect(answers, sound.Bottom + 2, sound.X - 8 - answers, 24);
        // The last answer's card sits on the answers, no taller than its lines need; the room left is above it.
        // Drawn small, its lines held at the least size take more of the design's units.
        var missTop = Math.Max(sound.Bottom + 8, answer1.Y - gap - (frame.Small || !frame.Hints ? 320 : 240));
        return new QuizRects
        {
            Frame = frame,
            ProgressText = new(left, 8, lines, 32),
            ProgressBar = new(left, 44, lines, 8),
            ScoreLine = new(left, 56, lines, 20),
            RunLine = new(left, 78, lines, 20),
            SoundControl = sound,
            SoundNote = note with { Y = sound.Y + 12 },
            MenuRow = menu,
            MenuRows = menuRows,
            MenuWordsSize = frame.Small ? 2 * QuizLayout.LeastTextSize : Controls.MenuTextSize,
            Caption = new Rect(left, cardTop - 28, definitionWidth, 24),
            DefinitionCard = new Rect(left, cardTop, definitionWidth, bottom - cardTop),
            MissCard = new Rect(answers, missTop, answersWidth, answer1.Y - gap - missTop),
            Answer1 = answer1,
            Answer2 = answer2,
            ConfirmationPanel = DialogIn(frame),
        };
    }
}
