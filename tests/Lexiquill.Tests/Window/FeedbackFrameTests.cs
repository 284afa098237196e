using System.Globalization;
using Lexiquill.Scenes;

namespace Lexiquill.Tests.Window;

/// <summary>What the player sees right after an answer, read from the X server rather than from the game's own screenshot.</summary>
[Collection(XvfbFixture.Collection)]
public sealed class FeedbackFrameTests(XvfbFixture x)
{
    // Text is strokes a few pixels wide; a glyph drawn from a freed texture is a solid block the size of
    // its cell. A square of the text's colour this large (at the design size) is never a stroke.
    private const int SolidSide = 10;

    [XvfbFact]
    public void No_frame_after_the_first_answers_draws_its_texts_as_solid_blocks()
    {
        using var game = new GameWindow(x, "--seed", "11", "--no-ads");
        game.Resize(540, 960);
        var broken = new List<string>();
        for (var press = 1; press <= 20; press++)
        {
            var slot = game.WaitForQuestion(press);
            // Right and wrong by turns: both feedbacks show the answered word's pronunciation on the card.
            var right = press % 2 == 0;
            game.Key(right ? (slot + 1).ToString(CultureInfo.InvariantCulture) : (2 - slot).ToString(CultureInfo.InvariantCulture));
            // The frame after the answer: its feedback's fill on the screen (or, should the machine be too
            // slow to catch it, the next question's frame, which is after the answer too).
            var fill = right ? Palette.Light.Success : Palette.Light.Fail;
            ScreenPixels screen = null!;
            game.Eventually(
                () => (screen = X11.ReadScreen(x.Display, 0, 0, 540, 960)).LargestSolidSquare(fill, 8, (0, 0, screen.Width, screen.Height)).Side >= 3 * SolidSide
                    || game.Questions.Count > press,
                "the answer's feedback on the screen");
            var (side, atX, atY) = screen.LargestSolidSquare(Palette.Light.Text, 24, (0, 0, screen.Width, screen.Height));
            if (side >= SolidSide)
            {
                broken.Add($"press {press}: a solid {side} px square of the text colour ending at ({atX}, {atY})");
            }
        }

        Assert.True(broken.Count == 0, "frames with broken text:\n" + string.Join('\n', broken));
    }
}
