
using Lexiquill.Settings;

namespace Lexiquill.Scenes;

/// <summary>
/// Which palette the quiz scene is built in: the command line's <c>--theme</c> for this run where it was
/// given, else the player's choice, where "follow the system" uses the desktop's answer once it has come
/// (asked off the main thread) and light until then or where the desktop says nothing.
/// </summary>
internal sealed class ThemeState(IGameSettings settings, Theme? commandLine, Func<bool?> systemPrefersDark)
{
    private Task<bool?>? _system;

    /// <summary>The theme the command line set for this run, or null.</summary>
    public Theme? CommandLine => commandLine;

    /// <summary>Where the choice is kept.</summary>
    public IGameSettings Settings => settings;

    /// <summary>True when the Settings screen should open again once the scene is rebuilt for a new theme.</summary>
    public bool ReopenSettings { get; set; }

    /// <summary>The desktop's answer so far: null until it has come, or where it says nothing.</summary>
    public bool? SystemDark => _system is { IsCompletedSuccessfully: true } done ? done.Result : null;

    /// <summary>True while the desktop's answer is awaited.</summary>
    public bool AwaitingSystem => _system is { IsCompleted: false };

    /// <summary>The palette to build in now.</summary>
    public Palette Palette => HighContrast ? Palette.HighContrast : Dark ? Palette.Dark : Palette.Light;

    /// <summary>True when the screen is drawn in high contrast now (which is neither light nor dark).</summary>
    public bool HighContrast => commandLine is { } given ? given == Theme.HighContrast : settings.Theme == ThemeChoice.HighContrast;

    /// <summary>True when the screen is drawn dark now.</summary>
    public bool Dark => commandLine switch
    {
        Theme.Dark => true,
        Theme.Light => false,
        _ => settings.Theme switch
        {
            ThemeChoice.Dark => true,
            ThemeChoice.FollowSystem => SystemDark == true,
            _ => false,
        },
    };

    /// <summary>Asks the desktop, once, on a worker, when the choice is to follow it.</summary>
    public void AskTheSystem()
    {
        if (_system is null && commandLine is null && settings.Theme == ThemeChoice.FollowSystem)
        {
            _system = Task.Run(systemPrefersDark);
        }
    }
}
