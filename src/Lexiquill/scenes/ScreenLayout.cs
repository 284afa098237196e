using Lexiquill.Ads;
using Lexiquill.Engine.Scene;

namespace Lexiquill.Scenes;

/// <summary>
/// The one layout step of the quiz scene: at its start and whenever the frame changes (the window was
/// resized to another shape, drawn small, the banner came or went), it hands every screen of the scene
/// the new frame, and each moves its objects to the rectangles its design gives for it. It only moves
/// rectangles: nothing is made, destroyed, shown or hidden, so the controllers and their sequences
/// never notice.
/// </summary>
internal sealed class ScreenLayout : Behaviour
{
    private readonly List<ILaidOut> _screens = [];
    private ScreenFrame? _laidOutFor;
    private AdvertisingPlugin? _banner;

    /// <summary>The frame the screens were last placed in.</summary>
    public ScreenFrame Frame => _laidOutFor ?? ScreenFrame.Designed;

    /// <summary>Adds a screen to place; it is placed in the frame in force at once.</summary>
    public void Add(ILaidOut screen)
    {
        ArgumentNullException.ThrowIfNull(screen);
        _screens.Add(screen);
        if (_laidOutFor is { } frame)
        {
            screen.Place(frame);
        }
    }

    /// <inheritdoc/>
    protected override void StartStep() => Follow();

    /// <inheritdoc/>
    protected override void EachFrame() => Follow();

    /// <summary>The frame the world draws now: its design space, shape and size, and whether a banner is kept room for.</summary>
    public static ScreenFrame FrameOf(Engine.Scene.World world, AdvertisingPlugin? banner)
    {
        ArgumentNullException.ThrowIfNull(world);
        var size = world.Screen == default ? ScreenFrame.Designed.Size : world.Screen;
        // A banner comes where the banner's plugin was created; without ads, or where it could not be,
        // the screens take its strip.
        return new ScreenFrame(size, world.Shape, world.Small, banner is { Instance: not null }, world.HintsShown) { Scale = world.Scale, TextScale = world.TextScale };
    }

    private void Follow()
    {
        _banner ??= World.Find("BannerAds")?.GetBehaviour<AdvertisingPlugin>();
        var frame = FrameOf(World, _banner);
        if (frame == _laidOutFor)
        {
            return;
        }

        _laidOutFor = frame;
        foreach (var screen in _screens)
        {
            screen.Place(frame);
        }
    }
}
