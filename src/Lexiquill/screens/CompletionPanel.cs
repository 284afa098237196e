using System.Globalization;
using Lexiquill.Engine.Input;
using Lexiquill.Engine.Parts;
using Lexiquill.Engine.Scene;
using Lexiquill.Learning;
using Lexiquill.Scenes;

namespace Lexiquill.Screens;

/// <summary>
/// What the completion panel holds beside its text: a short summary of the player's learning (words
/// solved, answers, the right share, days played, words known now) and a "Keep practising" control that
/// hides the panel, uncovering the definition of the questions that keep coming. The text and when the
/// panel shows stay the quiz's own; a reload shows the panel again, as the quiz does.
/// </summary>
internal static class CompletionPanel
{
    private const float SummaryHeight = 64;
    private const float ControlHeight = 56;
    private const float ControlWidth = 260;
    private const float Gap = 10;

    /// <summary>
    /// Adds the summary and the control to <paramref name="panel"/>, whose first child is its text; K and
    /// Escape press the control. Returns the step that places them where the quiz's layout puts the panel.
    /// </summary>
    public static ILaidOut Build(World world, SceneObject panel, Palette p, LearningServices learning)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(panel);
        var summary = panel.CreateChild("CompletionSummary");
        summary.Label = new TextLabel { FontSize = Controls.SmallTextSize, Colour = p.PanelText, Wrap = true };
        var keep = Controls.MenuButton(world, "KeepPractising", "Keep practising", default, ControlColours.Menu(p), "K key", parent: panel);
        keep.Button!.Wire(() => panel.SetActive(false));
        world.Keys.Bind(Key.K, keep);
        // Escape closes what is open, and the panel is open: it goes as Keep practising hides it.
        world.Keys.Bind(Key.Escape, keep);
        // On the panel itself, so the summary is written the moment the panel shows, in the frame that draws it.
        panel.AddBehaviour<CompletionSummary>(s => (s.Line, s.Learning) = (summary, learning));
        Place(panel, panel.Rect);
        return new Layout(panel);
    }

    /// <summary>
    /// Lays the panel's text, summary and control out in <paramref name="rect"/>; without
    /// <paramref name="withHint"/> (a small window) the control's words take its height, centred.
    /// </summary>
    public static void Place(SceneObject panel, Rect rect, bool withHint = true) => Place(panel, rect, withHint, null);

    // The summary and the control take what their lines need in the frame (where one is given), the text
    // the rest.
    private static void Place(SceneObject panel, Rect rect, bool withHint, ScreenFrame? frame)
    {
        ArgumentNullException.ThrowIfNull(panel);
        var inner = rect.Inset(QuizScene.CompletionInset);
        var (summaryHeight, controlHeight) = frame is { } f ? Needs(panel, f, inner.Width) : (SummaryHeight, ControlHeight);
        var controlTop = inner.Bottom - controlHeight;
        var summaryTop = controlTop - Gap - summaryHeight;
        panel.Children[0].Rect = inner with { Height = Math.Max(0, summaryTop - Gap - inner.Y) };
        if (panel.Children.Count < 3)
        {
            return;
        }

        panel.Children[1].Rect = new Rect(inner.X, summaryTop, inner.Width, summaryHeight);
        var width = Math.Min(frame is { } g ? MathF.Max(ControlWidth, Controls.WordsWidth("Keep practising", MathF.Max(Controls.MenuTextSize * g.TextScale, QuizLayout.LeastTextSize / g.Scale)) + 24) : ControlWidth, inner.Width);
        Controls.Place(panel.Children[2], new Rect(inner.X + ((inner.Width - width) / 2), controlTop, width, controlHeight), withHint);
    }

    // What the summary's lines and the control take at least in a frame, and the text's lines.
    private static (float Summary, float Control) Needs(SceneObject panel, ScreenFrame f, float width)
    {
        var least = QuizLayout.LeastTextSize / f.Scale;
        float Lines(string text, float size) => MathF.Max(1, MathF.Ceiling(Controls.WordsWidth(text, MathF.Max(size * f.TextScale, least)) * 0.8f / MathF.Max(1, width)));
        var summary = panel.Children.Count > 1 && panel.Children[1].Label!.Text.Length > 0 ? panel.Children[1].Label!.Text : SummaryTemplate;
        var summaryHeight = MathF.Max(SummaryHeight, Lines(summary, Controls.SmallTextSize) * f.LineUnits(Controls.SmallTextSize));
        var controlHeight = MathF.Max(ControlHeight, f.LineUnits(Controls.MenuTextSize) + 12);
        return (summaryHeight, controlHeight);
    }

    // The panel's whole height in a frame: its text's lines, the summary's and the control.
    private static float Height(SceneObject panel, ScreenFrame f, float width)
    {
        var least = QuizLayout.LeastTextSize / f.Scale;
        var text = panel.Children[0].Label!.Text.Length > 0 ? panel.Children[0].Label!.Text : TextTemplate;
        var size = panel.Children[0].Label!.FontSize;
        var lines = MathF.Max(1, MathF.Ceiling(Controls.WordsWidth(text, MathF.Max(size * f.TextScale, least)) * 0.8f / MathF.Max(1, width)));
        var (summary, control) = Needs(panel, f, width);
        return (2 * QuizScene.CompletionInset) + (lines * f.LineUnits(size)) + Gap + summary + Gap + control;
    }

    // What the panel's texts read at their longest, for laying it out before they are written.
    private const string TextTemplate = "You Completed All the Words! Your Score: 1605 / 1605";
    private const string SummaryTemplate = "321 words solved · 9,999 answers · 100% right · 999 days played · 321 known now";

    /// <summary>The summary's words, in good English for every count.</summary>
    public static string Summary(int solved, LearningFigures figures, int known)
    {
        ArgumentNullException.ThrowIfNull(figures);
        var share = figures.Answers == 0 ? 0 : (int)Math.Round(100.0 * figures.Right / figures.Answers, MidpointRounding.AwayFromZero);
        return string.Create(
            CultureInfo.InvariantCulture,
            $"{Count(solved, "word")} solved \u00b7 {Count(figures.Answers, "answer")} \u00b7 {share}% right \u00b7 {Count(figures.DaysPlayed, "day")} played \u00b7 {known} known now");
    }

    // The panel's parts in the quiz layout's panel; a small window draws the control without its key.
    private sealed class Layout(SceneObject panel) : ILaidOut
    {
        public void Place(ScreenFrame frame)
        {
            var r = QuizRects.For(frame);
            // Where its lines need more than the definition's card (a larger text size step, or a window
            // drawn small, whose lines are held at the least size), the panel reaches down over the last
            // answer's card, as far as the answers.
            var rect = r.CompletionPanel;
            var answers = MathF.Min(r.Answer1.Y, r.Answer2.Y);
            var needs = Height(panel, frame, rect.Width - (2 * QuizScene.CompletionInset));
            if (needs > rect.Height && answers > rect.Bottom && (frame.TextScale > 1 || frame.Small))
            {
                rect = rect with { Height = MathF.Min(needs, answers - 8 - rect.Y) };
                panel.Rect = rect;
            }

            CompletionPanel.Place(panel, rect, !r.IsSmall, frame);
        }
    }

    private static string Count(int n, string noun) => string.Create(CultureInfo.InvariantCulture, $"{n:N0} {noun}{(n == 1 ? "" : "s")}");
}

