using Lexiquill.Engine.Input;
using Lexiquill.Engine.Parts;
using Lexiquill.Engine.Scene;
using Lexiquill.Scenes;

namespace Lexiquill.Screens;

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
internal sealed class Confirmation : IQuestion
{
    private const float ControlWidth = 180, Gap = 12;

    /// <summary>Above the dim overlay of the ads and the banner (its dim covers the whole window), below the interstitial.</summary>
    public const int Layer = 95;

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
        panel.Picture = new Picture { Fill = p.Card, Stroke = p.CardEdge, StrokeWidth = 2, CornerRadius = 20 };
        var question = root.CreateChild(name + "Question");
        question.Label = new TextLabel { FontSize = OverlayRects.QuestionTitleSize, Colour = p.Text, Bold = true, Align = TextAlign.Left };
        var detail = root.CreateChild(name + "Detail");
        detail.Label = new TextLabel { FontSize = OverlayRects.QuestionBodySize, Colour = p.MutedText, Wrap = true, Align = TextAlign.Left };

        var cancel = Controls.MenuButton(world, name + "Cancel", "Cancel", default, ControlColours.Menu(p), "Esc key", parent: root);
        // The focus starts on Cancel: Tab moves it here, and Enter presses it.
        var confirm = Controls.MenuButton(
            world,
            name + "Accept",
            "Confirm",
            default,
            ControlColours.Danger(p),
            "Tab, Enter",
            parent: root);

        var confirmation = new Confirmation(root, question, detail, cancel, confirm, confirm.FindLabelInChildren()!);
        cancel.Button!.Wire(confirmation.Cancel);
        confirm.Button!.Wire(confirmation.Confirm);
        world.Keys.Bind(Key.Escape, cancel);
        root.SetActive(false);
        confirmation.Place(screen, panelRect, withHints: true);
        return confirmation;
    }

    /// <summary>Lays the overlay out where the quiz's layout puts a question in <paramref name="frame"/>.</summary>
    public void Place(ScreenFrame frame)
    {
        var r = QuizRects.For(frame);
        Place(r.Screen, r.ConfirmationPanel, withHints: !r.IsSmall, frame);
    }

    /// <summary>
    /// Lays the overlay out over <paramref name="screen"/> (the dim covers all of it, the banner's strip
    /// too) with its panel at <paramref name="panelRect"/>, as a desktop alert: the title over the body,
    /// and under them the two controls at the right, Cancel before the one that confirms.
    /// </summary>
    public void Place(Rect screen, Rect panelRect, bool withHints, ScreenFrame? frame = null)
    {
        var f = frame ?? ScreenFrame.Designed;
        Root.Rect = screen;
        Root.Children[0].Rect = panelRect;
        var inner = panelRect.Inset(OverlayRects.QuestionPad);
        var title = f.LineUnits(OverlayRects.QuestionTitleSize);
        var height = OverlayRects.QuestionControlHeight(f);
        _question.Rect = inner with { Height = title };
        var bodyTop = _question.Rect.Bottom + 10;
        _detail.Rect = new Rect(inner.X, bodyTop, inner.Width, inner.Bottom - height - 16 - bodyTop);
        var width = MathF.Min(ControlWidth, (inner.Width - Gap) / 2);
        var y = inner.Bottom - height;
        Controls.Place(ConfirmControl, new Rect(inner.Right - width, y, width, height), withHints);
        Controls.Place(CancelControl, new Rect(inner.Right - (2 * width) - Gap, y, width, height), withHints);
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
