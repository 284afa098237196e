using System.Text;
using Lexiquill.Engine.Text;

namespace Lexiquill.Engine.Logging;

/// <summary>
/// A writer of one-line messages: each line written through it has its control characters escaped
/// (<see cref="OneLine.Escape"/>), so a path holding a newline cannot split a message in two.
/// </summary>
public sealed class OneLineWriter(TextWriter inner) : TextWriter
{
    /// <inheritdoc/>
    public override Encoding Encoding => inner.Encoding;

    /// <inheritdoc/>
    public override void Write(char value) => inner.Write(value);

    /// <inheritdoc/>
    public override void Write(string? value) => inner.Write(value is null ? null : OneLine.Escape(value));

    /// <inheritdoc/>
    public override void WriteLine(string? value)
    {
        inner.Write(value is null ? null : OneLine.Escape(value));
        inner.WriteLine();
    }

    /// <inheritdoc/>
    public override void Flush() => inner.Flush();
}
