using Lexiquill.Engine.Input;
using Lexiquill.Engine.Parts;
using Lexiquill.Engine.Window.Drawing;
using Lexiquill.Settings;

namespace Lexiquill.Tests.Game;

/// <summary>
/// Every text on screen stands out from what is drawn behind it by at least 4.5:1 (7:1 in high contrast),
/// on every screen of every theme; in high contrast the focus ring stands out by 3:1 from all it runs beside.
/// </summary>
[Collection(QuizGame.Collection)]
public sealed class ContrastTests
{
    private const double Minimum = 4.5;

    /// <summary>The screens a player meets, each shown as the game reaches it.</summary>
    public enum Screen
    {
        Question,
        Feedback,
        SoundOff,
        Banner,
        Interstitial,
        Completion,
        ResetQuestion,
        Review,
        Statistics,
        Practice,
        PracticeFeedback,
        Settings,
        Shortcuts,
    }

    public static TheoryData<Theme, Screen, ScreenShape> Screens()
    {
        var data = new TheoryData<Theme, Screen, ScreenShape>();
        foreach (var theme in new[] { Theme.Light, Theme.Dark, Theme.HighContrast })
        {
            foreach (var screen in Enum.GetValues<Screen>())
            {
                foreach (var shape in Enum.GetValues<ScreenShape>())
                {
                    data.Add(theme, screen, shape);
                }
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_label_shown_meets_the_contrast_minimum_against_its_backdrop_in_every_button_state(Theme theme, Screen screen, ScreenShape shape)
    {
        var game = Reach(theme, screen);
        var (width, height) = shape switch
        {
            ScreenShape.Landscape => (1000, 600),
            ScreenShape.Square => (800, 800),
            _ => (540, 960),
        };
        game.Host.Resize(width, height);
        Assert.Equal(shape, game.World.Shape);

        var order = game.World.DrawOrder();
        var failures = new List<string>();
        // The house ads keep their own art in every theme: the ordinary minimum holds for it.
        double MinimumFor(SceneObject obj) => theme == Theme.HighContrast && !obj.Name.StartsWith("MenuAds", StringComparison.Ordinal) && !obj.Name.StartsWith("BannerAds", StringComparison.Ordinal) && !InAd(obj) ? 7 : Minimum;
        var labels = 0;

        for (var i = 0; i < order.Count; i++)
        {
            var obj = order[i];
            if (obj.Label is not { Text.Length: > 0 } label || !obj.ActiveInHierarchy)
            {
                continue;
            }

            labels++;
            var minimum = MinimumFor(obj);
            foreach (var backdrop in Backdrops(order, i))
            {
                var ratio = Contrast(label.Colour, backdrop);
                if (ratio < minimum)
                {
                    failures.Add($"{obj.Name}: {ratio:0.00}:1 against {backdrop}");
                }

                // The key hint is drawn in the label's colour, partly see-through, over the same fill.
                if (obj.Button is { KeyHint.Length: > 0 })
                {
                    var hint = Contrast(Over(label.Colour, backdrop, SceneRenderer.HintOpacity), backdrop);
                    if (hint < minimum)
                    {
                        failures.Add($"{obj.Name} key hint: {hint:0.00}:1 against {backdrop}");
                    }
                }
            }

            // A hover outline is a control's edge, not text: it needs 3:1 against the fill it lies on.
            if (obj.Picture is { HoverOutline: { } outline } own && Contrast(outline, own.Fill) < 3)
            {
                failures.Add($"{obj.Name} hover outline: {Contrast(outline, own.Fill):0.00}:1 against {own.Fill}");
            }
        }

        // The ring is drawn just outside a focused control: it must stand out from the control's resting
        // fill and from whatever the control stands on.
        if (theme == Theme.HighContrast)
        {
            var ring = game.World.Focus.Colour;
            foreach (var control in game.World.Focus.Order())
            {
                var at = IndexIn(order, control);
                var around = (control.Picture is { Shape: PictureShape.Panel, Fill.A: 255 } own ? [own.Fill] : Array.Empty<Rgba>())
                    .Concat(at > 0 ? Backdrops(order, at - 1, control.Rect.Centre) : []);
                foreach (var fill in around)
                {
                    if (Contrast(ring, fill) < 3)
                    {
                        failures.Add($"focus ring around {control.Name}: {Contrast(ring, fill):0.00}:1 against {fill}");
                    }
                }
            }
        }

        Assert.True(labels > 3, $"only {labels} labels shown");
        Assert.Empty(failures);
    }

    private static bool InAd(SceneObject obj) =>
        obj.Parent is { } parent && (parent.Name is "MenuAds" or "BannerAds" || InAd(parent));

    private static int IndexIn(IReadOnlyList<SceneObject> order, SceneObject obj)
    {
        for (var i = 0; i < order.Count; i++)
        {
            if (ReferenceEquals(order[i], obj))
            {
                return i;
            }
        }

        return -1;
    }

    // The nearest opaque panel shown at or before index that covers the point.
    private static IEnumerable<Rgba> Backdrops(IReadOnlyList<SceneObject> order, int index, System.Numerics.Vector2 point)
    {
        for (var i = index; i >= 0; i--)
        {
            var below = order[i];
            if (below.Picture is { Shape: PictureShape.Panel } picture && picture.Fill.A == 255 && below.ActiveInHierarchy && below.Rect.Contains(point))
            {
                yield return picture.Fill;
                yield break;
            }
        }
    }

    private static QuizGame Reach(Theme theme, Screen screen)
    {
        var store = screen == Screen.Completion ? QuizGame.AllSolvedBut() : null;
        var game = new QuizGame(store, options: new GameOptions { Theme = theme }).Start();
        switch (screen)
        {
            case Screen.Feedback:
                game.Host.Click(game.AnswerButtons().Wrong);
                break;
            case Screen.SoundOff:
                game.Host.PressKey(Key.M);
                break;
            case Screen.Banner:
                game.Host.Advance(1);
                Assert.True(game.Shown("BannerAds/BannerStrip"));
                break;
            case Screen.Interstitial:
                game.ClickInMenu("Support");
                game.Host.Advance(1);
                Assert.True(game.Shown("MenuAds/Interstitial"));
                break;
            case Screen.Completion:
                Assert.True(game.Shown("Completion"));
                break;
            case Screen.ResetQuestion:
                game.ClickInMenu("Reset");
                Assert.True(game.Shown("Confirm"));
                break;
            case Screen.Review:
                Missed(game);
                game.Host.PressKey(Key.V);
                Assert.True(game.Shown("ReviewRow0"));
                break;
            case Screen.Statistics:
                Missed(game);
                game.Journal.Append(Learning.Journals.Right(101, game.Clock.Now));
                game.Host.PressKey(Key.S);
                Assert.True(game.Shown("AnswersChartBar13"));
                break;
            case Screen.Settings:
                game.Host.PressKey(Key.O);
                Assert.True(game.Shown("SettingsScreen"));
                break;
            case Screen.Shortcuts:
                game.Host.PressKey(Key.F1);
                Assert.True(game.Shown("ShortcutsPanel"));
                break;
            case Screen.Practice:
            case Screen.PracticeFeedback:
                Missed(game);
                game.Host.PressKey(Key.V);
                game.Host.Click("ReviewPractise");
                if (screen == Screen.PracticeFeedback)
                {
                    game.Host.PressKey(Key.One);
                    Assert.True(game.Shown("PracticeLastAnswer"));
                }

                Assert.True(game.Shown("PracticeScreen"));
                break;
        }

        return game;
    }

    [Theory]
    [InlineData(Theme.Light)]
    [InlineData(Theme.Dark)]
    [InlineData(Theme.HighContrast)]
    public void The_progress_bars_fill_stands_out_from_its_track(Theme theme)
    {
        var game = new QuizGame(QuizGame.AllSolvedBut(Enumerable.Range(0, 300).ToArray()), options: new GameOptions { NoAds = true, Theme = theme }).Start();
        var track = game.Object("ProgressBar").Picture!.Fill;
        var fill = game.Object("ProgressFill").Picture!.Fill;

        Assert.True(game.Object("ProgressFill").Rect.Width > 0);
        Assert.True(Contrast(fill, track) >= 3, $"the fill {fill} on its track {track}: {Contrast(fill, track):0.00}:1");
    }

    private static void Missed(QuizGame game) => game.Journal.Append(Learning.Journals.Wrong(100, game.Clock.Now));

    [Theory]
    [InlineData("#ffffff", "#000000", 21.0)]
    [InlineData("#777777", "#ffffff", 4.48)]
    public void The_ratio_follows_the_relative_luminance_formula(string a, string b, double expected) =>
        Assert.Equal(expected, Contrast(Rgba.Hex(a), Rgba.Hex(b)), 1);

    // The fills a label can be seen against: its own picture in each button state, or else the
    // nearest opaque panel shown before it that covers its centre.
    private static IEnumerable<Rgba> Backdrops(IReadOnlyList<SceneObject> order, int index)
    {
        var obj = order[index];
        if (obj.Picture is { Shape: PictureShape.Panel } own && own.Fill.A == 255)
        {
            yield return own.Fill;
            if (obj.Button is not null)
            {
                yield return own.HoverFill ?? own.Fill;
                yield return own.PressedFill ?? own.HoverFill ?? own.Fill;
            }

            yield break;
        }

        var centre = obj.Rect.Centre;
        for (var i = index - 1; i >= 0; i--)
        {
            var below = order[i];
            if (below.Picture is { Shape: PictureShape.Panel } picture && picture.Fill.A == 255 && below.ActiveInHierarchy && below.Rect.Contains(centre))
            {
                yield return picture.Fill;
                yield break;
            }
        }
    }

    private static Rgba Over(Rgba ink, Rgba paper, float opacity)
    {
        byte Mix(byte i, byte p) => (byte)Math.Round((i * opacity) + (p * (1 - opacity)));
        return new Rgba(Mix(ink.R, paper.R), Mix(ink.G, paper.G), Mix(ink.B, paper.B));
    }

    private static double Contrast(Rgba a, Rgba b)
    {
        var (la, lb) = (Luminance(a), Luminance(b));
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    private static double Luminance(Rgba c) => 0.2126 * Linear(c.R) + 0.7152 * Linear(c.G) + 0.0722 * Linear(c.B);

    private static double Linear(byte channel)
    {
        var s = channel / 255.0;
        return s <= 0.04045 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4);
    }
}
