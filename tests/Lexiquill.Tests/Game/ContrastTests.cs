using System.Numerics;
using Lexiquill.Engine.Input;
using Lexiquill.Engine.Parts;
using Lexiquill.Engine.Preferences;
using Lexiquill.Engine.Window.Drawing;
using Lexiquill.Settings;

namespace Lexiquill.Tests.Game;

/// <summary>
/// Every text on screen stands out from what is drawn behind it by at least 4.5:1 (7:1 in high contrast,
/// the house ads' too), on every screen of every theme; in high contrast the focus ring around every
/// control the focus can reach stands out by 3:1 from the control, from what it is drawn over and from
/// what lies beside it, read from the scene's draw order as the host draws it.
/// </summary>
[Collection(QuizGame.Collection)]
public sealed class ContrastTests
{
    // Outward from a control's edge, in screen pixels (y grows downward).
    private static readonly Vector2 Up = new(0, -1), Down = new(0, 1), Left = new(-1, 0), Right = new(1, 0);

    /// <summary>
    /// The ratio asked of text. Outlines and bar fills are held to 3 instead, where they are
    /// compared.
    /// </summary>
    private const double Minimum = 4.5;

    /// <summary>The screens a player meets, each shown as the game reaches it.</summary>
    public enum Screen
    {
        Question,
        Feedback,
        Verdict,
        SoundOff,
        Menu,
        Banner,
        Interstitial,
        Completion,
        ResetQuestion,
        Review,
        Statistics,
        Practice,
        PracticeFeedback,
        TodaysReview,
        Settings,
        Shortcuts,
        SavingNotice,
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
        double MinimumFor(SceneObject obj) => theme == Theme.HighContrast ? 7 : Minimum;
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

        if (theme == Theme.HighContrast)
        {
            failures.AddRange(RingFailures(game.World, order));
        }

        Assert.True(labels > 3, $"only {labels} labels shown");
        Assert.Empty(failures);
    }

    // The ring is drawn in two bands just outside the control (the inner tone, then the ring's colour),
    // over everything: each band must stand out from the control's fill at rest and under the pointer,
    // from what it covers and from what lies just outside it, on every side.
    private static IEnumerable<string> RingFailures(World world, IReadOnlyList<SceneObject> order)
    {
        var (ring, inner) = (world.Focus.Colour, world.Focus.InnerColour);
        var controls = world.Focus.Order();
        Assert.NotEmpty(controls);
        foreach (var control in controls)
        {
            var picture = control.Picture;
            var own = picture is { Shape: PictureShape.Panel, Fill.A: 255 } fill ? new[] { fill.Fill, fill.HoverFill ?? fill.Fill } : [];
            foreach (var (point, outward) in RingPoints(control.Rect, picture?.CornerRadius ?? 0))
            {
                Rgba At(float d) => Paint(world, order, point + outward * d);
                var insideEdge = own.Length > 0 ? own : [At(-1)];
                var nearControl = inner == ring ? insideEdge.Append(At(1)).Append(At(3.5f)).Append(At(6)) : insideEdge.Append(At(1));
                foreach (var (band, against) in new[] { (inner, nearControl), (ring, inner == ring ? [] : new[] { inner, At(3.5f), At(6) }) })
                {
                    foreach (var colour in against)
                    {
                        if (Contrast(band, colour) < 3)
                        {
                            yield return $"focus ring ({band}) around {control.Name} at {point}: {Contrast(band, colour):0.00}:1 against {colour}";
                        }
                    }
                }
            }
        }
    }

    // Points on a rectangle's straight edges, clear of its rounded corners, each with the way out.
    private static IEnumerable<(Vector2 Point, Vector2 Outward)> RingPoints(Rect r, float radius)
    {
        foreach (var t in new[] { 0.2f, 0.5f, 0.8f })
        {
            var x = Math.Clamp(r.X + r.Width * t, r.X + radius + 1, r.X + r.Width - radius - 1);
            var y = Math.Clamp(r.Y + r.Height * t, r.Y + radius + 1, r.Y + r.Height - radius - 1);
            yield return (new Vector2(x, r.Y), Up);
            yield return (new Vector2(x, r.Y + r.Height), Down);
            yield return (new Vector2(r.X, y), Left);
            yield return (new Vector2(r.X + r.Width, y), Right);
        }
    }

    // The colour the host leaves at a point: the window's backdrop, then each panel shown over it in draw
    // order, its fill and, near its edge, its outline, each as see-through as the panel is.
    private static Rgba Paint(World world, IReadOnlyList<SceneObject> order, Vector2 point)
    {
        var colour = world.Backdrop;
        foreach (var obj in order)
        {
            if (obj.Picture is not { Shape: PictureShape.Panel } picture || !obj.ActiveInHierarchy || obj.OpacityInHierarchy <= 0 || !obj.Rect.Contains(point))
            {
                continue;
            }

            colour = Over(picture.Fill, colour, picture.Fill.A / 255f * obj.OpacityInHierarchy);
            var r = obj.Rect;
            var edge = Math.Min(Math.Min(point.X - r.X, r.X + r.Width - point.X), Math.Min(point.Y - r.Y, r.Y + r.Height - point.Y));
            if (picture.StrokeWidth > 0 && edge <= picture.StrokeWidth)
            {
                colour = Over(picture.Stroke, colour, picture.Stroke.A / 255f * obj.OpacityInHierarchy);
            }
        }

        return colour;
    }

