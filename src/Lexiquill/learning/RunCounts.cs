using System.Globalization;

namespace Lexiquill.Learning;

/// <summary>
/// The answers of this run of the game: right, wrong and how many right answers in a row there are now
/// ("streak" is kept for days played in a row, across the game).
/// Held in memory for the whole run, outside the quiz scene, so a reload (Skip, Reset) keeps them; never
/// stored, since they count this sitting, not progress.
/// </summary>
internal sealed class RunCounts
{
    /// <summary>Right answers so far.</summary>
    public int Right { get; private set; }

    /// <summary>Wrong answers so far.</summary>
    public int Wrong { get; private set; }

    /// <summary>Right answers since the last wrong one.</summary>
    public int InARow { get; private set; }

    /// <summary>
    /// The question skipped last, its word and definition, until the rebuilt scene has shown it on the
    /// last answer's card; null when nothing waits to be shown.
    /// </summary>
    public (string Word, string Definition)? Skipped { get; set; }

    /// <summary>Counts one judged answer.</summary>
    public void Count(bool right)
    {
        if (right)
        {
            Right++;
            InARow++;
        }
        else
        {
            Wrong++;
            InARow = 0;
        }
    }

    /// <summary>The counts as the screen shows them.</summary>
    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"This run: {Right} right \u00b7 {Wrong} wrong \u00b7 {InARow} in a row");
}
