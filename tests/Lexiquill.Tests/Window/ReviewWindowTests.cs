using System.Diagnostics;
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
        game.Key(right == 0 ? "2" : "1");
        game.WaitForQuestion(2);
        var journal = Path.Combine(Path.GetDirectoryName(game.StorePath)!, SqliteJournal.FileName);
        JournalEvent missed = default;
        game.Eventually(() => SqliteJournal.ReadFile(journal) is [var only] && !(missed = only).Right, "the miss in the journal");

        game.Key("v");
        var text = Ocr(game.Screenshot());

        Assert.Contains("Review", text, StringComparison.Ordinal);
        Assert.Contains(missed.Answer, text, StringComparison.OrdinalIgnoreCase);
        game.Key("Escape");
        game.Key("1");
        game.WaitForQuestion(3);
        Assert.False(game.HasExited);
    }

    [OcrFact]
    public void The_mouse_wheel_scrolls_the_review_list_in_the_real_window()
    {
        using var game = new GameWindow(x, "--seed", "8", "--no-ads");
        var journal = Path.Combine(Path.GetDirectoryName(game.StorePath)!, SqliteJournal.FileName);
        for (var question = 1; Misses(journal) < ReviewScreen.Rows + 1; question++)
        {
            Assert.True(question < 20, "too few misses");
            var right = game.WaitForQuestion(question);
            game.Key(right == 0 ? "2" : "1");
            game.WaitForQuestion(question + 1);
            game.Eventually(() => SqliteJournal.ReadFile(journal).Count == question, "the answer in the journal");
        }

        // Newest first: the sixth word shows only once the list has moved down by one.
        var words = ReviewList.From(SqliteJournal.ReadFile(journal), Lexiquill.Quiz.WordList.Entries).Select(m => m.Word).ToList();
        game.Key("v");
        var top = Ocr(game.Screenshot());
        Assert.Contains(words[0], top, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain(words[ReviewScreen.Rows], top, StringComparison.OrdinalIgnoreCase);

        game.WheelDown(new Lexiquill.Engine.Scene.Rect(60, 300, 400, 200), 1);
        var moved = Ocr(game.Screenshot());
        Assert.Contains(words[ReviewScreen.Rows], moved, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain(words[0], moved, StringComparison.OrdinalIgnoreCase);
        Assert.False(game.HasExited);
    }

    private static int Misses(string journal) =>
        File.Exists(journal) ? ReviewList.From(SqliteJournal.ReadFile(journal), Lexiquill.Quiz.WordList.Entries).Count : 0;

    // The text tesseract reads in the picture; the screen's words are large and plain enough for it.
    private static string Ocr(string picture)
    {
        var start = GameProcess.Redirected("tesseract");
        foreach (var argument in new[] { picture, "stdout" })
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException("tesseract did not start (apt-get install tesseract-ocr)");
        process.StandardInput.Close();
        var text = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(60_000), "tesseract did not finish");
        Assert.True(process.ExitCode == 0, $"tesseract failed: {errors.Result}");
        return text.Result;
    }
}

/// <summary>
/// A fact that reads the virtual display by OCR: skipped, with the reason, where Xvfb, xdotool, tesseract
/// or its English data is missing.
/// </summary>
public sealed class OcrFactAttribute : FactAttribute
{
    private static readonly Lazy<string?> WhyNot = new(FindWhyNot);

    public OcrFactAttribute()
    {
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

        var languages = Packaging.Scripts.Run("tesseract", ["--list-langs"], new Dictionary<string, string?>(), TimeSpan.FromSeconds(30));
        return languages.OutputLines.Contains("eng") ? null : "needs tesseract's English data (apt-get install tesseract-ocr-eng)";
    }
}
