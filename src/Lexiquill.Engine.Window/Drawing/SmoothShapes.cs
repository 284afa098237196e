using System.Numerics;
using Lexiquill.Engine.Scene;
using Raylib_cs;

namespace Lexiquill.Engine.Window.Drawing;

/// <summary>
/// Rounded rectangles, discs, their outlines, convex polygons, strokes and arcs with soft edges, drawn
/// as plain triangles: each edge
/// fades from the shape's colour to clear across one pixel centred on it, through the vertex colours.
/// No shader and no texture of their own, so nothing is compiled or uploaded before the first frame
/// (they sample a white pixel, in the texture text was last drawn from where there is one: see
/// <see cref="BatchTexture"/>), and no multisampling, which costs start-up time and memory on a
/// software renderer.
/// </summary>
internal static class SmoothShapes
{
    /// <summary>Half the width of the fade across an edge, in window pixels.</summary>
    public const float Feather = 0.5f;

    // How far a corner's chords may stray from its true arc, in pixels: under what the one-pixel fade
    // shows, and few chords keep the software renderer's memory for each frame's triangles small.
    private const float ArcTolerance = 0.3f;
    private const int MaxSegments = 24;

    /// <summary>Fills a rectangle whose corners are rounded by <paramref name="radius"/> (window pixels).</summary>
    public static void Fill(Rect area, float radius, Color colour)
    {
        if (colour.A == 0 || area.Width <= 0 || area.Height <= 0)
        {
            return;
        }

        // A shape thinner than the fade keeps its weight as a fainter colour.
        var weight = Math.Min(1f, Math.Min(area.Width, area.Height));
        Span<Stop> stops = [new(-Feather, 0), new(Feather, weight)];
        Draw(area, radius, stops, fillInside: true, colour);
    }

    /// <summary>
    /// An outline <paramref name="width"/> pixels wide, lying inside the rounded rectangle's edge, so
    /// that it never grows past the area that takes the object's presses.
    /// </summary>
    public static void Outline(Rect area, float radius, float width, Color colour)
    {
        width = Math.Min(width, Math.Min(area.Width, area.Height) / 2);
        if (colour.A == 0 || width <= 0)
        {
            return;
        }

        // Full strength between the two fades; a line under a pixel wide peaks at its share of one.
        var weight = Math.Min(1f, width);
        var inner = Math.Max(width / 2, width - Feather);
        var outer = Math.Min(width / 2, Feather);
        Span<Stop> stops = [new(-Feather, 0), new(outer, weight), new(inner, weight), new(width + Feather, 0)];
        Draw(area, radius, stops, fillInside: false, colour);
    }

    /// <summary>Fills the largest circle centred in <paramref name="area"/>.</summary>
    public static void Disc(Rect area, Color colour) => Fill(Square(area), float.PositiveInfinity, colour);

    /// <summary>An outline inside the edge of the largest circle centred in <paramref name="area"/>.</summary>
    public static void Ring(Rect area, float width, Color colour) => Outline(Square(area), float.PositiveInfinity, width, colour);

    /// <summary>
    /// Fills a polygon that every point of its edge can be seen from its points' mean (a convex one, or
    /// a speaker's box and cone), its points in either order round it.
    /// </summary>
    public static void Polygon(ReadOnlySpan<Vector2> points, Color colour)
    {
        if (colour.A == 0 || points.Length < 3)
        {
            return;
        }

        // Each corner moves out (and in) along the mean of its two edges' normals, by half the fade.
        var turn = 0f;
        for (var i = 0; i < points.Length; i++)
        {
            var (a, b) = (points[i], points[(i + 1) % points.Length]);
            turn += a.X * b.Y - b.X * a.Y;
        }

        Span<Vector2> outer = stackalloc Vector2[points.Length];
        Span<Vector2> inner = stackalloc Vector2[points.Length];
        for (var i = 0; i < points.Length; i++)
        {
            var before = points[(i + points.Length - 1) % points.Length];
            var after = points[(i + 1) % points.Length];
            var normal = Vector2.Normalize(Outward(before, points[i], turn) + Outward(points[i], after, turn));
            var mitre = Feather / Math.Max(0.25f, Vector2.Dot(normal, Outward(points[i], after, turn)));
            outer[i] = points[i] + normal * mitre;
            inner[i] = points[i] - normal * mitre;
        }

        Band(outer, Tint(colour, 0), inner, colour);
        Fan(inner, colour);
    }

