using System.Globalization;
using System.Xml.Linq;
using Lexiquill.Icon;

namespace Lexiquill.Tests.Packaging;

public sealed class GameIconTests
{
    public static TheoryData<int> Sizes() => [.. GameIcon.Sizes];

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Every_size_is_a_tile_with_clear_corners_and_the_letter_on_it(int size)
    {
        var pixels = GameIcon.Paint(size);

        Assert.Equal(size * size * 4, pixels.Length);
        Rgba At(double u, double v)
        {
            var i = (((int)(v * size) * size) + (int)(u * size)) * 4;
            return new Rgba(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
        }

        Assert.Equal(0, At(0, 0).A);
        Assert.Equal(0, At(0.99, 0.99).A);
        // The tile's blue, the paper-coloured stem and foot of the L, and the gold feather.
        Assert.Equal(255, At(0.1, 0.5).A);
        Assert.True(At(0.1, 0.5).B > At(0.1, 0.5).R + 40, $"tile at {size}: {At(0.1, 0.5)}");
        Assert.All([At(0.33, 0.4), At(0.6, 0.72)], c => Assert.True(c is { A: 255, R: > 200, G: > 200, B: > 200 }, $"letter at {size}: {c}"));
        Assert.True(At(0.74, 0.36) is { A: 255, R: > 180, B: < 120 }, $"feather at {size}: {At(0.74, 0.36)}");
    }

    [Fact]
    public void The_window_gets_the_small_sizes_of_the_same_icon() =>
        Assert.Subset(GameIcon.Sizes.ToHashSet(), GameIcon.WindowSizes.ToHashSet());

    [Fact]
    public void The_scalable_icon_draws_the_same_shapes_as_the_painted_one()
    {
        const int size = 256;
        var svg = XDocument.Parse(GameIcon.Svg()).Root!;
        XNamespace ns = "http://www.w3.org/2000/svg";
        Assert.Equal($"0 0 {size} {size}", (string?)svg.Attribute("viewBox"));
        // The shapes over the tile, topmost last: the letter, the quill's outline, its feather, its spine.
        var shapes = svg.Descendants(ns + "polygon").Select(p => (
            Points: ((string)p.Attribute("points")!).Split(' ').Select(xy => xy.Split(',')).Select(xy => (X: Number(xy[0]), Y: Number(xy[1]))).ToArray(),
            Fill: Colour((string)p.Attribute("fill")!))).ToList();
        Assert.Equal(4, shapes.Count);
        var pixels = GameIcon.Paint(size);

        int inside = 0, different = 0;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var i = ((y * size) + x) * 4;
                if (pixels[i + 3] < 255)
                {
                    continue;  // the tile's edge and beyond, which the clip path draws
                }

                inside++;
                var painted = new Rgba(pixels[i], pixels[i + 1], pixels[i + 2], 255);
                var top = shapes.LastOrDefault(s => Contains(s.Points, x + 0.5, y + 0.5));
                // Where no shape lies, the painted tile is blue; elsewhere it has the top shape's colour.
                var same = top.Points is null
                    ? painted.B > painted.R + 40
                    : Math.Abs(painted.R - top.Fill.R) + Math.Abs(painted.G - top.Fill.G) + Math.Abs(painted.B - top.Fill.B) < 60;
                different += same ? 0 : 1;
            }
        }

        // Only pixels on the shapes' edges, which the painter blends, may differ.
        Assert.True(different < inside / 25, $"{different} of {inside} pixels differ");
    }

    private static double Number(string text) => double.Parse(text, CultureInfo.InvariantCulture);

    private static Rgba Colour(string hex) =>
        new(Convert.ToByte(hex[1..3], 16), Convert.ToByte(hex[3..5], 16), Convert.ToByte(hex[5..7], 16), 255);

    // Even-odd point-in-polygon, as SVG fills a simple polygon.
    private static bool Contains((double X, double Y)[] polygon, double x, double y)
    {
        var inside = false;
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
        {
            var (a, b) = (polygon[i], polygon[j]);
            if ((a.Y > y) != (b.Y > y) && x < ((b.X - a.X) * (y - a.Y) / (b.Y - a.Y)) + a.X)
            {
                inside = !inside;
            }
        }

        return inside;
    }
}
