using Lexiquill.Engine.Speech;

namespace Lexiquill.Engine.Platform;

/// <summary>
/// macOS: progress in <c>~/Library/Application Support/Lexiquill</c>, the log in
/// <c>~/Library/Logs/Lexiquill</c>, addresses through open, speech through the system voice's <c>say</c>.
/// </summary>
/// <param name="home">The user's home folder.</param>
/// <param name="logHome">The home folder the log goes below, <c>$HOME</c>: empty when it is not set, and then there is no log folder.</param>
public sealed class MacDesktop(string home, string? logHome = null) : DesktopSystem
{
    private const string SayProgram = "/usr/bin/say";

    /// <inheritdoc/>
    public override string Name => "macOS";

    /// <inheritdoc/>
    public override string DataFolder { get; } = Below(home, "Library", "Application Support", "Lexiquill");

    /// <inheritdoc/>
    public override string LogFolder { get; } = Below(logHome ?? home, "Library", "Logs", "Lexiquill");

    /// <inheritdoc/>
    public override string CacheFolder { get; } = Below(home, "Library", "Caches", "Lexiquill");

    /// <inheritdoc/>
    public override string AddressOpener => "open";

    /// <inheritdoc/>
    /// <remarks>The global AppleInterfaceStyle default is "Dark" in dark mode and absent (an error) in light mode.</remarks>
    public override bool? PrefersDarkColours() =>
        SystemAnswer.Of("/usr/bin/defaults", "read", "-g", "AppleInterfaceStyle") is { } style
            ? style.Trim().Equals("Dark", StringComparison.OrdinalIgnoreCase)
            : false;

    /// <inheritdoc/>
    public override StringComparison PathComparison => StringComparison.OrdinalIgnoreCase;

    /// <inheritdoc/>
    public override ISpeechSynthesiser? FindSpeech(out string? whyNot)
    {
        whyNot = File.Exists(SayProgram) ? null : $"lexiquill: no speech synthesiser ({SayProgram} is missing); speech is off";
        return whyNot is null ? new ProbedSynthesiser([("the system voice (say)", SystemSpeech.Say(SayProgram))]) : null;
    }
}
