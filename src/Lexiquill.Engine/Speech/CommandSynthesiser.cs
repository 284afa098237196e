using System.ComponentModel;
using System.Diagnostics;
using Lexiquill.Engine.Parts;
using Lexiquill.Engine.Services;

namespace Lexiquill.Engine.Speech;

/// <summary>
/// Speech from a synthesiser program: started directly, never through a shell, with the text as one
/// argument of its own, and its WAV output read back into memory (from standard output, or from a
/// temporary file for a program that only writes files). Each call runs one process on a worker.
/// </summary>
internal sealed class CommandSynthesiser : ISpeechSynthesiser
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    private readonly string _program;
    private readonly Func<string, string?, IEnumerable<string>> _arguments;
    private readonly bool _writesFile;
    private readonly bool _textOnInput;

    /// <summary>
    /// A synthesiser run as <paramref name="program"/> with the arguments <paramref name="arguments"/>
    /// makes from the text and, when <paramref name="writesFile"/>, the path of the file to write. With
    /// <paramref name="textOnInput"/> the text is written to the program's standard input (UTF-8) and
    /// never appears on its command line.
    /// </summary>
    public CommandSynthesiser(string program, Func<string, string?, IEnumerable<string>> arguments, bool writesFile = false, bool textOnInput = false)
    {
        _program = program;
        _arguments = arguments;
        _writesFile = writesFile;
        _textOnInput = textOnInput;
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

        using (process)
        using (cancel.Register(() => Kill(process)))
        {
            using var output = new MemoryStream();
            var copying = process.StandardOutput.BaseStream.CopyToAsync(output, CancellationToken.None);
            var errors = process.StandardError.ReadToEndAsync(CancellationToken.None);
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
            if (!process.WaitForExit(Patience))
            {
                Kill(process);
                throw new SpeechFailedException($"{Path.GetFileName(_program)} took longer than {Patience.TotalSeconds:0} s");
            }

            copying.GetAwaiter().GetResult();
            cancel.ThrowIfCancellationRequested();
            if (process.ExitCode != 0)
            {
                var why = errors.GetAwaiter().GetResult().Trim().Split('\n')[0];
                throw new SpeechFailedException($"{Path.GetFileName(_program)} failed (exit code {process.ExitCode}){(why.Length > 0 ? ": " + why : "")}");
            }

            return output.ToArray();
        }
    }

    private static void Kill(Process process)
    {
        try
        {
            process.Kill();
        }
        catch (InvalidOperationException)
        {
            // It has ended already.
        }
    }
}
