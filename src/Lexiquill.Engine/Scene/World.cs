using System.Numerics;
using Lexiquill.Engine.Audio;
using Lexiquill.Engine.Input;
using Lexiquill.Engine.Logging;
using Lexiquill.Engine.Parts;
using Lexiquill.Engine.Platform;
using Lexiquill.Engine.Preferences;
using Lexiquill.Engine.Speech;

namespace Lexiquill.Engine.Scene;

/// <summary>
/// The running game: its scene objects, services and clock, and the one frame routine that both hosts
/// drive. Structural changes (destruction, scene loads) wait for one point at the end of the frame.
/// </summary>
public sealed class World
{
    private readonly List<SceneObject> _roots = [];
    private readonly Dictionary<int, Action<World>> _scenes = [];
    private readonly List<SceneObject> _destroyQueue = [];
    // A press of an object, or of a key whose target is found only when its turn comes (see PressLater).
    private readonly Queue<(SceneObject? Target, Key Key)> _pressQueue = new();
    private readonly Queue<(Vector2 At, float Notches)> _scrollQueue = new();
    private readonly List<SceneObject> _drawOrder = [];
    private bool _drawOrderDirty = true;
    private int? _sceneToLoad;
    // Every time asked for and not yet reached: serving an early one must not forget a later one.
    private readonly SortedSet<double> _requestedFrames = [];
    private (int Width, int Height)? _window;
    // Work handed over from other threads, run at the start of the next frame.
    private readonly System.Collections.Concurrent.ConcurrentQueue<Action> _posted = new();

    /// <summary>A world on these services; without <paramref name="speech"/> its speaker says nothing.</summary>
    public World(IPreferenceStore preferences, IPlatform platform, IAudioOutput audio, RandomSource random, ISpeechSynthesiser? speech = null)
    {
        Preferences = preferences;
        Platform = platform;
        Audio = audio;
        Random = random;
        Speech = new Speaker(speech, audio);
        Errors = new ErrorSink();
        Lifecycle = new Lifecycle(Errors);
        Sequences = new SequenceRunner(this, Errors);
        Keys = new KeyBindings(this);
        Focus = new FocusRing(this);
        Text = new TextEntry(this);
    }

    /// <summary>Seconds since the world began, advanced by the host at each frame.</summary>
    public double Time { get; private set; }

    /// <summary>Frames run so far.</summary>
    public long FrameCount { get; private set; }

    /// <summary>The persistent preference store.</summary>
    public IPreferenceStore Preferences { get; }

    /// <summary>Opening addresses and the debug log.</summary>
    public IPlatform Platform { get; }

    /// <summary>Where one-shot sounds are played.</summary>
    public IAudioOutput Audio { get; }

    /// <summary>Says texts aloud through <see cref="Audio"/>.</summary>
    public Speaker Speech { get; }

    /// <summary>The one random source.</summary>
    public RandomSource Random { get; }

    /// <summary>Where errors of game code go; without a handler they propagate.</summary>
    public ErrorSink Errors { get; }

    /// <summary>Which controls each key presses.</summary>
    public KeyBindings Keys { get; }

    /// <summary>The keyboard focus over the open screen's controls.</summary>
    public FocusRing Focus { get; }

    /// <summary>Where typed characters go: the text field that has the typing focus.</summary>
    public TextEntry Text { get; }

    /// <summary>The index of the scene loaded last, or -1 before any.</summary>
    public int CurrentSceneIndex { get; private set; } = -1;

    /// <summary>True once something asked the game to end; the host closes at the end of the frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>
    /// The colour a host paints around the scene where the window is not its shape, so that the bars
    /// read as more of the screen; a neutral dark grey unless the game sets its own.
    /// </summary>
    public Rgba Backdrop { get; set; } = new(24, 24, 27);

    /// <summary>
    /// How the design space follows the window's shape; null keeps the host's own fixed space. Setting
    /// other spaces chooses again for the window last told of (a screen that only fits one shape, say).
    /// </summary>
    public DesignSpaces? Spaces
    {
        get;
        set
        {
            field = value;
            Refit();
        }
    }

    /// <summary>
    /// The size of the design space the scene is laid out in now, chosen by <see cref="Spaces"/> from the
    /// window's shape; zero until spaces are set. Layout steps read it and place their objects in it.
    /// </summary>
    public Vector2 Screen { get; private set; }

    /// <summary>
    /// True while the window draws the design space small (see <see cref="DesignSpaces.SmallBelow"/>); a
    /// change asks for a frame, as a new shape does, so layout steps can give text the room it needs.
    /// </summary>
    public bool Small { get; private set; }

