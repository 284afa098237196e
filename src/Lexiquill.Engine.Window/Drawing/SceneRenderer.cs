using System.Numerics;
using Lexiquill.Engine.Parts;
using Lexiquill.Engine.Scene;
using Raylib_cs;

namespace Lexiquill.Engine.Window.Drawing;

/// <summary>
/// Draws a world's scene in window pixels through a letterbox: each active object's picture, then its
/// label, then its button's key hint, in draw order, each as opaque as the object and its parents.
/// </summary>
internal sealed class SceneRenderer(FontCache fonts)
{
    private const float HintSize = 15;
    private const float HintInset = 9;
    private const float HintGap = 10;
    private const int KeptLayouts = 512;

    /// <summary>How opaque a key hint is drawn, in its label's colour over the button.</summary>
    internal const float HintOpacity = 0.75f;

    private readonly Dictionary<LayoutKey, FittedText> _layouts = [];
    private Dictionary<SceneObject, FittedText>? _drawn;
    private Dictionary<SceneObject, DrawnHint>? _drawnHints;
    private float _textScale = 1;
    private Rect _lastText;
    private Rect _lastCap;

    /// <summary>When true, each frame keeps the layout every label was drawn with, for <see cref="Drawn"/>.</summary>
    public bool KeepDrawnLayouts { get; init; }

    /// <summary>The layouts the labels of the last frame were drawn with; empty unless <see cref="KeepDrawnLayouts"/>.</summary>
    public IReadOnlyDictionary<SceneObject, FittedText> Drawn { get; private set; } = new Dictionary<SceneObject, FittedText>();

    /// <summary>Where the key hints of the last frame were drawn; empty unless <see cref="KeepDrawnLayouts"/>.</summary>
    public IReadOnlyDictionary<SceneObject, DrawnHint> DrawnHints { get; private set; } = new Dictionary<SceneObject, DrawnHint>();

    /// <summary>Draws every active object of <paramref name="world"/>; the caller has begun the frame.</summary>
    public void Draw(World world, Letterbox box)
    {
        // A size made again with more glyphs keeps its old texture until this call in the next frame,
        // so text queued before it in the frame still draws from a live texture.
        var canvas = CpuCanvas.Current;
        if (canvas is null)
        {
            fonts.BeginFrame();
        }

        if (_textScale != world.TextScale)
        {
            _textScale = world.TextScale;
            _layouts.Clear();
        }

        if (_layouts.Count > KeptLayouts)
        {
            _layouts.Clear();
        }

        _drawn = KeepDrawnLayouts ? [] : null;
        _drawnHints = KeepDrawnLayouts ? [] : null;
        var area = box.Area;
        // Flat 2D drawing: triangles show whichever way they wind.
        if (canvas is not null)
        {
            canvas.Clip((int)MathF.Round(area.X), (int)MathF.Round(area.Y), (int)MathF.Round(area.Width), (int)MathF.Round(area.Height));
        }
        else
        {
            Rlgl.DisableBackfaceCulling();
            Raylib.BeginScissorMode((int)MathF.Round(area.X), (int)MathF.Round(area.Y), (int)MathF.Round(area.Width), (int)MathF.Round(area.Height));
        }

        var ringed = world.Focus.Ringed;
        foreach (var obj in world.DrawOrder())
        {
            var opacity = obj.ActiveInHierarchy ? obj.OpacityInHierarchy : 0;
            if (opacity <= 0)
            {
                continue;
            }

            var rect = box.ToWindow(obj.Rect);
            if (obj.Picture is { } picture)
            {
                PictureRenderer.Draw(picture, obj.Button, rect, box.Scale, opacity, hoverOutline: ringed is null || ringed == obj);
            }

            var hint = HintOf(obj, box.Scale, fonts);
            _lastText = default;
            if (obj.Label is { } label && label.Text.Length > 0)
            {
                var layout = hint is { Place: KeyHintPlace.AfterLabel } after
                    ? DrawLabelAndHint(label, rect, box.Scale, opacity, after)
                    : DrawLabel(label, rect, box.Scale, opacity);
                if (layout is not null)
                {
                    _drawn?.Add(obj, layout);
                }
            }

            if (hint is { Place: KeyHintPlace.Corner } corner)
            {
                // A long label reaching into the corner keeps it: the hint is the part to do without.
                var cap = CapSize(corner);
                var at = new Rect(rect.X + HintInset * box.Scale, rect.Y + HintInset * box.Scale, cap.X, cap.Y);
                hint = Overlap(at, _lastText) ? null : hint;
                if (hint is not null)
                {
                    DrawHint(corner, new Vector2(at.X, at.Y), cap, opacity);
                }
            }

            if (hint is not null)
            {
                _drawnHints?.Add(obj, new DrawnHint(_lastCap, _lastText));
            }
        }

        DrawFocus(world, box);
        if (canvas is not null)
        {
            canvas.NoClip();
        }
        else
        {
            Raylib.EndScissorMode();
        }

        if (_drawn is not null && _drawnHints is not null)
        {
            Drawn = _drawn;
            DrawnHints = _drawnHints;
        }
    }

