using System.Numerics;
using Lexiquill.Engine.Parts;
using Lexiquill.Engine.Scene;
using Raylib_cs;

namespace Lexiquill.Engine.Window.Drawing;

/// <summary>
/// Draws a world's scene in window pixels through a letterbox: each active object's picture, then its
/// label, then its button's key hint, in draw order.
/// </summary>
internal sealed class SceneRenderer(FontCache fonts)
{
    private const float HintSize = 15;
    private const float HintInset = 9;
    private const int KeptLayouts = 512;

    /// <summary>How opaque a key hint is drawn, in its label's colour over the button.</summary>
    internal const float HintOpacity = 0.75f;

    private readonly Dictionary<LayoutKey, FittedText> _layouts = [];
    private Dictionary<SceneObject, FittedText>? _drawn;

    /// <summary>When true, each frame keeps the layout every label was drawn with, for <see cref="Drawn"/>.</summary>
    public bool KeepDrawnLayouts { get; init; }

    /// <summary>The layouts the labels of the last frame were drawn with; empty unless <see cref="KeepDrawnLayouts"/>.</summary>
    public IReadOnlyDictionary<SceneObject, FittedText> Drawn { get; private set; } = new Dictionary<SceneObject, FittedText>();

    /// <summary>Draws every active object of <paramref name="world"/>; the caller has begun the frame.</summary>
    public void Draw(World world, Letterbox box)
    {
        fonts.BeginFrame();
        if (_layouts.Count > KeptLayouts)
        {
            _layouts.Clear();
        }

        _drawn = KeepDrawnLayouts ? [] : null;
        var area = box.Area;
        Raylib.BeginScissorMode((int)MathF.Round(area.X), (int)MathF.Round(area.Y), (int)MathF.Round(area.Width), (int)MathF.Round(area.Height));
        foreach (var obj in world.DrawOrder())
        {
            if (!obj.ActiveInHierarchy)
            {
                continue;
            }

            var rect = box.ToWindow(obj.Rect);
            if (obj.Picture is { } picture)
            {
                PictureRenderer.Draw(picture, obj.Button, rect, box.Scale);
            }

            if (obj.Label is { } label && label.Text.Length > 0)
            {
                var layout = DrawLabel(label, rect, box.Scale);
                _drawn?.Add(obj, layout);
            }

            if (obj.Button is { KeyHint: { Length: > 0 } hint })
            {
                DrawHint(hint, obj, rect, box.Scale);
            }
        }

        Raylib.EndScissorMode();
        if (_drawn is not null)
        {
            Drawn = _drawn;
        }
    }

    /// <summary>
    /// The faces and pixel sizes a frame of <paramref name="world"/> through <paramref name="box"/> draws
    /// its texts in, as far as they are known before it is drawn: every active label at its full size
    /// (also one still empty, whose text a start step may write) and the key hints. A label shrunk to
    /// fit its box needs a smaller size on top.
    /// </summary>
    public static HashSet<(bool Bold, int PixelSize)> FontSizes(World world, Letterbox box)
    {
        ArgumentNullException.ThrowIfNull(world);
        var sizes = new HashSet<(bool Bold, int PixelSize)>();
        foreach (var obj in world.DrawOrder())
        {
            if (!obj.ActiveInHierarchy)
            {
                continue;
            }

            if (obj.Label is { } label)
            {
                sizes.Add((label.Bold, Math.Max(TextFitter.MinPixelSize, LabelPixelSize(label, box.Scale))));
            }

            if (obj.Button is { KeyHint: { Length: > 0 } })
            {
                sizes.Add((true, HintPixelSize(box.Scale)));
            }
        }

        return sizes;
    }

    /// <summary>The layout of a label in a window rectangle at a scale, as it is drawn.</summary>
    public FittedText LayOut(TextLabel label, Rect rect, float scale)
    {
        ArgumentNullException.ThrowIfNull(label);
        var key = new LayoutKey(label.Text, label.Bold, label.Wrap, LabelPixelSize(label, scale), rect.Width, rect.Height);
        if (!_layouts.TryGetValue(key, out var layout))
        {
            fonts.Cover(label.Text);
            layout = TextFitter.Fit(label.Text, rect.Width, rect.Height, key.PixelSize, label.Wrap, label.Bold, fonts);
            _layouts[key] = layout;
        }

        return layout;
    }

    private FittedText DrawLabel(TextLabel label, Rect rect, float scale)
    {
        var layout = LayOut(label, rect, scale);
        var colour = Colours.Of(label.Colour);
        var top = rect.Y + (rect.Height - layout.Height) / 2;
        for (var i = 0; i < layout.Lines.Count; i++)
        {
            var x = label.Align switch
            {
                TextAlign.Left => rect.X,
                TextAlign.Right => rect.Right - layout.Widths[i],
                _ => rect.X + (rect.Width - layout.Widths[i]) / 2,
            };
            fonts.Draw(layout.Lines[i], new Vector2(x, top + i * layout.LineAdvance), layout.PixelSize, label.Bold, colour);
        }

        return layout;
    }

    private void DrawHint(string hint, SceneObject obj, Rect rect, float scale)
    {
        // A small key cap in the top-left corner, in the label's colour, a little faded.
        var size = HintPixelSize(scale);
        fonts.Cover(hint);
        var text = fonts.Measure(hint, size, true);
        var colour = Colours.WithAlpha(Colours.Of(obj.Label?.Colour ?? obj.Picture?.Stroke ?? new Rgba(0, 0, 0)), HintOpacity);
        var pad = MathF.Round(4 * scale);
        var cap = new Rectangle(rect.X + HintInset * scale, rect.Y + HintInset * scale, MathF.Max(text.X, size * 0.6f) + 2 * pad, size + pad);
        Raylib.DrawRectangleRoundedLinesEx(cap, 0.4f, 0, MathF.Max(1, MathF.Round(1.5f * scale)), colour);
        fonts.Draw(hint, new Vector2(cap.X + (cap.Width - text.X) / 2, cap.Y + pad / 2), size, true, colour);
    }

    private static int LabelPixelSize(TextLabel label, float scale) => (int)MathF.Round(label.FontSize * scale);

    private static int HintPixelSize(float scale) => Math.Max(TextFitter.MinPixelSize, (int)MathF.Round(HintSize * scale));

    private readonly record struct LayoutKey(string Text, bool Bold, bool Wrap, int PixelSize, float Width, float Height);
}
