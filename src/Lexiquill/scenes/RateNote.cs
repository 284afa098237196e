using Lexiquill.Engine.Parts;
using Lexiquill.Engine.Scene;
using Lexiquill.Engine.Time;

namespace Lexiquill.Scenes;

/// <summary>
/// Rate as a player sees it: the store page opens in the browser, and where the system could not open
/// it, a line over the caption says so for a few seconds, in place of nothing happening. It asks for
/// one frame, when the line is to go.
/// </summary>
internal sealed class RateNote : Behaviour
{
    /// <summary>How long the line stays.</summary>
    public const float ShownSeconds = 6;

    private TimedSequence? _shown;

    /// <summary>The address Rate opens.</summary>
    public string Address { get; set; } = "";

    /// <summary>Makes the line (hidden) over <paramref name="rect"/> and its behaviour.</summary>
    public static RateNote Build(Engine.World world, Rect rect, Palette p)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(p);
        var note = world.CreateObject("RateNote");
        note.Rect = rect;
        note.Picture = new Picture { Fill = p.Background };
        note.Label = new TextLabel { FontSize = Controls.SmallTextSize, Colour = p.Fail, Bold = true, Wrap = true };
        note.SetActive(false);
        return world.CreateObject("RateNoteTimer").AddBehaviour<RateNote>(r => r.Line = note);
    }

    /// <summary>The line that says the page could not be opened.</summary>
    public SceneObject Line { get; private set; } = null!;

    /// <summary>Opens the store page; says so on screen when it could not be opened.</summary>
    public void Rate()
    {
        if (Address.Length == 0)
        {
            Show("The store page's address is not set in this build.");
            return;
        }

        if (!World.Platform.TryOpenAddress(Address, out var failure))
        {
            Show($"Could not open the store page: {failure}.");
        }
    }

    private void Show(string text)
    {
        Line.Label!.Text = text;
        Line.SetActive(true);
        _shown?.Stop();
        _shown = StartSequence(HideLater());
    }

    private IEnumerator<Wait> HideLater()
    {
        yield return Wait.ForSeconds(ShownSeconds);
        Line.SetActive(false);
    }
}
