using Lexiquill.Engine.Parts;

namespace Lexiquill.Ads;

/// <summary>
/// The colours the house ads are drawn in. Each pair of a text and what it sits on has at least 7:1
/// between them, and so has each control's words against its fill at rest, under the pointer and held.
/// </summary>
public sealed record AdArt
{
    /// <summary>The banner's and the interstitial's ground.</summary>
    public required Rgba Ground { get; init; }

    /// <summary>The banner held down.</summary>
    public required Rgba GroundPressed { get; init; }

    /// <summary>The banner's edge; transparent for none.</summary>
    public Rgba GroundEdge { get; init; } = Rgba.Hex("#00000000");

    /// <summary>The words on the ground: the banner's line, the game's name, the body.</summary>
    public required Rgba Words { get; init; }

    /// <summary>The tagline, and the banner's outline under the pointer.</summary>
    public required Rgba Accent { get; init; }

    /// <summary>The quietest words: the hint and the "Ad" badge.</summary>
    public required Rgba Quiet { get; init; }

    /// <summary>The link to the store page's fill.</summary>
    public required Rgba Link { get; init; }

    /// <summary>The link held down.</summary>
    public required Rgba LinkPressed { get; init; }

    /// <summary>The close control's fill.</summary>
    public required Rgba Close { get; init; }

    /// <summary>The close control held down.</summary>
    public required Rgba ClosePressed { get; init; }

    /// <summary>The words on the link and the close control, and their outline under the pointer.</summary>
    public required Rgba ControlWords { get; init; }

    /// <summary>Navy ink, white and amber: the house ads' own look, in the light and dark themes alike.</summary>
    public static AdArt House { get; } = new()
    {
        Ground = Rgba.Hex("#14213d"),
        GroundPressed = Rgba.Hex("#0e1830"),
        Words = Rgba.Hex("#ffffff"),
        Accent = Rgba.Hex("#f2c14e"),
        Quiet = Rgba.Hex("#b8c3d9"),
        Link = Rgba.Hex("#f2c14e"),
        LinkPressed = Rgba.Hex("#e0ac2f"),
        Close = Rgba.Hex("#ffffff"),
        ClosePressed = Rgba.Hex("#c9d2e3"),
        ControlWords = Rgba.Hex("#14213d"),
    };

    /// <summary>
    /// The high-contrast theme's: white and yellow on black, the link yellow and the close control white
    /// with black words, as the game's own answers and menu are; the banner edged in white so it stands
    /// apart from the black screen under it.
    /// </summary>
    public static AdArt HighContrast { get; } = new()
    {
        Ground = Rgba.Hex("#000000"),
        GroundPressed = Rgba.Hex("#333333"),
        GroundEdge = Rgba.Hex("#ffffff"),
        Words = Rgba.Hex("#ffffff"),
        Accent = Rgba.Hex("#ffff00"),
        Quiet = Rgba.Hex("#ebebeb"),
        Link = Rgba.Hex("#ffff00"),
        LinkPressed = Rgba.Hex("#e0e000"),
        Close = Rgba.Hex("#ffffff"),
        ClosePressed = Rgba.Hex("#cccccc"),
        ControlWords = Rgba.Hex("#000000"),
    };
}
