using System.Text;
using Lexiquill.Engine.Parts;
using Lexiquill.Engine.Scene;
using Lexiquill.Engine.Time;

namespace Lexiquill.Scenes;

/// <summary>
/// What Rate tells a player when the store page could not be opened: the quiz's own operation opens it,
/// and where the system says it could not, a line over the caption says so for a few seconds, in place
/// of nothing happening. It asks for one frame, when the line is to go.
/// </summary>
internal sealed class RateNote : Behaviour
{
    /// <summary>How long the line stays.</summary>
    public const float ShownSeconds = 6;

    private TimedSequence? _shown;

    /// <summary>The address Rate opens; refusals of other addresses are not this line's to tell.</summary>
    public string Address { get; set; } = "";

    /// <summary>Makes the line (hidden) over <paramref name="rect"/> and its behaviour.</summary>
    public static RateNote Build(Engine.Scene.World world, Rect rect, Palette p)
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

    /// <inheritdoc/>
    protected override void WhenEnabled() => World.Platform.AddressRefused += OnRefused;

    /// <inheritdoc/>
    protected override void WhenDisabled() => World.Platform.AddressRefused -= OnRefused;

    // Called on whichever thread learnt of the refusal; the line is shown in the next frame, unless
    // the scene has been left by then.
    private void OnRefused(string address, string reason)
    {
        if (address == Address)
        {
            World.Post(() =>
            {
                if (IsActiveAndEnabled)
                {
                    Show($"Could not open the store page: {Plain(reason)}.");
                }
            });
        }
    }

    /// <summary>The platform's reason in a player's words: no exit status, no program's own name.</summary>
    public static string Plain(string reason)
    {
        ArgumentNullException.ThrowIfNull(reason);
        var words = WithoutExitStatus(reason).Trim();
        // "xdg-open found no program to open it": what the player needs is that nothing here opens web pages.
        return words.Contains("found no program", StringComparison.OrdinalIgnoreCase)
            ? "no program on this computer opens web pages"
            : words;
    }

    // Every "(exit status ...)" or "(exit code ...)" (any case) with the white space before it taken out,
    // by hand: the game carries no regular expression engine (some 0.9 MB of the NativeAOT program).
    private static string WithoutExitStatus(string reason)
    {
        var kept = new StringBuilder(reason.Length);
        var from = 0;
        for (var open = reason.IndexOf('(', from); open >= 0; open = reason.IndexOf('(', from))
        {
            var inside = reason.AsSpan(open + 1);
            var close = reason.IndexOf(')', open);
            if (close < 0 || !(inside.StartsWith("exit status", StringComparison.OrdinalIgnoreCase) || inside.StartsWith("exit code", StringComparison.OrdinalIgnoreCase)))
            {
                kept.Append(reason, from, open + 1 - from);
                from = open + 1;
                continue;
            }

            var start = open;
            while (start > from && char.IsWhiteSpace(reason[start - 1]))
            {
                start--;
            }

            kept.Append(reason, from, start - from);
            from = close + 1;
        }

        return kept.Append(reason, from, reason.Length - from).ToString();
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
