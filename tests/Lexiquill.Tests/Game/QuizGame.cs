using Lexiquill.Ads;
using Lexiquill.Engine.Platform;
using Lexiquill.Engine.Preferences;
using Lexiquill.Engine.Speech;
using Lexiquill.Journal;
using Lexiquill.Learning;
using Lexiquill.Quiz;
using Lexiquill.Scenes;
using Lexiquill.Speech;
using Lexiquill.Tests.Learning;

namespace Lexiquill.Tests.Game;

/// <summary>
/// The real game scenes on the headless host, with an in-memory store and a scripted random source.
/// Tests that run the quiz share one collection: its score is a class-wide field, so two quizzes must
/// never run at the same time.
/// </summary>
internal sealed class QuizGame
{
    public const string Collection = "quiz";

    public const int Entries = 321;

    public QuizGame(MemoryPreferenceStore? store = null, ScriptedRandom? random = null, GameOptions? options = null,
        IJournal? journal = null, ISpeechSynthesiser? speech = null, QuizSpeechSettings? settings = null, bool audioDevice = true,
        Func<bool?>? systemPrefersDark = null)
    {
        Journal = journal ?? new MemoryJournal();
        Store = store ?? new MemoryPreferenceStore();
        Random = random ?? new ScriptedRandom();
        Host = new HeadlessHost(Store, new RandomSource(Random), speech);
        Options = options ?? new GameOptions { NoAds = true };
        SpeechSettings = settings;
        Host.Audio.HasDevice = audioDevice;
        // Never the real desktop's answer: a test says what the system asks for.
        SystemPrefersDark = systemPrefersDark ?? (() => null);

        // The ad plugin's notifications are class-wide: start every game with none subscribed.
        AdvertisingPlugin.RemoveAllHandlers();
    }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public MemoryPreferenceStore Store { get; }

    /// <summary>The learning journal the scene records answers in.</summary>
    public IJournal Journal { get; }

    /// <summary>The wall clock that stamps the journal's rows; it stands still until moved.</summary>
    public ManualClock Clock { get; } = new(new DateTimeOffset(2026, 3, 14, 9, 30, 0, TimeSpan.Zero));

    public ScriptedRandom Random { get; }

    public GameOptions Options { get; }

    /// <summary>The speech's setting and pronunciations; null for a setting in memory.</summary>
    public QuizSpeechSettings? SpeechSettings { get; }

    /// <summary>What the desktop answers when asked for its colours.</summary>
    public Func<bool?> SystemPrefersDark { get; }

    public wordsPics Quiz => Object("Quiz").GetBehaviour<wordsPics>()!;

    public string ScoreLine => Object("Score").Label!.Text;

    public IReadOnlyList<string> Log => Host.Platform.LogLines;

    /// <summary>Builds the scenes and runs the first frame, where the start steps run.</summary>
    public QuizGame Start()
    {
        GameScenes.Start(World, Options, learning: new LearningServices(Journal, Clock), speech: SpeechSettings, systemPrefersDark: SystemPrefersDark);
        Host.Step();
        return this;
    }

    public SceneObject Object(string name) => World.Find(name) ?? throw new InvalidOperationException($"no object '{name}'");

    public string Text(string name) => Object(name).FindLabelInChildren()!.Text;

    public bool Shown(string name) => World.Find(name) is { ActiveInHierarchy: true };

    /// <summary>Opens the header's menu and clicks its item <paramref name="name"/> (Rate, Support, Reset, Quit), as a player does.</summary>
    public SceneObject? ClickInMenu(string name)
    {
        Host.Click("Menu");
        return Host.Click(name);
    }

    /// <summary>Presses the button with the right word and lets the next question come.</summary>
    public void AnswerRight()
    {
        Host.Click(AnswerButtons().Right);
        Host.Advance(0.35);
    }

    /// <summary>The answer button showing the right word, and the other one.</summary>
    public (string Right, string Wrong) AnswerButtons() =>
        Quiz.number == 0 ? ("Answer1", "Answer2") : ("Answer2", "Answer1");

    public static void Solve(IPreferenceStore store, params int[] entries)
    {
        foreach (var entry in entries)
        {
            store.SetInt("spScore" + entry, 5);
        }
    }

    public static MemoryPreferenceStore AllSolvedBut(params int[] unsolved)
    {
        var store = new MemoryPreferenceStore();
        Solve(store, Enumerable.Range(0, Entries).Except(unsolved).ToArray());
        return store;
    }
}

[CollectionDefinition(QuizGame.Collection, DisableParallelization = true)]
public sealed class QuizCollection;
