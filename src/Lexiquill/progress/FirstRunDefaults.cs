using Lexiquill.Engine.Preferences;

namespace Lexiquill.Progress;

/// <summary>The values a fresh store starts with: sound on, and the marker that they were written.</summary>
internal static class FirstRunDefaults
{
    /// <summary>Writes the defaults unless the marker says they were written before.</summary>
    public static void Write(IPreferenceStore store)
    {
        if (store.GetInt(StoredKeys.FirstPlay) == 1)
        {
            return;
        }

        store.SetInt(StoredKeys.Volume, 1);
        store.SetInt(StoredKeys.FirstPlay, 1);
    }
}
