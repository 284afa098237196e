using System.Collections.Concurrent;
using System.ComponentModel;
using System.Diagnostics;
using Lexiquill.Engine.Parts;

namespace Lexiquill.Engine.Speech;

/// <summary>
/// Speech from a synthesiser program: started directly, never through a shell, with the text as one
/// argument of its own, and its WAV output read back into memory (from standard output, or from a
/// temporary file for a program that only writes files). Each call runs one process on a worker. What a
/// synthesiser may cost is bounded: its audio to <see cref="MaxOutputBytes"/> (a minute of speech is
/// some 2.6 MB), its messages to a few lines, its time to a timeout, after which it is killed with any
/// children; and every synthesiser still running is killed when the game ends (<see cref="StopAll"/>).
/// </summary>
internal sealed class CommandSynthesiser : ISpeechSynthesiser
{
    /// <summary>The most audio a synthesiser may give for one text; more is refused, and the program killed.</summary>
    public const int MaxOutputBytes = 10 * 1024 * 1024;

    private const int KeptErrorChars = 4096;
    private const int ReadChunk = 16 * 1024;
    private static readonly TimeSpan DefaultPatience = TimeSpan.FromSeconds(20);
    private static readonly TimeSpan DrainPatience = TimeSpan.FromSeconds(2);
    private static readonly ConcurrentDictionary<Process, bool> Running = new();

    private readonly string _program;
    private readonly Func<string, string?, IEnumerable<string>> _arguments;
    private readonly bool _writesFile;
    private readonly bool _textOnInput;
    private readonly TimeSpan _patience;

    static CommandSynthesiser() => AppDomain.CurrentDomain.ProcessExit += (_, _) => StopAll();

    /// <summary>
    /// A synthesiser run as <paramref name="program"/> with the arguments <paramref name="arguments"/>
    /// makes from the text and, when <paramref name="writesFile"/>, the path of the file to write. With
    /// <paramref name="textOnInput"/> the text is written to the program's standard input (UTF-8) and
    /// never appears on its command line.
    /// </summary>
    /// <param name="program">The synthesiser's file.</param>
    /// <param name="arguments">Its arguments, from the text and the file to write (or null).</param>
    /// <param name="writesFile">True for a program that writes a file rather than standard output.</param>
    /// <param name="patience">How long one synthesis may take before the program is killed; 20 s unless a test wants less.</param>
    /// <param name="textOnInput">True for a program that reads the text from its standard input.</param>
    public CommandSynthesiser(string program, Func<string, string?, IEnumerable<string>> arguments, bool writesFile = false, TimeSpan? patience = null, bool textOnInput = false)
    {
        _program = program;
        _arguments = arguments;
        _writesFile = writesFile;
        _textOnInput = textOnInput;
        _patience = patience ?? DefaultPatience;
    }

    /// <summary>Kills every synthesiser still running (with its children): at the game's end, so none is left behind.</summary>
    public static void StopAll()
    {
        foreach (var process in Running.Keys)
        {
            Kill(process);
        }
    }

    /// <summary>The program this synthesiser runs.</summary>
    internal string Program => _program;

    /// <summary>The arguments it is given for <paramref name="text"/> (no file).</summary>
    internal IEnumerable<string> ArgumentsFor(string text) => _arguments(text, null);

    /// <inheritdoc/>
    public Task<SoundClip> SynthesiseAsync(string text, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(text);
        return Task.Run(() => Synthesise(text, cancel), cancel);
    }

    private SoundClip Synthesise(string text, CancellationToken cancel)
    {
        var file = _writesFile ? Path.Combine(Path.GetTempPath(), $"lexiquill-speech-{Guid.NewGuid():N}.wav") : null;
        try
        {
            var output = Run(_arguments(text, file), _textOnInput ? text : null, cancel);
            if (file is not null && new FileInfo(file).Length > MaxOutputBytes)
            {
                throw new SpeechFailedException($"{Path.GetFileName(_program)} wrote more than {MaxOutputBytes / (1024 * 1024)} MB of audio");
            }

            return WaveDecoder.Decode(text, file is null ? output : File.ReadAllBytes(file));
        }
        catch (IOException e)
        {
            throw new SpeechFailedException($"{Path.GetFileName(_program)} wrote no readable audio: {e.Message}", e);
        }
        finally
        {
            if (file is not null)
            {
                File.Delete(file);
            }
        }
    }

