using Lexiquill.Engine.Parts;
using Lexiquill.Engine.Scene;
using Lexiquill.Engine.Window.Drawing;

namespace Lexiquill.Tests.Game;

/// <summary>
/// What the window would draw of a headless world's texts, as its renderer lays them out: each shown
/// label in its box through the letterbox, beside its key hint where it has one, at its own size times
/// the scale and the text size step (never under the least), its shorter form where the whole would be
/// drawn smaller, an optional text left out where it does not fit; the key hints' caps; and whether a panel
/// drawn later covers the text.
/// </summary>
internal static class DrawnTexts
{
    private const float HintSize = 15, HintInset = 9, HintGap = 10;

    /// <summary>One text as drawn: its object, its box and its ink in window pixels, the size drawn and the size asked.</summary>
    public sealed record Drawn(SceneObject Object, string Text, Rect Box, Rect Ink, int PixelSize, int Asked, bool Fits, bool Covered, bool Hint);

    /// <summary>The texts a frame of <paramref name="world"/> in a window of <paramref name="width"/> x <paramref name="height"/> draws, in draw order.</summary>
    public static IReadOnlyList<Drawn> Of(World world, int width, int height, out Rect area)
    {
        var box = Letterbox.Fit(width, height, world.Screen.X, world.Screen.Y);
        area = box.Area;
        var order = world.DrawOrder();
        var drawn = new List<Drawn>();
        for (var i = 0; i < order.Count; i++)
        {
            var obj = order[i];
            if (!obj.ActiveInHierarchy || obj.OpacityInHierarchy <= 0)
            {
                continue;
            }

            var rect = box.ToWindow(obj.Rect);
            var hintSize = (int)MathF.Round(HintSize * box.Scale);
            var hint = obj.Button is { KeyHint: { Length: > 0 } key } button && hintSize >= TextFitter.MinPixelSize ? (Text: key, button.HintPlace) : default;
            var cap = hint.Text is null ? default : CapSize(hint.Text, hintSize, box.Scale);
            Rect? ink = null;
            if (obj.Label is { Text.Length: > 0 } label)
            {
                var room = rect;
                var gap = MathF.Round(HintGap * box.Scale);
                var after = hint.Text is not null && hint.HintPlace == KeyHintPlace.AfterLabel && rect.Width - cap.X - gap > 0;
                if (after)
                {
                    room = rect with { Width = rect.Width - cap.X - gap };
                }

                var asked = Math.Max(TextFitter.MinPixelSize, (int)MathF.Round(label.FontSize * box.Scale * world.TextScale));
                var layout = label.Scrolls
                    ? TextFitter.Window(TextFitter.Layout(label.Text, room.Width, asked, label.Wrap, label.Bold, FontAdvances.Bundled), room.Height, label.FirstLine)
                    : TextFitter.Fit(label.Text, room.Width, room.Height, asked, label.Wrap, label.Bold, FontAdvances.Bundled);
                var text = label.Text;
                if (label.Shorter is { Length: > 0 } shorter && (!TextFitter.Fits(layout, room.Width, room.Height) || layout.PixelSize < asked))
                {
                    layout = TextFitter.Fit(shorter, room.Width, room.Height, asked, label.Wrap, label.Bold, FontAdvances.Bundled);
                    text = shorter;
                }

                var fits = TextFitter.Fits(layout, room.Width, room.Height);
                if (!label.Optional || (fits && layout.PixelSize == asked))
                {
                    var lines = after ? rect with { X = MathF.Round(rect.X + ((rect.Width - (layout.Width + gap + cap.X)) / 2)), Width = layout.Width } : rect;
                    var top = lines.Y + ((lines.Height - layout.Height) / 2);
                    var left = label.Align switch
                    {
                        TextAlign.Left => lines.X,
                        TextAlign.Right => lines.Right - layout.Width,
                        _ => lines.X + ((lines.Width - layout.Width) / 2),
                    };
                    ink = new Rect(left, top, layout.Width, layout.Height);
                    drawn.Add(new Drawn(obj, text, rect, ink.Value, layout.PixelSize, asked, fits, Covered(order, i), false));
                    if (after)
                    {
                        var at = new Rect(lines.X + layout.Width + gap, MathF.Round(rect.Y + ((rect.Height - cap.Y) / 2)), cap.X, cap.Y);
                        drawn.Add(new Drawn(obj, hint.Text!, rect, at, hintSize, hintSize, true, Covered(order, i), true));
                    }
                }
            }

            if (hint.Text is not null && hint.HintPlace == KeyHintPlace.Corner)
            {
                var at = new Rect(rect.X + (HintInset * box.Scale), rect.Y + (HintInset * box.Scale), cap.X, cap.Y);
                if (ink is not { } text || !Overlap(at, text))
                {
                    drawn.Add(new Drawn(obj, hint.Text, rect, at, hintSize, hintSize, true, Covered(order, i), true));
                }
            }
        }

        return drawn;
    }

    /// <summary>True when two rectangles share more than a hair (a quarter pixel) of area.</summary>
    public static bool Overlap(Rect a, Rect b) =>
        a.Width > 0 && b.Width > 0 && a.X + 0.25f < b.Right && b.X + 0.25f < a.Right && a.Y + 0.25f < b.Bottom && b.Y + 0.25f < a.Bottom;

    /// <summary>One object inside the other: a control's words on it, a figure in its row.</summary>
    public static bool Related(SceneObject a, SceneObject b) =>
        a.SelfAndDescendants().Contains(b) || b.SelfAndDescendants().Contains(a);

    private static System.Numerics.Vector2 CapSize(string text, int pixelSize, float scale)
    {
        var pad = MathF.Round(4 * scale);
        return new(MathF.Max(FontAdvances.Bundled.Width(text, pixelSize, true), pixelSize * 0.6f) + (2 * pad), pixelSize + pad);
    }

    // A panel drawn after the text, neither its own nor one it stands on, that is not see-through and
    // reaches over the middle of the text's box.
    private static bool Covered(IReadOnlyList<SceneObject> order, int index)
    {
        var centre = order[index].Rect.Centre;
        for (var j = index + 1; j < order.Count; j++)
        {
            var over = order[j];
            if (over is { ActiveInHierarchy: true, Picture: { Shape: PictureShape.Panel, Fill.A: > 0 } } && over.OpacityInHierarchy > 0 &&
                over.Rect.Contains(centre) && !Related(over, order[index]))
            {
                return true;
            }
        }

        return false;
    }
}
