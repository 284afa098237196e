using System.Numerics;
using Lexiquill.Engine.Window.Drawing;

namespace Lexiquill.Tests.Window;

public sealed class SmoothShapesTests
{
    [Theory]
    [InlineData(30, -0.5)] // the outer end of an edge's fade
    [InlineData(30, 0.5)] // its inner end
    [InlineData(30, 6)] // the inside of an outline
    [InlineData(30, 30)] // all of the radius used up: a square corner
    [InlineData(0, -0.5)] // a square corner's fade rounds it by half a pixel
    [InlineData(500, 2)] // a radius beyond half the shorter side is held to it
    public void A_moved_edge_lies_its_distance_inside_the_rounded_rectangle_all_the_way_round(float radius, float inset)
    {
        var area = new Rect(10, 20, 200, 100);
        var segments = SmoothShapes.SegmentsFor(radius);
        var points = new Vector2[4 * (segments + 1)];

        SmoothShapes.Contour(points, area, radius, inset, segments);

        Assert.All(points, p => Assert.Equal(-inset, SignedDistance(p, area, Math.Min(radius, 50)), 3));
        // Clockwise on screen (y down), so every band between two edges pairs points in the same order.
        var twiceArea = 0f;
        for (var i = 0; i < points.Length; i++)
        {
            var (a, b) = (points[i], points[(i + 1) % points.Length]);
            twiceArea += a.X * b.Y - b.X * a.Y;
        }

        Assert.True(twiceArea > 0);
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(2)]
    [InlineData(22)]
    [InlineData(44)]
    [InlineData(300)]
    public void A_corner_has_chords_enough_that_none_strays_a_third_of_a_pixel_from_the_arc(float radius)
    {
        var segments = SmoothShapes.SegmentsFor(radius);

        var sagitta = radius * (1 - MathF.Cos(MathF.PI / 4 / segments));
        Assert.InRange(sagitta, 0, 0.31f);
        Assert.InRange(segments, 1, 24);
    }

    // Distance from a point to the edge of a rounded rectangle: negative inside.
    private static float SignedDistance(Vector2 p, Rect area, float radius)
    {
        var half = new Vector2(area.Width, area.Height) / 2;
        var q = Vector2.Abs(p - area.Centre) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
    }
}
