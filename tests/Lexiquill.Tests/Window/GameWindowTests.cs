using System.Globalization;
using System.Numerics;
using Lexiquill.Engine.Window;
using Lexiquill.Scenes;

namespace Lexiquill.Tests.Window;

/// <summary>
/// The real game in its own window on the virtual display, played with xdotool as a person would: clicks
/// at the centres of the controls, wherever the window's size and scale put them, and keys.
/// </summary>
[Collection(XvfbFixture.Collection)]
public sealed class GameWindowTests(XvfbFixture x)
{
    private static readonly Rect Replay = QuizLayout.MenuSlot("Replay");
    private static readonly Rect Reset = QuizLayout.MenuSlot("Reset");
    private static readonly Rect Menu = QuizLayout.MenuSlot("Menu");

    // Inside the answer strip, left of any text: the feedback's fill while it shows, the screen's otherwise.
    private static readonly Vector2 StripPoint = new(QuizLayout.AnswerStrip.X + 30, QuizLayout.AnswerStrip.Centre.Y);

    private static Rect AnswerRect(int slot) => slot == 0 ? QuizLayout.Answer1 : QuizLayout.Answer2;

    [XvfbFact]
    public void Opens_on_a_question_and_twenty_keyboard_answers_bring_the_interstitial_that_escape_closes()
    {
        using var game = new GameWindow(x, "--seed", "3");
        game.WaitForQuestion(1);
        // Fits the 1280 x 1024 display, in the design's shape, and asks the window manager for no less than the minimum.
        var settings = new WindowSettings();
        Assert.Equal(settings.FirstSize(1280, 1024), x.Size(game.Window));
        Assert.Equal((settings.MinWidth, settings.MinHeight), X11.MinSize(x.Display, ulong.Parse(game.Window, CultureInfo.InvariantCulture)));

        var first = Png.Read(game.Screenshot());
        Assert.Equal(Palette.Light.Background, GameWindow.At(first, StripPoint));
        Assert.Equal(Palette.Light.Card, GameWindow.At(first, QuizLayout.DefinitionCard.Centre with { Y = QuizLayout.DefinitionCard.Y + 20 }));
        Assert.Equal(Palette.Light.Answer, GameWindow.At(first, QuizLayout.Answer2.Centre with { X = QuizLayout.Answer2.Right - 20 }));
        Assert.True(Colours(first) > 20, "the first screenshot looks blank");

        for (var answer = 1; answer <= 20; answer++)
        {
            game.Key(answer % 2 == 0 ? "2" : "KP_1");
            game.WaitForQuestion(answer + 1);
        }

        game.WaitForLine("InterstitialOpened");
        var ad = Png.Read(game.Screenshot());
        Assert.NotEqual(Palette.Light.Background, GameWindow.At(ad, StripPoint));

        game.Key("Escape");
        game.WaitForLine("InterstitialClosed");
        // Escape closed the ad and nothing else: the game plays on.
        game.Key("1");
        game.WaitForQuestion(22);
        Assert.False(game.HasExited);

        // With nothing open, Escape still does not quit; the quit chord does, cleanly.
        game.Key("Escape");
        // The game quits on the press, so the release can only go to the display.
        x.XDoTool("keydown", "--window", game.Window, "ctrl+q");
        try
        {
            Assert.True(game.WaitForExit(), "the game did not quit on Ctrl+Q");
        }
        finally
        {
            x.XDoTool("keyup", "ctrl+q");
        }

        Assert.Equal(0, game.ExitCode);
    }

