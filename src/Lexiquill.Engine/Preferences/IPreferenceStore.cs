namespace Lexiquill.Engine.Preferences;

/// <summary>
/// Signed 32-bit integers under text keys that outlive the process. Reads come from memory and see every
/// write at once. A write is committed to durable storage before the call returns where the storage
/// accepts it; where it refuses (a full disk, a lock held by another program) the write is kept and
/// retried, the game goes on as if it were saved, and <see cref="Status"/> says so.
/// </summary>
public interface IPreferenceStore : IDisposable
{
    /// <summary>How the store stands: whether it keeps values after this run, and writes that wait.</summary>
    PreferenceStoreStatus Status { get; }

    /// <summary>The value under <paramref name="key"/>, or 0 when it holds none.</summary>
    int GetInt(string key);

    /// <summary>Stores <paramref name="value"/> under <paramref name="key"/>, replacing any earlier value.</summary>
    void SetInt(string key, int value);

    /// <summary>Deletes <paramref name="key"/>, so that it reads 0 again; nothing happens when it holds no value.</summary>
    void Delete(string key);

    /// <summary>Deletes every key.</summary>
    void DeleteAll();

    /// <summary>
    /// The frame routine's call, with the world's time: retries refused writes when due, picks up changes
    /// that another process made to the same storage, and tidies the storage while writes pause.
    /// </summary>
    void Refresh(double now);

    /// <summary>Tries at once to commit the writes that wait; true when none is left waiting.</summary>
    bool TryWritePending();

    /// <summary>
    /// Runs <paramref name="writes"/> with the changes it makes committed together once it returns (or
    /// throws): many changes at once cost one commit, not one each. Reads inside see each change at once,
    /// as always. A store that commits nothing of its own runs it as it is.
    /// </summary>
    void Together(Action writes)
    {
        ArgumentNullException.ThrowIfNull(writes);
        writes();
    }
}