    /// <summary>
    /// How much larger than its own size every text is drawn (1: as laid out). A host draws each label at
    /// its size times this, still shrunk to fit its rectangle where it would overflow; a change asks for a frame.
    /// </summary>
    public float TextScale
    {
        get;
        set
        {
            if (!(value > 0) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "a text scale is a finite, positive number");
            }

            if (field != value)
            {
                field = value;
                RequestFrameAt(Time);
            }
        }
    } = 1;

    /// <summary>The shape of the design space in force (see <see cref="DesignSpaces.ShapeFor"/>).</summary>
    public ScreenShape Shape { get; private set; }

    /// <summary>
    /// False while the window draws the space too small for key hints (see <see cref="DesignSpaces.HintsBelow"/>);
    /// a change asks for a frame, so layout steps can give the hints' room to the words.
    /// </summary>
    public bool HintsShown { get; private set; } = true;

    /// <summary>
    /// Window pixels per design unit that the window draws the design space at, rounded down to a
    /// sixteenth (1 until a window size is known): what layouts need to give text held at its least pixel
    /// size its room, and a panel its width in pixels. A change asks for a frame; a resize within one
    /// sixteenth does not.
    /// </summary>
    public float Scale { get; private set; } = 1;

    /// <summary>
    /// Tells the world the window's size in pixels: with <see cref="Spaces"/> set, this chooses the design
    /// space, and a change asks for a frame, in which layout steps see the new <see cref="Screen"/>.
    /// Nothing is made or destroyed by it. Returns the design space now in force (zero without spaces).
    /// </summary>
    public Vector2 FitWindow(int windowWidth, int windowHeight)
    {
        _window = (windowWidth, windowHeight);
        Refit();
        return Screen;
    }

    private void Refit()
    {
        if (Spaces is not { } spaces)
        {
            return;
        }

        var space = _window is { } window ? spaces.For(window.Width, window.Height) : spaces.Portrait;
        var small = _window is { } w && spaces.IsSmall(w.Width, w.Height);
        var shape = _window is { } s ? spaces.ShapeFor(s.Width, s.Height) : ScreenShape.Portrait;
        var hints = _window is not { } f || spaces.HintsShownFor(f.Width, f.Height);
        var scale = _window is { } g ? MathF.Floor(spaces.ScaleFor(g.Width, g.Height) * 16) / 16 : 1;
        if (space != Screen || small != Small || shape != Shape || hints != HintsShown || scale != Scale)
        {
            var changed = Screen != Vector2.Zero;
            (Screen, Small, Shape, HintsShown, Scale) = (space, small, shape, hints, scale);
            if (changed)
            {
                RequestFrameAt(Time);
            }
        }
    }

    /// <summary>Root objects, in the order they were made.</summary>
    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>Timed sequences waiting for a later frame.</summary>
    public int PendingSequenceCount => Sequences.PendingCount;

    /// <summary>Behaviours attached to live objects.</summary>
    public int LiveBehaviourCount => Lifecycle.Live.Count;

    internal Lifecycle Lifecycle { get; }

    internal SequenceRunner Sequences { get; }

    /// <summary>Registers the function that builds scene <paramref name="index"/>.</summary>
    public void RegisterScene(int index, Action<World> build) => _scenes[index] = build;

    /// <summary>Asks for scene <paramref name="index"/> to replace the current one at the end of this frame.</summary>
    public void LoadScene(int index)
    {
        if (!_scenes.ContainsKey(index))
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, "no scene is registered under this index");
        }

        _sceneToLoad = index;
    }

    /// <summary>Loads scene <paramref name="index"/> now; for the host, before the first frame.</summary>
    public void LoadSceneNow(int index)
    {
        LoadScene(index);
        ApplyStructuralChanges();
    }

    /// <summary>Makes an object, a root unless a parent is given.</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var obj = new SceneObject(this, name, parent);
        if (parent is null)
        {
            _roots.Add(obj);
        }

        _drawOrderDirty = true;
        return obj;
    }

    /// <summary>Keeps a root object, and everything under it, alive across scene loads.</summary>
    public void KeepAlive(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var root = obj;
        while (root.Parent is not null)
        {
            root = root.Parent;
        }

        root.IsKeptAlive = true;
    }

    /// <summary>Destroys an object and its children at the end of this frame.</summary>
    public void Destroy(SceneObject obj) => _destroyQueue.Add(obj);

    /// <summary>The first live object bearing <paramref name="tag"/>, active or not, or null when none does.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        foreach (var root in _roots)
        {
            foreach (var obj in root.SelfAndDescendants())
            {
                if (!obj.IsDestroyed && string.Equals(obj.Tag, tag, StringComparison.Ordinal))
                {
                    return obj;
                }
            }
        }

        return null;
    }

    /// <summary>The first live object named <paramref name="name"/>, or null.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var root in _roots)
        {
            foreach (var obj in root.SelfAndDescendants())
            {
                if (string.Equals(obj.Name, name, StringComparison.Ordinal))
                {
                    return obj;
                }
            }
        }

        return null;
    }

    /// <summary>Asks the game to end.</summary>
    public void Quit() => QuitRequested = true;

    internal void InvalidateDrawOrder() => _drawOrderDirty = true;

    /// <summary>Every live object, in the order it is drawn: roots by layer, then depth first.</summary>
    public IReadOnlyList<SceneObject> DrawOrder()
    {
        if (_drawOrderDirty)
        {
            _drawOrder.Clear();
            foreach (var root in _roots.OrderBy(r => r.Layer))
            {
                _drawOrder.AddRange(root.SelfAndDescendants());
            }

            _drawOrderDirty = false;
        }

        return _drawOrder;
    }

    /// <summary>
    /// The object that takes a press at <paramref name="point"/>: the topmost active object under it that
    /// has a button or blocks presses. Null when the press lands on nothing.
    /// </summary>
    public SceneObject? PressTargetAt(Vector2 point)
    {
        var order = DrawOrder();
        for (var i = order.Count - 1; i >= 0; i--)
        {
            var obj = order[i];
            if ((obj.Button is not null || obj.BlocksPresses) && obj.ActiveInHierarchy && obj.Rect.Contains(point))
            {
                return obj;
            }
        }

        return null;
    }

    // The topmost active object under the point that scrolls or takes presses: one that blocks presses
    // (a confirmation over a list, say) blocks the wheel too.
    private SceneObject? ScrollTargetAt(Vector2 point)
    {
        var order = DrawOrder();
        for (var i = order.Count - 1; i >= 0; i--)
        {
            var obj = order[i];
            if ((obj.Scrolled is not null || obj.Button is not null || obj.BlocksPresses) && obj.ActiveInHierarchy && obj.Rect.Contains(point))
            {
                return obj;
            }
        }

        return null;
    }

    /// <summary>Queues a press of <paramref name="target"/>'s button for the input step of the next frame.</summary>
    public void Press(SceneObject target) => _pressQueue.Enqueue((target, default));

    /// <summary>True while presses wait for the next frame's input step.</summary>
    internal bool PressesWaiting => _pressQueue.Count > 0;

    /// <summary>
    /// Queues a press of <paramref name="key"/> whose target is found when its turn comes in the input
    /// step, after the presses queued before it have run: a key typed right after the one that closes a
    /// screen then lands on what is under the screen, not on the screen that is about to close.
    /// </summary>
    internal void PressLater(Key key) => _pressQueue.Enqueue((null, key));

    /// <summary>Queues a press at a point: whatever is topmost there takes it.</summary>
    public void PressAt(Vector2 point)
    {
        if (PressTargetAt(point) is { } target)
        {
            Press(target);
        }
    }

    /// <summary>
    /// Queues a turn of the mouse wheel at a point (notches, up positive) for the input step of the next
    /// frame: the topmost object there that takes presses gets it, if it handles scrolling.
    /// </summary>
    public void Scroll(Vector2 point, float notches) => _scrollQueue.Enqueue((point, notches));

    /// <summary>Wakes a host sleeping between frames; set by the host that runs the frames, called from any thread.</summary>
    public Action? Wake { get; set; }

    /// <summary>
    /// Runs <paramref name="work"/> on the main thread at the start of the next frame, and wakes the host
    /// for it; callable from any thread. A fault in it is reported like any step's.
    /// </summary>
    public void Post(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        _posted.Enqueue(work);
        Wake?.Invoke();
    }

    /// <summary>
    /// The earliest world time at which a frame has work to do without new input: now when start steps,
    /// presses, structural changes or finished speech are waiting, the earliest wake of a timed sequence, or null.
    /// </summary>
    public double? NextWakeTime()
    {
        if (!_posted.IsEmpty || Lifecycle.HasPendingStarts || _pressQueue.Count > 0 || _scrollQueue.Count > 0 || _destroyQueue.Count > 0 || _sceneToLoad is not null || Speech.HasWork)
        {
            return Time;
        }

        var sequences = Sequences.NextWakeTime();
        double? requested = _requestedFrames.Count > 0 ? _requestedFrames.Min : null;
        return sequences is { } due && (requested is null || due < requested) ? due : requested;
    }

    /// <summary>
    /// Asks for a frame at or soon after world time <paramref name="time"/>, for a behaviour that counts
    /// time in its frame step; a host that sleeps while idle wakes for it.
    /// </summary>
    public void RequestFrameAt(double time)
    {
        _requestedFrames.Add(time);
    }

    /// <summary>
    /// Runs one frame: advances the clock, runs start steps, delivers presses, runs frame steps and due
    /// timed sequences, then applies structural changes. Drawing is the host's, after this returns.
    /// </summary>
    public void Tick(double deltaSeconds)
    {
        if (!(deltaSeconds >= 0) || double.IsInfinity(deltaSeconds))
        {
            throw new ArgumentOutOfRangeException(nameof(deltaSeconds), deltaSeconds, "a frame lasts a finite, non-negative time");
        }

        Time += deltaSeconds;
        FrameCount++;
        while (_requestedFrames.Count > 0 && _requestedFrames.Min <= Time)
        {
            _requestedFrames.Remove(_requestedFrames.Min);
        }

        try
        {
            Preferences.Refresh(Time);
        }
        catch (Exception e) when (Errors.Handle(e))
        {
            // The cached values stay as they were; the next frame checks again.
        }

        try
        {
            Speech.Update();
        }
        catch (Exception e) when (Errors.Handle(e))
        {
            // Speech that could not be synthesised is not said; asking again tries again.
        }

        RunPosted();
        Lifecycle.RunStartSteps();
        DeliverPresses();
        Lifecycle.RunFrameSteps();
        Sequences.RunDue(Time, FrameCount);
        ApplyStructuralChanges();
    }

    private void RunPosted()
    {
        // Only what was posted before this frame: work that posts more runs in the next.
        for (var n = _posted.Count; n > 0 && _posted.TryDequeue(out var work); n--)
        {
            try
            {
                work();
            }
            catch (Exception e) when (Errors.Handle(e))
            {
            }
        }
    }

    private void DeliverPresses()
    {
        for (var n = _scrollQueue.Count; n > 0; n--)
        {
            var (at, notches) = _scrollQueue.Dequeue();
            if (ScrollTargetAt(at)?.Scrolled is { } scrolled)
            {
                try
                {
                    scrolled(notches);
                }
                catch (Exception e) when (Errors.Handle(e))
                {
                }
            }
        }

        // Only the presses queued before this frame: a press's operations may queue more for the next.
        for (var n = _pressQueue.Count; n > 0; n--)
        {
            var (pressed, key) = _pressQueue.Dequeue();
            var target = pressed ?? Keys.CandidateFor(key);
            if (target is { ActiveInHierarchy: true, Button: { Interactable: true } button })
            {
                // Each wired operation on its own: one that fails does not stop the next.
                var operations = button.OnPress;
                for (var i = 0; i < operations.Count; i++)
                {
                    try
                    {
                        operations[i]();
                    }
                    catch (Exception e) when (Errors.Handle(e))
                    {
                    }
                }
            }
        }
    }

    private void ApplyStructuralChanges()
    {
        if (_destroyQueue.Count > 0)
        {
            var doomed = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var obj in doomed)
            {
                DestroyNow(obj);
            }
        }

        // A scene's build may ask for the next scene at once, as a start-up scene does.
        while (_sceneToLoad is { } index)
        {
            _sceneToLoad = null;
            foreach (var root in _roots.ToArray())
            {
                if (!root.IsKeptAlive)
                {
                    DestroyNow(root);
                }
            }

            // Presses aimed at the old scene have nothing left to press.
            _pressQueue.Clear();
            _scrollQueue.Clear();
            CurrentSceneIndex = index;
            Lifecycle.BeginDeferring();
            try
            {
                _scenes[index](this);
            }
            finally
            {
                Lifecycle.EndDeferring();
            }
        }

        Sequences.RemoveFinished();
    }

    private void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed)
        {
            return;
        }

        // Disable first, children before parents' removal, then end their sequences.
        var subtree = obj.SelfAndDescendants().ToArray();
        foreach (var member in subtree)
        {
            Lifecycle.Destroyed(member);
        }

        foreach (var member in subtree)
        {
            member.IsDestroyed = true;
            Sequences.StopAllOf(member);
        }

        if (obj.Parent is null)
        {
            _roots.Remove(obj);
        }
        else
        {
            obj.DetachFromParent();
        }

        _drawOrderDirty = true;
    }
}
