/*
 * Checks speech in a real window under Xvfb, in two ways. The layout test uses RunningWindow,
 * whose scene objects and last drawn frame it can read: Frame waits for a frame with the wanted
 * labels, LineBoxes turns a label's layout into one rectangle a line, and AssertClear compares
 * those with a control's rectangle. The other test starts GameWindow with an environment of its
 * own and judges it by the lines it wrote.
 */
using Lexiquill.Ads;
using Lexiquill.Engine.Window.Drawing;
using Lexiquill.Quiz;
using Lexiquill.Tests.Game;

namespace Lexiquill.Tests.Window;

/// <summary>The speech in the real window: its controls clear of the texts beside them, and a game without a synthesiser.</summary>
[Collection(XvfbFixture.Collection)]
public sealed class SpeechWindowTests(XvfbFixture x)
{
    [XvfbFact]
    public void The_speech_controls_and_the_pronunciation_leave_the_longest_texts_beside_them_clear()
    {
        var longestDefinition = Longest(e => e.Definition);
        var longestWord = Longest(e => e.Word);
        AdvertisingPlugin.RemoveAllHandlers();
        // The scripted numbers are used in the order the game asks for them. If that order
        // changes, other texts may be drawn and the longest ones go unchecked.
        using var window = RunningWindow.Game(x, new GameOptions { NoAds = true }, new ScriptedRandom(longestDefinition, 0, longestWord));
        // The design size. Frame accepts only a scale of 1, so at a size that scales the scene it
        // would wait in vain.
        x.XDoTool("windowsize", window.Window, "540", "960");
        var definition = window.World.Find("DefinitionText")!;
        var frame = Frame(window, definition);
        Assert.All(LineBoxes(frame, definition), line => AssertClear(line, window.World.Find("ReadAloud")!.Rect, "the longest definition"));

        // A miss with the longest word: the card's heading, word and the chosen word beside the controls.
        x.Key(window.Window, "2");
        var chosen = window.World.Find("LastAnswerChosen")!;
        var pronunciation = window.World.Find("LastAnswerPronunciation")!;
        // The earlier frame was awaited for the definition only. This one must already hold lines
        // for the answer card's labels.
        frame = Frame(window, chosen, pronunciation);
        var say = window.World.Find("SayWord")!.Rect;
        Assert.All(LineBoxes(frame, chosen), line => AssertClear(line, window.World.Find("SayWord")!.Rect, "the chosen word"));
        Assert.All(LineBoxes(frame, pronunciation), line => AssertClear(line, say, "the pronunciation"));
        var heading = window.World.Find("LastAnswerHeading")!;
        // Both are texts here, so each line of one is held against each line of the other.
        Assert.All(LineBoxes(frame, heading), h => Assert.All(LineBoxes(frame, pronunciation), p => AssertClear(h, p, "the heading")));
        Assert.All(LineBoxes(frame, window.World.Find("LastAnswerWord")!), line => AssertClear(line, say, "the word"));
    }

    [XvfbFact]
    public void Without_a_synthesiser_the_game_says_why_in_one_line_and_plays_on()
    {
        using var empty = new Preferences.TempFolder();
        // With PATH naming only an empty folder, espeak-ng cannot be found there even where it is
        // installed.
        using var game = new GameWindow(x, new Dictionary<string, string> { ["PATH"] = empty.Path }, "--seed", "5", "--no-ads");
        game.WaitForQuestion(1);
        game.Key("r");
        game.Key("1");
        game.WaitForQuestion(2);
        // Single demands exactly one such line, though R was pressed and a question answered since
        // the start.
        Assert.Single(game.Errors, l => l == "lexiquill: no speech synthesiser (espeak-ng is not installed); speech is off");
        Assert.DoesNotContain(game.Errors, l => l.Contains("could not say", StringComparison.Ordinal));
    }

    private static DrawnFrame Frame(RunningWindow window, params SceneObject[] drawn)
    {
        DrawnFrame? frame = null;
        // LastDrawn is read once per try and kept, so the frame returned is the very one that
        // passed the checks, even if another has been drawn since.
        RunningWindow.Eventually(
            () => (frame = window.Host.LastDrawn) is { Box.Scale: 1 } f && drawn.All(o => f.Layouts.ContainsKey(o) && f.Layouts[o].Lines.Count > 0),
            "a frame drawn at the design size");
        return frame!;
    }

    // Where each line of a label is drawn, in design units (the window is at the design size).
    private static IEnumerable<Rect> LineBoxes(DrawnFrame frame, SceneObject obj)
    {
        var layout = frame.Layouts[obj];
        var rect = obj.Rect;
        // The lines are centred as a block: a layout 60 high in a rectangle 100 high starts 20
        // below its top.
        var top = rect.Y + (rect.Height - layout.Height) / 2;
        for (var i = 0; i < layout.Lines.Count; i++)
        {
            var width = layout.Widths[i];
            var left = obj.Label!.Align switch
            {
                Lexiquill.Engine.Parts.TextAlign.Left => rect.X,
                Lexiquill.Engine.Parts.TextAlign.Right => rect.Right - width,
                _ => rect.X + (rect.Width - width) / 2,
            };
            // The box is as high as the letters' size, not the line advance, so the space between
            // lines does not count as text.
            yield return new Rect(left, top + i * layout.LineAdvance, width, layout.PixelSize);
        }
    }

    /// <summary>
    /// Rectangles overlap only if all four comparisons hold. They are strict, so a line ending at
    /// 400 is clear of a control starting at 400.
    /// </summary>
    private static void AssertClear(Rect line, Rect control, string what) =>
        Assert.False(line.X < control.Right && control.X < line.Right && line.Y < control.Bottom && control.Y < line.Bottom, $"{what} at {line} runs into {control}");

    /// <summary>
    /// Gives the entry's index, not its text. Length is counted in characters, not in drawn width.
    /// </summary>
    private static int Longest(Func<(string Word, string Definition), string> text) =>
        Enumerable.Range(0, WordList.Entries.Count).MaxBy(i => text(WordList.Entries[i]).Length);
}
