using System.Globalization;
using Lexiquill.Engine.Scene;
using Lexiquill.Learning;

namespace Lexiquill.Scenes;

/// <summary>
/// Keeps the count of today's review in view: on the Review control ("Review · 12 today") and in the
/// header's lead line. It counts again when the memory view changes, when the next word falls due and
/// at midnight (a new day's limit), for each of which it asks the world for one frame at that moment;
/// between those it asks for nothing, so a still screen stays idle.
/// </summary>
internal sealed class DueCount : Behaviour
{
    private double? _wakeAt;

    /// <summary>The memory view and the clock; set by the scene.</summary>
    public LearningServices Learning { get; set; } = null!;

    /// <summary>The Review control, whose words carry the count.</summary>
    public SceneObject ReviewControl { get; set; } = null!;

    /// <summary>The header's lead line.</summary>
    public ProgressLine Progress { get; set; } = null!;

    /// <summary>Words in today's review when last counted.</summary>
    public int Due { get; private set; }

    /// <summary>The Review control's name as a player says it: "Review, 12 today", or "Review".</summary>
    public static string SpokenReviewWords(int today) =>
        today > 0 ? string.Create(CultureInfo.InvariantCulture, $"Review, {today} today") : "Review";

    /// <summary>The Review control's words for <paramref name="today"/> words in today's review.</summary>
    public static string ReviewWords(int today) =>
        today > 0 ? string.Create(CultureInfo.InvariantCulture, $"Review · {today} today") : "Review";

    /// <inheritdoc/>
    protected override void WhenEnabled() => Learning.Memory.Changed += Count;

    /// <inheritdoc/>
    protected override void WhenDisabled() => Learning.Memory.Changed -= Count;

    /// <inheritdoc/>
    protected override void StartStep() => Count();

    /// <inheritdoc/>
    protected override void EachFrame()
    {
        // A millisecond's grace: frames of a sixtieth of a second add up to a time just short of the wake.
        if (_wakeAt is { } at && World.Time >= at - 0.001)
        {
            Count();
        }
    }

    /// <summary>Counts the words due now and shows the count.</summary>
    public void Count()
    {
        var now = Learning.Clock.GetUtcNow();
        var memory = Learning.Memory.Current;
        var zone = Learning.Clock.LocalTimeZone;
        Due = TodaysReview.Count(memory, now, zone, Learning.DailyReviews);
        ReviewControl.FindLabelInChildren()!.Text = ReviewWords(Due);
        (ReviewControl.Accessible ??= new AccessibleInfo()).Name = SpokenReviewWords(Due);
        Progress.ShowDue(Due);

        // One frame when the next word falls due or, once a word was reviewed today, at midnight; none before.
        DateTimeOffset? next = TodaysReview.ReviewedToday(memory, now, zone) > 0 ? NextMidnight(now, zone) : null;
        foreach (var word in memory.Words)
        {
            if (word.Due > now && (next is not { } n || word.Due < n))
            {
                next = word.Due;
            }
        }

        _wakeAt = next is { } due ? World.Time + Math.Max(0, (due - now).TotalSeconds) : null;
        if (_wakeAt is { } wake)
        {
            World.RequestFrameAt(wake);
        }
    }

    private static DateTimeOffset NextMidnight(DateTimeOffset now, TimeZoneInfo zone)
    {
        var local = TimeZoneInfo.ConvertTime(now, zone);
        var midnight = local.Date.AddDays(1);
        return new DateTimeOffset(midnight, zone.GetUtcOffset(midnight));
    }
}