    [XvfbFact]
    public void Clicks_land_on_the_answers_and_the_menu_at_every_window_size()
    {
        using var game = new GameWindow(x, "--seed", "11");
        var right = game.WaitForQuestion(1);

        // A click on button 1: stored as solved exactly when the game said the answer was in slot 0.
        var pressed = Png.Read(game.ClickAndScreenshot(QuizLayout.Answer1));
        game.WaitForQuestion(2);
        Assert.Equal(right == 0 ? 1 : 0, game.Solved().Length);
        Assert.Equal(right == 0 ? Palette.Light.Success : Palette.Light.Fail, GameWindow.At(pressed, StripPoint));
        // Once the next question is up the feedback is gone, and the line under the definition tells the answer.
        var afterPath = game.Screenshot();
        var after = Png.Read(afterPath);
        Assert.Equal(Palette.Light.Background, GameWindow.At(after, StripPoint));
        Assert.True(CountOf(after, Palette.Light.MutedText, QuizLayout.LastAnswer) > 10, "no line says what the last answer was");

        // The right answer, by the slot the game printed.
        var solved = game.Solved().Length;
        game.Click(AnswerRect(game.WaitForQuestion(2)));
        game.WaitForQuestion(3);
        Assert.Equal(solved + 1, game.Solved().Length);
        var progress = game.Solved();

        // Replay builds a new question and keeps the progress.
        game.Click(Replay);
        game.WaitForQuestion(4);
        Assert.Equal(progress, game.Solved());

        // The sound control writes "volume" 0, and the control that takes its place writes 1 again.
        game.Click(QuizLayout.SoundControl);
        game.Eventually(() => game.Stored().GetValueOrDefault("volume", -1) == 0, "\"volume\" 0 in the store");
        game.Click(QuizLayout.SoundControl);
        game.Eventually(() => game.Stored().GetValueOrDefault("volume", -1) == 1, "\"volume\" 1 in the store");

        // Landscape and portrait, wide and tall: at each size the clicks land on the controls as they
        // are laid out there, the definition on the left and the answers on the right in landscape.
        var question = 4;
        foreach (var (width, height) in new[] { (700, 500), (300, 900), (1000, 600), (1600, 900) })
        {
            game.Resize(width, height);
            var layout = game.Layout;
            Assert.Equal(width > height * 1.2, layout.IsLandscape);
            solved = game.Solved().Length;
            var slot = game.WaitForQuestion(question);
            game.Click(slot == 0 ? layout.Answer1 : layout.Answer2);
            game.WaitForQuestion(++question);
            Assert.Equal(solved + 1, game.Solved().Length);
            var shot = Png.Read(game.Screenshot());
            Assert.Equal((width, height), (shot.Width, shot.Height));
            Assert.Equal(Palette.Light.Background, GameWindow.At(shot, new(layout.MissCard.X + 30, layout.MissCard.Centre.Y)));
            Assert.Equal(Palette.Light.Card, GameWindow.At(shot, layout.DefinitionCard.Centre with { Y = layout.DefinitionCard.Y + 12 }));
            Assert.Equal(Palette.Light.Answer, GameWindow.At(shot, layout.Answer2.Centre with { X = layout.Answer2.Right - 20 }));
            // The window's spare room, above and below here, is the screen's own colour.
            Assert.Equal(Palette.Light.Background, shot.At(width / 2, 1));
            Assert.True(Colours(shot) > 20, $"the screenshot at {width} x {height} looks blank");

            // The menu and the sound control in landscape and in the small portrait screen, where the menu takes two rows.
            if ((width, height) is (1000, 600) or (300, 900))
            {
                var header = QuizLayout.Menu(ads: true);
                game.Click(layout.MenuSlots([.. header.Select(m => QuizLayout.MenuWidthWords(m.Name, m.Text))])[header.Select(m => m.Name).ToList().IndexOf("Replay")]);
                game.WaitForQuestion(++question);
                game.Click(layout.SoundControl);
                game.Eventually(() => game.Stored().GetValueOrDefault("volume", -1) == 0, "\"volume\" 0 in the store");
                game.Click(layout.SoundControl);
                game.Eventually(() => game.Stored().GetValueOrDefault("volume", -1) == 1, "\"volume\" 1 in the store");
            }
        }

        // Reset, once confirmed (Tab from Cancel to Erase, then Enter), empties the store: nothing solved, so the score line starts again from 0.
        game.Resize(540, 960);
        game.Click(Menu);
        game.Click(Reset);
        game.Key("Tab");
        game.Key("Return");
        game.WaitForQuestion(++question);
        game.Eventually(() => game.Solved().Length == 0, "an empty score in the store");
        // The first-run defaults are written just after the question is built (and its line printed).
        game.Eventually(() => game.Stored().GetValueOrDefault("volume", -1) == 1, "\"volume\" 1 in the store");
    }

