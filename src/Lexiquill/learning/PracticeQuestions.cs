using System.Globalization;
using Lexiquill.Engine.Platform;

namespace Lexiquill.Learning;

/// <summary>One practice question: the entry asked, the entry whose word goes on the other button, and which button holds the answer.</summary>
public readonly record struct PracticeQuestion(int Entry, int Distractor, int Slot);

/// <summary>
/// The question source of a practice round: only the given words are asked, until each has been
/// answered right once, those of the first group (the words due for review) before the rest (the
/// misses); the other button's word is drawn from the whole list. A word answered wrong stays in its
/// group.
/// </summary>
public sealed class PracticeQuestions
{
    private readonly List<int> _left;
    private readonly HashSet<int> _first;
    private readonly IReadOnlyList<(string Word, string Definition)> _words;
    private readonly RandomSource _random;

    /// <summary>
    /// A round over <paramref name="entries"/> of <paramref name="words"/>, drawing from
    /// <paramref name="random"/>; the first <paramref name="firstGroup"/> entries are all asked before any other.
    /// </summary>
    public PracticeQuestions(IEnumerable<int> entries, IReadOnlyList<(string Word, string Definition)> words, RandomSource random, int firstGroup = 0)
    {
        ArgumentNullException.ThrowIfNull(entries);
        _words = words ?? throw new ArgumentNullException(nameof(words));
        _random = random ?? throw new ArgumentNullException(nameof(random));
        var given = entries.ToList();
        _left = [.. given.Where(e => (uint)e < (uint)words.Count).Distinct()];
        _first = [.. given.Take(Math.Max(0, firstGroup)).Where(e => (uint)e < (uint)words.Count)];
        Total = _left.Count;
    }

    /// <summary>Words in the round at its start.</summary>
    public int Total { get; }

    /// <summary>Words not yet answered right.</summary>
    public int Left => _left.Count;

    /// <summary>Right answers so far.</summary>
    public int Right { get; private set; }

    /// <summary>Wrong answers so far.</summary>
    public int Wrong { get; private set; }

    /// <summary>The question being asked, or null before the first and after the last.</summary>
    public PracticeQuestion? Current { get; private set; }

    /// <summary>Draws the next question (never the one just asked while another is left); null when none is left.</summary>
    public PracticeQuestion? Next()
    {
        if (_left.Count == 0)
        {
            Current = null;
            return null;
        }

        // From the first group while any of it is left, then from the rest.
        var pool = _left.Any(_first.Contains) ? [.. _left.Where(_first.Contains)] : _left;
        var entry = pool[_random.Range(0, pool.Count)];
        if (pool.Count > 1 && Current is { } last && entry == last.Entry)
        {
            entry = pool[(pool.IndexOf(entry) + 1 + _random.Range(0, pool.Count - 1)) % pool.Count];
        }

        var slot = _random.Range(0, 2);
        Current = new PracticeQuestion(entry, Lures.For(entry, _words, _random), slot);
        return Current;
    }

    /// <summary>Counts an answer to the current question: a right one takes its word out of the round.</summary>
    public void Answered(bool right)
    {
        if (Current is not { } question)
        {
            return;
        }

        if (right)
        {
            Right++;
            _left.Remove(question.Entry);
        }
        else
        {
            Wrong++;
        }
    }

    /// <summary>How far the round is, in one line for the screen: "2 of 3 words left: 1 right, 0 wrong".</summary>
    public string Progress() => string.Create(CultureInfo.InvariantCulture,
        $"{(Total == 1 ? "1 word left" : $"{Left} of {Words(Total)} left")}: {Right} right, {Wrong} wrong");

    /// <summary>How the round went, in one line for the screen.</summary>
    public string Summary()
    {
        var counts = string.Create(CultureInfo.InvariantCulture, $"({Right} right, {Wrong} wrong)");
        if (Left > 0)
        {
            return string.Create(CultureInfo.InvariantCulture, $"Practice stopped: {Total - Left} of {Words(Total)} answered right {counts}.");
        }

        var all = Total switch
        {
            1 => "the word",
            2 => "both words",
            _ => string.Create(CultureInfo.InvariantCulture, $"all {Total} words"),
        };
        return $"Practice done: {all} answered right {counts}.";
    }

    private static string Words(int count) => count == 1 ? "1 word" : string.Create(CultureInfo.InvariantCulture, $"{count} words");
}
