using Lexiquill.Engine.Scene;

namespace Lexiquill.Scenes;

/// <summary>
/// The measures the quiz's layout gives its overlays: a question's panel (which the layout sizes by them
/// and the question draws in) and the header's menu list under the Menu control.
/// </summary>
internal static class OverlayRects
{
    /// <summary>Between a question panel's edge and what it holds.</summary>
    public const float QuestionPad = 24;

    /// <summary>A question's title type size.</summary>
    public const float QuestionTitleSize = 24;

    /// <summary>A question's body type size.</summary>
    public const float QuestionBodySize = Controls.SmallTextSize;

    private const float MenuItemHeight = 48, MenuItemWidth = 250, MenuPad = 6;

    /// <summary>The height of a question's controls in <paramref name="frame"/>: room for their words and, where drawn, their key hints.</summary>
    public static float QuestionControlHeight(ScreenFrame frame) => MathF.Max(56, frame.LineUnits(Controls.MenuTextSize) + 16);

    /// <summary>Where the menu list of <paramref name="count"/> items sits under the Menu control at <paramref name="opener"/>.</summary>
    public static Rect MenuList(Rect screen, Rect opener, ScreenFrame frame, int count)
    {
        // Wider with the text size step, for the items' words and their keys.
        var (width, height) = (MathF.Min(MenuItemWidth * MathF.Max(1, frame.TextScale), screen.Width - 16), MenuItemHeightIn(frame));
        var x = Math.Clamp(opener.Right - width, 8, screen.Right - width - 8);
        return new Rect(x, opener.Bottom + 4, width, (count * height) + (2 * MenuPad));
    }

    /// <summary>Where item <paramref name="index"/> sits in the menu list under the Menu control at <paramref name="opener"/>.</summary>
    public static Rect MenuItem(Rect screen, Rect opener, ScreenFrame frame, int index)
    {
        var list = MenuList(screen, opener, frame, index + 1);
        var height = MenuItemHeightIn(frame);
        return new Rect(list.X + MenuPad, list.Y + MenuPad + (index * height), list.Width - (2 * MenuPad), height);
    }

    private static float MenuItemHeightIn(ScreenFrame frame) => MathF.Max(MenuItemHeight, frame.LineUnits(Controls.MenuTextSize) + 12);
}
