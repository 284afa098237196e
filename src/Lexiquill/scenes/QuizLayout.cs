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

    public static Rect DefinitionCard => new(30, 148, 480, 340);

    public static Rect Feedback => new(150, 504, 240, 64);

    public static Rect LastAnswer => new(30, 580, 480, 48);

    public static Rect Answer1 => new(30, 644, 480, 96);

    public static Rect Answer2 => new(30, 756, 480, 96);

    public static Rect CompletionPanel => new(40, 168, 460, 300);
}
