namespace Lexiquill.Engine.Platform;

/// <summary>What the engine asks of the operating system.</summary>
public interface IPlatform
{
    /// <summary>Opens a web address in the user's browser; the caller learns nothing of the outcome.</summary>
    void OpenAddress(string address);

    /// <summary>
    /// Raised when an address asked to open could not be opened (the opener could not start, or refused
    /// it soon after): the address, then the reason in a few words. Raised on any thread; a listener
    /// that touches the scene posts its work to the world. Never raised by a platform that cannot tell.
    /// </summary>
    event Action<string, string>? AddressRefused
    {
        add { }
        remove { }
    }

    /// <summary>Writes one line to the debug log.</summary>
    void Log(string line);
}
