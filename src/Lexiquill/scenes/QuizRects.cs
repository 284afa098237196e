using System.Numerics;
using Lexiquill.Engine.Scene;

namespace Lexiquill.Scenes;

/// <summary>
/// Where everything of the quiz screen sits for one shape of the design space: portrait (540 x 960), or
/// landscape (720 tall, as wide as the window's shape) with the definition on the left, the answers
/// stacked on the right, the score, progress and menu along the top and the banner along the bottom;
/// and portrait drawn small, where text held at its least size needs more room than designed.
/// </summary>
internal sealed record QuizRects
{
    /// <summary>Between menu slots.</summary>
    public const float MenuGap = 8;

    private const float Margin = 20;

    /// <summary>The widest the landscape screen's content grows; beyond it, it is centred.</summary>
    private const float WidestContent = 1440;

    /// <summary>The shape these rectangles are for.</summary>
    public required Vector2 Size { get; init; }

    public Rect Screen => new(0, 0, Size.X, Size.Y);

    public bool IsLandscape => DesignSpaces.IsLandscape(Size);

    /// <summary>True for the small portrait screen: the controls' key hints give their room to the words.</summary>
    public bool IsSmall { get; init; }

    public required Rect ScoreLine { get; init; }

    public required Rect ProgressText { get; init; }

    public required Rect ProgressBar { get; init; }

    public required Rect RunLine { get; init; }

    public required Rect SoundControl { get; init; }

    public required Rect SoundNote { get; init; }

    /// <summary>The area the menu's slots share.</summary>
    public required Rect MenuRow { get; init; }

    /// <summary>How many rows the menu's slots are split into, the first rows taking any extra slot.</summary>
    public int MenuRows { get; init; } = 1;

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

    /// <summary>Slot <paramref name="slot"/> of <paramref name="slots"/> in the menu, left to right and row by row.</summary>
    public Rect MenuSlot(int slot, int slots)
    {
        var perRow = (slots + MenuRows - 1) / MenuRows;
        var row = slot / perRow;
        var inRow = Math.Min(perRow, slots - row * perRow);
        var height = (MenuRow.Height - (MenuRows - 1) * MenuGap) / MenuRows;
        var width = (MenuRow.Width - (inRow - 1) * MenuGap) / inRow;
        return new Rect(MenuRow.X + (slot - row * perRow) * (width + MenuGap), MenuRow.Y + row * (height + MenuGap), width, height);
    }

    /// <summary>The rectangles for a design space of <paramref name="size"/>, drawn <paramref name="small"/> or not.</summary>
    public static QuizRects For(Vector2 size, bool small = false) =>
        DesignSpaces.IsLandscape(size) ? Landscape(size) : small ? SmallPortrait : Portrait;

    /// <summary>The rectangles the game lays out for a window of the given size in pixels.</summary>
    public static QuizRects ForWindow(int width, int height) =>
        For(QuizLayout.Spaces.For(width, height), QuizLayout.Spaces.IsSmall(width, height));

    /// <summary>The portrait screen, top to bottom: score and sound, menu, definition, last answer, answers, banner.</summary>
    public static QuizRects Portrait { get; } = new()
    {
        Size = new Vector2(QuizLayout.Width, QuizLayout.Height),
        ScoreLine = new(20, 10, 350, 34),
        ProgressText = new(20, 46, 140, 20),
        ProgressBar = new(166, 53, 204, 8),
        RunLine = new(20, 68, 350, 20),
        SoundControl = new(380, 10, 140, 56),
        SoundNote = new(380, 68, 140, 20),
        MenuRow = new(20, 96, 500, 52),
        Caption = new(30, 156, 480, 24),
        DefinitionCard = new(30, 184, 480, 336),
        MissCard = new(30, 530, 480, 154),
        Answer1 = new(30, 694, 480, 84),
        Answer2 = new(30, 788, 480, 84),
        ConfirmationPanel = new(50, 330, 440, 260),
    };

    /// <summary>
    /// The portrait screen drawn small (down to half size, where 12 px text takes 24 units): the menu in
    /// two rows, the sound control wider for its words with the note under it, the run line on a row of
    /// its own, and the definition a little shorter for them.
    /// </summary>
    public static QuizRects SmallPortrait { get; } = Portrait with
    {
        IsSmall = true,
        ScoreLine = new(20, 8, 320, 34),
        ProgressText = new(20, 44, 170, 24),
        ProgressBar = new(196, 52, 134, 8),
        RunLine = new(20, 70, 500, 24),
        SoundControl = new(350, 8, 170, 36),
        SoundNote = new(350, 44, 170, 24),
        MenuRow = new(20, 100, 500, 120),
        MenuRows = 2,
        Caption = new(30, 226, 480, 24),
        DefinitionCard = new(30, 254, 480, 266),
    };

    // The menu, the sound control and the last answer's card keep their portrait sizes, so their parts
    // only move with them; the definition and the answers grow into the room the shape gives.
    private static QuizRects Landscape(Vector2 size)
    {
        var p = Portrait;
        var content = Math.Min(size.X, WidestContent) - 2 * Margin;
        var left = MathF.Round((size.X - content) / 2);
        var right = left + content;
        var menu = p.MenuRow with { X = right - p.MenuRow.Width, Y = 10 };
        var sound = p.SoundControl with { X = right - p.SoundControl.Width, Y = menu.Bottom + 8 };
        // The score lines take what the menu leaves of the top, up to their portrait width.
        var lines = Math.Min(p.ScoreLine.Width, menu.X - 16 - left);

        const float columnGap = 24;
        var definitionWidth = MathF.Round((content - columnGap) * 0.56f);
        var answers = left + definitionWidth + columnGap;
        var answersWidth = right - answers;
        var cardTop = 128f;
        var cardBottom = size.Y - QuizLayout.BannerHeight - 12;
        var missCard = new Rect(answers, sound.Bottom + 30, answersWidth, p.MissCard.Height);
        var answer1 = new Rect(answers, missCard.Bottom + 16, answersWidth, 104);
        return new QuizRects
        {
            Size = size,
            ScoreLine = p.ScoreLine with { X = left, Width = lines },
            ProgressText = p.ProgressText with { X = left },
            ProgressBar = p.ProgressBar with { X = left + p.ProgressBar.X - p.ProgressText.X, Width = lines - (p.ProgressBar.X - p.ProgressText.X) },
            RunLine = p.RunLine with { X = left, Width = lines },
            SoundControl = sound,
            SoundNote = p.SoundNote with { X = sound.X, Y = sound.Bottom + 2 },
            MenuRow = menu,
            Caption = new Rect(left, cardTop - 28, definitionWidth, 24),
            DefinitionCard = new Rect(left, cardTop, definitionWidth, cardBottom - cardTop),
            MissCard = missCard,
            Answer1 = answer1,
            Answer2 = answer1 with { Y = answer1.Bottom + 16 },
            ConfirmationPanel = Rect.Centred(size.X / 2, size.Y / 2, p.ConfirmationPanel.Width, p.ConfirmationPanel.Height),
        };
    }
}
