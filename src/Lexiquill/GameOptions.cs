using Lexiquill.Settings;

namespace Lexiquill;

/// <summary>Settings of one run, from the command line.</summary>
public sealed record GameOptions
{
    /// <summary>Folder of the preference store; null for the per-user data folder.</summary>
    public string? DataDir { get; init; }

    /// <summary>The sync folder to use and remember; null for the one remembered, if any.</summary>
    public string? SyncDir { get; init; }

    /// <summary>True to run without ads: every ad plugin create fails.</summary>
    public bool NoAds { get; init; }

    /// <summary>Host of the store page that Rate opens.</summary>
    public string StoreHost { get; init; } = Menu.StorePage.DefaultHost;

    /// <summary>Banner ad unit identifier; null for the compiled-in one.</summary>
    public string? BannerUnitId { get; init; }

    /// <summary>Interstitial ad unit identifier; null for the compiled-in one.</summary>
    public string? InterstitialUnitId { get; init; }

    /// <summary>Colours of the screen for this run; null for those chosen on the Settings screen.</summary>
    public Theme? Theme { get; init; }

    /// <summary>Folder that F12 screenshots go to; null turns them off.</summary>
    public string? ScreenshotDir { get; init; }

    /// <summary>Answers to play without a window, or null to open the window.</summary>
    public int? Autoplay { get; init; }

    /// <summary>Where the debug log goes: a file, "-" for standard output, or null for the per-user log file.</summary>
    public string? Log { get; init; }

    /// <summary>Seed of the random source; null for a fresh one each run.</summary>
    public int? Seed { get; init; }
}
