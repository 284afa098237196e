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

    public static Rect ScoreLine => new(20, 10, 350, 34);

    /// <summary>"N / 321 words", under the score line's left end.</summary>
    public static Rect ProgressText => new(20, 46, 140, 20);

    /// <summary>The thin bar beside the words count, as long as the score line's rest.</summary>
    public static Rect ProgressBar => new(166, 53, 204, 8);

    /// <summary>This run's right and wrong answers and streak.</summary>
    public static Rect RunLine => new(20, 68, 350, 20);

    public static Rect SoundControl => new(380, 10, 140, 56);

    /// <summary>Under the sound control: says so when no sound device could be opened.</summary>
    public static Rect SoundNote => new(380, 68, 140, 20);

    /// <summary>The menu row under the score lines, left to right.</summary>
    public static Rect MenuSlot(int slot, int slots)
    {
        const float left = 20, gap = 8, top = 96, height = 52;
        var width = (Width - 2 * left - (slots - 1) * gap) / slots;
        return new Rect(left + slot * (width + gap), top, width, height);
    }

    /// <summary>The line that tells a new player what to do, just above the definition.</summary>
    public static Rect Caption => new(30, 156, 480, 24);

    /// <summary>The definition, the centre of attention.</summary>
    public static Rect DefinitionCard => new(30, 184, 480, 336);

    /// <summary>The last answer's card, between the definition and the answers.</summary>
    public static Rect MissCard => new(30, 530, 480, 154);

    /// <summary>The strip between the definition and the answers, where the feedback shows over the last answer's card.</summary>
    public static Rect AnswerStrip => MissCard;

    public static Rect Feedback => AnswerStrip;

    public static Rect LastAnswer => MissCard;

    public static Rect Answer1 => new(30, 694, 480, 84);

    public static Rect Answer2 => new(30, 788, 480, 84);

    /// <summary>Over the definition, when every word is solved.</summary>
    public static Rect CompletionPanel => DefinitionCard;

    /// <summary>The panel of a confirmation, in the middle of the screen.</summary>
    public static Rect ConfirmationPanel => new(50, 330, 440, 260);
}
