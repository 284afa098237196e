namespace Lexiquill.Engine.Window.Native;

/// <summary>
/// Guesses, without opening anything, whether an audio device could be opened on Linux: a sound server
/// or a sound card must be there (asked through <see cref="Native.NativeSupport.MayHaveAudioDevice"/>). Trying without one only fills standard error with the sound
/// libraries' own complaints before failing.
/// </summary>
internal static class AudioProbe
{
    /// <summary>The guess over this process's environment and this machine's files.</summary>
    public static bool OnThisMachine() => MayHaveDevice(Environment.GetEnvironmentVariable, File.Exists, ReadOrNull);

    /// <summary>The same guess over a given environment and file system.</summary>
    internal static bool MayHaveDevice(Func<string, string?> environment, Func<string, bool> exists, Func<string, string?> read)
    {
        if (!string.IsNullOrEmpty(environment("PULSE_SERVER")))
        {
            return true;
        }

        if (environment("XDG_RUNTIME_DIR") is { Length: > 0 } runtime && exists(Path.Combine(runtime, "pulse", "native")))
        {
            return true;
        }

        // A configuration of one's own may route sound anywhere: let the device try.
        if (exists("/etc/asound.conf") || (environment("HOME") is { Length: > 0 } home && exists(Path.Combine(home, ".asoundrc"))))
        {
            return true;
        }

        // Each card is a line that begins with its number; "--- no soundcards ---" otherwise.
        return read("/proc/asound/cards") is { } cards
            && cards.Split('\n').Any(line => line.TrimStart() is { Length: > 0 } text && char.IsAsciiDigit(text[0]));
    }

    private static string? ReadOrNull(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllText(path) : null;
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }
}
