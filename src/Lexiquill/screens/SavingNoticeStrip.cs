using Lexiquill.Engine.Parts;
using Lexiquill.Engine.Scene;

namespace Lexiquill.Screens;

/// <summary>Makes the saving notice's strip: amber, over the foot of the definition, above everything but dialogs.</summary>
internal static class SavingNoticeStrip
{
    /// <summary>Where the strip sits in the 540 x 960 design space.</summary>
    public static Rect Area => new(40, 444, 460, 68);

    private static readonly Rgba Fill = new(255, 224, 130);
    private static readonly Rgba Edge = new(176, 120, 0);
    private static readonly Rgba Ink = new(51, 34, 0);

    /// <summary>
    /// Adds the notice to the scene being built; it shows only when there is something to say, about the
    /// preference store or, through <paramref name="historyProblem"/> and <paramref name="historyNote"/>, the learning journal.
    /// </summary>
    public static SceneObject Build(World world, Func<string?>? historyProblem = null, Func<string?>? historyNote = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        var watcher = world.CreateObject("SavingNotice");
        watcher.Layer = 40;
        var strip = watcher.CreateChild("SavingNoticeStrip");
        strip.Rect = Area;
        strip.Picture = new Picture { Fill = Fill, Stroke = Edge, StrokeWidth = 2, CornerRadius = 12 };
        strip.Label = new TextLabel { FontSize = 18, Colour = Ink, Wrap = true, Bold = true };
        strip.SetActive(false);
        watcher.AddBehaviour<SavingNotice>(n =>
        {
            n.Strip = strip;
            n.HistoryProblem = historyProblem;
            n.HistoryNote = historyNote;
        });
        return watcher;
    }
}
