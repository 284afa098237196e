using System.Globalization;
using Lexiquill.Engine.Parts;
using Lexiquill.Engine.Scene;
using Lexiquill.Scenes;

namespace Lexiquill.Screens;

/// <summary>One day's bar: its whole height, and the part of it drawn solid (from the bottom).</summary>
internal readonly record struct DayBar(DateOnly Day, int Total, int Part);

/// <summary>A chart's value axis: the top of the plot and the step between its ticks, both round.</summary>
internal readonly record struct ChartAxis(int Top, int Step)
{
    /// <summary>The most ticks above zero an axis has.</summary>
    public const int MostTicks = 7;

    /// <summary>The tick values from 0 to <see cref="Top"/>.</summary>
    public IEnumerable<int> Ticks
    {
        get
        {
            var step = Step;
            return Enumerable.Range(0, Top / step + 1).Select(i => i * step);
        }
    }

    /// <summary>
    /// The axis for a tallest bar of <paramref name="highest"/>: ticks at a round step (1, 2, 2.5 or 5
    /// times a power of ten, whole numbers only), the top a tick at or over the tallest bar and close
    /// enough that the tallest bar fills at least 80 % of the plot, with three to five ticks where that
    /// can be had and never more than <see cref="MostTicks"/>.
    /// </summary>
    public static ChartAxis For(int highest)
    {
        highest = Math.Max(1, highest);
        ChartAxis? best = null;
        foreach (var step in Steps())
        {
            var ticks = (highest + step - 1) / step;
            var top = ticks * step;
            if (ticks <= MostTicks && highest >= 0.8 * top && (best is not { } b || Score(ticks) < Score(b.Top / b.Step)))
            {
                best = new ChartAxis((int)top, (int)step);
            }
        }

        return best ?? new ChartAxis(highest, highest);
    }

    // The round steps, smallest first.
    private static IEnumerable<long> Steps()
    {
        for (long power = 1; power <= 100_000_000; power *= 10)
        {
            yield return power;
            yield return 2 * power;
            if (power >= 10)
            {
                yield return 25 * power / 10;
            }

            yield return 5 * power;
        }
    }

    // Three to five ticks read best; fewer or more cost one point a tick.
    private static long Score(long ticks) => ticks < 3 ? 3 - ticks : ticks > 5 ? ticks - 5 : 0;
}

/// <summary>
/// A bar chart of <see cref="Days"/> days, drawn with the engine's own panels: a title, a line that reads
/// out one day's value (today's, or the day under the pointer or pressed), a value axis with ticks at
/// round values, day labels every few days, and one bar a day. A bar's lower part can be drawn solid
/// and the rest only outlined (the right answers among the answers, say), so the two read apart
/// without their colours; today's bar carries its value over it.
/// </summary>
internal sealed class DayChart
{
    /// <summary>Days shown.</summary>
    public const int Days = 14;

    private const float LabelWidth = 40, AxisWidth = 2;

    private readonly SceneObject _titleLine;
    private readonly SceneObject _noteLine;
    private readonly SceneObject _yAxis;
    private readonly SceneObject _xAxis;
    private readonly SceneObject[] _columns = new SceneObject[Days];
    private readonly SceneObject[] _bars = new SceneObject[Days];
    private readonly SceneObject[] _parts = new SceneObject[Days];
    private readonly SceneObject[] _dayLabels = new SceneObject[Days];
    private readonly SceneObject[] _ticks = new SceneObject[ChartAxis.MostTicks + 1];
    private readonly SceneObject[] _tickLabels = new SceneObject[ChartAxis.MostTicks + 1];
    private readonly SceneObject _todayValue;
    private readonly SceneObject _tip;
    private readonly Func<DayBar, string> _readout;
    private readonly bool _outlined;
    private DayBar[] _shown = new DayBar[Days];
    private Rect _rect;
    private float _labelHeight = 18;
    private float _headHeight = 46;
    private int _today;
    private int? _picked;
    private int? _focused;
    private int? _hovered;
    private int? _tipAt;

