using System.Globalization;
using Lexiquill.Engine.Parts;
using Lexiquill.Engine.Preferences;
using Lexiquill.Engine.Scene;
using Lexiquill.Progress;

namespace Lexiquill.Scenes;

/// <summary>
/// The header's lead: how many words are solved, as "N / 321 words solved" (the count is the word
/// list's, so it follows the list) with the words due after it ("· 8 due"), in the header's largest
/// type, and as a thin bar under it. Read from the store each time a question is built, as the score
/// line is.
/// </summary>
internal sealed class ProgressLine
{
    private readonly SceneObject _text;
    private readonly SceneObject _bar;
    private readonly SceneObject _filled;
    private (long Score, int Entries)? _countedAt;
    private int? _solvedCount;
    private string _solved = "";
    private string _short = "";
    private int _due;

    private ProgressLine(SceneObject text, SceneObject bar, SceneObject filled) => (_text, _bar, _filled) = (text, bar, filled);

    /// <summary>The lead line's type size: the header's largest.</summary>
    public const float LeadSize = 22;

    /// <summary>The lead line's object.</summary>
    public SceneObject Label => _text;

    /// <summary>The bar under the lead line.</summary>
    public SceneObject Bar => _bar;

    /// <summary>The lead line as shown.</summary>
    public string Text => _text.Label!.Text;

    /// <summary>Makes the count ("Progress") and its bar ("ProgressBar", filled by "ProgressFill").</summary>
    public static ProgressLine Build(World world, Rect text, Rect bar, Palette p)
    {
        var label = world.CreateObject("Progress");
        label.Rect = text;
        // Written before the first question is built, so the first frame's fonts are known with the scene.
        label.Label = new TextLabel { Text = "0 / 0 words solved", FontSize = LeadSize, Colour = p.Text, Bold = true, Align = TextAlign.Left };
        var track = world.CreateObject("ProgressBar");
        track.Rect = bar;
        track.Picture = new Picture { Fill = p.CardEdge, CornerRadius = bar.Height / 2 };
        var filled = track.CreateChild("ProgressFill");
        filled.Picture = new Picture { Fill = p.ProgressFill, CornerRadius = bar.Height / 2 };
        return new ProgressLine(label, track, filled);
    }

    /// <summary>
    /// Shows the solved words of <paramref name="entries"/> as <paramref name="store"/> holds them, for a
    /// question whose score is <paramref name="score"/>. The words are counted again only when the score
    /// has changed since the last count: most questions follow a miss, and then nothing has.
    /// </summary>
    public void Show(IPreferenceStore store, int entries, long score)
    {
        if (_countedAt == (score, entries))
        {
            return;
        }

        _countedAt = (score, entries);
        ShowSolved(SolvedIn(store, entries), entries);
    }

    /// <summary>
    /// Counts the solved words again and shows the count where it changed: marks set by something other
    /// than an answer (another device's, merged through the sync folder) show in the frame they are set.
    /// </summary>
    public void Recount(IPreferenceStore store, int entries)
    {
        if (_countedAt is not { } at || at.Entries != entries)
        {
            return;
        }

        var solved = SolvedIn(store, entries);
        if (solved != _solvedCount)
        {
            ShowSolved(solved, entries);
        }
    }

    private void ShowSolved(int solved, int entries)
    {
        _solvedCount = solved;
        _solved = string.Create(CultureInfo.InvariantCulture, $"{solved} / {entries} words solved");
        _short = string.Create(CultureInfo.InvariantCulture, $"{solved} / {entries}");
        Write();
        var track = _bar.Rect;
        _filled.Rect = track with { Width = entries > 0 ? track.Width * solved / entries : 0 };
    }

    /// <summary>Shows <paramref name="due"/> words in today's review after the solved count.</summary>
    public void ShowDue(int due)
    {
        _due = due;
        Write();
    }

    // Where the whole line does not fit (a small window), the counts alone: "198 / 321 · 12 due".
    private void Write()
    {
        _text.Label!.Text = _due > 0 ? string.Create(CultureInfo.InvariantCulture, $"{_solved} · {_due} to review today") : _solved;
        _text.Label.Shorter = _due > 0 ? string.Create(CultureInfo.InvariantCulture, $"{_short} · {_due} due") : null;
    }

    /// <summary>Moves the count and its bar, the bar's filled part keeping its share.</summary>
    public void Place(Rect text, Rect bar)
    {
        var share = _bar.Rect.Width > 0 ? _filled.Rect.Width / _bar.Rect.Width : 0;
        _text.Rect = text;
        _bar.Rect = bar;
        _filled.Rect = bar with { Width = bar.Width * share };
    }

    /// <summary>The number of entries of <paramref name="entries"/> that <paramref name="store"/> holds as solved.</summary>
    public static int SolvedIn(IPreferenceStore store, int entries)
    {
        ArgumentNullException.ThrowIfNull(store);
        var solved = 0;
        for (var i = 0; i < entries; i++)
        {
            solved += store.GetInt(StoredKeys.SpScore(i)) == 5 ? 1 : 0;
        }

        return solved;
    }
}

/// <summary>
/// Counts the header's solved words again in the frame where the sync folder's merge has set marks
/// (another device's solved words): an answer's own mark shows with the next question, as the score line
/// does, but a merged one has no question to wait for.
/// </summary>
internal sealed class MergedMarksWatch : Behaviour
{
    private long _seen;

    /// <summary>The header's lead line.</summary>
    public ProgressLine Progress { get; set; } = null!;

    /// <summary>The number of entries in the quiz's word list.</summary>
    public Func<int> Entries { get; set; } = () => 0;

    /// <summary>How many marks the merges have changed so far.</summary>
    public Func<long> MergedMarks { get; set; } = () => 0;

    /// <inheritdoc/>
    protected override void StartStep() => _seen = MergedMarks();

    /// <inheritdoc/>
    protected override void EachFrame()
    {
        var merged = MergedMarks();
        if (merged != _seen)
        {
            _seen = merged;
            Progress.Recount(World.Preferences, Entries());
        }
    }
}
