using Lexiquill.Engine.Scene;

namespace Lexiquill.Engine.Accessibility;

/// <summary>
/// Keeps the accessibility tree beside the scene. Until an output is connected (the system's service was
/// found) a shown frame costs nothing. Once one is, each shown frame's scene is copied on the main thread
/// (<see cref="SceneCapture"/>) and handed to a worker, which makes the tree, works out what changed and
/// gives both to the output; a worker that falls behind skips to the latest frame, and no frame ever
/// waits for it. What the output is asked to do (press a control, move the focus) goes back to the main
/// thread through <see cref="World.Post"/>, so a press from assistive technology is a press like a click's.
/// </summary>
public sealed class AccessibilityBridge : IAccessibilityBridge
{
    private readonly World _world;
    // Made by the worker at its first frame: a game that never finds a bus never makes one.
    private AccessibleTreeBuilder? _builder;
    // A mailbox of one: a frame that comes before the worker took the last replaces it.
    private readonly SemaphoreSlim _frameCame = new(0);
    private SceneCapture? _frame;

    private volatile IAccessibleOutput? _output;
    private volatile AccessibleTree _current;
    private readonly CancellationTokenSource _disposing = new();
    private Task? _worker;
    private volatile bool _disposed;

    /// <summary>A bridge for <paramref name="world"/>, whose application and window are called <paramref name="name"/>.</summary>
    public AccessibilityBridge(World world, string name)
    {
        ArgumentNullException.ThrowIfNull(world);
        _world = world;
        Name = name;
        _current = AccessibleTree.Empty(name);
    }

    /// <summary>The application's and the window's name.</summary>
    public string Name { get; }

    /// <inheritdoc/>
    public bool Listening => _output is not null;

    /// <summary>True once the bridge was disposed of: the window has closed.</summary>
    public bool IsDisposed => _disposed;

    /// <summary>Cancelled when the bridge is disposed of, so work waiting for the bus can end.</summary>
    public CancellationToken Disposed => _disposing.Token;

    /// <summary>The tree of the latest frame made into one; readable from any thread.</summary>
    public AccessibleTree Current => _current;

    /// <summary>Raised on the worker after each new tree is given to the output (for tests).</summary>
    public event Action<AccessibleTree>? Updated;

    /// <summary>
    /// Starts giving trees to <paramref name="output"/>; callable from any thread, while no other output is
    /// connected (once the last was disconnected, a new one may come: the bus came back). A frame is asked
    /// for at once, so a game that sits idle is in the tree all the same. An output that comes after the
    /// bridge was disposed of (the window closed while the bus was being found) is disposed of at once.
    /// </summary>
    public void Connect(IAccessibleOutput output)
    {
        ArgumentNullException.ThrowIfNull(output);
        if (_disposed)
        {
            (output as IDisposable)?.Dispose();
            return;
        }

        if (Interlocked.CompareExchange(ref _output, output, null) is not null)
        {
            throw new InvalidOperationException("the bridge already has an output");
        }

        _worker ??= Task.Run(WorkAsync);
        _world.Post(static () => { });
    }

    /// <summary>Stops giving trees to <paramref name="output"/> (its bus went away); the frames cost nothing again until the next output connects.</summary>
    public void Disconnect(IAccessibleOutput output) => Interlocked.CompareExchange(ref _output, null, output);

    /// <inheritdoc/>
    public void FrameShown(World world, WindowPlacement placement)
    {
        if (_output is null)
        {
            return;
        }

        if (Interlocked.Exchange(ref _frame, SceneCapture.Take(world, placement)) is { } skipped)
        {
            // The worker had not taken the last frame yet: this one replaces it.
            skipped.Release();
        }
        else
        {
            _frameCame.Release();
        }
    }

    /// <summary>
    /// Presses node <paramref name="id"/>'s control in the next frame, as a click would; false when the
    /// latest tree has no such control that can be pressed.
    /// </summary>
    public bool Press(int id)
    {
        if (_current.Find(id) is not { CanPress: true, Source: { } target })
        {
            return false;
        }

        _world.Post(() => _world.Press(target));
        return true;
    }

    /// <summary>Puts the keyboard focus on node <paramref name="id"/>'s control in the next frame; false when it cannot take it.</summary>
    public bool Focus(int id)
    {
        if (_current.Find(id) is not { Source: { } target } node || !node.States.HasFlag(AccessibleStates.Focusable))
        {
            return false;
        }

        _world.Post(() => _world.Focus.Set(target));
        return true;
    }

    /// <summary>Makes the tree of <paramref name="capture"/> the current one and returns what changed; the worker's step.</summary>
    public IReadOnlyList<AccessibleEvent> Update(SceneCapture capture)
    {
        var tree = (_builder ??= new AccessibleTreeBuilder(Name)).Build(capture);
        var changes = AccessibleChanges.Between(_current, tree);
        _current = tree;
        return changes;
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        _disposed = true;
        _disposing.Cancel();
        _frameCame.Release();
        // The worker ends with the channel; a fault in it has been reported already.
        _worker?.ContinueWith(static _ => { }, TaskScheduler.Default).Wait(TimeSpan.FromSeconds(2));
        (_output as IDisposable)?.Dispose();
    }

    private async Task WorkAsync()
    {
        while (true)
        {
            await _frameCame.WaitAsync().ConfigureAwait(false);
            if (_disposed)
            {
                return;
            }

            if (Interlocked.Exchange(ref _frame, null) is not { } capture)
            {
                continue;
            }

            try
            {
                var changes = Update(capture);
                capture.Release();
                _output?.Publish(_current, changes);
                Updated?.Invoke(_current);
            }
            catch (Exception e)
            {
                // A fault in the tree or on the bus must not end the game; it is said once per fault.
                _world.Post(() => _world.Platform.Log($"accessibility: {e.GetType().Name}: {e.Message}"));
            }
        }
    }
}
