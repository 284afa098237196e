using Lexiquill.Ads;
using Lexiquill.Engine.Parts;
using Lexiquill.Engine.Scene;

namespace Lexiquill.Scenes;

/// <summary>The colours of one theme. Every text colour is chosen for at least 4.5:1 against what is behind it.</summary>
internal sealed record Palette
{
    public required Rgba Background { get; init; }

    public required Rgba Text { get; init; }

    public required Rgba MutedText { get; init; }

    public required Rgba Card { get; init; }

    public required Rgba CardEdge { get; init; }

    public required Rgba Answer { get; init; }

    public required Rgba AnswerHover { get; init; }

    public required Rgba AnswerPressed { get; init; }

    public required Rgba AnswerText { get; init; }

    public required Rgba Menu { get; init; }

    public required Rgba MenuHover { get; init; }

    public required Rgba MenuPressed { get; init; }

    public required Rgba MenuText { get; init; }

    public required Rgba Success { get; init; }

    public required Rgba Fail { get; init; }

    /// <summary>The failure colour of a control that destroys something, under the pointer.</summary>
    public required Rgba FailHover { get; init; }

    /// <summary>The same, held down.</summary>
    public required Rgba FailPressed { get; init; }

    public required Rgba FeedbackText { get; init; }

    public required Rgba Panel { get; init; }

    public required Rgba PanelEdge { get; init; }

    public required Rgba PanelText { get; init; }

    public required Rgba Dim { get; init; }

    /// <summary>The progress bar's filled part: at least 3:1 against its track (<see cref="CardEdge"/>).</summary>
    public required Rgba ProgressFill { get; init; }

    /// <summary>The keyboard focus ring, drawn just outside the focused control.</summary>
    public required Rgba Focus { get; init; }

    /// <summary>The focus ring's inner tone, between the ring and the control: it sets the ring apart from a fill as dark as the ring.</summary>
    public Rgba FocusInner { get; init; } = Rgba.Hex("#ffffff");

    /// <summary>The house ads' colours in this theme.</summary>
    public AdArt Ads { get; init; } = AdArt.House;

    /// <summary>Warm paper, ink and a deep blue.</summary>
    public static Palette Light { get; } = new()
    {
        Background = Rgba.Hex("#f5f1e8"),
        Text = Rgba.Hex("#1f2430"),
        MutedText = Rgba.Hex("#545b69"),
        Card = Rgba.Hex("#ffffff"),
        CardEdge = Rgba.Hex("#d9d2c3"),
        Answer = Rgba.Hex("#2f4b7c"),
        AnswerHover = Rgba.Hex("#3a5c96"),
        AnswerPressed = Rgba.Hex("#223860"),
        AnswerText = Rgba.Hex("#ffffff"),
        Menu = Rgba.Hex("#e6dfd0"),
        MenuHover = Rgba.Hex("#dad1be"),
        MenuPressed = Rgba.Hex("#cdc3ad"),
        MenuText = Rgba.Hex("#1f2430"),
        Success = Rgba.Hex("#1c6e40"),
        Fail = Rgba.Hex("#a8231c"),
        FailHover = Rgba.Hex("#b8322a"),
        FailPressed = Rgba.Hex("#8c1c16"),
        FeedbackText = Rgba.Hex("#ffffff"),
        Panel = Rgba.Hex("#fff6d5"),
        PanelEdge = Rgba.Hex("#b8921c"),
        PanelText = Rgba.Hex("#1f2430"),
        Dim = Rgba.Hex("#000000a0"),
        ProgressFill = Rgba.Hex("#2f4b7c"),
        Focus = Rgba.Hex("#1d5fd6"),
    };

    /// <summary>
    /// High contrast: white and yellow on black. Every text and control's words at 7:1 or more against what
    /// is behind them; the focus ring, a blue, at 3:1 or more against the screen, the cards and panels and
    /// every control's fill it runs beside; the house ads drawn in the same colours.
    /// </summary>
    public static Palette HighContrast { get; } = new()
    {
        Background = Rgba.Hex("#000000"),
        Text = Rgba.Hex("#ffffff"),
        MutedText = Rgba.Hex("#ebebeb"),
        Card = Rgba.Hex("#000000"),
        CardEdge = Rgba.Hex("#ffffff"),
        Answer = Rgba.Hex("#ffff00"),
        AnswerHover = Rgba.Hex("#ffff80"),
        AnswerPressed = Rgba.Hex("#e0e000"),
        AnswerText = Rgba.Hex("#000000"),
        Menu = Rgba.Hex("#ffffff"),
        MenuHover = Rgba.Hex("#e6e6e6"),
        MenuPressed = Rgba.Hex("#cccccc"),
        MenuText = Rgba.Hex("#000000"),
        Success = Rgba.Hex("#66ff99"),
        Fail = Rgba.Hex("#ffc2c2"),
        FailHover = Rgba.Hex("#ffd6d6"),
        FailPressed = Rgba.Hex("#ffadad"),
        FeedbackText = Rgba.Hex("#000000"),
        Panel = Rgba.Hex("#000000"),
        PanelEdge = Rgba.Hex("#ffff00"),
        PanelText = Rgba.Hex("#ffffff"),
        Dim = Rgba.Hex("#000000d0"),
        ProgressFill = Rgba.Hex("#2e5cff"),
        Focus = Rgba.Hex("#2e5cff"),
        // One tone, the ring's blue, right up to the control: a white inner tone would merge with the
        // white controls, and the blue stands out from black, white and yellow alike.
        FocusInner = Rgba.Hex("#2e5cff"),
        Ads = AdArt.HighContrast,
    };

    /// <summary>Night ink; the answers a mid blue with light text, so the definition stays the brightest thing.</summary>
    public static Palette Dark { get; } = new()
    {
        Background = Rgba.Hex("#14171f"),
        Text = Rgba.Hex("#ebe8e1"),
        MutedText = Rgba.Hex("#a9afbb"),
        Card = Rgba.Hex("#1f2430"),
        CardEdge = Rgba.Hex("#343b4b"),
        Answer = Rgba.Hex("#3a4a6b"),
        AnswerHover = Rgba.Hex("#3f5175"),
        AnswerPressed = Rgba.Hex("#2f3d5a"),
        AnswerText = Rgba.Hex("#f2f0ea"),
        Menu = Rgba.Hex("#2a303c"),
        MenuHover = Rgba.Hex("#343b4a"),
        MenuPressed = Rgba.Hex("#3e4657"),
        MenuText = Rgba.Hex("#ebe8e1"),
        Success = Rgba.Hex("#6fd99a"),
        Fail = Rgba.Hex("#ff9a90"),
        FailHover = Rgba.Hex("#ffafa7"),
        FailPressed = Rgba.Hex("#f2857a"),
        FeedbackText = Rgba.Hex("#0d1422"),
        Panel = Rgba.Hex("#2b2713"),
        PanelEdge = Rgba.Hex("#c9a63a"),
        PanelText = Rgba.Hex("#f3ecd2"),
        Dim = Rgba.Hex("#000000b4"),
        ProgressFill = Rgba.Hex("#7fa6e8"),
        Focus = Rgba.Hex("#8fb6ff"),
        FocusInner = Rgba.Hex("#0d1422"),
    };
}
