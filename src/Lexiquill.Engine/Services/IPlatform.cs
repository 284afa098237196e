namespace Lexiquill.Engine.Services;

/// <summary>What the engine asks of the operating system.</summary>
public interface IPlatform
{
    /// <summary>Opens a web address in the user's browser; the caller learns nothing of the outcome.</summary>
    void OpenAddress(string address);

    /// <summary>
    /// Opens a web address in the user's browser, and says whether the system's opener took it: false,
    /// with the reason in a few words, when it could not be started or refused the address at once.
    /// </summary>
    bool TryOpenAddress(string address, out string failure)
    {
        OpenAddress(address);
        failure = "";
        return true;
    }

    /// <summary>Writes one line to the debug log.</summary>
    void Log(string line);
}
