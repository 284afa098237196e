using Lexiquill.Engine.Preferences;
using Lexiquill.Engine.Scene;

namespace Lexiquill.Screens;

/// <summary>
/// Tells the player, on a strip of its own that takes no presses, when progress is not reaching the disk:
/// while writes are refused and retried ("Progress is not being saved: disk full; retrying"), for a run
/// whose progress cannot be kept, and for a while after a damaged store was set aside; and, where the
/// store is well, when the learning journal is not keeping the history ("History is not being saved:
/// ...; retrying"). It hides itself while all is well, and keeps frames coming while writes wait, so
/// their retries run (and their end is shown) on an idle window.
/// </summary>
internal sealed class SavingNotice : Behaviour
{
    /// <summary>The strip that shows the text; this behaviour's own object stays active to watch the store.</summary>
    public SceneObject Strip { get; set; } = null!;

    /// <summary>Why the learning journal is not keeping the history, or null while it is; asked each frame.</summary>
    public Func<string?>? HistoryProblem { get; set; }

    /// <summary>Something to say once about how the learning journal was opened (a damaged file set aside), or null; asked each frame.</summary>
    public Func<string?>? HistoryNote { get; set; }

    /// <summary>Seconds of play for which a note about the store's opening (a damaged store set aside) stays up.</summary>
    public const double NoteSeconds = 20;

    // Refused writes are retried at frames; an idle window runs none unless asked.
    private const double RetryFrameGap = 0.5;

    /// <summary>The text the notice shows for <paramref name="status"/> at world time <paramref name="now"/>, or null for none.</summary>
    public static string? TextFor(PreferenceStoreStatus status, double now, string? historyProblem = null)
    {
        if (status.Pending > 0 || status.Refused is not null)
        {
            return $"Progress is not being saved: {status.Refused?.Reason ?? "the store refused it"}; retrying";
        }

        if (status.NotKept is { } why)
        {
            return $"Progress is not being kept after this run: {why}";
        }

        if (historyProblem is not null)
        {
            return historyProblem;
        }

        return status.Note is { } note && now < NoteSeconds ? note : null;
    }

    /// <inheritdoc/>
    protected override void StartStep() => Show();

    /// <inheritdoc/>
    protected override void EachFrame() => Show();

    // When the journal's note was first seen: it may come once a salvage finishes, after the start.
    private double? _historyNoteSince;

    private void Show()
    {
        var status = World.Preferences.Status;
        var history = HistoryProblem?.Invoke();
        var noteUntil = double.NaN;
        if (history is null && HistoryNote?.Invoke() is { } note)
        {
            _historyNoteSince ??= World.Time;
            noteUntil = _historyNoteSince.Value + NoteSeconds;
            history = World.Time < noteUntil ? note : null;
        }

        var text = TextFor(status, World.Time, history);
        if (text is not null && !string.Equals(Strip.Label!.Text, text, StringComparison.Ordinal))
        {
            Strip.Label.Text = text;
        }

        if (Strip.ActiveSelf != text is not null)
        {
            Strip.SetActive(text is not null);
        }

        // A journal that says it is retrying may start saving again at any moment; one that cannot keep
        // the history at all says so once and asks for no frames.
        if (status.Pending > 0 || status.Refused is not null || history?.EndsWith("retrying", StringComparison.Ordinal) == true ||
            history?.EndsWith('…') == true)
        {
            World.RequestFrameAt(World.Time + RetryFrameGap);
        }
        else if (history is not null && World.Time < noteUntil)
        {
            World.RequestFrameAt(noteUntil);
        }
        else if (text is not null && status.Note is not null && World.Time < NoteSeconds)
        {
            World.RequestFrameAt(NoteSeconds);
        }
    }
}