    /// <summary>A straight stroke <paramref name="width"/> pixels wide with round ends.</summary>
    public static void Line(Vector2 from, Vector2 to, float width, Color colour)
    {
        var along = to - from;
        if (along.LengthSquared() > 0)
        {
            var side = Vector2.Normalize(new Vector2(-along.Y, along.X)) * (width / 2);
            Span<Vector2> quad = [from + side, to + side, to - side, from - side];
            Polygon(quad, colour);
        }

        Disc(Rect.Centred(from.X, from.Y, width, width), colour);
        Disc(Rect.Centred(to.X, to.Y, width, width), colour);
    }

    /// <summary>An arc of a circle, <paramref name="width"/> pixels wide, between two angles in degrees (0 to the right, clockwise on screen).</summary>
    public static void Arc(Vector2 centre, float radius, float width, float fromDegrees, float toDegrees, Color colour)
    {
        var steps = Math.Max(2, (int)MathF.Ceiling(SegmentsFor(radius + width / 2) * Math.Abs(toDegrees - fromDegrees) / 90));
        Span<float> radii = [radius + width / 2 + Feather, radius + width / 2 - Feather, radius - width / 2 + Feather, radius - width / 2 - Feather];
        Span<float> weights = [0, 1, 1, 0];
        Span<Vector2> a = stackalloc Vector2[steps + 1];
        Span<Vector2> b = stackalloc Vector2[steps + 1];
        for (var k = 0; k + 1 < radii.Length; k++)
        {
            for (var i = 0; i <= steps; i++)
            {
                var angle = (fromDegrees + (toDegrees - fromDegrees) * i / steps) * MathF.PI / 180;
                var unit = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
                a[i] = centre + unit * Math.Max(0, radii[k]);
                b[i] = centre + unit * Math.Max(0, radii[k + 1]);
            }

            Strip(a, Tint(colour, weights[k]), b, Tint(colour, weights[k + 1]));
        }
    }

    /// <summary>
    /// The points of a rounded rectangle's edge moved inwards by <paramref name="inset"/> (outwards when
    /// negative), clockwise on screen from the top-left corner's left end, <paramref name="segments"/>
    /// chords a corner. The corners of a moved edge stay round about the same centres.
    /// </summary>
    public static void Contour(Span<Vector2> points, Rect area, float radius, float inset, int segments)
    {
        radius = ClampRadius(area, radius);
        var moved = Math.Max(0, radius - inset);
        Span<Vector2> centres =
        [
            new(area.X + radius, area.Y + radius),
            new(area.Right - radius, area.Y + radius),
            new(area.Right - radius, area.Bottom - radius),
            new(area.X + radius, area.Bottom - radius),
        ];

        // Where the radius is used up, the moved corner is a point on the diagonal.
        var shift = Math.Max(0, inset - radius);
        Span<Vector2> towards = [new(1, 1), new(-1, 1), new(-1, -1), new(1, -1)];
        var i = 0;
        for (var corner = 0; corner < 4; corner++)
        {
            var centre = centres[corner] + towards[corner] * shift;
            for (var s = 0; s <= segments; s++)
            {
                var angle = MathF.PI * (1 + corner / 2f + s / (2f * segments));
                points[i++] = centre + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * moved;
            }
        }
    }

    /// <summary>Chords per corner for a corner of <paramref name="radius"/> window pixels.</summary>
    public static int SegmentsFor(float radius)
    {
        if (radius <= ArcTolerance)
        {
            return 1;
        }

        var step = MathF.Acos(1 - ArcTolerance / radius);
        return Math.Clamp((int)MathF.Ceiling(MathF.PI / 2 / step), 1, MaxSegments);
    }

    private static float ClampRadius(Rect area, float radius) =>
        Math.Clamp(radius, 0, Math.Min(area.Width, area.Height) / 2);

    private static Rect Square(Rect area)
    {
        var side = Math.Min(area.Width, area.Height);
        return Rect.Centred(area.Centre.X, area.Centre.Y, side, side);
    }

