using System.Numerics;
using Lexiquill.Engine.Parts;
using Lexiquill.Engine.Scene;
using Raylib_cs;

namespace Lexiquill.Engine.Window.Drawing;

/// <summary>Draws a picture's shape in a rectangle of window pixels, from the library's primitives.</summary>
internal static class PictureRenderer
{
    /// <summary>
    /// Draws <paramref name="picture"/> in <paramref name="area"/>; <paramref name="scale"/> turns design
    /// pixels into window pixels, and every colour is drawn <paramref name="opacity"/> times as opaque;
    /// without <paramref name="hoverOutline"/> a hovered button draws no hover outline (the focus ring is on another).
    /// </summary>
    public static void Draw(Picture picture, Button? button, Rect area, float scale, float opacity = 1, bool hoverOutline = true)
    {
        var fill = Colours.WithAlpha(Colours.Of(FillOf(picture, button)), opacity);
        var stroke = Colours.WithAlpha(Colours.Of(picture.Stroke), opacity);
        var strokeWidth = picture.StrokeWidth * scale;
        if (picture.Shape == PictureShape.Disc)
        {
            SmoothShapes.Disc(area, fill);
            if (strokeWidth > 0)
            {
                SmoothShapes.Ring(area, strokeWidth, stroke);
            }

            return;
        }

        var radius = picture.CornerRadius * scale;
        SmoothShapes.Fill(area, radius, fill);
        if (picture.Shape == PictureShape.Panel && strokeWidth > 0)
        {
            SmoothShapes.Outline(area, radius, strokeWidth, stroke);
        }

        if (hoverOutline && HoverOutlineOf(picture, button) is { } hover)
        {
            SmoothShapes.Outline(area, radius, Math.Max(1, MathF.Round(picture.HoverOutlineWidth * scale)), Colours.WithAlpha(Colours.Of(hover), opacity));
        }

        var mark = new Mark(area, strokeWidth > 0 ? strokeWidth : Math.Min(area.Width, area.Height) * 0.1f, stroke);
        switch (picture.Shape)
        {
            case PictureShape.Tick:
                mark.Polyline(new(0.2f, 0.52f), new(0.42f, 0.72f), new(0.8f, 0.3f));
                break;
            case PictureShape.Cross:
                mark.Polyline(new(0.27f, 0.27f), new(0.73f, 0.73f));
                mark.Polyline(new(0.73f, 0.27f), new(0.27f, 0.73f));
                break;
            case PictureShape.SpeakerOn:
                mark.Speaker();
                mark.Arc(new(0.5f, 0.5f), 0.16f);
                mark.Arc(new(0.5f, 0.5f), 0.3f);
                break;
            case PictureShape.SpeakerOff:
                mark.Speaker();
                // The strike: a line in the fill's colour first, so it stands apart from the speaker.
                new Mark(area, mark.Width * 2.2f, fill).Polyline(new(0.2f, 0.2f), new(0.8f, 0.8f));
                mark.Polyline(new(0.2f, 0.2f), new(0.8f, 0.8f));
                break;
        }
    }

    /// <summary>The fill for the button's state: pressed, then hover, then plain, each falling back to the one before.</summary>
    public static Rgba FillOf(Picture picture, Button? button)
    {
        ArgumentNullException.ThrowIfNull(picture);
        if (button is { Interactable: true, Held: true })
        {
            return picture.PressedFill ?? picture.HoverFill ?? picture.Fill;
        }

        return button is { Interactable: true, Hovered: true } ? picture.HoverFill ?? picture.Fill : picture.Fill;
    }

    /// <summary>The hover outline's colour while the pointer rests over the button, not pressing it; otherwise null.</summary>
    public static Rgba? HoverOutlineOf(Picture picture, Button? button)
    {
        ArgumentNullException.ThrowIfNull(picture);
        return button is { Interactable: true, Hovered: true, Held: false } ? picture.HoverOutline : null;
    }

    /// <summary>Thick round-capped soft strokes in the unit square of a rectangle (its shorter side, centred).</summary>
    private readonly record struct Mark(Rect Area, float Width, Color Colour)
    {
        private float Side => Math.Min(Area.Width, Area.Height);

        private Vector2 At(Vector2 unit) =>
            new(Area.X + (Area.Width - Side) / 2 + unit.X * Side, Area.Y + (Area.Height - Side) / 2 + unit.Y * Side);

        public void Polyline(params ReadOnlySpan<Vector2> points)
        {
            for (var i = 1; i < points.Length; i++)
            {
                SmoothShapes.Line(At(points[i - 1]), At(points[i]), Width, Colour);
            }
        }

        public void Arc(Vector2 centre, float radius) => SmoothShapes.Arc(At(centre), radius * Side, Width, -50, 50, Colour);

        public void Speaker()
        {
            // A box and a cone opening to the right, as one outline, so no seam shows where they meet.
            SmoothShapes.Polygon(
                [At(new(0.16f, 0.38f)), At(new(0.16f, 0.62f)), At(new(0.3f, 0.62f)), At(new(0.48f, 0.78f)), At(new(0.48f, 0.22f)), At(new(0.3f, 0.38f))],
                Colour);
        }
    }
}