    /// <summary>
    /// Builds the chart's objects on <paramref name="parent"/>; <paramref name="readout"/> says one day's
    /// value in words ("4 answers, 3 right"). With <paramref name="outlined"/> the part over the solid
    /// one is drawn as an outline in <paramref name="bar"/>; otherwise the bar is solid <paramref name="bar"/>.
    /// </summary>
    public DayChart(World world, SceneObject parent, string name, string title, Rgba bar, Rgba part, Palette p, Func<DayBar, string> readout, bool outlined = false)
    {
        ArgumentNullException.ThrowIfNull(parent);
        Name = name;
        _readout = readout;
        _outlined = outlined;
        _titleLine = ScreenParts.Line(parent, name + "Title", default, 18, p.Text, bold: true);
        _titleLine.Label!.Text = title;
        _noteLine = ScreenParts.Line(parent, name + "Note", default, 14, p.MutedText, wrap: true);
        for (var i = 0; i < _ticks.Length; i++)
        {
            _ticks[i] = Panel(parent, string.Create(CultureInfo.InvariantCulture, $"{name}Tick{i}"), p.CardEdge);
            _tickLabels[i] = ScreenParts.Line(parent, string.Create(CultureInfo.InvariantCulture, $"{name}TickLabel{i}"), default, 14, p.MutedText, align: TextAlign.Right);
        }

        _yAxis = Panel(parent, name + "YAxis", p.MutedText);
        _xAxis = Panel(parent, name + "XAxis", p.MutedText);
        for (var i = 0; i < Days; i++)
        {
            var column = world.CreateObject(string.Create(CultureInfo.InvariantCulture, $"{name}Day{i}"), parent);
            column.Picture = new Picture { Fill = new Rgba(0, 0, 0, 0), HoverOutline = p.MutedText, HoverOutlineWidth = 1.5f, CornerRadius = 4 };
            column.Button = new Button();
            var day = i;
            column.Button.Wire(() => Pick(day));
            column.Button.HoverChanged += on => Hover(day, on);
            _columns[i] = column;
            _bars[i] = Panel(parent, string.Create(CultureInfo.InvariantCulture, $"{name}Bar{i}"), outlined ? p.Background : bar);
            if (outlined)
            {
                _bars[i].Picture!.Stroke = bar;
                _bars[i].Picture!.StrokeWidth = 2;
            }

            _parts[i] = Panel(parent, string.Create(CultureInfo.InvariantCulture, $"{name}Part{i}"), part);
            _dayLabels[i] = ScreenParts.Line(parent, string.Create(CultureInfo.InvariantCulture, $"{name}DayLabel{i}"), default, 14, p.MutedText, align: TextAlign.Centre);
        }

        _todayValue = ScreenParts.Line(parent, name + "TodayValue", default, 14, p.Text, bold: true, align: TextAlign.Centre);
        // The tooltip at the day under the pointer or the focus: the day's value by its bar.
        _tip = ScreenParts.Line(parent, name + "Tip", default, 14, p.Text, bold: true, align: TextAlign.Centre);
        _tip.Picture = new Picture { Fill = p.Card, Stroke = p.MutedText, StrokeWidth = 1.5f, CornerRadius = 8 };
        _tip.Layer = 1;
        _tip.SetActive(false);

        // A screen reader reads the chart as its title and every day's value in words, not its axis's figures.
        _titleLine.Accessible = new AccessibleInfo { Role = AccessibleRole.Chart };
        foreach (var figure in _tickLabels.Concat(_dayLabels).Append(_todayValue))
        {
            figure.Accessible = new AccessibleInfo { Hidden = true };
        }
    }

    /// <summary>The tooltip by the hovered or focused day's bar; hidden when no day is pointed at.</summary>
    public SceneObject Tip => _tip;

    /// <summary>The chart's name, which its objects' names start with.</summary>
    public string Name { get; }

    /// <summary>The axis shown.</summary>
    public ChartAxis Axis { get; private set; } = ChartAxis.For(1);

    /// <summary>The bar of day <paramref name="index"/> (0 the first shown), and its solid part.</summary>
    public (SceneObject Bar, SceneObject Part) BarOf(int index) => (_bars[index], _parts[index]);

    /// <summary>The label of the value axis's top tick.</summary>
    public string TopLabel => Axis.Top.ToString(CultureInfo.InvariantCulture);

    /// <summary>The line that reads out a day's value.</summary>
    public string Readout => _noteLine.Label!.Text;

    /// <summary>
    /// Lays the chart out in <paramref name="rect"/>; <paramref name="lineUnits"/> is the design units a
    /// line of its small text takes (more where the window draws small and holds text at the least size).
    /// </summary>
    public void Place(Rect rect, float lineUnits = 18)
    {
        _rect = rect;
        _labelHeight = MathF.Max(18, lineUnits);
        var title = MathF.Max(24, lineUnits * 18 / 14);
        // A title longer than the chart is wide wraps to a second line rather than shrinking.
        var titleSize = MathF.Max(18, title / 1.2f);
        var wraps = Controls.WordsWidth(_titleLine.Label!.Text, titleSize) * 0.8f > rect.Width;
        _titleLine.Label.Wrap = wraps;
        title = wraps ? 2 * title : title;
        _titleLine.Rect = new Rect(rect.X, rect.Y, rect.Width, title);
        _noteLine.Rect = new Rect(rect.X, rect.Y + title, rect.Width, MathF.Max(20, lineUnits));
        _headHeight = _noteLine.Rect.Bottom + 2 - rect.Y;
        Draw();
    }