/// <summary>
/// Fills the completion panel's summary while the panel shows, from the journal's figures and the memory
/// model; both are kept up to date off the main thread, so the summary follows them as they catch up.
/// It sits on the panel: showing the panel enables it, and it writes the summary then, before the frame
/// that first shows the panel is drawn.
/// </summary>
internal sealed class CompletionSummary : Behaviour
{
    private object? _history;
    private object? _memory;

    /// <summary>The summary's line.</summary>
    public SceneObject Line { get; set; } = null!;

    /// <summary>The journal and the memory model.</summary>
    public LearningServices Learning { get; set; } = null!;

    /// <inheritdoc/>
    protected override void WhenEnabled()
    {
        (_history, _memory) = (null, null);
        Follow();
    }

    /// <inheritdoc/>
    protected override void EachFrame() => Follow();

    private void Follow()
    {
        var (history, memory) = (Learning.History, Learning.Memory.Current);
        if (!ReferenceEquals(history, _history) || !ReferenceEquals(memory, _memory))
        {
            (_history, _memory) = (history, memory);
            var solved = ProgressLine.SolvedIn(World.Preferences, Quiz.WordList.Entries.Count);
            var figures = LearningStats.Of(history, Learning.Clock).AllTime;
            var known = memory.KnownAt(Learning.Clock.GetUtcNow());
            Line.Label!.Text = CompletionPanel.Summary(solved, figures, known);
        }
    }
}
