using System.Globalization;
using System.Text;
using System.Text.Json;
using Lexiquill.Commands;
using Lexiquill.Engine.Preferences;
using Lexiquill.Engine.Storage;
using Lexiquill.Engine.Text;
using Lexiquill.Journal;
using Lexiquill.Learning;
using Lexiquill.Learning.Memory;
using Lexiquill.Quiz;

namespace Lexiquill;

/// <summary>
/// <c>lexiquill stats [--data-dir DIR] [--json] [--words]</c>: prints the learning statistics from the
/// journal, with the memory model's due and known words (and with <c>--words</c> each answered word's
/// memory), without opening a window and without changing anything in the data folder. With no journal
/// yet the figures are zeros; a folder or journal that cannot be what it should is an error (exit 1). A
/// journal of any version the game has written is read: from its summary when it has one that matches
/// its events, else from the events themselves.
/// </summary>
internal static class StatsCommand
{
    /// <summary>The word that selects this command as the first argument.</summary>
    public const string Name = "stats";

    private const string Usage = "Usage: lexiquill stats [--data-dir DIR] [--json] [--words]";

    /// <summary>The command's options, read by the rule of every command line of the game.</summary>
    public static OptionTable<StatsOptions> Table { get; } = new(Name,
    [
        new("--data-dir", "DIR", "Read the journal in DIR instead of the per-user data folder",
            (o, v) => PlaceNames.WhyNotAName("--data-dir", v) is { } why ? (null, why) : (o with { DataDir = v }, null)),
        new("--json", null, "Print one JSON object with stable keys", (o, _) => (o with { Json = true }, null)),
        new("--words", null, "Add each answered word's memory", (o, _) => (o with { Words = true }, null)),
        new("--help", null, "Show this help", null, Asks: LineAsk.Help),
    ]);

    /// <summary>Runs the command with the arguments after its name; returns the exit code.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors, TimeProvider clock)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(errors);
        StatsOptions options;
        switch (Table.Read(args, new StatsOptions()))
        {
            case LineRead<StatsOptions>.Bad bad:
                errors.WriteLine(OneLine.Escape(bad.Message));
                return 2;
            case LineRead<StatsOptions>.Good { Ask: LineAsk.Help }:
                output.Write(Table.CommandHelp(
                    [
                        "Prints what the learning journal holds: answers, words solved, days played,",
                        "streaks, words due, today's review and words known; with --words, each",
                        "answered word's memory (stability, difficulty, when it is due, the chance",
                        "of recall now, whether it is known).",
                    ],
                    Usage,
                    [("0", "printed"), ("1", "a --data-dir or journal it cannot read"), ("2", "the command line is not valid")],
                    OptionTable.HelpWidth));
                return 0;
            case LineRead<StatsOptions>.Good good:
                options = good.Options;
                break;
            default:
                throw new InvalidOperationException("a line read of an unknown kind");
        }

        var (folder, json, words) = (options.DataDir, options.Json, options.Words);
        // With no data folder named by the system there is no journal: never one in the working folder.
        var named = folder is not null;
        folder ??= PreferenceStoreOpener.DefaultFolder();
        var path = folder.Length == 0 ? "" : Path.Combine(folder, JournalFile.FileName);
        if (folder.Length > 0 && WhyNotReadable(folder, path, named) is { } why)
        {
            errors.WriteLine(OneLine.Escape($"lexiquill: stats: {why.Message}"));
            if (why.Fails)
            {
                return 1;
            }
        }

