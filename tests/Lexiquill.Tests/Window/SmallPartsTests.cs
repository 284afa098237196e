/*
 * Checks small helpers of the window by calling them directly, with no window opened: the
 * numbering of screenshots, the choice of a font file, the guess whether an audio device is worth
 * trying, and the colours a button's picture takes from its state. The two tests that need real
 * files make a temporary directory of their own and delete it in a finally block, so a failed
 * assertion leaves nothing behind. The others pass in plain values or delegates, and no test
 * depends on another having run.
 */
using Lexiquill.Engine.Parts;
using Lexiquill.Engine.Window.Drawing;
using Lexiquill.Engine.Window.Native;

namespace Lexiquill.Tests.Window;

public sealed class SmallPartsTests
{
    [Fact]
    public void Screenshots_number_on_from_the_highest_saved_shot()
    {
        var dir = Directory.CreateTempSubdirectory("lexiquill-shots-").FullName;
        try
        {
            // A directory that does not exist counts like an empty one: numbering starts at 1 and
            // nothing is thrown.
            Assert.Equal(1, ScreenshotWriter.NextFreeNumber(Path.Combine(dir, "missing")));
            Assert.Equal(1, ScreenshotWriter.NextFreeNumber(dir));

            // Only the first two names count. The others lack a number, the .png ending or the
            // "shot-" prefix, so the highest is 7 and neither 12 nor 50 moves it.
            foreach (var name in new[] { "shot-001.png", "shot-007.png", "shot-x.png", "shot-012.txt", "other-050.png" })
            {
                File.WriteAllText(Path.Combine(dir, name), "");
            }

            Assert.Equal(8, ScreenshotWriter.NextFreeNumber(dir));
            // The number is padded to three digits, so 8 becomes "shot-008.png".
            Assert.Equal(Path.Combine(dir, "shot-008.png"), new ScreenshotWriter(dir).NextPath());
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void The_first_existing_truetype_or_opentype_file_is_the_font()
    {
        var dir = Directory.CreateTempSubdirectory("lexiquill-fonts-").FullName;
        try
        {
            var ttf = Path.Combine(dir, "Face.ttf");
            var otf = Path.Combine(dir, "Face.OTF");
            var ttc = Path.Combine(dir, "Face.ttc");
            // Empty files are enough here, because the choice rests on the path and on the file
            // being there, not on its content.
            File.WriteAllText(ttf, "");
            File.WriteAllText(otf, "");
            File.WriteAllText(ttc, "");

            // The collection (.ttc) is passed over though it exists and comes first, then the
            // missing file. The third entry matches once its trailing carriage return is dropped,
            // and the path comes back without it.
            Assert.Equal(ttf, FontLocator.FirstLoadable([ttc, Path.Combine(dir, "gone.ttf"), ttf + "\r", otf]));
            // An empty entry is skipped, and the ending is compared without regard to case, so
            // "Face.OTF" is accepted.
            Assert.Equal(otf, FontLocator.FirstLoadable(["", ttc, otf]));
            Assert.Null(FontLocator.FirstLoadable([ttc]));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [InlineData(null, null, false, null, false)] // nothing at all
    [InlineData(null, null, false, "--- no soundcards ---\n", false)]
    [InlineData(null, null, false, " 0 [PCH            ]: HDA-Intel - HDA Intel PCH\n", true)]
    [InlineData("/tmp/pulse.sock", null, false, null, true)] // a sound server named
    [InlineData(null, "/run/user/1000", true, null, true)] // a sound server's socket
    [InlineData(null, "/run/user/1000", false, null, false)]
    [InlineData(null, null, true, null, true)] // an ALSA configuration of one's own
    public void An_audio_device_is_tried_only_where_there_may_be_one(string? pulseServer, string? runtimeDir, bool filesExist, string? cards, bool expected)
    {
        // HOME is set in each row, so filesExist alone decides whether a configuration in the home
        // directory is found.
        var environment = new Dictionary<string, string?> { ["PULSE_SERVER"] = pulseServer, ["XDG_RUNTIME_DIR"] = runtimeDir, ["HOME"] = "/home/someone" };

        // Environment, file check and card list all come in as delegates, so the machine running
        // the test has no say. The file check gives one answer for whatever path it is asked
        // about.
        var may = AudioProbe.MayHaveDevice(name => environment.GetValueOrDefault(name), _ => filesExist, _ => cards);

        Assert.Equal(expected, may);
    }

    /// <summary>
    /// Each row is hovered, held, interactable and the expected fill. Held wins over hovered, and
    /// counts even when the pointer is not over the button.
    /// </summary>
    public static TheoryData<bool, bool, bool, string> FillCases => new()
    {
        { false, false, true, "plain" },
        { true, false, true, "hover" },
        { true, true, true, "pressed" },
        { false, true, true, "pressed" },
        { true, true, false, "plain" }, // a switched-off button shows no state
    };

    [Theory]
    [MemberData(nameof(FillCases))]
    public void A_buttons_picture_fills_with_the_colour_of_its_state(bool hovered, bool held, bool interactable, string expected)
    {
        var plain = new Rgba(1, 1, 1);
        var hover = new Rgba(2, 2, 2);
        var pressed = new Rgba(3, 3, 3);
        var picture = new Picture { Fill = plain, HoverFill = hover, PressedFill = pressed };
        var button = new Button { Hovered = hovered, Held = held, Interactable = interactable };

        var fill = PictureRenderer.FillOf(picture, button);

        Assert.Equal(expected switch { "hover" => hover, "pressed" => pressed, _ => plain }, fill);
    }

    [Theory]
    [InlineData(true, false, true, true)]
    [InlineData(false, false, true, false)]
    [InlineData(true, true, true, false)] // a press shows its fill, not the outline
    [InlineData(true, false, false, false)] // a switched-off button shows no state
    public void A_hovered_buttons_picture_keeps_its_fill_and_draws_its_hover_outline(bool hovered, bool held, bool interactable, bool outlined)
    {
        var plain = new Rgba(1, 1, 1);
        var edge = new Rgba(9, 9, 9);
        // With neither HoverFill nor PressedFill set, the fill falls back to plain in all four
        // rows, so only the outline can tell the states apart.
        var picture = new Picture { Fill = plain, HoverOutline = edge };
        var button = new Button { Hovered = hovered, Held = held, Interactable = interactable };

        Assert.Equal(outlined ? edge : null, PictureRenderer.HoverOutlineOf(picture, button));
        Assert.Equal(plain, PictureRenderer.FillOf(picture, button));
    }

    [Fact]
    public void Missing_state_colours_fall_back_pressed_to_hover_to_plain()
    {
        var plain = new Rgba(1, 1, 1);
        var hover = new Rgba(2, 2, 2);

        // Held but not hovered still gives the hover colour, as that is the next one set after the
        // missing pressed colour.
        Assert.Equal(hover, PictureRenderer.FillOf(new Picture { Fill = plain, HoverFill = hover }, new Button { Held = true }));
        Assert.Equal(plain, PictureRenderer.FillOf(new Picture { Fill = plain }, new Button { Held = true, Hovered = true }));
        // A picture without a button has no state, so its hover colour is ignored.
        Assert.Equal(plain, PictureRenderer.FillOf(new Picture { Fill = plain, HoverFill = hover }, null));
    }
}
