using Lexiquill.Engine.Parts;
using Lexiquill.Engine.Scene;

namespace Lexiquill.Scenes;

/// <summary>The colours of one kind of control: its fill in each button state and its ink.</summary>
internal readonly record struct ControlColours(Rgba Fill, Rgba Hover, Rgba Pressed, Rgba Ink)
{
    /// <summary>The menu's quiet controls.</summary>
    public static ControlColours Menu(Palette p) => new(p.Menu, p.MenuHover, p.MenuPressed, p.MenuText);

    /// <summary>The controls that do what cannot be undone: erasing, confirming it.</summary>
    public static ControlColours Danger(Palette p) => new(p.Fail, p.FailHover, p.FailPressed, p.FeedbackText);
}

/// <summary>Builds the screen's controls: a panel with a button, its words, and at will an icon and a key hint under the words.</summary>
internal static class Controls
{
    /// <summary>The size of a menu control's words.</summary>
    public const float MenuTextSize = 18;

    /// <summary>The size of small texts: key hints, notes, the counts, the last answer's details.</summary>
    public const float SmallTextSize = 16;

    private const string IconPart = "Icon";

    /// <summary>
    /// About how wide <paramref name="text"/> is drawn in bold at <paramref name="size"/>, erring wide:
    /// for sizing controls to their words where the layout cannot measure the font.
    /// </summary>
    public static float WordsWidth(string text, float size) => (text ?? "").Length * 0.68f * size;
    private const string WordsPart = "Text";
    private const string KeyPart = "Key";

    /// <summary>A bare control: a picture and a button.</summary>
    public static SceneObject Control(World world, string name, Rect rect, Picture picture, SceneObject? parent = null)
    {
        var control = world.CreateObject(name, parent);
        control.Rect = rect;
        control.Picture = picture;
        control.Button = new Button();
        return control;
    }

    /// <summary>
    /// A menu control. With neither <paramref name="hint"/> nor <paramref name="icon"/> its words are its
    /// own label; otherwise they are the first child's label, with the icon at the left and the key hint
    /// (in words, such as "Esc key") on a second line under them.
    /// </summary>
    public static SceneObject MenuButton(
        World world, string name, string text, Rect rect, ControlColours colours, string? hint = null, PictureShape? icon = null, float textSize = MenuTextSize, SceneObject? parent = null)
    {
        var picture = new Picture { Fill = colours.Fill, HoverOutline = colours.Ink, PressedFill = colours.Pressed, CornerRadius = 14 };
        var button = Control(world, name, rect, picture, parent);
        if (hint is null && icon is null)
        {
            button.Label = new TextLabel { Text = text, FontSize = textSize, Colour = colours.Ink, Bold = true };
            return button;
        }

        if (icon is { } shape)
        {
            var mark = button.CreateChild(name + IconPart);
            mark.Picture = new Picture { Shape = shape, Fill = new Rgba(0, 0, 0, 0), Stroke = colours.Ink, StrokeWidth = 2.5f };
        }

        var align = icon is null ? TextAlign.Centre : TextAlign.Left;
        var words = button.CreateChild(name + WordsPart);
        // Beside an icon the words can give way where the window is too small for them: the icon stays.
        words.Label = new TextLabel { Text = text, FontSize = textSize, Colour = colours.Ink, Bold = true, Align = align, Optional = icon is not null };
        if (hint is not null)
        {
            var key = button.CreateChild(name + KeyPart);
            key.Label = new TextLabel { Text = hint, FontSize = SmallTextSize, Colour = colours.Ink, Align = align, Optional = true };
        }

        Place(button, rect, withHint: true);
        return button;
    }

    /// <summary>
    /// Moves a menu control to <paramref name="rect"/> and lays its parts out in it: the icon at the left,
    /// the words beside it, and the key hint under them; without <paramref name="withHint"/> the hint is
    /// not shown and the words take the control's height, centred in it.
    /// </summary>
    public static void Place(SceneObject button, Rect rect, bool withHint)
    {
        ArgumentNullException.ThrowIfNull(button);
        button.Rect = rect;
        var left = rect.X + 4;
        if (Part(button, IconPart) is { } mark)
        {
            const float side = 24;
            mark.Rect = new Rect(rect.X + 6, rect.Centre.Y - side / 2, side, side);
            left = mark.Rect.Right + 4;
        }

        if (Part(button, WordsPart) is not { } words)
        {
            return;
        }

        var width = rect.Right - 4 - left;
        if (Part(button, KeyPart) is not { } key)
        {
            words.Rect = new Rect(left, rect.Y, width, rect.Height);
            return;
        }

        // Room for each line at its full size times the text size step, so neither is ever shrunk to fit;
        // where the control has no room for the hint's line as well, the hint gives way.
        var step = button.World.TextScale;
        var wordsHeight = MathF.Max(words.Label!.FontSize + 8, MathF.Ceiling(words.Label.FontSize * step * 1.2f));
        withHint = withHint && (step <= 1 || rect.Height - 4 - wordsHeight >= MathF.Ceiling(key.Label!.FontSize * step * 1.2f));
        words.Rect = withHint ? new Rect(left, rect.Y + 4, width, wordsHeight) : new Rect(left, rect.Y, width, rect.Height);
        key.Rect = withHint ? new Rect(left, words.Rect.Bottom, width, rect.Bottom - 4 - words.Rect.Bottom) : new Rect(left, rect.Bottom, width, 0);
        // A hint with no room is not drawn at all, rather than squeezed to the least size.
        key.SetActive(withHint);
    }

    private static SceneObject? Part(SceneObject button, string part) =>
        button.Children.FirstOrDefault(c => c.Name == button.Name + part);
}
