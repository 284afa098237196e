using Lexiquill.Engine.Scene;

namespace Lexiquill.Scenes;

/// <summary>Where everything of the quiz screen sits in the 540 x 960 design space.</summary>
internal static class QuizLayout
{
    public const float Width = 540;
    public const float Height = 960;

    /// <summary>The strip at the bottom kept free for the banner.</summary>
    public const float BannerHeight = 80;

    public static Rect Screen => new(0, 0, Width, Height);

    public static Rect ScoreLine => new(20, 16, 350, 48);

    public static Rect SoundControl => new(380, 16, 140, 48);

    /// <summary>The menu row under the score line, left to right.</summary>
    public static Rect MenuSlot(int slot, int slots)
    {
        const float left = 20, gap = 8, top = 76, height = 48;
        var width = (Width - 2 * left - (slots - 1) * gap) / slots;
        return new Rect(left + slot * (width + gap), top, width, height);
    }

    /// <summary>The definition, the centre of attention, down to the answer strip.</summary>
    public static Rect DefinitionCard => new(30, 140, 480, 404);

    /// <summary>
    /// The strip between the definition and the answers: the last answer's line, with the feedback
    /// drawn over it, across its full width, for the moment it shows.
    /// </summary>
    public static Rect AnswerStrip => new(30, 556, 480, 72);

    public static Rect Feedback => AnswerStrip;

    public static Rect LastAnswer => AnswerStrip;

    public static Rect Answer1 => new(30, 640, 480, 104);

    public static Rect Answer2 => new(30, 760, 480, 104);

    /// <summary>Over the definition, when every word is solved.</summary>
    public static Rect CompletionPanel => DefinitionCard;
}