    // Bands between successive contours, each contour at its own strength; with fillInside, the last
    // contour is filled as well.
    private static void Draw(Rect area, float radius, ReadOnlySpan<Stop> stops, bool fillInside, Color colour)
    {
        var segments = SegmentsFor(ClampRadius(area, radius) + Feather);
        var count = 4 * (segments + 1);
        Span<Vector2> outer = stackalloc Vector2[count];
        Span<Vector2> inner = stackalloc Vector2[count];
        Contour(outer, area, radius, stops[0].Inset, segments);
        for (var k = 1; k < stops.Length; k++)
        {
            Contour(inner, area, radius, stops[k].Inset, segments);
            Band(outer, Tint(colour, stops[k - 1].Weight), inner, Tint(colour, stops[k].Weight));
            inner.CopyTo(outer);
        }

        if (fillInside)
        {
            Fan(outer, Tint(colour, stops[^1].Weight));
        }
    }

    private static Color Tint(Color colour, float weight) => Colours.WithAlpha(colour, weight);

    // The outward normal of the edge from a to b of a polygon that turns the given way.
    private static Vector2 Outward(Vector2 a, Vector2 b, float turn)
    {
        var edge = b - a;
        var normal = edge.LengthSquared() > 0 ? Vector2.Normalize(new Vector2(edge.Y, -edge.X)) : Vector2.Zero;
        return turn > 0 ? normal : -normal;
    }

    // A closed band between two loops of points.
    private static void Band(ReadOnlySpan<Vector2> a, Color ca, ReadOnlySpan<Vector2> b, Color cb) => Quads(a, ca, b, cb, closed: true);

    // An open band between two rows of points.
    private static void Strip(ReadOnlySpan<Vector2> a, Color ca, ReadOnlySpan<Vector2> b, Color cb) => Quads(a, ca, b, cb, closed: false);

    private static void Quads(ReadOnlySpan<Vector2> a, Color ca, ReadOnlySpan<Vector2> b, Color cb, bool closed)
    {
        if (CpuCanvas.Current is { } canvas)
        {
            for (var i = 0; i < (closed ? a.Length : a.Length - 1); i++)
            {
                var j = (i + 1) % a.Length;
                canvas.Triangle(a[i], ca, b[i], cb, b[j], cb);
                canvas.Triangle(a[i], ca, b[j], cb, a[j], ca);
            }

            return;
        }

        Rlgl.CheckRenderBatchLimit(a.Length * 6);
        Rlgl.Begin((int)DrawMode.Triangles);
        BatchTexture.UseForShape();
        for (var i = 0; i < (closed ? a.Length : a.Length - 1); i++)
        {
            var j = (i + 1) % a.Length;
            Vertex(a[i], ca);
            Vertex(b[i], cb);
            Vertex(b[j], cb);
            Vertex(a[i], ca);
            Vertex(b[j], cb);
            Vertex(a[j], ca);
        }

        Rlgl.End();
    }

    private static void Fan(ReadOnlySpan<Vector2> edge, Color colour)
    {
        var centre = Vector2.Zero;
        foreach (var point in edge)
        {
            centre += point;
        }

        centre /= edge.Length;
        if (CpuCanvas.Current is { } canvas)
        {
            for (var i = 0; i < edge.Length; i++)
            {
                canvas.Triangle(centre, colour, edge[i], colour, edge[(i + 1) % edge.Length], colour);
            }

            return;
        }

        Rlgl.CheckRenderBatchLimit(edge.Length * 3);
        Rlgl.Begin((int)DrawMode.Triangles);
        BatchTexture.UseForShape();
        for (var i = 0; i < edge.Length; i++)
        {
            Vertex(centre, colour);
            Vertex(edge[i], colour);
            Vertex(edge[(i + 1) % edge.Length], colour);
        }

        Rlgl.End();
    }

    private static void Vertex(Vector2 at, Color colour)
    {
        Rlgl.Color4ub(colour.R, colour.G, colour.B, colour.A);
        Rlgl.Vertex2f(at.X, at.Y);
    }

    /// <summary>A contour's distance inside the edge and the strength, 0 to 1, the shape has there.</summary>
    private readonly record struct Stop(float Inset, float Weight);
}
