using System.Diagnostics;
using Lexiquill.Tests.Platform;

namespace Lexiquill.Tests.Storage;

/// <summary>
/// Another program holding a lock on a database: a child sqlite3 process in an open transaction
/// (BEGIN EXCLUSIVE unless told otherwise) until it is released or disposed.
/// </summary>
internal sealed class SqliteLock : IDisposable
{
    private readonly Process _process;
    private bool _released;

    private SqliteLock(Process process) => _process = process;

    /// <summary>True when the sqlite3 command is on the path.</summary>
    public static bool Available { get; } = Environment.GetEnvironmentVariable("PATH")!
        .Split(Path.PathSeparator).Any(dir => File.Exists(Path.Combine(dir, "sqlite3")));

    /// <summary>Why lock tests are skipped here, or null when they can run.</summary>
    public static string? SkipReason => Available ? null : "sqlite3 is not installed (Debian package sqlite3)";

    /// <summary>Starts sqlite3 on <paramref name="path"/> and returns once it holds the lock that <paramref name="begin"/> takes.</summary>
    public static async Task<SqliteLock> Hold(string path, string begin = "BEGIN EXCLUSIVE;", string? before = null)
    {
        var start = GameProcess.Redirected("sqlite3");
        start.ArgumentList.Add("-batch");
        start.ArgumentList.Add(path);
        var process = Process.Start(start) ?? throw new InvalidOperationException("could not start sqlite3");
        var held = new SqliteLock(process);
        await process.StandardInput.WriteLineAsync($".timeout 10000\n{before}\n{begin}\nSELECT 'held';");
        await process.StandardInput.FlushAsync();
        // What the statements before print ("delete" for a journal mode, say) comes first.
        string? line;
        do
        {
            line = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20));
        }
        while (line is not null and not "held");

        if (line != "held")
        {
            held.Dispose();
            throw new InvalidOperationException($"sqlite3 did not take the lock: {line} {await process.StandardError.ReadToEndAsync()}");
        }

        return held;
    }

    /// <summary>Ends the transaction and the process, letting go of the lock.</summary>
    public void Release()
    {
        if (_released)
        {
            return;
        }

        _released = true;
        try
        {
            _process.StandardInput.WriteLine("ROLLBACK;");
            _process.StandardInput.WriteLine(".quit");
            _process.StandardInput.Close();
            if (!_process.WaitForExit(10_000))
            {
                _process.Kill();
            }
        }
        catch (IOException)
        {
            // It has gone already.
        }
    }

    public void Dispose()
    {
        Release();
        _process.Dispose();
    }
}