    private byte[] Run(IEnumerable<string> arguments, string? input, CancellationToken cancel)
    {
        var start = new ProcessStartInfo(_program)
        {
            UseShellExecute = false,
            CreateNoWindow = true,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            StandardInputEncoding = input is null ? null : new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: false),
        };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        Process process;
        try
        {
            process = Process.Start(start) ?? throw new SpeechFailedException($"{Path.GetFileName(_program)} did not start");
        }
        catch (Win32Exception e)
        {
            throw new SpeechFailedException($"{Path.GetFileName(_program)} could not be started: {e.Message}", e);
        }

        Running[process] = true;
        using (process)
        using (cancel.Register(() => Kill(process)))
        {
            try
            {
                var output = ReadBounded(process.StandardOutput.BaseStream, MaxOutputBytes, () => Kill(process));
                var errors = ReadBounded(process.StandardError.BaseStream, KeptErrorChars, onTooMuch: null);
                WriteInput(process, input);
                if (!process.WaitForExit(_patience))
                {
                    Kill(process);
                    throw new SpeechFailedException($"{Path.GetFileName(_program)} took longer than {_patience.TotalSeconds:0.#} s");
                }

                // A child the program left holding its output open keeps the reading going: it is not waited for.
                if (!Task.WaitAll([output, errors], DrainPatience))
                {
                    Kill(process);
                    throw new SpeechFailedException($"{Path.GetFileName(_program)} left its output open after it ended");
                }

                cancel.ThrowIfCancellationRequested();
                if (output.Result is null)
                {
                    throw new SpeechFailedException($"{Path.GetFileName(_program)} wrote more than {MaxOutputBytes / (1024 * 1024)} MB of audio");
                }

                if (process.ExitCode != 0)
                {
                    var why = System.Text.Encoding.UTF8.GetString(errors.Result ?? []).Trim().Split('\n')[0];
                    throw new SpeechFailedException($"{Path.GetFileName(_program)} failed (exit code {process.ExitCode}){(why.Length > 0 ? ": " + why : "")}");
                }

                return output.Result;
            }
            finally
            {
                Running.TryRemove(process, out _);
            }
        }
    }

    // The stream's bytes up to `limit`, read on a worker; null once it gave more, after telling `onTooMuch`
    // (which kills the program). Without one, what comes past the limit is read and dropped, so the
    // program never blocks on a full pipe.
    private static Task<byte[]?> ReadBounded(Stream stream, int limit, Action? onTooMuch) => Task.Run(async () =>
    {
        using var kept = new MemoryStream();
        // A pipe gives at most what it holds (64 KiB) at a read, most often far less: a small buffer reads
        // the same bytes in a few more reads, where a stream's usual 80 KiB would be taken twice (output
        // and errors) at each synthesis, the first of them beside the first frame.
        var buffer = new byte[Math.Min(limit, ReadChunk)];
        var tooMuch = false;
        int read;
        while ((read = await stream.ReadAsync(buffer).ConfigureAwait(false)) > 0)
        {
            if (tooMuch)
            {
                continue;
            }

            if (kept.Length + read > limit)
            {
                if (onTooMuch is not null)
                {
                    onTooMuch();
                    return null;
                }

                kept.Write(buffer, 0, (int)(limit - kept.Length));
                tooMuch = true;
                continue;
            }

            kept.Write(buffer, 0, read);
        }

        return kept.ToArray();
    });

    // The text for a program that reads it (then its input ends), or no input at all.
    private static void WriteInput(Process process, string? input)
    {
        try
        {
            if (input is not null)
            {
                process.StandardInput.Write(input);
            }

            process.StandardInput.Close();
        }
        catch (IOException)
        {
            // It ended before reading all of its input; its exit code tells what happened.
        }
    }

    private static void Kill(Process process)
    {
        try
        {
            process.Kill(entireProcessTree: true);
        }
        catch (Exception e) when (e is InvalidOperationException or Win32Exception or NotSupportedException)
        {
            // It has ended already, or cannot be killed (then it ends with its own work).
        }
    }
}
