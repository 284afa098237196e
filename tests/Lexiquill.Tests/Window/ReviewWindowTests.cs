/*
 * Plays the game in a real window on a virtual display through keys and the mouse wheel, then
 * checks what Review shows by OCR, by single pixels and against the journal file on disk. Each
 * test starts its own game with a fixed seed and answers wrongly where it needs misses. Journal
 * rows are polled for, so Review is opened only once the expected ones can be read. The attribute
 * at the end decides whether the tests run, by probing the machine for the display and OCR tools.
 */
using System.Diagnostics;
using Lexiquill.Journal;
using Lexiquill.Learning;
using Lexiquill.Screens;
using Lexiquill.Tests.Platform;

namespace Lexiquill.Tests.Window;

/// <summary>The Review screen in the real window, read back from a screenshot by OCR as a player reads it.</summary>
[Collection(XvfbFixture.Collection)]
public sealed class ReviewWindowTests(XvfbFixture x)
{
    [OcrFact]
    public void A_word_missed_in_the_window_is_on_the_review_screen_and_escape_goes_back_to_play()
    {
        using var game = new GameWindow(x, "--seed", "5", "--no-ads");
        var right = game.WaitForQuestion(1);
        // The slot of the right answer counts from 0 and the keys from 1, so slot 0 is missed with
        // key 2 and slot 1 with key 1.
        game.Key(right == 0 ? "2" : "1");
        game.WaitForQuestion(2);
        var journal = Path.Combine(Path.GetDirectoryName(game.StorePath)!, SqliteJournal.FileName);
        JournalEvent missed = default;
        // The list pattern matches exactly one row, and only then is it copied to missed, so the
        // answer looked for below is the one the game recorded.
        game.Eventually(() => JournalFile.Read(journal) is [var only] && !(missed = only).Right, "the miss in the journal");

        game.Key("v");
        var text = ScreenReader.Ocr(game.Screenshot());

        Assert.Contains("Review", text, StringComparison.Ordinal);
        Assert.Contains(missed.Answer, text, StringComparison.OrdinalIgnoreCase);
        game.Key("Escape");
        // Either answer will do: question 3 can only follow if the key reached the quiz again and
        // not Review.
        game.Key("1");
        game.WaitForQuestion(3);
        Assert.False(game.HasExited);
    }

    [OcrFact]
    public void The_header_bar_of_places_shows_over_review_in_the_real_window_with_review_marked()
    {
        using var game = new GameWindow(x, "--seed", "5", "--no-ads");
        game.WaitForQuestion(1);
        game.Resize(1280, 800);
        game.Key("v");
        // The picture returned here is dropped; the pixels tested come from the capture of the
        // whole screen below.
        game.Screenshot();
        var (left, top, width, height) = ScreenReader.Geometry(x, game.Window);
        var root = RootPicture(game);
        var text = ScreenReader.Ocr(root);
        foreach (var place in new[] { "Quiz", "Review", "Statistics", "Settings", "Menu" })
        {
            Assert.Contains(place, text, StringComparison.Ordinal);
        }

        // Where the bar of places is while a place is shown, the place shown (Review) is filled with the
        // screen's own paper, as under the bar; Statistics beside it with the controls' fill.
        var shot = Png.Read(root);
        var rects = Lexiquill.Scenes.QuizRects.ForWindow(width, height, banner: false);
        var bar = rects.IsLandscape ? rects.MenuRow : rects.MenuRow with { Y = 8 };
        var menu = Lexiquill.Scenes.QuizLayout.Menu(ads: false);
        // Slots come out in the order of the menu entries, so an entry's index in names is also
        // its slot's index.
        var slots = (rects with { MenuRow = bar }).MenuSlots([.. menu.Select(m => Lexiquill.Scenes.QuizLayout.MenuWidthWords(m.Name, m.Text))]);
        var names = menu.Select(m => m.Name).ToList();
        var box = GameWindow.BoxFor(width, height);
        // Takes a point in design units to window pixels, then adds the window's place on the
        // screen, because the picture covers the whole display.
        Lexiquill.Engine.Parts.Rgba At(float designX, float designY)
        {
            var point = box.ToWindow(new System.Numerics.Vector2(designX, designY));
            return shot.At(left + (int)point.X, top + (int)point.Y);
        }

        Lexiquill.Engine.Parts.Rgba Inside(string name)
        {
            var slot = slots[names.IndexOf(name)];
            // Just inside the slot's top-left corner, to read its fill and not its word.
            return At(slot.X + 8, slot.Y + 6);
        }

        var paper = At(bar.X + 4, bar.Bottom + 14);
        Assert.Equal(paper, Inside("Review"));
        Assert.NotEqual(paper, Inside("Stats"));
        // Two unmarked places share one fill, so the difference above belongs to the mark and not
        // to each slot.
        Assert.Equal(Inside("Stats"), Inside("Settings"));
        Assert.False(game.HasExited);
    }

