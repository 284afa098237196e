using System.Globalization;
using Lexiquill.Engine.Parts;
using Lexiquill.Engine.Scene;
using Lexiquill.Scenes;

namespace Lexiquill.Learning;

/// <summary>One day's bar: its whole height, and the part of it drawn in the second colour (from the bottom).</summary>
internal readonly record struct DayBar(DateOnly Day, int Total, int Part);

/// <summary>
/// A bar chart of the last <see cref="Days"/> days, drawn with the engine's own panels: a title, a y axis
/// labelled 0 and its top value, an x axis labelled with the first and last day, and one bar a day whose
/// lower part can be drawn in a second colour (the right answers of the answers, say).
/// </summary>
internal sealed class DayChart
{
    /// <summary>Days shown, the last of them today.</summary>
    public const int Days = 14;

    private const float AxisWidth = 2, LabelWidth = 44, LabelHeight = 20;

    private readonly SceneObject[] _bars = new SceneObject[Days];
    private readonly SceneObject[] _parts = new SceneObject[Days];
    private readonly TextLabel _top;
    private readonly TextLabel _first;
    private readonly TextLabel _last;
    private readonly TextLabel _note;
    private readonly Rect _plot;

    /// <summary>Builds the chart's objects on <paramref name="parent"/> inside <paramref name="rect"/>.</summary>
    public DayChart(SceneObject parent, string name, Rect rect, string title, Rgba bar, Rgba part, Palette p)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ScreenParts.Line(parent, name + "Title", new Rect(rect.X, rect.Y, rect.Width, 24), 18, p.Text, bold: true).Label!.Text = title;
        _note = ScreenParts.Line(parent, name + "Note", new Rect(rect.X, rect.Y + 24, rect.Width, 20), 14, p.MutedText).Label!;
        _plot = new Rect(rect.X + LabelWidth, rect.Y + 52, rect.Width - LabelWidth, rect.Height - 52 - LabelHeight - 4);

        _top = ScreenParts.Line(parent, name + "Top", new Rect(rect.X, _plot.Y - 8, LabelWidth - 6, LabelHeight), 14, p.MutedText).Label!;
        var zero = ScreenParts.Line(parent, name + "Zero", new Rect(rect.X, _plot.Bottom - 14, LabelWidth - 6, LabelHeight), 14, p.MutedText).Label!;
        zero.Text = "0";
        _first = ScreenParts.Line(parent, name + "First", new Rect(_plot.X, _plot.Bottom + 4, 120, LabelHeight), 14, p.MutedText).Label!;
        // "today" ends under the last bar.
        _last = ScreenParts.Line(parent, name + "Last", new Rect(_plot.Right - 38, _plot.Bottom + 4, 38, LabelHeight), 14, p.MutedText).Label!;

        Panel(parent, name + "YAxis", new Rect(_plot.X - AxisWidth, _plot.Y, AxisWidth, _plot.Height + AxisWidth), p.MutedText);
        Panel(parent, name + "XAxis", new Rect(_plot.X - AxisWidth, _plot.Bottom, _plot.Width + AxisWidth, AxisWidth), p.MutedText);
        for (var i = 0; i < Days; i++)
        {
            _bars[i] = Panel(parent, string.Create(CultureInfo.InvariantCulture, $"{name}Bar{i}"), default, bar);
            _parts[i] = Panel(parent, string.Create(CultureInfo.InvariantCulture, $"{name}Part{i}"), default, part);
        }
    }

    /// <summary>The bar of day <paramref name="index"/> (0 the oldest), and its second-colour part.</summary>
    public (SceneObject Bar, SceneObject Part) BarOf(int index) => (_bars[index], _parts[index]);

    /// <summary>The label of the y axis's top value.</summary>
    public string TopLabel => _top.Text;

    /// <summary>Draws the days ending <paramref name="today"/> from <paramref name="days"/> (any order; missing days are 0), with a line under the title.</summary>
    public void Show(IReadOnlyList<DayBar> days, DateOnly today, string note)
    {
        ArgumentNullException.ThrowIfNull(days);
        var first = today.AddDays(1 - Days);
        var byDay = days.Where(d => d.Day >= first && d.Day <= today).ToDictionary(d => d.Day);
        var top = NiceTop(byDay.Values.Select(d => d.Total).DefaultIfEmpty(0).Max());
        _top.Text = top.ToString(CultureInfo.InvariantCulture);
        _first.Text = first.ToString("MMM d", CultureInfo.InvariantCulture);
        _last.Text = "today";
        _note.Text = note;

        var slot = _plot.Width / Days;
        for (var i = 0; i < Days; i++)
        {
            var day = byDay.GetValueOrDefault(first.AddDays(i));
            var x = _plot.X + i * slot + slot * 0.15f;
            var width = slot * 0.7f;
            var height = _plot.Height * day.Total / top;
            var partHeight = _plot.Height * Math.Min(day.Part, day.Total) / top;
            _bars[i].Rect = new Rect(x, _plot.Bottom - height, width, height);
            _parts[i].Rect = new Rect(x, _plot.Bottom - partHeight, width, partHeight);
            _bars[i].SetActive(day.Total > 0);
            _parts[i].SetActive(day.Part > 0);
        }
    }

    // The y axis runs to a round number at or above the highest bar: 5, 10, 20, 50, 100, 200, ...
    private static int NiceTop(int highest)
    {
        for (var scale = 1; ; scale *= 10)
        {
            foreach (var step in new[] { 5, 10, 20 })
            {
                if (step * scale >= highest)
                {
                    return step * scale;
                }
            }
        }
    }

    private static SceneObject Panel(SceneObject parent, string name, Rect rect, Rgba fill)
    {
        var panel = parent.CreateChild(name);
        panel.Rect = rect;
        panel.Picture = new Picture { Fill = fill };
        return panel;
    }
}