    [XvfbFact]
    public void Reset_asks_first_escape_keeps_every_solved_word_and_enter_erases_them()
    {
        // Without ads the screen takes the banner's strip.
        var noAds = QuizRects.For(ScreenFrame.Designed with { Banner = false });
        using var game = new GameWindow(x, "--seed", "5", "--no-ads");
        var slot = game.WaitForQuestion(1);
        game.Click(slot == 0 ? noAds.Answer1 : noAds.Answer2);
        game.WaitForQuestion(2);
        game.Eventually(() => game.Solved().Length == 1, "one solved word in the store");
        var solved = game.Solved();

        // The question over the screen; the shot is taken once the click has been handled and drawn.
        game.Click(QuizLayout.MenuSlot("Menu", ads: false));
        game.Click(QuizLayout.MenuSlot("Reset", ads: false));
        var asked = Png.Read(game.Screenshot());
        Assert.Equal(Palette.Light.Card, GameWindow.At(asked, QuizLayout.ConfirmationPanel.Centre with { Y = QuizLayout.ConfirmationPanel.Y + 12 }));
        Assert.Equal(solved, game.Solved());

        // Escape closes it, not the game; everything is as it was, and the game plays on.
        game.Key("Escape");
        var closed = Png.Read(game.Screenshot());
        Assert.False(game.HasExited);
        Assert.Equal(Palette.Light.Background, GameWindow.At(closed, new Vector2(noAds.MissCard.X + 30, noAds.MissCard.Centre.Y)));
        Assert.Equal(solved, game.Solved());
        game.Key("1");
        game.WaitForQuestion(3);
        Assert.False(game.HasExited);

        // Asked again: Enter on the question just opened cancels, as the focus is on Cancel.
        solved = game.Solved();
        game.Click(QuizLayout.MenuSlot("Menu", ads: false));
        game.Click(QuizLayout.MenuSlot("Reset", ads: false));
        game.Key("Return");
        var cancelled = Png.Read(game.Screenshot());
        Assert.Equal(Palette.Light.Background, GameWindow.At(cancelled, StripPoint));
        Assert.Equal(solved.Length, game.Solved().Length);

        // Tab moves the focus to Erase, and Enter erases: the store is emptied to its first-run state.
        game.Click(QuizLayout.MenuSlot("Menu", ads: false));
        game.Click(QuizLayout.MenuSlot("Reset", ads: false));
        game.Key("Tab");
        game.Key("Return");
        game.Eventually(() => game.Solved().Length == 0, "no solved word in the store");
        game.WaitForQuestion(4);
        // The first-run defaults are written just after the question is built (and its line printed).
        game.Eventually(() => game.Stored().GetValueOrDefault("volume", -1) == 1, "\"volume\" 1 in the store");
        Assert.False(game.HasExited);
    }

    private static int Colours(Png shot)
    {
        var seen = new HashSet<Rgba>();
        for (var y = 0; y < shot.Height; y += 3)
        {
            for (var x = 0; x < shot.Width; x += 3)
            {
                seen.Add(shot.At(x, y));
            }
        }

        return seen.Count;
    }

    // Pixels of exactly one colour inside a design rectangle: text drawn in it shows as its solid core.
    private static int CountOf(Png shot, Rgba colour, Rect design)
    {
        var box = GameWindow.BoxFor(shot.Width, shot.Height);
        var area = box.ToWindow(design);
        var count = 0;
        for (var y = (int)area.Y; y < (int)area.Bottom; y++)
        {
            for (var x = (int)area.X; x < (int)area.Right; x++)
            {
                count += shot.At(x, y) == colour ? 1 : 0;
            }
        }

        return count;
    }
}
