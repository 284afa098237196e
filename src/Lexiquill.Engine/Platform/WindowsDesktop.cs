using System.Runtime.InteropServices;
using Lexiquill.Engine.Speech;

namespace Lexiquill.Engine.Platform;

/// <summary>
/// Windows: progress in <c>%LOCALAPPDATA%\Lexiquill</c>, the log in <c>%LOCALAPPDATA%\Lexiquill\Logs</c>,
/// addresses through the shell's explorer, speech through the system's own voice (Windows PowerShell's
/// speech library), with espeak-ng where it is installed as the fallback.
/// </summary>
/// <param name="localAppData">The per-user local application data folder, <c>%LOCALAPPDATA%</c>.</param>
/// <param name="programFiles">The programs folder, <c>%ProgramFiles%</c>, where espeak-ng's installer puts it.</param>
/// <param name="systemFolder">The system folder, <c>%SystemRoot%\System32</c>, which holds Windows PowerShell.</param>
public sealed class WindowsDesktop(string localAppData, string programFiles = "", string systemFolder = "") : DesktopSystem
{
    /// <inheritdoc/>
    public override string Name => "Windows";

    /// <inheritdoc/>
    public override string DataFolder { get; } = Below(localAppData, "Lexiquill");

    /// <inheritdoc/>
    public override string LogFolder { get; } = Below(localAppData, "Lexiquill", "Logs");

    /// <inheritdoc/>
    public override string CacheFolder { get; } = Below(localAppData, "Lexiquill", "Cache");

    /// <inheritdoc/>
    public override string AddressOpener => "explorer.exe";

    /// <inheritdoc/>
    /// <remarks>The file explorer exits with status 1 when it has opened the address.</remarks>
    public override bool OpenerExitStatusTells => false;

    /// <inheritdoc/>
    /// <remarks>The per-user AppsUseLightTheme value: 0 asks for dark colours, 1 for light ones.</remarks>
    public override bool? PrefersDarkColours()
    {
        if (!OperatingSystem.IsWindows())
        {
            return null;
        }

        try
        {
            using var key = Microsoft.Win32.Registry.CurrentUser.OpenSubKey(@"Software\Microsoft\Windows\CurrentVersion\Themes\Personalize");
            return key?.GetValue("AppsUseLightTheme") is int light ? light == 0 : null;
        }
        catch (Exception e) when (e is System.Security.SecurityException or IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <inheritdoc/>
    public override StringComparison PathComparison => StringComparison.OrdinalIgnoreCase;

    /// <inheritdoc/>
    public override ISpeechSynthesiser? FindSpeech(out string? whyNot)
    {
        var espeak = SystemSpeech.FindEspeak("espeak-ng.exe", Environment.GetEnvironmentVariable("PATH"), out var noEspeak, Below(programFiles, "eSpeak NG"));
        // By its full path in the system folder: never a program of that name found elsewhere.
        var powerShell = Below(systemFolder, "WindowsPowerShell", "v1.0", "powershell.exe");
        if (powerShell.Length == 0 || !File.Exists(powerShell))
        {
            whyNot = espeak is null ? "lexiquill: no speech synthesiser (neither Windows PowerShell's voice nor espeak-ng is there); speech is off" : null;
            return espeak;
        }

        whyNot = null;
        var voice = SystemSpeech.WindowsVoice(powerShell);
        return new ProbedSynthesiser(espeak is null
            ? [("Windows PowerShell's voice", voice)]
            : [("Windows PowerShell's voice", voice), ("espeak-ng", espeak)]);
    }

    /// <inheritdoc/>
    /// <remarks>
    /// Started from a console without redirection, a windowed program has no standard output at all; it
    /// then attaches to the console of the program that started it. Output that goes to a pipe or a file
    /// is left where it goes. Call it before anything is written. It calls the Windows kernel, so only
    /// the system chosen at start-up (<see cref="DesktopSystem.Current"/>) is ever asked to.
    /// <para>
    /// A console is written in UTF-16 with the console's own call, whatever its code page: the text
    /// writers .NET made before the console was attached would write the system's ANSI code page
    /// (cp1252), which a console with another page shows wrongly (a path with "ö" in it, say).
    /// </para>
    /// </remarks>
    public override void UseParentConsole()
    {
        if (NativeConsole.GetStdHandle(NativeConsole.StandardOutput) is 0 or -1)
        {
            _ = NativeConsole.AttachConsole(NativeConsole.ParentProcess);
        }

        if (ConsoleWriter.For(NativeConsole.StandardOutput) is { } output)
        {
            Console.SetOut(output);
        }

        if (ConsoleWriter.For(NativeConsole.StandardError) is { } errors)
        {
            Console.SetError(errors);
        }
    }

    /// <summary>Text written to a Windows console in UTF-16 (WriteConsoleW): no code page between.</summary>
    private sealed unsafe class ConsoleWriter(nint handle) : TextWriter
    {
        /// <summary>A writer for the standard stream <paramref name="which"/> when it is a console; null for a pipe, a file or none.</summary>
        public static TextWriter? For(int which)
        {
            var handle = NativeConsole.GetStdHandle(which);
            return handle is 0 or -1 || NativeConsole.GetConsoleMode(handle, out _) == 0
                ? null
                : TextWriter.Synchronized(new ConsoleWriter(handle));
        }

        /// <inheritdoc/>
        public override System.Text.Encoding Encoding => System.Text.Encoding.Unicode;

        /// <inheritdoc/>
        public override void Write(char value) => Write(new ReadOnlySpan<char>(in value));

        /// <inheritdoc/>
        public override void Write(string? value) => Write(value.AsSpan());

        /// <inheritdoc/>
        public override void Write(char[] buffer, int index, int count) => Write(buffer.AsSpan(index, count));

        /// <inheritdoc/>
        public override void Write(ReadOnlySpan<char> text)
        {
            while (!text.IsEmpty)
            {
                int written;
                fixed (char* start = text)
                {
                    if (NativeConsole.WriteConsoleW(handle, start, text.Length, out written, 0) == 0 || written <= 0)
                    {
                        // A console that refuses the text: nothing more can be shown on it.
                        return;
                    }
                }

                text = text[written..];
            }
        }
    }

    /// <summary>The console functions of the Windows kernel; plain values only, so nothing is marshalled.</summary>
    private static unsafe class NativeConsole
    {
        public const int StandardOutput = -11;
        public const int StandardError = -12;
        public const int ParentProcess = -1;

        [DllImport("kernel32.dll")]
        public static extern nint GetStdHandle(int which);

        [DllImport("kernel32.dll")]
        public static extern int AttachConsole(int processId);

        [DllImport("kernel32.dll")]
        public static extern int GetConsoleMode(nint handle, out int mode);

        [DllImport("kernel32.dll")]
        public static extern int WriteConsoleW(nint handle, char* text, int count, out int written, nint reserved);
    }
}
