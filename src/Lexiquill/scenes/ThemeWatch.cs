using Lexiquill.Engine.Scene;

namespace Lexiquill.Scenes;

/// <summary>
/// Rebuilds the quiz scene when the theme it was built in is no longer the one to show: the desktop's
/// answer came after the scene was built, say. While the answer is awaited it asks for frames, so a
/// window asleep until its next event still hears it.
/// </summary>
internal sealed class ThemeWatch : Behaviour
{
    /// <summary>The theme's state.</summary>
    public ThemeState Themes { get; set; } = null!;

    /// <summary>The Settings screen, opened again after the rebuild when it was open.</summary>
    public ISettingsView Settings { get; set; } = null!;

    /// <summary>What the rebuild carries over: the question and the last answer's card.</summary>
    public SceneCarry Carry { get; set; } = new();

    /// <summary>Whether the scene was built dark.</summary>
    public bool BuiltDark { get; set; }

    /// <inheritdoc/>
    protected override void EachFrame()
    {
        if (Themes.AwaitingSystem)
        {
            World.RequestFrameAt(World.Time + 0.2);
            return;
        }

        if (Themes.Dark != BuiltDark)
        {
            BuiltDark = Themes.Dark;
            Themes.ReopenSettings = Settings.IsOpen;
            Carry.Keep();
            World.LoadScene(QuizScene.Index);
        }
        else if (Settings.IsOpen)
        {
            Settings.Refresh();
        }
    }
}
