using System.Globalization;
using Lexiquill.Engine.Parts;
using Lexiquill.Engine.Scene;
using Lexiquill.Journal;
using Lexiquill.Learning;
using Lexiquill.Scenes;
using Lexiquill.Tests.Game;

namespace Lexiquill.Tests.Window;

/// <summary>
/// The screen as a player sees it, read from the X server (pixels, and words by OCR), never from the game's
/// own screenshot, which draws a frame anew: a frame the game fails to draw shows here as it shows to a player.
/// </summary>
[Collection(XvfbFixture.Collection)]
public sealed class PlayedScreenWindowTests(XvfbFixture x)
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    [OcrTheory]
    [InlineData(800, 800)]
    [InlineData(640, 480)]
    [InlineData(270, 480)]
    public void A_miss_shows_the_picked_words_meaning_beside_it_at_every_size(int width, int height)
    {
        using var game = new GameWindow(x, "--seed", "5", "--no-ads");
        game.Resize(width, height);
        var right = game.WaitForQuestion(1);
        game.Key(right == 0 ? "2" : "1");
        game.WaitForQuestion(2);
        var journal = Path.Combine(Path.GetDirectoryName(game.StorePath)!, SqliteJournal.FileName);
        JournalEvent miss = default;
        game.Eventually(() => JournalFile.Read(journal) is [var only] && !(miss = only).Right, "the miss in the journal");
        var meaning = MissCard.DefinitionOf(miss.Chosen)!;

        var text = ScreenReader.TextWhen(x, game.Window, game.Folder, t => Found(meaning, t) && t.Contains("pick", StringComparison.OrdinalIgnoreCase), Patience);
        Assert.True(text.Contains("pick", StringComparison.OrdinalIgnoreCase), $"no \"Your pick\" on the screen at {width} x {height}: {text}");
        Assert.True(Found(meaning, text), $"the picked word's meaning \"{meaning}\" is not on the screen at {width} x {height}: {text}");

    }

    [OcrFact]
    public void The_completion_summary_is_on_screen_in_the_frame_that_shows_the_panel_with_no_event_after()
    {
        // Every word solved but entry 42, which the first question asks with its word on the first button.
        using var window = RunningWindow.Game(x, new GameOptions { NoAds = true }, new ScriptedRandom(42, 0, 7, 42, 0, 9, 5, 0, 6), keepLayouts: false,
            alsoAtStart: w => QuizGame.Solve(w.Preferences, [.. Enumerable.Range(0, QuizGame.Entries).Where(i => i != 42)]));
        x.XDoTool("windowsize", window.Window, "800", "800");
        // The new size laid out and drawn, and nothing more to do: the answer is the last event.
        RunningWindow.Eventually(() => window.World.Shape == ScreenShape.Square && window.Host.Idle, "the square window laid out and idle");
        x.Key(window.Window, "1");

        // Nothing is sent after the answer: what shows is what the game drew by itself.
        var text = ScreenReader.TextWhen(x, window.Window, Path.GetTempPath(), t => t.Contains("Completed", StringComparison.OrdinalIgnoreCase), Patience);
        Assert.Contains("Completed", text, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("321 words solved", text, StringComparison.OrdinalIgnoreCase);
    }

    [XvfbFact]
    public void Cycling_the_theme_in_Settings_redraws_in_the_new_colours_with_the_same_question_and_card()
    {
        using var game = new GameWindow(x, "--seed", "5", "--no-ads");
        game.Resize(540, 960);
        var right = game.WaitForQuestion(1);
        game.Key(right == 0 ? "2" : "1");
        game.WaitForQuestion(2);
        var corner = new Vector(4, 4);
        game.Eventually(() => Colour(game, corner) == Palette.Light.Background, "the light background");

        // Settings open on their first line, the theme: Enter there goes light, dark, as the system, light.
        game.Key("o");
        game.Key("Return");
        game.Eventually(() => Colour(game, corner) == Palette.Dark.Background, "the dark background");
        game.Key("Return");
        game.Key("Return");
        game.Key("Escape");
        game.Eventually(() => Colour(game, corner) == Palette.Light.Background, "the light background again");

        // No question was drawn by the three rebuilds: two questions were built, as before. The screenshot's
        // line comes after what the rebuilds wrote, as its key comes after theirs.
        game.Screenshot();
        Assert.Equal(2, game.Questions.Count);
        var card = game.Box.ToWindow(NoAds(game).MissCard);
        // The last answer's card is still drawn: its edge, in the light theme's card edge colour.
        int Edge()
        {
            var pixels = ScreenReader.Pixels(x, game.Window);
            return Enumerable.Range((int)card.Y + 20, (int)card.Height - 40).Count(y => Near(pixels.At((int)card.X + 1, y), Palette.Light.CardEdge));
        }

        game.Eventually(() => Edge() > card.Height / 2, $"the last answer's card drawn at {card}");
    }

    [XvfbFact]
    public void The_focus_ring_shows_in_two_tones_on_the_dark_answer_and_gives_way_to_the_pointer()
    {
        using var game = new GameWindow(x, "--seed", "5", "--no-ads");
        game.Resize(540, 960);
        game.WaitForQuestion(1);
        var answer1 = game.Box.ToWindow(NoAds(game).Answer1);
        // Everything sent before the screenshot's key has been handled and drawn by the time it is saved.
        game.Screenshot();
        Assert.Equal((0, 0), RingAround(game, answer1));

        // Tab starts on the first answer: a ring of the focus colour with a light inner tone against the dark fill.
        game.Key("Tab");
        game.Eventually(() => RingAround(game, answer1) is { Outer: > 40, Inner: > 40 }, "the two-tone ring around the first answer");

        // The pointer onto the second answer takes over: one ring only, its hover outline.
        var answer2 = game.Box.ToWindow(NoAds(game).Answer2);
        x.MoveTo(game.Window, (int)answer2.Centre.X, (int)answer2.Centre.Y);
        game.Eventually(() => RingAround(game, answer1).Outer == 0, "the focus ring gone once the pointer leads");
    }

    // The quiz's rectangles at the window's size now, without ads and so without the banner's strip.
    private static QuizRects NoAds(GameWindow game)
    {
        var (width, height) = game.X.Size(game.Window);
        return QuizRects.ForWindow(width, height, banner: false);
    }

    private static bool Found(string passage, string read)
    {
        var (found, of) = ScreenReader.WordsFound(passage, read);
        return of > 0 && found * 10 >= of * 6;
    }

    // Pixels of the focus colour, and of its inner tone, in a band just outside the control's left and right edges.
    private static (int Outer, int Inner) RingAround(GameWindow game, Rect control)
    {
        var pixels = ScreenReader.Pixels(game.X, game.Window);
        var (outer, inner) = (0, 0);
        for (var y = (int)control.Y + 20; y < (int)control.Bottom - 20; y++)
        {
            foreach (var x in Enumerable.Range((int)control.X - 8, 8).Concat(Enumerable.Range((int)control.Right, 8)))
            {
                var c = pixels.At(x, y);
                outer += Near(c, Palette.Light.Focus) ? 1 : 0;
                // Tight: the screen's own paper is nearly as light.
                inner += Near(c, Palette.Light.FocusInner, 5) ? 1 : 0;
            }
        }

        return (outer, inner);
    }

    private static Rgba Colour(GameWindow game, Vector at) => ScreenReader.Pixels(game.X, game.Window).At(at.X, at.Y);

    private static bool Near(Rgba a, Rgba b, int tolerance = 24) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

    private readonly record struct Vector(int X, int Y);
}

/// <summary>A theory that reads the virtual display by OCR: skipped, with the reason, where OCR cannot run.</summary>
public sealed class OcrTheoryAttribute : TheoryAttribute
{
    public OcrTheoryAttribute()
    {
        Skip = new OcrFactAttribute().Skip;
    }
}
