namespace Lexiquill.Engine.Preferences;

/// <summary>
/// Signed 32-bit integers under text keys that outlive the process. Reads come from memory; a write
/// has reached durable storage when the call returns.
/// </summary>
public interface IPreferenceStore : IDisposable
{
    /// <summary>The value under <paramref name="key"/>, or 0 when it holds none.</summary>
    int GetInt(string key);

    /// <summary>Stores <paramref name="value"/> under <paramref name="key"/>, replacing any earlier value.</summary>
    void SetInt(string key, int value);

    /// <summary>Deletes every key.</summary>
    void DeleteAll();

    /// <summary>Picks up changes that another process made to the same storage; the frame routine calls it.</summary>
    void Refresh();
}
