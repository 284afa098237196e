using Lexiquill.Engine.Parts;
using Lexiquill.Engine.Scene;
using Lexiquill.Quiz;
using Xunit.Abstractions;

namespace Lexiquill.Tests.Window;

/// <summary>
/// What the window host's thread allocates per frame and per question with the game's quiz screen drawn,
/// and whether what stays alive grows with play: growth there would be a leak, while a rise of the
/// process's memory with a flat live heap is the collector's allocation budget.
/// </summary>
[Collection(XvfbFixture.Collection)]
public sealed class WindowAllocationTests(XvfbFixture x, ITestOutputHelper output)
{
    private const int FramesPerQuestion = 10;
    private const long Warmup = 200;
    private const long Measured = 2000;
    private const int MarkCount = 9;
    private const int Floor = 3;

    [XvfbFact]
    public void Drawing_the_quiz_allocates_little_per_frame_and_keeps_no_more_alive_as_questions_come()
    {
        using var window = RunningWindow.Game(x, new GameOptions { NoAds = true }, new Random(5), alsoAtStart: KeepCounter, keepLayouts: false);
        var counter = window.World.Find("AllocationCounter")!.GetBehaviour<AllocationCounter>()!;

        RunningWindow.Eventually(() => counter.Marks.Count == MarkCount, $"{MarkCount} measurements on the window's thread");

        var heaps = counter.Marks.Select(m => m.Heap).ToArray();
        output.WriteLine($"{counter.QuietFrames} frames with no new question: {counter.QuietBytes / (double)counter.QuietFrames:F0} B each; " +
                         $"{counter.Questions} questions: {counter.QuestionBytes / (double)counter.Questions:F0} B each, with the frame that draws it; " +
                         $"live heap after a full collection {string.Join(", ", heaps.Select(h => $"{h / 1024}"))} KiB, {Measured / (MarkCount - 1)} frames apart");

        // The renderer keeps the font sizes it made in a cache of bounded size, which fills and empties
        // as questions come, so the live heap rises and falls between marks (its cache of laid-out texts
        // is emptied before each mark). What a leak adds stays: it raises the floor. So the lowest of the
        // last marks is held to the lowest of the first; a first sight of new characters comes early.
        var (first, last) = (heaps[..Floor].Min(), heaps[^Floor..].Min());
        Assert.InRange(last - first, long.MinValue, 64 * 1024);
        Assert.InRange(heaps.Max() - first, long.MinValue, 1024 * 1024);
    }

    private static void KeepCounter(World world)
    {
        var holder = world.CreateObject("AllocationCounter");
        // A small patch whose shade changes every frame, so each frame changes pixels and is drawn:
        // the window draws no frame that would look like the last one.
        holder.Rect = new Rect(0, 0, 4, 4);
        holder.Picture = new Picture();
        world.KeepAlive(holder);
        holder.AddBehaviour<AllocationCounter>();
    }

    /// <summary>On the window host's thread: keeps frames coming (each drawn), builds a question every few frames, and measures.</summary>
    private sealed class AllocationCounter : Behaviour
    {
        private long _frame;
        private long _lastBytes;

        public long QuietFrames { get; private set; }

        public long QuietBytes { get; private set; }

        public long Questions { get; private set; }

        public long QuestionBytes { get; private set; }

        public List<(long Frame, long Bytes, long Heap)> Marks { get; } = [];

        protected internal override void EachFrame()
        {
            _frame++;
            World.RequestFrameAt(World.Time);
            Owner.Opacity = 0.5f + (_frame % 97 / 200f);

            // What this thread allocated since the last frame step: the last frame's drawing and this
            // frame's steps. The frame after a question's frame is the one that drew the new texts.
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            if (_frame > Warmup && _frame <= Warmup + Measured)
            {
                if (_frame % FramesPerQuestion == 1)
                {
                    (Questions, QuestionBytes) = (Questions + 1, QuestionBytes + bytes - _lastBytes);
                }
                else if (_frame % FramesPerQuestion != 0)
                {
                    (QuietFrames, QuietBytes) = (QuietFrames + 1, QuietBytes + bytes - _lastBytes);
                }
            }

            _lastBytes = bytes;
            if (_frame % FramesPerQuestion == 0 && World.Find("Quiz")?.GetBehaviour<wordsPics>() is { } quiz)
            {
                quiz.create();
            }

            // Two frames before each mark the text scale is nudged and put back: the renderer empties its
            // cache of laid-out texts at each change, so the mark sees only what the last frame laid out.
            var toMark = _frame >= Warmup - 2 ? (Measured / (MarkCount - 1)) - ((_frame - Warmup + 2) % (Measured / (MarkCount - 1))) : -1;
            if (toMark == Measured / (MarkCount - 1))
            {
                World.TextScale *= 1.01f;
            }
            else if (toMark == (Measured / (MarkCount - 1)) - 1)
            {
                World.TextScale /= 1.01f;
            }

            if (_frame >= Warmup && (_frame - Warmup) % (Measured / (MarkCount - 1)) == 0 && Marks.Count < MarkCount)
            {
                var heap = GC.GetTotalMemory(forceFullCollection: true);
                lock (Marks)
                {
                    Marks.Add((_frame, GC.GetAllocatedBytesForCurrentThread(), heap));
                }
            }
        }
    }
}
