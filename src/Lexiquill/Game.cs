using Lexiquill.Engine;
using Lexiquill.Engine.Services;
using Lexiquill.Scenes;

namespace Lexiquill;

/// <summary>Composes one run of the game: the store, the window, the world and its scenes.</summary>
internal static class Game
{
    /// <summary>Plays the game in a window until it is closed; returns the process exit code.</summary>
    public static int Run(GameOptions options, TextWriter output, TextWriter errors)
    {
        errors.WriteLine("lexiquill: the window is not built yet");
        return 1;
    }
}
