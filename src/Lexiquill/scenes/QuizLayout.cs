using System.Numerics;
using Lexiquill.Engine.Scene;

namespace Lexiquill.Scenes;

/// <summary>
/// The quiz screen's design spaces, and where everything sits in the portrait one (540 x 960); the
/// landscape rectangles are <see cref="QuizRects.For"/>'s.
/// </summary>
internal static class QuizLayout
{
    public const float Width = 540;
    public const float Height = 960;

    /// <summary>The strip at the bottom kept free for the banner.</summary>
    public const float BannerHeight = 80;

    /// <summary>The least size the window draws text at, in pixels.</summary>
    public const float LeastTextSize = 12;

    /// <summary>
    /// Portrait 540 x 960; once the window is more than 1.2 times as wide as tall, landscape 720 tall, so
    /// that at one window height the definition is drawn a third larger than in portrait. Below two
    /// thirds of the design size the menu's words, held at the least text size, outgrow their one row,
    /// so the space is small there.
    /// </summary>
    public static DesignSpaces Spaces { get; } =
        new(new Vector2(Width, Height), LandscapeHeight: 720, SmallBelow: LeastTextSize / Controls.MenuTextSize);

    /// <summary>Portrait whatever the window's shape: for screens laid out in portrait only.</summary>
    public static DesignSpaces PortraitOnly { get; } = Spaces with { LandscapeAbove = float.PositiveInfinity };

    private static QuizRects P => QuizRects.Portrait;

    public static Rect Screen => P.Screen;

    public static Rect ScoreLine => P.ScoreLine;

    /// <summary>"N / 321 words", under the score line's left end.</summary>
    public static Rect ProgressText => P.ProgressText;

    /// <summary>The thin bar beside the words count, as long as the score line's rest.</summary>
    public static Rect ProgressBar => P.ProgressBar;

    /// <summary>This run's right and wrong answers and streak.</summary>
    public static Rect RunLine => P.RunLine;

    public static Rect SoundControl => P.SoundControl;

    /// <summary>Under the sound control: says so when no sound device could be opened.</summary>
    public static Rect SoundNote => P.SoundNote;

    /// <summary>The menu row under the score lines, left to right.</summary>
    public static Rect MenuSlot(int slot, int slots) => P.MenuSlot(slot, slots);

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
