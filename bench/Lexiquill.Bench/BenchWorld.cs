using Lexiquill.Engine.Audio;
using Lexiquill.Engine.Platform;
using Lexiquill.Engine.Preferences;
using Lexiquill.Engine.Scene;
using Lexiquill.Journal;
using Lexiquill.Learning;
using Lexiquill.Scenes;

namespace Lexiquill.Bench;

/// <summary>A platform that counts log lines and opens nothing, so benchmarks measure the game, not the console.</summary>
internal sealed class CountingPlatform : IPlatform
{
    public int Lines { get; private set; }

    public void OpenAddress(string address)
    {
    }

    public void Log(string line) => Lines++;
}

/// <summary>The game's scenes on a real SQLite store in a temporary folder, stepped by hand.</summary>
internal sealed class BenchWorld : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("lexiquill-bench-").FullName;

    public BenchWorld(int solved, bool ads = false, bool journal = false, int answers = 0)
    {
        if (answers > 0)
        {
            History.Fill(_folder, answers);
        }

        Store = SqlitePreferenceStore.Open(Path.Combine(_folder, SqlitePreferenceStore.FileName));
        for (var i = 0; i < solved; i++)
        {
            Store.SetInt("spScore" + i, 5);
        }

        World = new World(Store, new CountingPlatform(), new SilentAudio(), new RandomSource(11));
        Journal = journal ? JournalOpener.Open(JournalFold.Instance, _folder, Console.Error, TimeProvider.System) : new MemoryJournal();
        Learning = new LearningServices(Journal, TimeProvider.System);
        GameScenes.Start(World, new GameOptions { NoAds = !ads, Seed = 11 }, learning: Learning);
        World.Tick(0);
    }

    public World World { get; }

    /// <summary>The folder of the store and the journal.</summary>
    public string Folder => _folder;

    /// <summary>What the scenes were given: the journal and its memory view.</summary>
    public LearningServices Learning { get; }

    public SqlitePreferenceStore Store { get; }

    /// <summary>The learning journal: journal.db beside the store when asked for, else one in memory.</summary>
    public IJournal Journal { get; }

    public void Dispose()
    {
        Journal.Dispose();
        Store.Dispose();
        Directory.Delete(_folder, recursive: true);
    }
}
