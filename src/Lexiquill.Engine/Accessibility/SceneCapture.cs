using System.Buffers;
using Lexiquill.Engine.Scene;

namespace Lexiquill.Engine.Accessibility;

/// <summary>
/// What one shown frame knew of its scene, copied on the main thread so that a worker can make the
/// accessibility tree from it: each active object in draw order with its rectangle, its text, its
/// button and what it tells assistive technology, and the focused control. Copying is all the main
/// thread does; the rest (what is covered, names, reading order, changes) is the worker's.
/// </summary>
public sealed class SceneCapture
{
    // The main thread's index of each object's place, kept from one copy to the next.
    [ThreadStatic]
    private static Dictionary<SceneObject, int>? _index;

    private CapturedObject[]? _buffer;

    private SceneCapture(CapturedObject[] buffer, int count, SceneObject? focus, WindowPlacement placement)
    {
        _buffer = buffer;
        Count = count;
        Focus = focus;
        Placement = placement;
    }

    /// <summary>The objects copied, in draw order.</summary>
    internal ReadOnlySpan<CapturedObject> Objects => _buffer is { } buffer ? buffer.AsSpan(0, Count) : throw new ObjectDisposedException(nameof(SceneCapture));

    internal int Count { get; }

    internal SceneObject? Focus { get; }

    internal WindowPlacement Placement { get; }

    /// <summary>Copies what <paramref name="world"/> shows now; on the main thread, after a frame is drawn.</summary>
    public static SceneCapture Take(World world, WindowPlacement placement)
    {
        ArgumentNullException.ThrowIfNull(world);
        var order = world.DrawOrder();
        // Pooled: the worker gives the buffer back once it has made the tree (see Release).
        var objects = ArrayPool<CapturedObject>.Shared.Rent(Math.Max(1, order.Count));
        var count = 0;
        // Draw order is depth first, parents before children: a parent's index is known by its child's turn.
        var index = _index ??= new Dictionary<SceneObject, int>(ReferenceEqualityComparer.Instance);
        index.Clear();
        foreach (var obj in order)
        {
            var parent = obj.Parent is { } p && index.TryGetValue(p, out var at) ? at : -1;
            if (!obj.ActiveSelf || obj.IsDestroyed || (obj.Parent is not null && parent < 0))
            {
                continue;
            }

            index[obj] = count;
            var info = obj.Accessible;
            objects[count++] = new CapturedObject(obj, parent, obj.Rect, obj.Label?.Text, obj.OpacityInHierarchy, obj.Label?.Wrap ?? false)
            {
                IsButton = obj.Button is not null,
                Interactable = obj.Button is { Interactable: true },
                BlocksPresses = obj.BlocksPresses,
                KeyHint = obj.Button?.KeyHint,
                Role = info?.Role,
                Name = info?.Name,
                Description = info?.Description,
                Live = info?.Live ?? LivePoliteness.Off,
                Hidden = info?.Hidden ?? false,
                Announcements = info?.Announcements ?? 0,
                Optional = obj.Label?.Optional ?? false,
                LabelledBy = info?.LabelledBy,
            };
        }

        // No reference to the scene is kept in the index between copies.
        index.Clear();
        return new SceneCapture(objects, count, world.Focus.Current, placement);
    }

    /// <summary>Gives the copy's buffer back to the pool; the copy cannot be read after.</summary>
    public void Release()
    {
        if (Interlocked.Exchange(ref _buffer, null) is { } buffer)
        {
            // Cleared, so the pool holds no scene object alive.
            buffer.AsSpan(0, Count).Clear();
            ArrayPool<CapturedObject>.Shared.Return(buffer);
        }
    }
}

/// <summary>One active object of a shown frame, as <see cref="SceneCapture"/> copied it.</summary>
internal readonly record struct CapturedObject(SceneObject Object, int Parent, Rect Rect, string? Text, float Opacity, bool Wrap)
{
    public bool IsButton { get; init; }

    public bool Interactable { get; init; }

    public bool BlocksPresses { get; init; }

    public string? KeyHint { get; init; }

    public AccessibleRole? Role { get; init; }

    public string? Name { get; init; }

    public string? Description { get; init; }

    public LivePoliteness Live { get; init; }

    public bool Hidden { get; init; }

    public int Announcements { get; init; }

    public bool Optional { get; init; }

    public SceneObject? LabelledBy { get; init; }
}
