using Lexiquill.Engine;
using Lexiquill.Menu;

namespace Lexiquill.Scenes;

/// <summary>Registers the game's scenes on a world and starts it.</summary>
internal static class GameScenes
{
    /// <summary>Registers both scenes and loads the start-up scene, which hands over to the quiz.</summary>
    public static void Start(World world, GameOptions options)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(options);
        var quiz = new QuizSceneSettings(options.Theme == Theme.Dark ? Palette.Dark : Palette.Light, StorePage.AddressOn(options.StoreHost));
        world.RegisterScene(StartupScene.Index, StartupScene.Build);
        world.RegisterScene(QuizScene.Index, w => QuizScene.Build(w, quiz));
        world.LoadSceneNow(StartupScene.Index);
    }
}
