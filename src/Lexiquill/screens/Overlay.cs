using Lexiquill.Engine.Parts;
using Lexiquill.Engine.Scene;

namespace Lexiquill.Screens;

/// <summary>What every overlay over the quiz starts from: the confirmation and the learning screens.</summary>
internal static class Overlay
{
    /// <summary>An object over <paramref name="screen"/> on <paramref name="layer"/>, filled with <paramref name="fill"/>, that takes every press landing on it.</summary>
    public static SceneObject Create(World world, string name, int layer, Rect screen, Rgba fill)
    {
        ArgumentNullException.ThrowIfNull(world);
        var root = world.CreateObject(name);
        root.Layer = layer;
        root.Rect = screen;
        root.BlocksPresses = true;
        root.Picture = new Picture { Fill = fill };
        return root;
    }
}
