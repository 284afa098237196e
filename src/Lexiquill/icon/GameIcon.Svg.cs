using System.Globalization;
using System.Text;

namespace Lexiquill.Icon;

internal static partial class GameIcon
{
    // Points along each side of the quill: enough that its curve looks smooth at any size.
    private const int QuillSteps = 64;

    // The icon's unit square spans this many units of the SVG's view box.
    private const double SvgUnits = 256;

    /// <summary>
    /// The icon as an SVG document: the same tile, letter and quill as <see cref="Paint"/>, as shapes, for
    /// the scalable size of an icon theme.
    /// </summary>
    public static string Svg()
    {
        var (low, high, radius) = (0.04, 0.96, 0.2);
        var svg = new StringBuilder()
            .AppendLine("<?xml version=\"1.0\" encoding=\"UTF-8\"?>")
            .AppendLine(Invariant($"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{SvgUnits}\" height=\"{SvgUnits}\" viewBox=\"0 0 {SvgUnits} {SvgUnits}\">"))
            .AppendLine("  <defs>")
            .AppendLine(Invariant($"    <linearGradient id=\"tile\" x1=\"0\" y1=\"{U(low)}\" x2=\"0\" y2=\"{U(high)}\" gradientUnits=\"userSpaceOnUse\">"))
            .AppendLine($"      <stop offset=\"0\" stop-color=\"{Hex(TileTop)}\"/>")
            .AppendLine($"      <stop offset=\"1\" stop-color=\"{Hex(TileBottom)}\"/>")
            .AppendLine("    </linearGradient>")
            .AppendLine("    <clipPath id=\"inside\">")
            .AppendLine(Invariant($"      <rect x=\"{U(low)}\" y=\"{U(low)}\" width=\"{U(high - low)}\" height=\"{U(high - low)}\" rx=\"{U(radius)}\"/>"))
            .AppendLine("    </clipPath>")
            .AppendLine("  </defs>")
            .AppendLine("  <g clip-path=\"url(#inside)\">")
            .AppendLine(Invariant($"    <rect x=\"{U(low)}\" y=\"{U(low)}\" width=\"{U(high - low)}\" height=\"{U(high - low)}\" fill=\"url(#tile)\"/>"))
            .AppendLine(Invariant($"    <polygon points=\"{U(0.25)},{U(0.20)} {U(0.42)},{U(0.20)} {U(0.42)},{U(0.64)} {U(0.74)},{U(0.64)} {U(0.74)},{U(0.80)} {U(0.25)},{U(0.80)}\" fill=\"{Hex(Letter)}\"/>"))
            .AppendLine($"    <polygon points=\"{QuillOutline(0.03, double.MaxValue)}\" fill=\"{Hex(Outline)}\"/>")
            .AppendLine($"    <polygon points=\"{QuillOutline(0, double.MaxValue)}\" fill=\"{Hex(Feather)}\"/>")
            .AppendLine($"    <polygon points=\"{QuillOutline(0, 0.011)}\" fill=\"{Hex(Spine)}\"/>")
            .AppendLine("  </g>")
            .AppendLine("</svg>");
        return svg.ToString();
    }

    // The quill's edge as a closed polygon: down one side of the axis and back up the other, each point
    // at the half width of the painted quill there (plus a margin, at most a limit).
    private static string QuillOutline(double margin, double limit)
    {
        var (dx, dy) = (QuillNib.X - QuillTop.X, QuillNib.Y - QuillTop.Y);
        var length = Math.Sqrt((dx * dx) + (dy * dy));
        var (nx, ny) = (-dy / length, dx / length);
        var points = new List<string>();
        foreach (var side in (int[])[1, -1])
        {
            for (var i = 0; i <= QuillSteps; i++)
            {
                var along = side == 1 ? (double)i / QuillSteps : 1 - ((double)i / QuillSteps);
                var (x, y) = (QuillTop.X + (dx * along), QuillTop.Y + (dy * along));
                var half = Math.Min(limit, HalfWidthAt(along)) + margin;
                points.Add(Invariant($"{U(x + (side * nx * half))},{U(y + (side * ny * half))}"));
            }
        }

        return string.Join(' ', points);
    }

    // The half width at a point of the axis, as the painter works it out.
    private static double HalfWidthAt(double along)
    {
        var (x, y) = (QuillTop.X + ((QuillNib.X - QuillTop.X) * along), QuillTop.Y + ((QuillNib.Y - QuillTop.Y) * along));
        return QuillWidth(x, y, out _) ?? 0;
    }

    private static string U(double unit) => Math.Round(unit * SvgUnits, 2).ToString(CultureInfo.InvariantCulture);

    private static string Hex(Colour c) => Invariant($"#{(int)c.R:x2}{(int)c.G:x2}{(int)c.B:x2}");

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
