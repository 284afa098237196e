namespace Lexiquill.Settings;

/// <summary>The screen's colour themes, as the command line asks for one.</summary>
public enum Theme
{
    Light,
    Dark,

    /// <summary>Black and white with strong colours (chosen in Settings; tests give it as an option).</summary>
    HighContrast,
}
