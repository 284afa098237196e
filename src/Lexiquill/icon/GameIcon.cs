namespace Lexiquill.Icon;

/// <summary>
/// The game's icon, painted in code: a bold paper-coloured "L" on a rounded deep-blue tile, crossed by a
/// gold quill. The same pixels become the window's icon and, written as PNG files by the packaging
/// scripts, the icon of the desktop entry; <see cref="Svg"/> draws the same shapes as a scalable icon.
/// </summary>
internal static partial class GameIcon
{
    /// <summary>The sizes a desktop icon theme asks for.</summary>
    public static IReadOnlyList<int> Sizes { get; } = [16, 32, 48, 64, 128, 256, 512];

    /// <summary>The sizes handed to the window, for its title bar and task switcher.</summary>
    public static IReadOnlyList<int> WindowSizes { get; } = [16, 32, 48, 64, 128];

    // Samples per pixel along each axis: 4 x 4 makes smooth edges at every size.
    private const int Samples = 4;

    private static readonly Colour TileTop = new(0x3a, 0x5c, 0x96);
    private static readonly Colour TileBottom = new(0x22, 0x38, 0x60);
    private static readonly Colour Letter = new(0xf5, 0xf1, 0xe8);
    private static readonly Colour Feather = new(0xe8, 0xb9, 0x3c);
    private static readonly Colour Spine = new(0x9a, 0x72, 0x12);
    private static readonly Colour Outline = new(0x1a, 0x2b, 0x4a);

    // The quill's axis, from the feather's top to the nib, in the unit square (y down).
    private static readonly (double X, double Y) QuillTop = (0.83, 0.13);
    private static readonly (double X, double Y) QuillNib = (0.47, 0.70);

    /// <summary>
    /// The icon at <paramref name="size"/> x <paramref name="size"/> pixels: RGBA, 8 bits a channel, rows
    /// from the top, not premultiplied; transparent outside the tile.
    /// </summary>
    public static byte[] Paint(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 1);
        var pixels = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                double r = 0, g = 0, b = 0, a = 0;
                for (var sy = 0; sy < Samples; sy++)
                {
                    for (var sx = 0; sx < Samples; sx++)
                    {
                        var u = (x + ((sx + 0.5) / Samples)) / size;
                        var v = (y + ((sy + 0.5) / Samples)) / size;
                        if (ColourAt(u, v) is { } c)
                        {
                            r += c.R;
                            g += c.G;
                            b += c.B;
                            a += 1;
                        }
                    }
                }

                var at = ((y * size) + x) * 4;
                if (a > 0)
                {
                    // Colours are averaged over the covered samples only, so edges fade in alpha, not into black.
                    pixels[at] = (byte)Math.Round(r / a);
                    pixels[at + 1] = (byte)Math.Round(g / a);
                    pixels[at + 2] = (byte)Math.Round(b / a);
                    pixels[at + 3] = (byte)Math.Round(255 * a / (Samples * Samples));
                }
            }
        }

        return pixels;
    }

    // The colour of one point of the unit square, or null where the icon is transparent.
    private static Colour? ColourAt(double u, double v)
    {
        if (!InRoundedSquare(u, v, 0.04, 0.96, 0.2))
        {
            return null;
        }

        var quill = QuillWidth(u, v, out var across);
        if (quill is { } halfWidth)
        {
            if (Math.Abs(across) <= halfWidth)
            {
                return Math.Abs(across) <= 0.011 ? Spine : Feather;
            }

            if (Math.Abs(across) <= halfWidth + 0.03)
            {
                return Outline;
            }
        }

        if (InLetter(u, v))
        {
            return Letter;
        }

        return Colour.Mix(TileTop, TileBottom, Math.Clamp((v - 0.04) / 0.92, 0, 1));
    }

    // A bold sans-serif "L", a little left of centre so the quill has room on the right.
    private static bool InLetter(double u, double v) =>
        (u is >= 0.25 and <= 0.42 && v is >= 0.20 and <= 0.80) || (u is >= 0.25 and <= 0.74 && v is >= 0.64 and <= 0.80);

    // Half the quill's width at the point's place along its axis, or null beyond its ends; "across" is the
    // point's signed distance from the axis. The feather is widest a third of the way down and narrows to
    // the nib, where a short bare shaft ends in a point.
    private static double? QuillWidth(double u, double v, out double across)
    {
        var (dx, dy) = (QuillNib.X - QuillTop.X, QuillNib.Y - QuillTop.Y);
        var length = Math.Sqrt((dx * dx) + (dy * dy));
        var (ax, ay) = (dx / length, dy / length);
        var (px, py) = (u - QuillTop.X, v - QuillTop.Y);
        var along = ((px * ax) + (py * ay)) / length;
        across = (px * -ay) + (py * ax);
        if (along is < 0 or > 1)
        {
            return null;
        }

        if (along > 0.8)
        {
            // The nib: a point that narrows from the shaft to nothing.
            return 0.022 * (1 - along) / 0.2;
        }

        var t = along / 0.8;
        return Math.Max(0.022, 0.095 * Math.Pow(Math.Sin(Math.PI * Math.Pow(t, 0.75)), 0.8));
    }

    private static bool InRoundedSquare(double u, double v, double low, double high, double radius)
    {
        var cx = Math.Clamp(u, low + radius, high - radius);
        var cy = Math.Clamp(v, low + radius, high - radius);
        return u >= low && u <= high && v >= low && v <= high && (((u - cx) * (u - cx)) + ((v - cy) * (v - cy))) <= radius * radius;
    }

    private readonly record struct Colour(double R, double G, double B)
    {
        public static Colour Mix(Colour from, Colour to, double t) =>
            new(from.R + ((to.R - from.R) * t), from.G + ((to.G - from.G) * t), from.B + ((to.B - from.B) * t));
    }
}
