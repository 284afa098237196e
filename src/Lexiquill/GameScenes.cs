using Lexiquill.Ads;
using Lexiquill.Engine.Platform;
using Lexiquill.Engine.Scene;
using Lexiquill.Journal;
using Lexiquill.Learning;
using Lexiquill.Menu;
using Lexiquill.Scenes;
using Lexiquill.Screens;
using Lexiquill.Settings;
using Lexiquill.Speech;

namespace Lexiquill;

/// <summary>Registers the game's scenes on a world and starts it.</summary>
internal static class GameScenes
{
    /// <summary>The start-up scene: what lives for the whole run, then the hand-over to the quiz.</summary>
    public const int StartupIndex = 0;

    /// <summary>
    /// Registers both scenes and loads the start-up scene, which places the ads (kept alive for the
    /// whole run) and hands over to the quiz. Reloads of the quiz never rebuild the ads.
    /// </summary>
    /// <remarks>
    /// Without <paramref name="learning"/>, answers go to a journal in memory, stamped by the system clock;
    /// without <paramref name="speech"/>, the speech's setting is kept in the journal and the pronunciations
    /// are read from beside the executable.
    /// </remarks>
    public static void Start(World world, GameOptions options, TextWriter? errors = null, LearningServices? learning = null, QuizSpeechSettings? speech = null,
        Func<bool?>? systemPrefersDark = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(options);
        world.Spaces = QuizLayout.Spaces;
        var storePage = StorePage.AddressOn(options.StoreHost);
        learning ??= new LearningServices(new MemoryJournal(), TimeProvider.System);
        learning.AttachTo(world);
        AdControllers? ads = null;
        // Counted for the whole run: every load of the quiz shows the same counts.
        var run = new RunCounts();
        var carry = new SceneCarry();
        speech ??= new QuizSpeechSettings(new JournalSettings(learning.Journal), Pronunciations.Load(AppContext.BaseDirectory, errors ?? TextWriter.Null));
        var themes = new ThemeState(speech.Settings, options.Theme, systemPrefersDark ?? DesktopSystem.Current.PrefersDarkColours);
        themes.AskTheSystem();
        // Asked for at the start of a run; the ads' plugin is made once, so a change counts from the next start.
        var adsOff = options.NoAds || speech.Settings.AdsHidden;
        var screens = new QuizScreens();

        world.RegisterScene(StartupIndex, w =>
        {
            ads = AdScene.Build(w, AdSettingsOf(adsOff ? options with { NoAds = true } : options, errors));
            w.LoadScene(QuizScene.Index);
        });
        world.RegisterScene(QuizScene.Index, w => QuizScene.Build(w, new QuizSceneSettings(themes.Palette, storePage, learning)
        {
            Ads = adsOff ? null : ads,
            Themes = themes,
            Run = run,
            Carry = carry,
            Speech = speech,
            Screens = screens,
        }));
        world.LoadSceneNow(StartupIndex);
    }

    // What the ad placements take from the run's options; a failed create says why on errors.
    private static AdSettings AdSettingsOf(GameOptions options, TextWriter? errors) => new()
    {
        StoreHost = options.StoreHost,
        NoAds = options.NoAds,
        BannerUnitId = options.BannerUnitId,
        InterstitialUnitId = options.InterstitialUnitId,
        ErrorOutput = errors,
    };
}