    [OcrFact]
    public void The_mouse_wheel_scrolls_the_review_list_in_the_real_window()
    {
        using var game = new GameWindow(x, "--seed", "8", "--no-ads");
        var journal = Path.Combine(Path.GetDirectoryName(game.StorePath)!, SqliteJournal.FileName);
        // One miss more than the rows that fit: with five rows, six are needed before there is
        // anything to scroll to.
        for (var question = 1; Misses(journal) < ReviewScreen.Rows + 1; question++)
        {
            Assert.True(question < 20, "too few misses");
            var right = game.WaitForQuestion(question);
            game.Key(right == 0 ? "2" : "1");
            game.WaitForQuestion(question + 1);
            // The loop's condition reads the same file, so without this wait it could count too
            // few misses and play a question too many.
            game.Eventually(() => JournalFile.Read(journal).Count == question, "the answer in the journal");
        }

        // Newest first: the sixth word shows only once the list has moved down by one.
        var words = ReviewList.From(JournalFile.Read(journal), Lexiquill.Quiz.WordList.Entries).Select(m => m.Word).ToList();
        game.Key("v");
        var top = ScreenReader.Ocr(game.Screenshot());
        Assert.Contains(words[0], top, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain(words[ReviewScreen.Rows], top, StringComparison.OrdinalIgnoreCase);

        game.WheelDown(new Lexiquill.Engine.Scene.Rect(60, 300, 400, 200), 1);
        var moved = ScreenReader.Ocr(game.Screenshot());
        Assert.Contains(words[ReviewScreen.Rows], moved, StringComparison.OrdinalIgnoreCase);
        // The first word must also be gone: the list moved, and did not merely grow by a row.
        Assert.DoesNotContain(words[0], moved, StringComparison.OrdinalIgnoreCase);
        Assert.False(game.HasExited);
    }

    // The whole screen as the X server has it, not the game's own screenshot.
    private static string RootPicture(GameWindow game)
    {
        var picture = Path.Combine(game.Folder, $"root-{Guid.NewGuid():N}.png");
        var start = GameProcess.Redirected("import");
        // Points import at the virtual display, whatever display the test process itself was
        // started with.
        start.Environment["DISPLAY"] = game.X.Display;
        foreach (var argument in new[] { "-window", "root", picture })
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException("import did not start (apt-get install imagemagick)");
        process.StandardInput.Close();
        Assert.True(process.WaitForExit(60_000), "import did not finish");
        Assert.True(process.ExitCode == 0, $"import failed: {process.StandardError.ReadToEnd()}");
        return picture;
    }

    /// <summary>
    /// No journal file counts as no misses, so the loop can ask before the first answer is stored.
    /// </summary>
    private static int Misses(string journal) =>
        File.Exists(journal) ? ReviewList.From(JournalFile.Read(journal), Lexiquill.Quiz.WordList.Entries).Count : 0;
}

/// <summary>
/// A fact that reads the virtual display by OCR: skipped, with the reason, where Xvfb, xdotool, tesseract
/// or its English data is missing.
/// </summary>
public sealed class OcrFactAttribute : FactAttribute
{
    /// <summary>
    /// Lazy and static: the probe, which may start tesseract, runs once and its result serves every
    /// use of the attribute.
    /// </summary>
    private static readonly Lazy<string?> WhyNot = new(FindWhyNot);

    public OcrFactAttribute()
    {
        // A null Skip lets xUnit run the test; any text skips it and is shown as the reason.
        Skip = WhyNot.Value;
    }

    private static string? FindWhyNot()
    {
        if (!XvfbFixture.Available)
        {
            return "needs Xvfb and xdotool (apt-get install xvfb xdotool)";
        }

        if (!Packaging.Scripts.OnPath("tesseract"))
        {
            return "needs tesseract to read the screen (apt-get install tesseract-ocr tesseract-ocr-eng)";
        }

        // Tesseract can be installed without English, so its own list is asked, and only after it
        // was found on the path.
        var languages = Packaging.Scripts.Run("tesseract", ["--list-langs"], new Dictionary<string, string?>(), TimeSpan.FromSeconds(30));
        return languages.OutputLines.Contains("eng") ? null : "needs tesseract's English data (apt-get install tesseract-ocr-eng)";
    }
}