    // The focus ring, while the keyboard leads: two tones just outside the focused control, over
    // everything, the inner one against the control and the outer against the screen, so it shows on a
    // dark fill and a light one alike.
    private static void DrawFocus(World world, Letterbox box)
    {
        if (world.Focus.Ringed is not { } focused)
        {
            return;
        }

        var width = MathF.Max(2, MathF.Round(3 * box.Scale));
        var inner = MathF.Max(1, MathF.Round(2 * box.Scale));
        var rect = box.ToWindow(focused.Rect);
        var radius = (focused.Picture?.CornerRadius ?? 0) * box.Scale;
        var near = new Rect(rect.X - inner, rect.Y - inner, rect.Width + 2 * inner, rect.Height + 2 * inner);
        SmoothShapes.Outline(near, radius + inner, inner, Colours.Of(world.Focus.InnerColour));
        var far = new Rect(near.X - width, near.Y - width, near.Width + 2 * width, near.Height + 2 * width);
        SmoothShapes.Outline(far, radius + inner + width, width, Colours.Of(world.Focus.Colour));
    }

    /// <summary>
    /// A digest of everything <see cref="Draw"/> reads from <paramref name="world"/> through
    /// <paramref name="box"/>: the backdrop, and for each object in draw order that shows, its opacity,
    /// rectangle, picture, button state, key hint and label, and the focus ring. Two frames with the same
    /// fingerprint draw the same pixels, so the second need not be drawn. Reads only; allocates nothing.
    /// </summary>
    public static SceneFingerprint Fingerprint(World world, Letterbox box)
    {
        ArgumentNullException.ThrowIfNull(world);
        var h = new HashCode();
        var count = 0;
        var text = 0;
        h.Add(world.Backdrop);
        h.Add(box);
        h.Add(world.TextScale);
        foreach (var obj in world.DrawOrder())
        {
            var opacity = obj.ActiveInHierarchy ? obj.OpacityInHierarchy : 0;
            if (opacity <= 0)
            {
                continue;
            }

            count++;
            h.Add(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(obj));
            h.Add(opacity);
            h.Add(obj.Rect);
            if (obj.Picture is { } picture)
            {
                h.Add(picture.Shape);
                h.Add(picture.Fill);
                h.Add(picture.HoverFill);
                h.Add(picture.PressedFill);
                h.Add(picture.HoverOutline);
                h.Add(picture.HoverOutlineWidth);
                h.Add(picture.Stroke);
                h.Add(picture.StrokeWidth);
                h.Add(picture.CornerRadius);
            }

            if (obj.Button is { } button)
            {
                h.Add(button.Interactable);
                h.Add(button.Hovered);
                // Not drawn, but it moves the focus ring at the next Tab: counted so a change is never missed.
                h.Add(button.FocusGroup);
                h.Add(button.Held);
                h.Add(button.KeyHint);
                h.Add(button.HintPlace);
            }

            if (obj.Label is { } label)
            {
                text += label.Text.Length;
                h.Add(label.Text);
                h.Add(label.FontSize);
                h.Add(label.Colour);
                h.Add(label.Align);
                h.Add(label.Wrap);
                h.Add(label.Bold);
                h.Add(label.Optional);
                h.Add(label.Shorter);
                h.Add(label.Scrolls);
                h.Add(label.FirstLine);
            }
        }

        // The ring is drawn only while it shows, and it decides which hover outline is drawn.
        if (world.Focus.Ringed is { } focused)
        {
            h.Add(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(focused));
            h.Add(focused.Rect);
            h.Add(focused.Picture?.CornerRadius);
            h.Add(world.Focus.Colour);
            h.Add(world.Focus.InnerColour);
        }

        return new SceneFingerprint(h.ToHashCode(), count, text);
    }

