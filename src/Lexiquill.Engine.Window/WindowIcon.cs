namespace Lexiquill.Engine.Window;

/// <summary>One size of the window's icon: RGBA pixels, 8 bits a channel, rows from the top.</summary>
public sealed record WindowIcon
{
    public WindowIcon(int size, byte[] pixels)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 1);
        ArgumentNullException.ThrowIfNull(pixels);
        if (pixels.Length != size * size * 4)
        {
            throw new ArgumentException($"a {size} x {size} RGBA icon takes {size * size * 4} bytes, not {pixels.Length}", nameof(pixels));
        }

        (Size, Pixels) = (size, pixels);
    }

    /// <summary>Width and height in pixels.</summary>
    public int Size { get; }

    /// <summary>The pixels, <see cref="Size"/> x <see cref="Size"/> x 4 bytes.</summary>
    public ReadOnlyMemory<byte> Pixels { get; }
}
