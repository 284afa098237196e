using System.Diagnostics;
using System.Text;
using Lexiquill.Tests.Platform;

namespace Lexiquill.Tests.Packaging;

/// <summary>The packaging scripts of the source tree, and a way to run programs with a long patience.</summary>
internal static class Scripts
{
    /// <summary>The source tree's packaging/ folder, found from where the tests run.</summary>
    public static string Folder { get; } = FindFolder();

    /// <summary>
    /// Runs <paramref name="program"/> to its end with <paramref name="environment"/> added (a null value
    /// removes the variable), and collects what it printed; kills it when it outlasts <paramref name="patience"/>.
    /// </summary>
    public static ProcessResult Run(string program, IEnumerable<string> arguments, IReadOnlyDictionary<string, string?> environment, TimeSpan patience)
    {
        var start = GameProcess.Redirected(program);
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        foreach (var (name, value) in environment)
        {
            start.Environment[name] = value;
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException($"could not start {program}");
        process.StandardInput.Close();
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(patience))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{program} {string.Join(' ', arguments)} did not end within {patience}");
        }

        process.WaitForExit();
        return new ProcessResult(process.ExitCode, output.Result, errors.Result);
    }

    /// <summary>True when <paramref name="program"/> is on the PATH.</summary>
    public static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Any(dir => File.Exists(Path.Combine(dir, program)));

    /// <summary>Every file and folder below <paramref name="folder"/>, relative to it, sorted.</summary>
    public static List<string> Entries(string folder) =>
        [.. Directory.EnumerateFileSystemEntries(folder, "*", SearchOption.AllDirectories).Select(p => Path.GetRelativePath(folder, p)).Order(StringComparer.Ordinal)];

    private static string FindFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Lexiquill.slnx")))
            {
                return Path.Combine(dir.FullName, "packaging");
            }
        }

        throw new DirectoryNotFoundException($"no source tree above {AppContext.BaseDirectory}");
    }
}

/// <summary>A fact that checks a desktop entry with desktop-file-validate: skipped, with the reason, where it is missing.</summary>
public sealed class DesktopFileValidateFactAttribute : FactAttribute
{
    public DesktopFileValidateFactAttribute()
    {
        if (!Scripts.OnPath("desktop-file-validate"))
        {
            Skip = "needs desktop-file-validate (apt-get install desktop-file-utils)";
        }
    }
}