        var digest = new JournalDigest(WordList.Entries, clock.LocalTimeZone);
        var settings = new Dictionary<string, long>(StringComparer.Ordinal);
        try
        {
            if (path.Length > 0)
            {
                JournalFile.Read(path, JournalFold.Instance, digest, settings);
            }
        }
        catch (FileNotFoundException)
        {
            // No journal yet: no history.
            digest.Clear();
        }
        catch (JournalTooNewException e)
        {
            errors.WriteLine(OneLine.Escape($"lexiquill: stats: {path} is from a newer version of Lexiquill ({e.Message}); showing no history."));
            digest.Clear();
        }
        catch (Exception e) when (StoreFault.IsStorageError(e))
        {
            errors.WriteLine(OneLine.Escape($"lexiquill: stats: cannot read {path}: {e.Message}"));
            return 1;
        }

        var history = digest.Snapshot();
        var stats = LearningStats.Of(history, clock);
        var now = clock.GetUtcNow();
        var review = new ReviewFigures(TodaysReview.Limit(settings.TryGetValue(TodaysReview.DailyLimitKey, out var limit) ? limit : null), clock.LocalTimeZone);
        output.Write(json ? Json(stats, history.Memory, now, words, review) : Text(stats, history.Memory, now, words, review));
        return 0;
    }

    /// <summary>
    /// What stands in the way of reading the journal at <paramref name="path"/> in <paramref name="folder"/>,
    /// or null. Only the per-user folder that does not exist yet is simply new (the game has not been
    /// played): zeros follow, with the note. A folder named with --data-dir that does not exist, a file
    /// in its place, or a journal that is not a file fails. A folder without a journal is new too, and
    /// says nothing.
    /// </summary>
    private static (string Message, bool Fails)? WhyNotReadable(string folder, string path, bool named)
    {
        if (named && PlaceNames.WhyNotAFolder("--data-dir", folder, create: false) is { } why)
        {
            return (why, true);
        }

        if (File.Exists(folder))
        {
            return ($"'{folder}' is a file, not a folder", true);
        }

        if (!Directory.Exists(folder))
        {
            return ($"no progress yet: {folder} does not exist (the game has not been played here); all figures are zero", false);
        }

        return Directory.Exists(path) ? ($"{path} is a folder, not a journal", true) : null;
    }

    /// <summary>What today's review is worked out with: the daily limit and the zone whose day it is.</summary>
    public readonly record struct ReviewFigures(int Limit, TimeZoneInfo Zone)
    {
        /// <summary>The default limit, days in UTC.</summary>
        public static ReviewFigures Default => new(TodaysReview.DefaultLimit, TimeZoneInfo.Utc);
    }

    /// <summary>The statistics as one JSON object with stable keys; the figures since the last Reset at the top level.</summary>
    /// <remarks>
    /// Beside the figures: <c>due_now</c> (answered words due at <paramref name="now"/>), <c>review_today</c>
    /// (the words today's review asks now, within the daily limit), <c>known</c> (answered words whose last
    /// answer was right, in review, with a chance of at least 90% of recalling them a week from now) and,
    /// with <paramref name="words"/>, <c>words</c>: each answered entry's memory, in entry order, with its
    /// chance of recall now (to the fraction of a day since its last answer) and whether it is known.
    /// </remarks>
    public static string Json(LearningStats stats, MemorySnapshot memory, DateTimeOffset now, bool words = false, ReviewFigures? review = null)
    {
        ArgumentNullException.ThrowIfNull(stats);
        ArgumentNullException.ThrowIfNull(memory);
        var (limit, zone) = review ?? ReviewFigures.Default;
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            WriteFigures(writer, stats.SinceReset);
            writer.WriteNumber("due_now", memory.DueAt(now));
            writer.WriteNumber("review_today", TodaysReview.Count(memory, now, zone, limit));
            writer.WriteNumber("known", memory.KnownAt(now));
            writer.WriteStartArray("missed_unsolved");
            foreach (var missed in stats.MissedUnsolved)
            {
                writer.WriteStringValue(missed.Word);
            }

            writer.WriteEndArray();
            writer.WriteStartObject("all_time");
            WriteFigures(writer, stats.AllTime);
            writer.WriteEndObject();
            if (words)
            {
                writer.WriteStartArray("words");
                foreach (var m in memory.Words)
                {
                    writer.WriteStartObject();
                    writer.WriteNumber("entry", m.Entry);
                    writer.WriteString("word", WordList.Entries[m.Entry].Word);
                    writer.WriteNumber("stability", m.Stability);
                    writer.WriteNumber("difficulty", m.Difficulty);
                    writer.WriteString("due", Iso(m.Due));
                    writer.WriteNumber("retrievability", m.RetrievabilityAt(now));
                    writer.WriteBoolean("known", m.IsKnownAt(now));
                    writer.WriteString("state", m.State.ToString().ToLowerInvariant());
                    writer.WriteString("last_review", Iso(m.LastReview));
                    writer.WriteEndObject();
                }

                writer.WriteEndArray();
            }

            writer.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.ToArray()) + "\n";
    }

    private static void WriteFigures(Utf8JsonWriter writer, LearningFigures f)
    {
        writer.WriteNumber("answers", f.Answers);
        writer.WriteNumber("right", f.Right);
        writer.WriteNumber("wrong", f.Wrong);
        writer.WriteNumber("solved", f.Solved);
        writer.WriteNumber("days_played", f.DaysPlayed);
        writer.WriteNumber("streak_days", f.StreakDays);
        writer.WriteNumber("best_streak_days", f.BestStreakDays);
    }

    /// <summary>A time as ISO 8601 in UTC, to the millisecond.</summary>
    public static string Iso(DateTimeOffset at) => at.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);

    private static string Text(LearningStats stats, MemorySnapshot memory, DateTimeOffset now, bool words, ReviewFigures review)
    {
        var text = new StringBuilder();
        Figures(text, "Since the last Reset", stats.SinceReset);
        Figures(text, "All time", stats.AllTime);
        text.Append("Missed and not solved since: ")
            .AppendLine(stats.MissedUnsolved.Count == 0 ? "none" : string.Join(", ", stats.MissedUnsolved.Select(m => m.Word)));
        text.AppendLine(CultureInfo.InvariantCulture,
            $"Memory: {memory.DueAt(now)} of {Count(memory.Words.Count, "answered word")} due now, {TodaysReview.Count(memory, now, review.Zone, review.Limit)} in today's review, " +
            $"{memory.KnownAt(now)} known (last answered right, and a 90% chance or better of recalling them a week from now)");
        if (words)
        {
            foreach (var m in memory.Words)
            {
                text.AppendLine(CultureInfo.InvariantCulture,
                    $"  {WordList.Entries[m.Entry].Word}: stability {m.Stability:0.##} days, difficulty {m.Difficulty:0.##}, due {Iso(m.Due)}, recall now {m.RetrievabilityAt(now) * 100:0}%{(m.IsKnownAt(now) ? ", known" : "")}");
            }
        }

        return text.ToString();
    }

    private static void Figures(StringBuilder text, string title, LearningFigures f) =>
        text.AppendLine(CultureInfo.InvariantCulture,
            $"{title}: {Count(f.Answers, "answer")} ({f.Right} right, {f.Wrong} wrong), {Count(f.Solved, "word")} solved, " +
            $"{Count(f.DaysPlayed, "day")} played, streak {Count(f.StreakDays, "day")} (best {Count(f.BestStreakDays, "day")})");

    private static string Count(int n, string thing) =>
        string.Create(CultureInfo.InvariantCulture, $"{n} {thing}{(n == 1 ? "" : "s")}");
}

/// <summary>What a <c>stats</c> line asks for.</summary>
internal sealed record StatsOptions
{
    /// <summary>The data folder named with --data-dir; null for the per-user one.</summary>
    public string? DataDir { get; init; }

    /// <summary>True to print one JSON object.</summary>
    public bool Json { get; init; }

    /// <summary>True to add each answered word's memory.</summary>
    public bool Words { get; init; }
}
