using System.Diagnostics;

namespace Lexiquill.Engine.Platform;

/// <summary>
/// Asks a program of the system a question and reads its answer: started directly with its arguments,
/// never through a shell, given no input, and ended when it takes longer than a moment.
/// </summary>
internal static class SystemAnswer
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(2);

    /// <summary>What <paramref name="program"/> printed, or null when it could not run, failed or took too long.</summary>
    public static string? Of(string program, params string[] arguments)
    {
        var start = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            CreateNoWindow = true,
        };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        try
        {
            using var process = Process.Start(start);
            if (process is null)
            {
                return null;
            }

            process.StandardInput.Close();
            process.ErrorDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            var output = process.StandardOutput.ReadToEndAsync();
            if (!process.WaitForExit(Patience))
            {
                process.Kill(entireProcessTree: true);
                return null;
            }

            return process.ExitCode == 0 && output.Wait(Patience) ? output.Result : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }
}
