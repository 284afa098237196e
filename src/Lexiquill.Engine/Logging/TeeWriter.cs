using System.Text;

namespace Lexiquill.Engine.Logging;

/// <summary>
/// Writes everything to two writers: the game's warnings go to standard error and into its log file, so
/// the log tells the whole story of a run. A fault of the second never keeps text from the first.
/// </summary>
public sealed class TeeWriter(TextWriter first, TextWriter second) : TextWriter
{
    /// <inheritdoc/>
    public override Encoding Encoding => first.Encoding;

    /// <inheritdoc/>
    public override void Write(char value)
    {
        first.Write(value);
        Quietly(() => second.Write(value));
    }

    /// <inheritdoc/>
    public override void Write(string? value)
    {
        first.Write(value);
        Quietly(() => second.Write(value));
    }

    /// <inheritdoc/>
    public override void WriteLine(string? value)
    {
        first.WriteLine(value);
        Quietly(() => second.WriteLine(value));
    }

    /// <inheritdoc/>
    public override void Flush()
    {
        first.Flush();
        Quietly(second.Flush);
    }

    private static void Quietly(Action write)
    {
        try
        {
            write();
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
        }
    }
}
