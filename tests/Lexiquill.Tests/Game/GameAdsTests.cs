/*
 * Plays the quiz with ads on and checks when the banner and the interstitial appear, which presses
 * they take, and that quiz rebuilds neither lose nor duplicate them. The ads hang under two root
 * objects, BannerAds and MenuAds, apart from the quiz, and are reached by path from there. Their
 * events are read as entries in the game's log. Tests let a second pass before expecting an ad on
 * screen, while the dim that precedes an interstitial is expected at once.
 */
using Lexiquill.Ads;
using Lexiquill.Engine.Input;

namespace Lexiquill.Tests.Game;

[Collection(QuizGame.Collection)]
public sealed class GameAdsTests
{
    private const string Interstitial = "MenuAds/Interstitial";

    /// <summary>
    /// Passing options explicitly is what brings the ads: a QuizGame built without them has no
    /// banner and no Support control, as a later test checks.
    /// </summary>
    private static QuizGame WithAds() => new QuizGame(options: new GameOptions()).Start();

    [Fact]
    public void A_change_to_high_contrast_and_back_repaints_the_house_ads_and_keeps_their_count_and_banner()
    {
        var game = WithAds();
        game.Host.Advance(1);
        // Five answers give the count a value other than zero, so a rebuild that started it afresh
        // would be noticed below.
        for (var i = 0; i < 5; i++)
        {
            game.AnswerRight();
        }

        // This reference is held across the theme changes; finding the same object afterwards
        // shows that the strip was repainted, not recreated.
        var strip = game.Object("BannerAds/BannerStrip");
        Assert.Equal(AdArt.House.Ground, strip.Picture!.Fill);
        var menu = game.Object("MenuAds").GetBehaviour<testGPGMenu>()!;

        // Light, dark, high contrast: each a rebuild of the quiz; the ads outlive it and take its colours.
        game.Host.PressKey(Key.O);
        game.Host.Click("SettingTheme");
        game.Host.Step();
        game.Host.Click("SettingTheme");
        game.Host.Step();
        Assert.Equal("High contrast", game.Text("SettingTheme"));
        Assert.Same(strip, game.Object("BannerAds/BannerStrip"));
        Assert.True(game.Shown("BannerAds/BannerStrip"));
        Assert.Equal((AdArt.HighContrast.Ground, AdArt.HighContrast.Words), (strip.Picture!.Fill, strip.Label!.Colour));
        Assert.Equal(AdArt.HighContrast.Link, game.Object("MenuAds/Interstitial/Link").Picture!.Fill);
        Assert.Equal(5, menu.addNumberCOunt);

        // As the system, which says nothing here: light again, and the ads' own colours.
        game.Host.Click("SettingTheme");
        game.Host.Step();
        Assert.Equal(AdArt.House.Ground, strip.Picture!.Fill);
        Assert.Equal(AdArt.House.Link, game.Object("MenuAds/Interstitial/Link").Picture!.Fill);
        Assert.Equal(5, menu.addNumberCOunt);
    }

    [Fact]
    public void The_banner_shows_from_the_start_and_every_twentieth_answer_brings_an_interstitial()
    {
        var game = WithAds();
        game.Host.Advance(1);
        Assert.True(game.Shown("BannerAds/BannerStrip"));

        // Nineteen answers stop one short of the interstitial, and the two seconds after them give
        // an early one time to show.
        for (var i = 0; i < 19; i++)
        {
            game.AnswerRight();
        }

        game.Host.Advance(2);
        Assert.False(game.Shown(Interstitial));

        // The twentieth answer's feedback shows in full, and only then does the ad come up over the game.
        game.Host.Click(game.AnswerButtons().Right);
        while (game.Shown("Success"))
        {
            Assert.False(game.Shown(Interstitial));
            game.Host.Step();
        }

        game.Host.Advance(1);
        Assert.True(game.Shown(Interstitial));
        Assert.Contains("InterstitialOpened", game.Log);
        Assert.Equal(1, game.Object(Interstitial).Opacity);
    }

