using Lexiquill.Engine;

namespace Lexiquill.Scenes;

/// <summary>The start-up scene: it sets up what lives for the whole run, then hands over to the quiz.</summary>
internal static class StartupScene
{
    public const int Index = 0;

    public static void Build(World world) => world.LoadScene(QuizScene.Index);
}
