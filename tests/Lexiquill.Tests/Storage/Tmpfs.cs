using System.Diagnostics;

namespace Lexiquill.Tests.Storage;

/// <summary>
/// A small tmpfs mounted on a folder, for a disk that fills up or turns read-only. Mounting takes root
/// (as in CI); where it is refused, <see cref="TryMount"/> says why so the test can skip.
/// </summary>
internal sealed class Tmpfs : IDisposable
{
    private Tmpfs(string folder) => Folder = folder;

    public string Folder { get; }

    /// <summary>Why tmpfs tests are skipped here (mounting is refused), or null when they can run; found by mounting one once.</summary>
    public static string? SkipReason => Probe.Value;

    private static readonly Lazy<string?> Probe = new(() =>
    {
        var folder = Directory.CreateTempSubdirectory("lexiquill-tmpfs-probe-").FullName;
        try
        {
            var (mounted, refused) = TryMount(folder, 64);
            mounted?.Dispose();
            return refused;
        }
        finally
        {
            Directory.Delete(folder);
        }
    });

    private string Filler => Path.Combine(Folder, "filler");

    /// <summary>Mounts a tmpfs of <paramref name="kilobytes"/> on <paramref name="folder"/> (made if missing); null and why where that is refused.</summary>
    public static (Tmpfs? Mounted, string? Refused) TryMount(string folder, int kilobytes)
    {
        Directory.CreateDirectory(folder);
        var (code, errors) = Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k", "tmpfs", folder);
        return code == 0 ? (new Tmpfs(folder), null) : (null, $"cannot mount a tmpfs here: {errors.Trim()}");
    }

    /// <summary>Fills the filesystem to the last byte.</summary>
    public void Fill()
    {
        using var file = new FileStream(Filler, FileMode.Append, FileAccess.Write, FileShare.None, bufferSize: 0);
        var block = new byte[4096];
        try
        {
            while (true)
            {
                file.Write(block);
                file.Flush();
            }
        }
        catch (IOException)
        {
            // Full. Whatever of the last block did not fit stays unwritten.
        }

        // Top off what a whole block could not fill.
        try
        {
            while (true)
            {
                file.Write(block, 0, 1);
                file.Flush();
            }
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Makes room again.</summary>
    public void Free() => File.Delete(Filler);

    /// <summary>Makes the filesystem hold <paramref name="kilobytes"/> in all, keeping what it holds.</summary>
    public void Resize(int kilobytes)
    {
        var (code, errors) = Run("mount", "-o", $"remount,size={kilobytes}k", Folder);
        if (code != 0)
        {
            throw new InvalidOperationException($"cannot resize {Folder}: {errors}");
        }
    }

    /// <summary>Remounts the filesystem read-only.</summary>
    public void MakeReadOnly()
    {
        var (code, errors) = Run("mount", "-o", "remount,ro", Folder);
        if (code != 0)
        {
            throw new InvalidOperationException($"cannot remount {Folder} read-only: {errors}");
        }
    }

    public void Dispose() => Run("umount", "-l", Folder);

    private static (int Code, string Errors) Run(string program, params string[] arguments)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        try
        {
            using var process = Process.Start(start)!;
            var errors = process.StandardError.ReadToEnd();
            process.WaitForExit();
            return (process.ExitCode, errors);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return (-1, e.Message);
        }
    }
}
