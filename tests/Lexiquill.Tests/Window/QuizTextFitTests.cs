/*
 * Runs the game in a real window on the virtual display and checks the text layouts the host keeps
 * for its last drawn frame. Each test clears the advertising handlers, starts the game with
 * scripted random numbers so the question is known, resizes the window and polls until a frame of
 * the expected scale holds the labels it needs. One test follows the longest texts through a
 * question and a wrong answer; the other checks the menu's labels at several window shapes.
 */
using Lexiquill.Ads;
using Lexiquill.Engine.Window.Drawing;
using Lexiquill.Quiz;
using Lexiquill.Scenes;
using Lexiquill.Tests.Game;

namespace Lexiquill.Tests.Window;

/// <summary>The quiz's longest texts as the window lays them out at the design size, with the real fonts.</summary>
[Collection(XvfbFixture.Collection)]
public sealed class QuizTextFitTests(XvfbFixture x)
{
    [XvfbFact]
    public void The_longest_definition_and_the_longest_word_fit_whole_at_their_own_size()
    {
        var longestDefinition = Longest(e => e.Definition);
        var longestWord = Longest(e => e.Word);
        // These lengths tie the test to the present word list: a longer entry fails here first, a
        // sign that the line counts expected below need another look.
        Assert.Equal(131, WordList.Entries[longestDefinition].Definition.Length);
        Assert.Equal(16, WordList.Entries[longestWord].Word.Length);

        // The first question: the longest definition, its word on button 1, the longest word on button 2.
        AdvertisingPlugin.RemoveAllHandlers();
        using var window = RunningWindow.Game(x, new GameOptions { NoAds = true }, new ScriptedRandom(longestDefinition, 0, longestWord));
        x.XDoTool("windowsize", window.Window, "540", "960");
        var definition = window.World.Find("DefinitionText")!;
        var answer2 = window.World.Find("Answer2")!;
        DrawnFrame? frame = null;
        // The resize takes effect some time after xdotool returns, so earlier frames may have
        // another scale. The condition stores the frame it accepts, and the checks below read that
        // same frame.
        RunningWindow.Eventually(
            () => (frame = window.Host.LastDrawn) is { Box.Scale: 1 } f && f.Layouts.ContainsKey(definition) && f.Layouts.ContainsKey(answer2),
            "a frame drawn at the design size");

        foreach (var obj in new[] { definition, window.World.Find("Answer1")!, answer2 })
        {
            var label = obj.Label!;
            var layout = frame!.Layouts[obj];
            // Joining the lines with single spaces must give back the whole text, so a word cut
            // off or left out at a line break shows up here.
            Assert.Equal(label.Text, string.Join(' ', layout.Lines));
            // Drawn at the size the scene asks for, so the host never had to shrink it, and inside its box.
            Assert.Equal((int)label.FontSize, layout.PixelSize);
            Assert.InRange(layout.Width, 1, obj.Rect.Width);
            Assert.InRange(layout.Height, 1, obj.Rect.Height);
            // The headless layout tests measure with the fonts' own advances: they agree with the window's.
            Assert.Equal(layout.Widths, layout.Lines.Select(l => FontAdvances.Bundled.Width(l, layout.PixelSize, label.Bold)));
        }

        Assert.Equal(WordList.Entries[longestWord].Word, answer2.Label!.Text);
        Assert.InRange(frame!.Layouts[definition].Lines.Count, 4, 8);

        // A miss puts the longest definition on the last answer's card: wrapped, and inside the card.
        x.Key(window.Window, "2");
        // Button 1 holds the right word, so key 2 answers wrongly and brings up the card.
        var onCard = window.World.Find("LastAnswerDefinition")!;
        RunningWindow.Eventually(
            () => (frame = window.Host.LastDrawn) is { Box.Scale: 1 } f && f.Layouts.ContainsKey(onCard),
            "a frame with the last answer's card");
        var wrapped = frame!.Layouts[onCard];
        Assert.Equal(WordList.Entries[longestDefinition].Definition, string.Join(' ', wrapped.Lines));
        Assert.InRange(wrapped.Lines.Count, 2, 4);
        Assert.InRange(wrapped.Width, 1, onCard.Rect.Width);
        Assert.InRange(wrapped.Height, 1, onCard.Rect.Height);
    }

    /// <summary>
    /// The scale is not always measured against 540 by 960. For 400 x 600 it is the smaller of 400
    /// / 540 and 600 / 960, which is 0.625; the same sum for 1000 x 600 would also give 0.625, yet
    /// 0.833 is expected, because a wide window gets a layout of another shape.
    /// </summary>
    [XvfbTheory]
    [InlineData(540, 960, 1f)]
    [InlineData(400, 600, 0.625f)]
    [InlineData(1260, 630, 0.875f)]
    [InlineData(1000, 600, 0.833f)]
    [InlineData(800, 800, 1f)]
    public void Every_menu_control_shows_its_words_on_one_line_at_the_size_asked_or_the_least(int width, int height, float scale)
    {
        AdvertisingPlugin.RemoveAllHandlers();
        using var window = RunningWindow.Game(x, new GameOptions(), new ScriptedRandom(0, 0, 1));
        x.XDoTool("windowsize", window.Window, width.ToString(System.Globalization.CultureInfo.InvariantCulture), height.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var menu = QuizLayout.Menu(ads: true).Select(m => window.World.Find(m.Name)!).ToList();
        // A control either carries its label itself or has a child named after it with "Text"
        // added. First throws if it has neither.
        var words = menu.Select(m => m.Label is not null ? m : m.Children.First(c => c.Name == m.Name + "Text")).ToList();
        DrawnFrame? frame = null;
        // The tolerance of 0.01 lets the rounded 0.833 match a scale of five sixths.
        RunningWindow.Eventually(
            () => (frame = window.Host.LastDrawn) is { } f && Math.Abs(f.Box.Scale - scale) < 0.01 && words.All(f.Layouts.ContainsKey),
            $"a frame drawn at {width} x {height}");

        Assert.Equal("Watch an ad", window.World.Find("Support")!.FindLabelInChildren()!.Text);
        foreach (var obj in words)
        {
            var layout = frame!.Layouts[obj];
            Assert.True(layout.Lines.Count == 1, $"{obj.Name} takes {layout.Lines.Count} lines: {string.Join(" | ", layout.Lines)}");
            // A label asked for at 24 is expected at 15 px when the scale is 0.625, unless the
            // least size is larger.
            Assert.Equal(Math.Max(TextFitter.MinPixelSize, (int)MathF.Round(obj.Label!.FontSize * scale)), layout.PixelSize);
            // Rect is in design units and the layout in window pixels, so the width is scaled
            // before they are compared.
            Assert.InRange(layout.Width, 1, obj.Rect.Width * frame.Box.Scale);
        }
    }

    /// <summary>
    /// Gives the index of the entry whose text has the most characters, which need not be the
    /// widest when drawn. On a tie the first entry wins.
    /// </summary>
    private static int Longest(Func<(string Word, string Definition), string> text) =>
        Enumerable.Range(0, WordList.Entries.Count).MaxBy(i => text(WordList.Entries[i]).Length);
}
