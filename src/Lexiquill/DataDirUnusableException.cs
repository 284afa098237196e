namespace Lexiquill;

/// <summary>The folder named by --data-dir cannot keep progress; the message is the one line that ends the run.</summary>
internal sealed class DataDirUnusableException(string message) : Exception(message);
