/*
 * Plays 12,000 automatic answers in one world and checks that the stored progress matches the
 * moves and that no live objects pile up. The autoplayer writes each move as a line to MoveModel,
 * which works out the solved entries from those lines alone, so the store is compared with an
 * independent result. A Census taken after the warm-up is compared with one taken at the end. A
 * weak reference to a scene object from the warm-up shows whether replaced scenes can be
 * collected.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using Lexiquill.Ads;
using Lexiquill.Engine.Audio;
using Lexiquill.Engine.Platform;
using Lexiquill.Engine.Preferences;
using Lexiquill.Progress;
using Lexiquill.Scenes;
using Lexiquill.Tests.Game;
using Xunit.Abstractions;

namespace Lexiquill.Tests.Storage;

/// <summary>
/// xUnit runs the classes of one collection one after another, so no other test of this collection
/// can change the static ad handlers between the two censuses.
/// </summary>
[Collection(QuizGame.Collection)]
public sealed class SoakTests(ITestOutputHelper output)
{
    private const int Warmup = 1_000;
    private const int Answers = 12_000;

    [Fact]
    public void Long_play_keeps_the_store_true_to_the_moves_and_leaves_nothing_behind()
    {
        // The handlers are static, so any left by an earlier test would be counted in both
        // censuses.
        AdvertisingPlugin.RemoveAllHandlers();
        var store = new MemoryPreferenceStore();
        var platform = new CountingPlatform();
        var world = new World(store, platform, new SilentAudio(), new RandomSource(7));
        var errors = new List<Exception>();
        world.Errors.Handler = errors.Add;
        GameScenes.Start(world, new GameOptions { NoAds = false });
        world.Tick(0);
        var moves = new MoveModel();
        var player = new AutoPlayer(world, 7, moves);

        player.Play(Warmup);
        var early = Census.Of(world);
        var firstQuiz = WeaklyHeld(world, "Quiz");
        player.Play(Answers - Warmup);
        // This census also forces the full collection that the weak reference below depends on;
        // without one, IsAlive could be true for an object that nothing holds.
        var late = Census.Of(world);

        output.WriteLine($"moves: {moves.Summary}; questions built: {platform.Lines}");
        output.WriteLine($"after {Warmup} answers: {early}");
        output.WriteLine($"after {Answers} answers: {late}");

        Assert.Empty(errors);
        Assert.Equal(Answers, moves.Count);
        // Guards the test itself: a run without a reset, a replay and a double would pass the
        // checks below without having tried them.
        Assert.True(moves.Resets > 0 && moves.Replays > 0 && moves.Doubles > 0, moves.Summary);
        // A reset empties the model's set, so a score key that outlived a reset and was not earned
        // again shows up here as one key too many.
        var expected = moves.Solved.Select(StoredKeys.SpScore)
            .Append("volume").Append("firstPlay").Order(StringComparer.Ordinal);
        Assert.Equal(expected, store.Values.Keys.Order(StringComparer.Ordinal));
        Assert.All(moves.Solved, e => Assert.Equal(5, store.GetInt(StoredKeys.SpScore(e))));
        Assert.Equal(1, store.GetInt("volume"));
        Assert.Equal(1, store.GetInt("firstPlay"));
        // An entry counts once however often it was answered right: 40 solved entries give a score
        // of 200.
        Assert.Equal($"Your Score: {moves.Solved.Count * 5} / {QuizGame.Entries * 5}", world.Find("Score")!.Label!.Text);

        Assert.Equal(early with { HeapBytes = 0 }, late with { HeapBytes = 0 });
        // The equality above would accept the same leftover count in both censuses, so zero is
        // asked for separately.
        Assert.Equal(0, late.PendingSequences);

        // Every scene built since has replaced the one seen after the warm-up; nothing may still hold it.
        Assert.False(firstQuiz.IsAlive, "a scene object from a replaced scene is still reachable");
    }

    // Made in a method of its own, so that no slot of the test's frame keeps the object reachable.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference WeaklyHeld(World world, string name) =>
        new(world.Find(name) ?? throw new InvalidOperationException($"no object '{name}'"));

    /// <summary>What lives in the world between two moves; the heap is reported, not compared.</summary>
    private sealed record Census(int Roots, int Objects, int Behaviours, int PendingSequences, int AdHandlers, long HeapBytes)
    {
        public static Census Of(World world) =>
            new(world.Roots.Count, world.DrawOrder().Count, world.LiveBehaviourCount, world.PendingSequenceCount,
                AdvertisingPlugin.HandlerCount(), GC.GetTotalMemory(forceFullCollection: true));

        public override string ToString() => string.Create(CultureInfo.InvariantCulture,
            $"{Roots} roots, {Objects} scene objects, {Behaviours} behaviours, {PendingSequences} pending timed sequences, {AdHandlers} ad notification handlers, managed heap {HeapBytes / 1024} KiB");
    }

    /// <summary>Counts the debug lines without keeping them: a soak must not grow a log.</summary>
    private sealed class CountingPlatform : IPlatform
    {
        public int Lines { get; private set; }

        public void OpenAddress(string address) => throw new InvalidOperationException($"the soak opened {address}");

        public void Log(string line) => Lines++;
    }

    /// <summary>The autoplayer's move lines, replayed as they come onto the set of solved entries.</summary>
    private sealed class MoveModel : TextWriter
    {
        private readonly SortedSet<int> _solved = [];
        private readonly Dictionary<string, int> _kinds = new(StringComparer.Ordinal);

        public override Encoding Encoding => Encoding.UTF8;

        public IReadOnlySet<int> Solved => _solved;

        public int Count { get; private set; }

        /// <summary>
        /// A kind that never came reads as 0, so the test's check fails with the summary instead of
        /// a missing key.
        /// </summary>
        public int Resets => _kinds.GetValueOrDefault("reset");

        public int Replays => _kinds.GetValueOrDefault("replay");

        public int Doubles => _kinds.GetValueOrDefault("double");

        public string Summary => string.Join(", ", _kinds.OrderBy(k => k.Key, StringComparer.Ordinal).Select(k => $"{k.Value} {k.Key}"));

        /// <summary>
        /// The patterns fix the number of words as well as the first one: "right 12" adds 12, while
        /// "right" alone, "right 1 2" and null (read as an empty line) throw. The throw comes
        /// before the counting, so Count holds only lines that were understood.
        /// </summary>
        public override void WriteLine(string? value)
        {
            var parts = (value ?? "").Split(' ');
            switch (parts)
            {
                case ["right" or "double", var entry]:
                    _solved.Add(int.Parse(entry, CultureInfo.InvariantCulture));
                    break;
                case ["reset"]:
                    _solved.Clear();
                    break;
                case ["wrong"] or ["replay"]:
                    break;
                default:
                    throw new InvalidDataException($"unknown move line '{value}'");
            }

            _kinds[parts[0]] = _kinds.GetValueOrDefault(parts[0]) + 1;
            Count++;
        }

        /// <summary>
        /// TextWriter's other Write overloads come down to this one by default, so text written in
        /// pieces fails here and cannot slip past the model.
        /// </summary>
        public override void Write(char value) =>
            throw new NotSupportedException("the autoplayer writes whole lines");
    }
}