    /// <summary>
    /// Draws the days from <paramref name="first"/> on (<paramref name="days"/> in any order; missing days
    /// are 0), <paramref name="today"/> being the day whose value is read out unless another is picked.
    /// </summary>
    public void Show(IReadOnlyList<DayBar> days, DateOnly first, DateOnly today)
    {
        ArgumentNullException.ThrowIfNull(days);
        var byDay = days.Where(d => d.Day >= first && d.Day < first.AddDays(Days)).ToDictionary(d => d.Day);
        _shown = [.. Enumerable.Range(0, Days).Select(i => byDay.TryGetValue(first.AddDays(i), out var d) ? d : new DayBar(first.AddDays(i), 0, 0))];
        _today = Math.Clamp(today.DayNumber - first.DayNumber, 0, Days - 1);
        _picked = null;
        Axis = ChartAxis.For(_shown.Max(d => d.Total));
        Draw();
    }

    /// <summary>Reads out day <paramref name="index"/> (0 the first shown), as a press on it does.</summary>
    public void Pick(int index)
    {
        _picked = index;
        ReadOut(index);
    }

    /// <summary>Reads out the day whose column has the keyboard focus, if one has; otherwise what was read out before.</summary>
    public void FollowFocus(SceneObject? focused)
    {
        var index = Array.IndexOf(_columns, focused);
        int? now = index >= 0 ? index : null;
        if (now == _focused)
        {
            return;
        }

        _focused = now;
        ReadOut(now ?? _picked ?? _today);
        ShowTip(now);
    }

    private void Hover(int index, bool on)
    {
        _hovered = on ? index : _hovered == index ? null : _hovered;
        ReadOut(on ? index : _focused ?? _picked ?? _today);
        ShowTip(on ? index : _focused);
    }

    // The tooltip over the day's bar (over its slot's foot where it has none), held inside the chart;
    // where a tall bar leaves no room over it, beside the bar's top, on the side with room.
    private void ShowTip(int? index)
    {
        _tipAt = index;
        if (index is not { } i || _rect.Width <= 0)
        {
            _tip.SetActive(false);
            return;
        }

        var day = _shown[i];
        var when = i == _today ? "Today" : day.Day.ToString("MMM d", CultureInfo.InvariantCulture);
        _tip.Label!.Text = $"{when}: {_readout(day)}";
        var width = MathF.Min(_rect.Width, Controls.WordsWidth(_tip.Label.Text, MathF.Max(14, _labelHeight * 14 / 18) * 0.8f) + 20);
        var height = _labelHeight + 8;
        var column = _columns[i].Rect;
        var bar = _bars[i].ActiveSelf ? _bars[i].Rect : new Rect(column.X, column.Bottom, column.Width, 0);
        var above = bar.Y - height - 4;
        if (above >= _rect.Y + _headHeight)
        {
            _tip.Rect = new Rect(Math.Clamp(column.Centre.X - (width / 2), _rect.X, _rect.Right - width), above, width, height);
        }
        else
        {
            var left = bar.X - 6 - width;
            var x = left >= _rect.X ? left : MathF.Min(bar.Right + 6, _rect.Right - width);
            _tip.Rect = new Rect(x, bar.Y, width, height);
        }

        _tip.SetActive(true);
    }

    private void ReadOut(int index)
    {
        var day = _shown[index];
        var when = index == _today ? "Today" : day.Day.ToString("ddd MMM d", CultureInfo.InvariantCulture);
        _noteLine.Label!.Text = $"{when}: {_readout(day)}";
    }

