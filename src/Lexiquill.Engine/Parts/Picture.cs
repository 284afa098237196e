
namespace Lexiquill.Engine.Parts;

/// <summary>The shape a picture draws in its object's rectangle.</summary>
public enum PictureShape
{
    /// <summary>A filled rectangle with optional rounded corners.</summary>
    Panel,

    /// <summary>A filled circle in the middle of the rectangle.</summary>
    Disc,

    /// <summary>A check mark.</summary>
    Tick,

    /// <summary>A diagonal cross.</summary>
    Cross,

    /// <summary>A loudspeaker with sound waves.</summary>
    SpeakerOn,

    /// <summary>A loudspeaker struck through.</summary>
    SpeakerOff,
}

/// <summary>A simple picture drawn locally: a shape, a fill, an outline, and colours for button states.</summary>
public sealed class Picture
{
    public PictureShape Shape { get; set; } = PictureShape.Panel;

    public Rgba Fill { get; set; } = new(255, 255, 255);

    /// <summary>Fill while the pointer is over the object's button; the plain fill when null.</summary>
    public Rgba? HoverFill { get; set; }

    /// <summary>Fill while the object's button is held down; the hover fill when null.</summary>
    public Rgba? PressedFill { get; set; }

    /// <summary>
    /// An outline drawn just inside the edge while the pointer is over the object's button, over an
    /// unchanged fill; null draws none.
    /// </summary>
    public Rgba? HoverOutline { get; set; }

    /// <summary>Width of the hover outline in design pixels.</summary>
    public float HoverOutlineWidth { get; set; } = 3;

    /// <summary>Colour of the outline, or of the drawn mark for the mark shapes.</summary>
    public Rgba Stroke { get; set; } = new(0, 0, 0, 0);

    /// <summary>Width of the outline in design pixels; 0 draws none.</summary>
    public float StrokeWidth { get; set; }

    /// <summary>Corner radius in design pixels.</summary>
    public float CornerRadius { get; set; }
}
