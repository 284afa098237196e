using System.Numerics;
using Lexiquill.Engine.Scene;

namespace Lexiquill.Scenes;

/// <summary>
/// The game's design spaces, and where everything of the quiz screen sits in the portrait one as
/// designed (540 x 960, with the banner); every shape's rectangles are <see cref="QuizRects.For"/>'s.
/// </summary>
internal static class QuizLayout
{
    public const float Width = 540;
    public const float Height = 960;

    /// <summary>The strip at the bottom kept free for the banner.</summary>
    public const float BannerHeight = ScreenFrame.BannerHeight;

    /// <summary>The least size the window draws text at, in pixels.</summary>
    public const float LeastTextSize = 12;

    /// <summary>What the Review control's width is measured for, so a due count that grows moves nothing.</summary>
    public const string ReviewWidest = "Review · 000 today";

    /// <summary>
    /// Portrait 960 tall and 540 wide, or as wide as the window's shape up to 768; from 0.8 times as wide
    /// as tall, square, 800 tall; once the window is more than 1.2 times as wide as tall, landscape 720
    /// tall, so that at one window height the definition is drawn a third larger than in portrait. Below
    /// two thirds of the design size the menu's words, held at the least text size, outgrow their row, so
    /// the space is small there; below three quarters the key hints would fall under the least size.
    /// </summary>
    public static DesignSpaces Spaces { get; } =
        new(new Vector2(Width, Height), LandscapeHeight: 720, SmallBelow: LeastTextSize / Controls.MenuTextSize)
        {
            SquareFrom = 0.8f,
            SquareHeight = 800,
            PortraitWidest = 768,
            HintsBelow = LeastTextSize / Controls.SmallTextSize,
            // Type as large at 1280 x 800 as at 1920 x 1080: a larger window gets more room, not larger type.
            LargestScale = 1.125f,
        };

    /// <summary>
    /// The header bar's controls, left to right: the places (the quiz, Review, Statistics), Settings beside
    /// them, the quiz's Skip, and the Menu that holds the rest (<see cref="MenuItems"/>).
    /// </summary>
    public static IReadOnlyList<(string Name, string Text, string? Hint)> Menu(bool ads) =>
    [
        ("QuizPlace", "Quiz", null),
        ("Review", "Review", "V key"),
        ("Stats", "Statistics", "S key"),
        ("Settings", "Settings", "O key"),
        // Replay keeps every solved word and only draws a new question: to a player, that is a skip.
        ("Replay", "Skip", "N key"),
        ("Menu", "Menu", null),
    ];

    /// <summary>The header's menu, top to bottom: name, words and key; "Watch an ad" only with ads.</summary>
    public static IReadOnlyList<(string Name, string Text, string Key)> MenuItems(bool ads)
    {
        var items = new List<(string Name, string Text, string Key)> { ("Rate", "Rate the game", "T") };
        if (ads)
        {
            items.Add(("Support", "Watch an ad", "W"));
        }

        items.Add(("Reset", "Erase progress…", "Delete"));
        items.Add(("Quit", "Quit", "Ctrl+Q"));
        return items;
    }

    /// <summary>What a menu control's width is measured for: its words, or the widest its words become.</summary>
    public static string MenuWidthWords(string name, string text) => name == "Review" ? ReviewWidest : text;

    /// <summary>The portrait rectangle of the menu control <paramref name="name"/>, with ads or without (and then without the banner).</summary>
    /// <remarks>An item of the header's menu is where it shows once the menu is open.</remarks>
    public static Rect MenuSlot(string name, bool ads = true)
    {
        var menu = Menu(ads);
        var frame = ads ? ScreenFrame.Designed : ScreenFrame.Designed with { Banner = false };
        var rects = QuizRects.For(frame).MenuSlots([.. menu.Select(m => MenuWidthWords(m.Name, m.Text))]);
        var names = menu.Select(m => m.Name).ToList();
        var item = MenuItems(ads).Select(m => m.Name).ToList().IndexOf(name);
        return item >= 0 ? OverlayRects.MenuItem(frame.Screen, rects[names.IndexOf("Menu")], frame, item) : rects[names.IndexOf(name)];
    }

    private static QuizRects P => QuizRects.Portrait;

    public static Rect Screen => P.Screen;

    public static Rect ScoreLine => P.ScoreLine;

    /// <summary>"N / 321 words solved", the header's lead line.</summary>
    public static Rect ProgressText => P.ProgressText;

    /// <summary>The thin bar under the lead line.</summary>
    public static Rect ProgressBar => P.ProgressBar;

    /// <summary>This run's right and wrong answers and how many in a row.</summary>
    public static Rect RunLine => P.RunLine;

    public static Rect SoundControl => P.SoundControl;

    /// <summary>Under the sound control: says so when no sound device could be opened.</summary>
    public static Rect SoundNote => P.SoundNote;


    /// <summary>The line that tells a new player what to do, just above the definition.</summary>
    public static Rect Caption => P.Caption;

    /// <summary>The definition, the centre of attention.</summary>
    public static Rect DefinitionCard => P.DefinitionCard;

    /// <summary>The last answer's card, between the definition and the answers.</summary>
    public static Rect MissCard => P.MissCard;

    /// <summary>The strip between the definition and the answers, where the feedback shows over the last answer's card.</summary>
    public static Rect AnswerStrip => P.MissCard;

    public static Rect Feedback => P.Feedback;

    public static Rect LastAnswer => P.MissCard;

    public static Rect Answer1 => P.Answer1;

    public static Rect Answer2 => P.Answer2;

    /// <summary>Over the definition, when every word is solved.</summary>
    public static Rect CompletionPanel => P.CompletionPanel;

    /// <summary>The panel of a confirmation, in the middle of the screen.</summary>
    public static Rect ConfirmationPanel => P.ConfirmationPanel;
}