    [Fact]
    public void The_banner_strip_covers_no_control_and_every_control_lies_on_screen()
    {
        var game = WithAds();
        game.Host.Advance(1);
        var strip = game.Object("BannerAds/BannerStrip").Rect;

        // The ads' own buttons are left out, since the strip would otherwise be measured against
        // itself. Whether a control is currently shown is not considered.
        var controls = game.World.DrawOrder()
            .Where(o => o.Button is not null && !o.Name.StartsWith("BannerAds", StringComparison.Ordinal) && !o.Name.StartsWith("MenuAds", StringComparison.Ordinal)
                // The header menu's overlay, which covers the whole screen while the menu is open.
                && o.Name != "MenuPanel")
            .ToList();

        // Assert.All passes on an empty list, so this first proves that the filter still finds the
        // quiz's controls.
        Assert.Contains(controls, c => c.Name == "Answer2");
        Assert.All(controls, c =>
        {
            // Only vertical positions are compared, as if the strip spanned the full width; a
            // control whose bottom equals the strip's top just touches it and passes.
            Assert.True(c.Rect.Bottom <= strip.Y || c.Rect.Y >= strip.Bottom, $"{c.Name} at {c.Rect} meets the banner at {strip}");
            Assert.True(c.Rect.X >= 0 && c.Rect.Y >= 0 && c.Rect.Right <= 540 && c.Rect.Bottom <= 960, $"{c.Name} at {c.Rect} leaves the screen");
        });
    }

    [Fact]
    public void While_an_interstitial_is_up_it_takes_every_press_and_Escape_closes_it_without_quitting()
    {
        var game = WithAds();
        game.ClickInMenu("Support");
        Assert.True(game.Shown("Dim"));
        game.Host.Advance(1);
        Assert.True(game.Shown(Interstitial));
        // Counted once the ad is up, so the entries from opening it are not mistaken for an effect
        // of the presses below.
        var logged = game.Log.Count;

        game.Host.Click("Answer1");
        game.Host.PressKey(Key.Two);
        game.Host.Advance(1);
        Assert.Equal(logged, game.Log.Count);
        Assert.Empty(game.Host.Audio.Played);

        game.Host.PressKey(Key.Escape);
        Assert.False(game.World.QuitRequested);
        Assert.False(game.Shown(Interstitial));
        Assert.False(game.Shown("Dim"));
        Assert.Contains("InterstitialClosed", game.Log);

        // With the ad gone, a second Escape has nothing left to close and still must not quit.
        game.Host.PressKey(Key.Escape);
        Assert.False(game.World.QuitRequested);
    }

    [Fact]
    public void Reloading_the_quiz_never_duplicates_the_ads_or_their_handlers()
    {
        var game = WithAds();
        game.ClickInMenu("Support");
        game.Host.Advance(1);
        game.Host.PressKey(Key.Escape);
        // The entries that one closing writes are measured here, not assumed, and serve as the
        // unit for the final comparison.
        var closedOnce = game.Log.Count(l => l == "InterstitialClosed");

        for (var i = 0; i < 3; i++)
        {
            // Rounds 0 and 2 replay and round 1 asks to reset, so the ads go through two replays
            // and one cancelled reset.
            game.Host.Click(i % 2 == 0 ? "Replay" : "Reset");
            // Reset asks first and Enter cancels it; after Replay nothing is asked, and Enter does nothing.
            game.Host.PressKey(Key.Enter);
            game.Host.Step();
        }

        Assert.Single(game.World.Roots, r => r.Name == "BannerAds");
        Assert.Single(game.World.Roots, r => r.Name == "MenuAds");
        game.ClickInMenu("Support");
        game.Host.Advance(1);
        game.Host.PressKey(Key.Escape);
        // The second closing must add just as many entries as the first: with one entry per
        // closing the total is 2, while a handler attached twice would make it 3.
        Assert.Equal(2 * closedOnce, game.Log.Count(l => l == "InterstitialClosed"));
    }

    [Fact]
    public void Without_ads_there_is_no_Support_control_and_no_banner()
    {
        var game = new QuizGame().Start();

        Assert.Null(game.World.Find("Support"));
        Assert.False(game.Shown("BannerAds/BannerStrip"));
    }

    [Fact]
    public void An_ad_that_fails_to_load_lifts_the_dim_it_came_with()
    {
        var game = WithAds();
        game.ClickInMenu("Support");
        Assert.True(game.Shown("Dim"));

        // The failure is raised by hand straight after the click, with no time passing, so the dim
        // is still up and the ad has not been waited for.
        game.World.Find("MenuAds")!.GetBehaviour<AdvertisingPlugin>()!.Raise(AdNotification.InterstitialFailedToLoad);

        Assert.False(game.Shown("Dim"));
        Assert.Contains("InterstitialFailedToLoad", game.Log);
    }
}
