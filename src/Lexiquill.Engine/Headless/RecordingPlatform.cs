using Lexiquill.Engine.Platform;

namespace Lexiquill.Engine.Headless;

/// <summary>A platform that only records: the log lines written and the addresses asked to open.</summary>
public sealed class RecordingPlatform : IPlatform
{
    private readonly List<string> _log = [];
    private readonly List<string> _opened = [];

    /// <summary>Every debug-log line, in order.</summary>
    public IReadOnlyList<string> LogLines => _log;

    /// <summary>Every address asked to open, in order.</summary>
    public IReadOnlyList<string> OpenedAddresses => _opened;

    /// <summary>Set to make every address refused, with this reason; null opens them all.</summary>
    public string? RefuseAddresses { get; set; }

    /// <inheritdoc/>
    public event Action<string, string>? AddressRefused;

    /// <inheritdoc/>
    public void OpenAddress(string address)
    {
        _opened.Add(address);
        if (RefuseAddresses is { } reason)
        {
            AddressRefused?.Invoke(address, reason);
        }
    }

    /// <inheritdoc/>
    public void Log(string line) => _log.Add(line);

    /// <summary>Forgets what was recorded so far.</summary>
    public void Clear()
    {
        _log.Clear();
        _opened.Clear();
    }
}
