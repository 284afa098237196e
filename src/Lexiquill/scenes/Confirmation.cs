using Lexiquill.Engine;
using Lexiquill.Engine.Input;
using Lexiquill.Engine.Parts;
using Lexiquill.Engine.Scene;

namespace Lexiquill.Scenes;

/// <summary>
/// A question over the whole screen with a cancel and a confirm control, for whatever cannot be undone.
/// While it is open it takes every press behind it, so answer keys, clicks and the menu do nothing;
/// Escape or the cancel control closes it with nothing done; the confirm control (clicked, or focused
/// with Tab and pressed with Enter or Space) closes it and only then runs what was asked. The safe choice
/// has the focus when a question opens, so an Enter pressed on reflex cancels. One overlay serves any
/// number of questions, one at a time.
/// </summary>
/// <remarks>
/// Build it before binding anything else to Escape in the same scene: a key goes to the first of its
/// controls that is shown, so the open overlay takes Escape before, say, Quit.
/// </remarks>
internal sealed class Confirmation
{
    /// <summary>Above the dim overlay of the ads, below the ads themselves.</summary>
    public const int Layer = 60;

    private readonly SceneObject _question;
    private readonly SceneObject _detail;
    private readonly TextLabel _confirmWords;
    private Action? _confirmed;

    private Confirmation(SceneObject root, SceneObject question, SceneObject detail, SceneObject cancel, SceneObject confirm, TextLabel confirmWords)
    {
        Root = root;
        _question = question;
        _detail = detail;
        CancelControl = cancel;
        ConfirmControl = confirm;
        _confirmWords = confirmWords;
    }

    /// <summary>The overlay over the whole screen; its controls and texts are its children.</summary>
    public SceneObject Root { get; }

    /// <summary>The control that closes the overlay with nothing done ("…Cancel").</summary>
    public SceneObject CancelControl { get; }

    /// <summary>The control that confirms ("…Accept").</summary>
    public SceneObject ConfirmControl { get; }

    /// <summary>True while a question is shown.</summary>
    public bool IsOpen => Root.ActiveSelf;

    /// <summary>Makes the overlay, hidden, with its objects named after <paramref name="name"/>, and binds Escape to its cancel control.</summary>
    public static Confirmation Build(World world, string name, Rect screen, Rect panelRect, Palette p)
    {
        var root = Overlay.Create(world, name, Layer, screen, p.Dim);

        var panel = root.CreateChild(name + "Panel");
        panel.Rect = panelRect;
        panel.Picture = new Picture { Fill = p.Card, Stroke = p.CardEdge, StrokeWidth = 2, CornerRadius = 20 };
        var inner = panelRect.Inset(24);
        var question = root.CreateChild(name + "Question");
        question.Rect = inner with { Height = 40 };
        question.Label = new TextLabel { FontSize = 26, Colour = p.Text, Bold = true, Wrap = true };
        var detail = root.CreateChild(name + "Detail");
        detail.Rect = new Rect(inner.X, question.Rect.Bottom + 8, inner.Width, 64);
        detail.Label = new TextLabel { FontSize = Controls.MenuTextSize, Colour = p.MutedText, Bold = true, Wrap = true };

        const float gap = 16, height = 60;
        var width = (inner.Width - gap) / 2;
        var cancel = Controls.MenuButton(
            world, name + "Cancel", "Cancel", new Rect(inner.X, inner.Bottom - height, width, height), ControlColours.Menu(p), "Esc key", parent: root);
        var confirm = Controls.MenuButton(
            world,
            name + "Accept",
            "Confirm",
            new Rect(inner.X + width + gap, inner.Bottom - height, width, height),
            ControlColours.Danger(p),
            parent: root);

        var confirmation = new Confirmation(root, question, detail, cancel, confirm, confirm.FindLabelInChildren()!);
        cancel.Button!.Wire(confirmation.Cancel);
        confirm.Button!.Wire(confirmation.Confirm);
        world.Keys.Bind(Key.Escape, cancel);
        root.SetActive(false);
        return confirmation;
    }

    /// <summary>
    /// Opens the overlay with <paramref name="question"/> and <paramref name="detail"/>; the confirm control
    /// reads <paramref name="confirmWords"/>, and confirming runs <paramref name="confirmed"/>.
    /// </summary>
    public void Ask(string question, string detail, string confirmWords, Action confirmed)
    {
        ArgumentNullException.ThrowIfNull(confirmed);
        _question.Label!.Text = question;
        _detail.Label!.Text = detail;
        _confirmWords.Text = confirmWords;
        _confirmed = confirmed;
        Root.SetActive(true);
        Root.World.Focus.Set(CancelControl);
    }

    /// <summary>Closes the overlay with nothing done.</summary>
    public void Cancel()
    {
        _confirmed = null;
        Root.SetActive(false);
    }

    /// <summary>Closes the overlay, then runs what was asked.</summary>
    public void Confirm()
    {
        var confirmed = _confirmed;
        Cancel();
        confirmed?.Invoke();
    }
}
