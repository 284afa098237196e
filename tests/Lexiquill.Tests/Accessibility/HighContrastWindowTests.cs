using System.Numerics;
using Lexiquill.Engine.Preferences;
using Lexiquill.Journal;
using Lexiquill.Learning;
using Lexiquill.Scenes;
using Lexiquill.Tests.Platform;
using Lexiquill.Tests.Window;

namespace Lexiquill.Tests.Accessibility;

/// <summary>
/// High contrast in the real window, judged from the X server's picture: the definition's and the house
/// banner's words at 7:1 or more against what they are drawn on, and the focus ring that Tab brings at 3:1
/// or more against the control, against what it is drawn over and against what lies beside it.
/// </summary>
[Collection(XvfbFixture.Collection)]
public sealed class HighContrastWindowTests(XvfbFixture x)
{
    // Outward from a control's edge, in screen pixels (y grows downward).
    private static readonly Vector2 Up = new(0, -1), Down = new(0, 1), Left = new(-1, 0), Right = new(1, 0);

    [XvfbFact]
    public void In_high_contrast_the_texts_read_at_7_to_1_and_the_focus_ring_stands_out_at_3_to_1_on_screen()
    {
        using var game = new GameWindow(x, folder =>
        {
            var data = Path.Combine(folder, "data");
            using (var journal = JournalOpener.Open(JournalFold.Instance, data, TextWriter.Null, TimeProvider.System))
            {
                journal.KeepSetting("theme", 3);
                Assert.True(journal.WaitForCommits(TimeSpan.FromSeconds(30)));
            }

            return GameProcess.StartInfo(folder, "--log", "-", "--data-dir", data, "--seed", "3");
        }, folder => Path.Combine(folder, "data", SqlitePreferenceStore.FileName));
        game.WaitForQuestion(1);

        // The house banner comes half a second after the start, in the theme's colours.
        var banner = new Rect(0, QuizLayout.Screen.Height - 80, QuizLayout.Screen.Width, 80);
        (Png Shot, Rect Window) before = default;
        game.Eventually(() =>
        {
            before = game.FromXServer();
            return Ink(before, banner.Inset(12)) is { Count: > 40 };
        }, "the house banner's words");
        foreach (var (what, area) in new[] { ("the definition", QuizLayout.DefinitionCard.Inset(QuizScene.DefinitionInset)), ("the banner", banner.Inset(12)) })
        {
            var (ground, ink, _) = Ink(before, area)!.Value;
            Assert.True(Contrast(ink, ground) >= 7, $"{what}: {ink} on {ground}, {Contrast(ink, ground):0.00}:1");
        }

        // Tab: the focus comes to the first answer, and the ring is drawn around it.
        game.Key("Tab");
        (Png Shot, Rect Window) after = default;
        var answer = QuizLayout.Answer1;
        game.Eventually(() =>
        {
            after = game.FromXServer();
            return Pixel(after, new Vector2(answer.Centre.X, answer.Y - 3)) != Pixel(before, new Vector2(answer.Centre.X, answer.Y - 3));
        }, "the focus ring around the first answer");

        var ring = Pixel(after, new Vector2(answer.Centre.X, answer.Y - 3));
        var sides = new (Vector2 Edge, Vector2 Out)[]
        {
            (new Vector2(answer.Centre.X, answer.Y), Up),
            (new Vector2(answer.Centre.X, answer.Y + answer.Height), Down),
            (new Vector2(answer.X, answer.Centre.Y), Left),
            (new Vector2(answer.X + answer.Width, answer.Centre.Y), Right),
        };
        foreach (var (edge, outward) in sides)
        {
            // The ring is five pixels wide at this size: two of its inner tone, three of its own.
            Assert.Equal(ring, Pixel(after, edge + outward * 1.5f));
            Assert.Equal(ring, Pixel(after, edge + outward * 3.5f));
            var around = new[]
            {
                ("the control", Pixel(after, edge - outward * 4)),
                ("what it is drawn over", Pixel(before, edge + outward * 3.5f)),
                ("what lies beside it", Pixel(after, edge + outward * 9)),
            };
            foreach (var (what, colour) in around)
            {
                Assert.True(Contrast(ring, colour) >= 3, $"the ring {ring} at {edge}: {Contrast(ring, colour):0.00}:1 against {what}, {colour}");
            }
        }
    }

    // The pixel of a design point, through the letterbox of the window's size, where the window is on the screen.
    private static Rgba Pixel((Png Shot, Rect Window) picture, Vector2 design)
    {
        var (shot, window) = picture;
        var at = GameWindow.BoxFor((int)window.Width, (int)window.Height).ToWindow(design);
        return shot.At((int)(window.X + at.X), (int)(window.Y + at.Y));
    }

    // The most common colour in a design area (what the words are drawn on) and, of the colours that fill
    // a glyph's stroke (seen at least ten times, so not an edge's blend), the one that differs from it most.
    private static (Rgba Ground, Rgba Ink, int Count)? Ink((Png Shot, Rect Window) picture, Rect design)
    {
        var counts = new Dictionary<Rgba, int>();
        var box = GameWindow.BoxFor((int)picture.Window.Width, (int)picture.Window.Height);
        var (from, to) = (box.ToWindow(new Vector2(design.X, design.Y)), box.ToWindow(new Vector2(design.X + design.Width, design.Y + design.Height)));
        for (var y = (int)from.Y; y < (int)to.Y; y++)
        {
            for (var x = (int)from.X; x < (int)to.X; x++)
            {
                var colour = picture.Shot.At((int)picture.Window.X + x, (int)picture.Window.Y + y);
                counts[colour] = counts.GetValueOrDefault(colour) + 1;
            }
        }

        var ground = counts.MaxBy(kv => kv.Value).Key;
        var inks = counts.Where(kv => kv.Value >= 10 && kv.Key != ground).ToList();
        if (inks.Count == 0)
        {
            return null;
        }

        var ink = inks.MaxBy(kv => Contrast(kv.Key, ground));
        return (ground, ink.Key, ink.Value);
    }

    private static double Contrast(Rgba a, Rgba b) => Game.ContrastTests.Contrast(a, b);
}
