using BenchmarkDotNet.Attributes;
using Lexiquill.Engine.Scene;
using Lexiquill.Journal;
using Lexiquill.Learning;
using Lexiquill.Quiz;

namespace Lexiquill.Bench;

/// <summary>
/// The memory model over a long history, off the main thread: every answer folded in from events in
/// memory, and from journal.db's rows (the read of a journal without a summary, and the summary's rebuild).
/// Budget: well under 100 ms for 200,000 answers.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class ModelBench
{
    private List<JournalEvent> _events = [];
    private string _folder = "";

    [Params(200_000)]
    public int Answers { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _events = History.Answers(Answers);
        _folder = Directory.CreateTempSubdirectory("lexiquill-bench-").FullName;
        History.Fill(_folder, Answers);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    /// <summary>Every answer folded into the digest, and its snapshot.</summary>
    [Benchmark]
    public HistorySnapshot FromEvents() => JournalDigest.Of(_events, WordList.Entries, TimeZoneInfo.Local).Snapshot();

    /// <summary>The same from the file's rows, as for a journal whose summary is not made yet.</summary>
    [Benchmark]
    public HistorySnapshot FromRows()
    {
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(_folder, SqliteJournal.FileName)};Mode=ReadOnly;Pooling=false");
        connection.Open();
        var digest = new JournalDigest(WordList.Entries, TimeZoneInfo.Local);
        JournalFold.Instance.FoldEvents(new SummaryRows(connection), digest);
        return digest.Snapshot();
    }

    /// <summary>The same from the file's summary, as the game and stats read it.</summary>
    [Benchmark]
    public HistorySnapshot FromSummary()
    {
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(_folder, SqliteJournal.FileName)};Mode=ReadOnly;Pooling=false");
        connection.Open();
        var digest = new JournalDigest(WordList.Entries, TimeZoneInfo.Local);
        if (!JournalSummary.TryLoad(connection, JournalFold.Instance, digest))
        {
            throw new InvalidOperationException("no summary");
        }

        return digest.Snapshot();
    }
}

/// <summary>
/// What opening Review or Statistics costs the main thread, by the size of the history: the control
/// pressed, the frame that opens the screen, Back pressed and the frame that closes it (two headless
/// frames; drawing is the window's, measured from outside by the bench scripts). Budget: the same at
/// 300,000 answers as at 1,000, and a frame well under 16 ms.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class ScreensBench
{
    private BenchWorld _world = null!;
    private World _w = null!;
    private Engine.Scene.SceneObject _review = null!;
    private Engine.Scene.SceneObject _reviewBack = null!;
    private Engine.Scene.SceneObject _stats = null!;
    private Engine.Scene.SceneObject _statsBack = null!;
    private Engine.Scene.SceneObject _startToday = null!;
    private Engine.Scene.SceneObject _todayBack = null!;

    [Params(1_000, 10_000, 100_000, 300_000)]
    public int Answers { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _world = new BenchWorld(0, journal: true, answers: Answers);
        _w = _world.World;

        // The journal's figures are folded off the main thread; wait until they hold the history.
        var until = DateTime.UtcNow.AddMinutes(1);
        while (_world.Learning.History.AllDays.Sum(d => d.Answers) < Answers && DateTime.UtcNow < until)
        {
            Thread.Sleep(10);
            _w.Tick(0.01);
        }

        _review = _w.Find("Review")!;
        _reviewBack = _w.Find("ReviewBack")!;
        _stats = _w.Find("Stats")!;
        _statsBack = _w.Find("StatisticsBack")!;
        _startToday = _w.Find("ReviewStartToday")!;
        _todayBack = _w.Find("TodayBack")!;
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark]
    public void OpenReview()
    {
        _w.Press(_review);
        _w.Tick(0.016);
        _w.Press(_reviewBack);
        _w.Tick(0.016);
    }

    /// <summary>
    /// Review opened, today's review started (the frame that shows its first question, the typing field
    /// focused), left at once, and Review closed: four frames. Every word of these histories is due.
    /// </summary>
    [Benchmark]
    public void OpenTodaysReview()
    {
        _w.Press(_review);
        _w.Tick(0.016);
        _w.Press(_startToday);
        _w.Tick(0.016);
        _w.Press(_todayBack);
        _w.Tick(0.016);
        _w.Press(_reviewBack);
        _w.Tick(0.016);
    }

    [Benchmark]
    public void OpenStatistics()
    {
        _w.Press(_stats);
        _w.Tick(0.016);
        _w.Press(_statsBack);
        _w.Tick(0.016);
    }
}

/// <summary>
/// <c>lexiquill stats --json --words</c> in process, on an empty journal and on 200,000 answers read
/// through the summary. Budget: under 0.5 s for 200,000 answers as a process, within a few times the
/// empty journal's cost.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class StatsBench
{
    private string _folder = "";

    [Params(0, 200_000)]
    public int Answers { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _folder = Directory.CreateTempSubdirectory("lexiquill-bench-").FullName;
        if (Answers > 0)
        {
            History.Fill(_folder, Answers);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    [Benchmark]
    public int StatsJsonWords() => StatsCommand.Run(["--data-dir", _folder, "--json", "--words"], TextWriter.Null, TextWriter.Null, TimeProvider.System);
}
