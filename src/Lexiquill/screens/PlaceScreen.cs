using Lexiquill.Engine.Scene;
using Lexiquill.Learning;
using Lexiquill.Learning.Memory;
using Lexiquill.Scenes;

namespace Lexiquill.Screens;

/// <summary>
/// What the places' screens (Review, Statistics) share: the screen under the header bar, its title at
/// the left of the title's line with the screen's action at the line's right end, the Back control that
/// closes it, and a refresh at each change of the memory model while it shows.
/// </summary>
internal abstract class PlaceScreen : ILaidOut
{
    private readonly SceneObject _title;

    /// <summary>A place's screen <paramref name="root"/>, titled by <paramref name="title"/>, closed by <paramref name="back"/>.</summary>
    protected PlaceScreen(SceneObject root, SceneObject title, SceneObject back)
    {
        Root = root;
        _title = title;
        Back = back;
    }

    /// <summary>The screen; hidden while closed.</summary>
    public SceneObject Root { get; }

    /// <summary>The control that closes the screen.</summary>
    public SceneObject Back { get; }

    /// <inheritdoc/>
    public abstract void Place(ScreenFrame frame);

    /// <summary>Closes the screen; the quiz behind it is as it was.</summary>
    public void Close() => Root.SetActive(false);

    /// <summary>Shows the journal and the memory model as they are now.</summary>
    protected abstract void Refresh();

    /// <summary>Refreshes the screen at each change of <paramref name="learning"/>'s memory model while it shows.</summary>
    protected void FollowMemory(LearningServices learning)
    {
        ArgumentNullException.ThrowIfNull(learning);
        Root.AddBehaviour<WhileShown>(w =>
        {
            w.View = learning.Memory;
            w.Refresh = Refresh;
        });
    }

    /// <summary>
    /// Places the screen under the header bar and its title on the title's line, short of
    /// <paramref name="action"/> and <paramref name="gap"/> at the line's right end, where the screen's
    /// action goes; returns the title's line.
    /// </summary>
    protected Rect PlaceHead(ScreenFrame frame, float action, float gap)
    {
        Root.Rect = frame.Below;
        var line = ScreenParts.TitleIn(frame);
        _title.Rect = line with { Width = line.Width - action - gap };
        return line;
    }
}