    /// <summary>
    /// The faces and pixel sizes a frame of <paramref name="world"/> through <paramref name="box"/> draws
    /// its texts in, as far as they are known before it is drawn: every active label at its full size
    /// (also one still empty, whose text a start step may write) and the key hints. A label shrunk to
    /// fit its box needs a smaller size on top: <see cref="LayOutAhead"/> finds those.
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
                sizes.Add((label.Bold, Math.Max(TextFitter.MinPixelSize, LabelPixelSize(label, box.Scale * world.TextScale))));
            }

            if (obj.Button is { KeyHint: { Length: > 0 } } && HintPixelSize(box.Scale) >= TextFitter.MinPixelSize)
            {
                sizes.Add((true, HintPixelSize(box.Scale)));
            }
        }

        return sizes;
    }

    /// <summary>
    /// Measures every text a frame of <paramref name="world"/> through <paramref name="box"/> lays out,
    /// as <see cref="Draw"/> measures it: each shown label in its box (beside its key hint where it has
    /// one), at its full size and, where it does not fit, at each smaller size the fit tries. Measured
    /// ahead of the first frame, the sizes a label is shrunk to are made before the window opens.
    /// </summary>
    public static void LayOutAhead(World world, Letterbox box, ITextMeasurer measurer)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(measurer);
        foreach (var obj in world.DrawOrder())
        {
            if (!obj.ActiveInHierarchy || obj.OpacityInHierarchy <= 0 || obj.Label is not { Text.Length: > 0 } label)
            {
                continue;
            }

            var rect = box.ToWindow(obj.Rect);
            if (HintOf(obj, box.Scale, measurer) is { Place: KeyHintPlace.AfterLabel } hint &&
                rect with { Width = rect.Width - CapSize(hint).X - MathF.Round(HintGap * box.Scale) } is { Width: > 0 } room)
            {
                rect = room;
            }

            var pixelSize = LabelPixelSize(label, box.Scale * world.TextScale);
            if (label.Scrolls)
            {
                // Drawn at the size asked only, which the sizes known beforehand hold.
                continue;
            }

            var layout = TextFitter.Fit(label.Text, rect.Width, rect.Height, pixelSize, label.Wrap, label.Bold, measurer);
            if (label.Shorter is { Length: > 0 } shorter && (!TextFitter.Fits(layout, rect.Width, rect.Height) || layout.PixelSize < pixelSize))
            {
                TextFitter.Fit(shorter, rect.Width, rect.Height, pixelSize, label.Wrap, label.Bold, measurer);
            }
        }
    }

    /// <summary>The layout of a label in a window rectangle at a scale, as it is drawn.</summary>
    public FittedText LayOut(TextLabel label, Rect rect, float scale)
    {
        ArgumentNullException.ThrowIfNull(label);
        var layout = LayOut(label.Text, label, rect, scale);
        return label.Shorter is { Length: > 0 } shorter && Smaller(label, layout, rect, scale)
            ? LayOut(shorter, label, rect, scale)
            : layout;
    }

    private FittedText LayOut(string text, TextLabel label, Rect rect, float scale)
    {
        var key = new LayoutKey(text, label.Bold, label.Wrap, LabelPixelSize(label, scale * _textScale), rect.Width, rect.Height, label.Scrolls ? label.FirstLine : -1);
        if (!_layouts.TryGetValue(key, out var layout))
        {
            layout = label.Scrolls
                ? TextFitter.Window(TextFitter.Layout(text, rect.Width, Math.Max(TextFitter.MinPixelSize, key.PixelSize), label.Wrap, label.Bold, fonts), rect.Height, label.FirstLine)
                : TextFitter.Fit(text, rect.Width, rect.Height, key.PixelSize, label.Wrap, label.Bold, fonts);
            _layouts[key] = layout;
        }

        return layout;
    }

    // Null when an optional text does not fit and is left out.
    private FittedText? DrawLabel(TextLabel label, Rect rect, float scale, float opacity)
    {
        var layout = LayOut(label, rect, scale);
        if (LeftOut(label, layout, rect, scale))
        {
            return null;
        }

        DrawLines(layout, label, rect, opacity);
        return layout;
    }

    // A text with a shorter form gives way to it where the whole would be drawn smaller than asked.
    private bool Smaller(TextLabel label, FittedText layout, Rect rect, float scale) =>
        !TextFitter.Fits(layout, rect.Width, rect.Height) || layout.PixelSize < Math.Max(TextFitter.MinPixelSize, LabelPixelSize(label, scale * _textScale));

    // A text the screen can do without is left out where it does not fit at the size asked, rather than
    // drawn smaller than the player asked for.
    private bool LeftOut(TextLabel label, FittedText layout, Rect rect, float scale) =>
        label.Optional && (!TextFitter.Fits(layout, rect.Width, rect.Height) || layout.PixelSize < Math.Max(TextFitter.MinPixelSize, LabelPixelSize(label, scale * _textScale)));

    // The label and its key cap side by side, centred together, the label fitted to what the cap leaves.
    private FittedText? DrawLabelAndHint(TextLabel label, Rect rect, float scale, float opacity, Hint hint)
    {
        var cap = CapSize(hint);
        var gap = MathF.Round(HintGap * scale);
        var room = rect with { Width = rect.Width - cap.X - gap };
        if (room.Width <= 0)
        {
            return DrawLabel(label, rect, scale, opacity);
        }

        var layout = LayOut(label, room, scale);
        var left = MathF.Round(rect.X + (rect.Width - (layout.Width + gap + cap.X)) / 2);
        DrawLines(layout, label, rect with { X = left, Width = layout.Width }, opacity);
        DrawHint(hint, new Vector2(left + layout.Width + gap, MathF.Round(rect.Y + (rect.Height - cap.Y) / 2)), cap, opacity);
        return layout;
    }

    private void DrawLines(FittedText layout, TextLabel label, Rect rect, float opacity)
    {
        var colour = Colours.WithAlpha(Colours.Of(label.Colour), opacity);
        var top = rect.Y + (rect.Height - layout.Height) / 2;
        var left = label.Align == TextAlign.Left ? rect.X : rect.X + (rect.Width - layout.Width) / 2;
        _lastText = new Rect(left, top, layout.Width, layout.Height);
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
    }

    // The key hint of an object's button as it will be drawn, or null where it has none, or where the
    // window is so small that its text would fall below the smallest size: then the hint gives up its room.
    private static Hint? HintOf(SceneObject obj, float scale, ITextMeasurer measurer)
    {
        if (obj.Button is not { KeyHint: { Length: > 0 } text } button)
        {
            return null;
        }

        var size = HintPixelSize(scale);
        if (size < TextFitter.MinPixelSize)
        {
            return null;
        }

        var ink = Colours.Of(obj.Label?.Colour ?? obj.Picture?.Stroke ?? new Rgba(0, 0, 0));
        return new Hint(text, button.HintPlace, size, measurer.Width(text, size, true), MathF.Round(4 * scale), MathF.Max(1, MathF.Round(1.5f * scale)), ink);
    }

    private static bool Overlap(Rect a, Rect b) =>
        a.Width > 0 && b.Width > 0 && a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    private static Vector2 CapSize(Hint hint) => new(MathF.Max(hint.TextWidth, hint.PixelSize * 0.6f) + 2 * hint.Pad, hint.PixelSize + hint.Pad);

    private void DrawHint(Hint hint, Vector2 at, Vector2 cap, float opacity)
    {
        // A small key cap, in the label's colour, a little faded.
        var colour = Colours.WithAlpha(hint.Ink, HintOpacity * opacity);
        var area = new Rect(at.X, at.Y, cap.X, cap.Y);
        _lastCap = area;
        SmoothShapes.Outline(area, cap.Y * 0.2f, hint.Line, colour);
        fonts.Draw(hint.Text, new Vector2(area.X + (area.Width - hint.TextWidth) / 2, area.Y + hint.Pad / 2), hint.PixelSize, true, colour);
    }

    private static int LabelPixelSize(TextLabel label, float scale) => (int)MathF.Round(label.FontSize * scale);

    private static int HintPixelSize(float scale) => (int)MathF.Round(HintSize * scale);

    /// <summary>Where a key hint's cap was drawn, and the text of its label beside it (empty without one), in window pixels.</summary>
    internal readonly record struct DrawnHint(Rect Cap, Rect Label);

    /// <summary>A key hint laid out for drawing, in window pixels.</summary>
    private readonly record struct Hint(string Text, KeyHintPlace Place, int PixelSize, float TextWidth, float Pad, float Line, Color Ink);

    private readonly record struct LayoutKey(string Text, bool Bold, bool Wrap, int PixelSize, float Width, float Height, int FirstLine);
}

/// <summary>What <see cref="SceneRenderer.Fingerprint"/> gives: a hash with the number of objects shown and the length of their texts beside it.</summary>
internal readonly record struct SceneFingerprint(int Hash, int Objects, int TextLength);