    private static QuizGame Reach(Theme theme, Screen screen)
    {
        var store = screen switch
        {
            Screen.Completion => QuizGame.AllSolvedBut(),
            Screen.SavingNotice => new MemoryPreferenceStore(new PreferenceStoreStatus { NotKept = "the data folder is read-only", PlaceUnusable = true }, null),
            _ => null,
        };
        var game = new QuizGame(store, options: new GameOptions { Theme = theme }).Start();
        switch (screen)
        {
            case Screen.Feedback:
                game.Host.Click(game.AnswerButtons().Wrong);
                Assert.True(game.Shown("Fail"));
                break;
            case Screen.Verdict:
                game.Host.Click(game.AnswerButtons().Wrong);
                game.Host.Advance(0.5);
                Assert.True(game.Shown("LastAnswer"));
                break;
            case Screen.Menu:
                game.Host.Click("Menu");
                Assert.True(game.Shown("Reset"));
                break;
            case Screen.TodaysReview:
                foreach (var entry in new[] { 12, 40, 77 })
                {
                    game.Journal.Append(Learning.Journals.Right(entry, game.Clock.Now.AddDays(-3)));
                }

                game.Host.Step(0);
                game.Host.PressKey(Key.V);
                game.Host.PressKey(Key.Enter);
                Assert.True(game.Shown("TodayScreen"));
                break;
            case Screen.SavingNotice:
                Assert.True(game.Shown("SavingNoticeStrip"));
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
        // Entries 0 to 299 are left unsolved, so the bar is partly filled and both its fill and
        // its track can be seen.
        var game = new QuizGame(QuizGame.AllSolvedBut(Enumerable.Range(0, 300).ToArray()), options: new GameOptions { NoAds = true, Theme = theme }).Start();
        var track = game.Object("ProgressBar").Picture!.Fill;
        var fill = game.Object("ProgressFill").Picture!.Fill;

        // A fill without width would have a colour to compare but nothing on screen, so its width
        // is checked first.
        Assert.True(game.Object("ProgressFill").Rect.Width > 0);
        Assert.True(Contrast(fill, track) >= 3, $"the fill {fill} on its track {track}: {Contrast(fill, track):0.00}:1");
    }

    private static void Missed(QuizGame game) => game.Journal.Append(Learning.Journals.Wrong(100, game.Clock.Now));

    /// <summary>
    /// White on black gives (1 + 0.05) / (0 + 0.05) = 21. The grey has a luminance of about 0.184,
    /// so it gives 1.05 / 0.234, about 4.48. The last argument compares to one decimal place.
    /// </summary>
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
        // An opaque panel of the object's own hides whatever lies below, so the search ends with
        // its fills. A see-through or differently shaped picture falls through to the search
        // below.
        if (obj.Picture is { Shape: PictureShape.Panel } own && own.Fill.A == 255)
        {
            yield return own.Fill;
            if (obj.Button is not null)
            {
                // A state without a fill of its own keeps the one before it: hover falls back to
                // the normal fill, pressed to hover and then to normal.
                yield return own.HoverFill ?? own.Fill;
                yield return own.PressedFill ?? own.HoverFill ?? own.Fill;
            }

            yield break;
        }

        var centre = obj.Rect.Centre;
        // Walks back from the label towards the rear, so the first match is the nearest panel
        // beneath it. Hidden and see-through panels are passed over.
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

    /// <summary>
    /// Blends each channel in proportion to the opacity: black over white at 0.5 gives 127.5,
    /// rounded to 128.
    /// </summary>
    private static Rgba Over(Rgba ink, Rgba paper, float opacity)
    {
        byte Mix(byte i, byte p) => (byte)Math.Round((i * opacity) + (p * (1 - opacity)));
        return new Rgba(Mix(ink.R, paper.R), Mix(ink.G, paper.G), Mix(ink.B, paper.B));
    }

    /// <summary>The contrast ratio of two colours, from their relative luminance.</summary>
    internal static double Contrast(Rgba a, Rgba b)
    {
        var (la, lb) = (Luminance(a), Luminance(b));
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    /// <summary>
    /// The weights add up to 1, so white has luminance 1 and black 0.
    /// </summary>
    private static double Luminance(Rgba c) => 0.2126 * Linear(c.R) + 0.7152 * Linear(c.G) + 0.0722 * Linear(c.B);

    /// <summary>
    /// Undoes the sRGB encoding of one channel. Dark values take the straight part of the curve: 10
    /// is 0.039 of 255 and is divided by 12.92, while 11 is 0.043 and takes the power.
    /// </summary>
    private static double Linear(byte channel)
    {
        var s = channel / 255.0;
        return s <= 0.04045 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4);
    }
}
