namespace Lexiquill.Settings;

/// <summary>
/// The text size steps a player moves through with Ctrl++ and Ctrl+- (Cmd on macOS) or the Settings
/// screen: percentages of the texts' own sizes, kept as the game's setting.
/// </summary>
internal static class TextSizes
{
    /// <summary>The text's own size.</summary>
    public const int Normal = 100;

    /// <summary>The steps, smallest first.</summary>
    public static readonly int[] Steps = [85, 100, 115, 130, 150, 175, 200];

    /// <summary>The step nearest <paramref name="percent"/> (a value written by hand or by a later version).</summary>
    public static int Nearest(int percent) => Steps.MinBy(s => Math.Abs(s - percent));

    /// <summary>The step after <paramref name="percent"/>, or the largest.</summary>
    public static int Larger(int percent) => Steps.FirstOrDefault(s => s > Nearest(percent), Steps[^1]);

    /// <summary>The step before <paramref name="percent"/>, or the smallest.</summary>
    public static int Smaller(int percent) => Steps.LastOrDefault(s => s < Nearest(percent), Steps[0]);

    /// <summary>The step after <paramref name="percent"/>, round to the smallest after the largest (the Settings screen's press).</summary>
    public static int Next(int percent) => Nearest(percent) == Steps[^1] ? Steps[0] : Larger(percent);

    /// <summary>The step as the screen says it ("115 %").</summary>
    public static string Words(int percent) => $"{Nearest(percent)} %";
}