    private void Draw()
    {
        if (_rect.Width <= 0)
        {
            return;
        }

        // Under the title and the readout, with room over the plot for today's value over a full bar.
        var top = _headHeight + _labelHeight + 2;
        var plot = new Rect(_rect.X + LabelWidth + 4, _rect.Y + top, _rect.Width - LabelWidth - 4, _rect.Height - top - _labelHeight - 4);
        _yAxis.Rect = new Rect(plot.X - AxisWidth, plot.Y, AxisWidth, plot.Height + AxisWidth);
        _xAxis.Rect = new Rect(plot.X - AxisWidth, plot.Bottom, plot.Width + AxisWidth, AxisWidth);

        // Ticks at the axis's round values; where they crowd, every other one carries its label, counted
        // from zero, and the top's label only where it falls on that count: a label never meets another.
        var ticks = Axis.Ticks.ToArray();
        var every = Math.Max(1, (int)Math.Ceiling(_labelHeight / Math.Max(1, plot.Height / Math.Max(1, ticks.Length - 1))));
        for (var i = 0; i < _ticks.Length; i++)
        {
            var shown = i < ticks.Length;
            _ticks[i].SetActive(shown && i > 0);
            _tickLabels[i].SetActive(shown && i % every == 0);
            if (!shown)
            {
                continue;
            }

            var y = plot.Bottom - plot.Height * ticks[i] / Axis.Top;
            _ticks[i].Rect = new Rect(plot.X, y - 0.5f, plot.Width, 1);
            _tickLabels[i].Rect = new Rect(_rect.X, y - _labelHeight / 2, LabelWidth - 2, _labelHeight);
            _tickLabels[i].Label!.Text = ticks[i].ToString(CultureInfo.InvariantCulture);
        }

        // Day labels every few days, as room allows, always on today's.
        var slot = plot.Width / Days;
        // A label ("Mar 13") takes about 50 px: labelled days are far enough apart that two labels, even
        // one held inside the plot at its end, never meet.
        // (Where the window draws small, the labels take more units.)
        var grow = _labelHeight / 18;
        var labelEvery = (int)Math.Ceiling(75 * grow / slot);
        var labelWidth = MathF.Min(60 * grow, (labelEvery + 0.5f) * slot / 1.5f);
        for (var i = 0; i < Days; i++)
        {
            var day = _shown[i];
            var x = plot.X + i * slot + slot * 0.15f;
            var width = slot * 0.7f;
            var height = plot.Height * day.Total / Axis.Top;
            var partHeight = plot.Height * Math.Min(day.Part, day.Total) / Axis.Top;
            // The day's hover and press area is its slot of the plot: its outline ends on the axis, above
            // the day labels, which are wider than a slot.
            _columns[i].Rect = new Rect(plot.X + i * slot, plot.Y, slot, plot.Height);
            _bars[i].Rect = new Rect(x, plot.Bottom - height, width, height);
            _parts[i].Rect = new Rect(x, plot.Bottom - partHeight, width, partHeight);
            _bars[i].SetActive(day.Total > 0);
            _parts[i].SetActive(day.Part > 0);
            var labelled = i == _today || ((_today - i) % labelEvery == 0 && Math.Abs(_today - i) >= labelEvery);
            _dayLabels[i].SetActive(labelled);
            // Centred under its bar, held inside the plot's width, clear of the value axis's labels.
            var labelX = Math.Clamp(plot.X + ((i + 0.5f) * slot) - (labelWidth / 2), plot.X, plot.Right - labelWidth);
            _dayLabels[i].Rect = new Rect(labelX, plot.Bottom + 4, labelWidth, _labelHeight);
            _dayLabels[i].Label!.Text = i == _today ? "today" : day.Day.ToString("MMM d", CultureInfo.InvariantCulture);
        }

        var today = _shown[_today];
        _todayValue.Label!.Text = today.Total.ToString(CultureInfo.InvariantCulture);
        var valueWidth = MathF.Max(slot, 32);
        var valueX = Math.Clamp(plot.X + ((_today + 0.5f) * slot) - (valueWidth / 2), plot.X, plot.Right - valueWidth);
        _todayValue.Rect = new Rect(valueX, MathF.Max(plot.Y - _labelHeight, _bars[_today].Rect.Y - _labelHeight - 2), valueWidth, _labelHeight);
        // The readout and the tooltip read the days as drawn now: a day still pointed at or focused
        // when the days change (the screen shown again later, a merge) reads its new value, never the
        // one it had when the pointer came.
        ReadOut(_hovered ?? _focused ?? _picked ?? _today);
        ShowTip(_tipAt);
        Describe();
    }

    // The chart's text equivalent: each day shown with its value, and each day's column named by its own.
    private void Describe()
    {
        var days = new List<string>(Days);
        for (var i = 0; i < Days; i++)
        {
            var when = i == _today ? "today" : _shown[i].Day.ToString("ddd MMM d", CultureInfo.InvariantCulture);
            var said = $"{when}: {_readout(_shown[i])}";
            days.Add(said);
            (_columns[i].Accessible ??= new AccessibleInfo()).Name = said;
        }

        _titleLine.Accessible!.Description = string.Join("; ", days);
    }

    private static SceneObject Panel(SceneObject parent, string name, Rgba fill)
    {
        var panel = parent.CreateChild(name);
        panel.Picture = new Picture { Fill = fill };
        return panel;
    }
}
