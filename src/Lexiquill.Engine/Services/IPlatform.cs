namespace Lexiquill.Engine.Services;

/// <summary>What the engine asks of the operating system.</summary>
public interface IPlatform
{
    /// <summary>Opens a web address in the user's browser; the caller learns nothing of the outcome.</summary>
    void OpenAddress(string address);

    /// <summary>Writes one line to the debug log.</summary>
    void Log(string line);
}
