using System.Numerics;
using Lexiquill.Engine.Scene;

namespace Lexiquill.Scenes;

/// <summary>
/// The room every screen lays itself out in: the design space's size and shape, whether it is drawn
/// small (text held at its least size then needs more room than designed), and whether the banner's
/// strip is kept free at the foot (without a banner the screens take the foot too), and whether key
/// hints are drawn (where they are not, controls give their words the hints' room).
/// </summary>
internal readonly record struct ScreenFrame(Vector2 Size, ScreenShape Shape, bool Small = false, bool Banner = true, bool Hints = true)
{
    /// <summary>Between the content and the screen's edges.</summary>
    public const float Margin = 20;

    /// <summary>The strip at the foot kept free for the banner.</summary>
    public const float BannerHeight = 80;

    /// <summary>The widest the content grows; beyond it, it is centred.</summary>
    public const float WidestContent = 1440;

    /// <summary>The portrait design: its column's width, centred in a portrait space widened by the window's shape.</summary>
    public const float ColumnWidth = 540;

    /// <summary>The frame of the portrait screen as designed: 540 x 960 with the banner.</summary>
    public static ScreenFrame Designed { get; } = new(new Vector2(ColumnWidth, 960), ScreenShape.Portrait);

    public Rect Screen => new(0, 0, Size.X, Size.Y);

    /// <summary>
    /// Where a screen begins: under the header bar of places, which stays over the screens that are
    /// places of their own (Review, Statistics, Settings); 0 for a screen over the whole window.
    /// </summary>
    public float Top { get; init; }

    /// <summary>How far the content is moved down from where it begins on a screen over the whole window.</summary>
    public float Shift => Content.Y - Margin;

    /// <summary>The screen's own area: the whole screen under <see cref="Top"/>.</summary>
    public Rect Below => new(0, Top, Size.X, Size.Y - Top);

    /// <summary>Window pixels per design unit this frame is drawn at.</summary>
    public float Scale { get; init; } = 1;

    /// <summary>
    /// The design units a line of text of <paramref name="size"/> takes, at least: where the window draws
    /// small, the text is held at the least pixel size and so takes more units than designed.
    /// </summary>
    public float LineUnits(float size) => MathF.Ceiling(MathF.Max(size * TextScale, QuizLayout.LeastTextSize / Scale) * 1.2f);

    /// <summary>The size of a screen's title.</summary>
    public const float TitleSize = 30;

    /// <summary>How much taller than designed a screen's title line is at the text size step: what lies under the title moves down by it.</summary>
    public float TitleGrowth => MathF.Max(0, LineUnits(TitleSize) - 40);

    /// <summary>How much larger than its own size the player has every text drawn (the text size step): lines laid out with <see cref="LineUnits"/> make room for it.</summary>
    public float TextScale { get; init; } = 1;

    /// <summary>Where content may end: above the banner's strip, or at the screen's foot without one.</summary>
    public float Foot => Size.Y - (Banner ? BannerHeight : 0);

    /// <summary>How far the designed column is moved right: the portrait space can be wider than it.</summary>
    public float ColumnLeft => Shape == ScreenShape.Portrait ? MathF.Round((Size.X - ColumnWidth) / 2) : 0;

    /// <summary>
    /// The content's area inside the margins, from the top to <see cref="Foot"/> less a margin: the
    /// designed column in portrait, the width of the window's shape (up to <see cref="WidestContent"/>,
    /// centred) in the other shapes.
    /// </summary>
    public Rect Content
    {
        get
        {
            var width = Shape == ScreenShape.Portrait ? ColumnWidth - 2 * Margin : Math.Min(Size.X, WidestContent) - 2 * Margin;
            var left = MathF.Round((Size.X - width) / 2);
            // Under the header's bar, the bar's own gap stands for most of the margin.
            var top = Top > 0 ? Top + 8 : Margin;
            return new Rect(left, top, width, Foot - 12 - top);
        }
    }

    /// <summary>A portrait rectangle of the designed column, moved into this frame's column.</summary>
    public Rect InColumn(Rect designed) => designed with { X = designed.X + ColumnLeft };
}

/// <summary>A screen's rectangles for each shape: one description per shape, chosen by the frame.</summary>
internal sealed record ScreenDesign<T>(Func<ScreenFrame, T> Portrait, Func<ScreenFrame, T> Square, Func<ScreenFrame, T> Landscape)
{
    /// <summary>The rectangles for <paramref name="frame"/>.</summary>
    public T For(ScreenFrame frame) => frame.Shape switch
    {
        ScreenShape.Landscape => Landscape(frame),
        ScreenShape.Square => Square(frame),
        _ => Portrait(frame),
    };
}

/// <summary>Something the layout step places: it moves its objects to the rectangles of a frame, making, destroying, showing and hiding nothing.</summary>
internal interface ILaidOut
{
    /// <summary>Moves every part to its place in <paramref name="frame"/>.</summary>
    void Place(ScreenFrame frame);
}
