using Lexiquill.Engine.Parts;
using Lexiquill.Engine.Scene;

namespace Lexiquill.Scenes;

/// <summary>
/// The header bar's places (the quiz, Review, Statistics): the place shown is marked as a
/// selected tab and takes no press; the others lead there from wherever the player is, closing the place
/// left. The places' screens begin under the header (<see cref="UnderHeader"/>), so the bar, its Menu and
/// the sound control stay in sight and in reach over them.
/// </summary>
internal sealed class HeaderPlaces : Behaviour, ILaidOut
{
    private readonly List<(SceneObject Control, SceneObject? Screen, Look Plain)> _places = [];
    private readonly List<(SceneObject Part, bool Interactable, int Layer)> _faded = [];
    private Look _here;
    private SceneObject? _marked;
    private QuizScreenLayout _quiz = null!;
    private ScreenFrame _frame = ScreenFrame.Designed;

    // How a place control looks: its fill and edge, its words' colour.
    private readonly record struct Look(Picture? Picture, Rgba Words);

    /// <summary>The place control marked now: the quiz's where no place's screen is open.</summary>
    public SceneObject? Marked => _marked;

    /// <summary>Makes the places of <paramref name="quiz"/> (the quiz's own control) and the screens of the others, marking the quiz's.</summary>
    public static HeaderPlaces Build(World world, QuizScreenLayout layout, SceneObject quiz, IEnumerable<(SceneObject Control, SceneObject Screen)> places, Palette p)
    {
        ArgumentNullException.ThrowIfNull(layout);
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(quiz);
        ArgumentNullException.ThrowIfNull(places);
        ArgumentNullException.ThrowIfNull(p);
        var header = world.CreateObject("HeaderPlaces").AddBehaviour<HeaderPlaces>();
        header._quiz = layout;
        header._here = new Look(new Picture { Fill = p.Background, Stroke = p.ProgressFill, StrokeWidth = 2.5f, CornerRadius = quiz.Picture?.CornerRadius ?? 0 }, p.Text);
        header.Add(quiz, null);
        foreach (var (control, screen) in places)
        {
            header.Add(control, screen);
        }

        quiz.Button!.Wire(() => header.Leave(null));
        return header;
    }

    private void Add(SceneObject control, SceneObject? screen)
    {
        _places.Add((control, screen, new Look(control.Picture, control.FindLabelInChildren()?.Colour ?? default)));
        if (screen is not null)
        {
            // Before the control's own opening runs or after, the place left closes.
            control.Button!.Wire(() => Leave(screen));
        }
    }

    // Closes every place's screen but the one going to.
    private void Leave(SceneObject? goingTo)
    {
        foreach (var (_, screen, _) in _places)
        {
            if (screen is not null && !ReferenceEquals(screen, goingTo) && screen.ActiveSelf)
            {
                screen.SetActive(false);
            }
        }

        Follow();
    }

    /// <inheritdoc/>
    protected override void EachFrame() => Follow();

    /// <summary>
    /// Where a place's screen begins in <paramref name="frame"/>: under the bar of places, which moves to
    /// the top of the window while a place is shown (in landscape it is there already).
    /// </summary>
    public static float TopFor(ScreenFrame frame) => MathF.Ceiling(BarIn(QuizRects.For(frame)).Bottom) + 4;

    // The bar of places while a place is shown: the quiz's own row, at the top of the window.
    private static Rect BarIn(QuizRects r) => r.IsLandscape ? r.MenuRow : r.MenuRow with { Y = 8 };

    /// <inheritdoc/>
    public void Place(ScreenFrame frame)
    {
        _frame = frame;
        if (_marked is not null && !ReferenceEquals(_marked, _places[0].Control))
        {
            Unfade();
            if (_places.First(p => ReferenceEquals(p.Control, _marked)).Screen!.Rect.Y > 0)
            {
                PlaceBar();
            }
        }
    }

    // The header's controls over a place's screen: the bar at the top, the lines and the sound control
    // that it or the screen would cover out of sight and out of reach until the quiz is shown again.
    private void PlaceBar()
    {
        var r = QuizRects.For(_frame);
        var bar = BarIn(r);
        var parts = _quiz.Parts;
        var words = parts.Menu.Select(m => QuizLayout.MenuWidthWords(m.Name, m.FindLabelInChildren()?.Text ?? "")).ToList();
        var slots = (r with { MenuRow = bar }).MenuSlots(words);
        for (var i = 0; i < parts.Menu.Count; i++)
        {
            Controls.Place(parts.Menu[i], slots[i], withHint: false);
        }

        parts.MenuPanel?.Place(_frame);
        Unfade();
        var top = TopFor(_frame);
        foreach (var part in new[] { parts.Progress.Label, parts.Progress.Bar, parts.Score, parts.RunLine, parts.SoundNote }.Concat(parts.Sound))
        {
            if (part.Rect.Bottom > top || Meets(part.Rect, bar))
            {
                _faded.Add((part, part.Button?.Interactable ?? false, part.Layer));
                // Out of sight under the quiz's paper and with no room to take a press; the quiz's layout
                // puts it back. (Shown or hidden stays the sound setting's own.)
                part.Opacity = 0;
                part.Layer = -1;
                foreach (var piece in part.SelfAndDescendants())
                {
                    piece.Rect = piece.Rect with { Width = 0, Height = 0 };
                }
                if (part.Button is { } button)
                {
                    button.Interactable = false;
                }
            }
        }
    }

    private void Unfade()
    {
        foreach (var (part, interactable, layer) in _faded)
        {
            part.Opacity = 1;
            part.Layer = layer;
            if (part.Button is { } button)
            {
                button.Interactable = interactable;
            }
        }

        _faded.Clear();
    }

    private static bool Meets(Rect a, Rect b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    // Marks the place shown: the last place whose screen is open, or the quiz. A place's screen that
    // covers the window (drawn small, where its parts have no room under the header) leaves the bar be.
    private void Follow()
    {
        var here = _places[0].Control;
        foreach (var (control, screen, _) in _places)
        {
            if (screen is { ActiveSelf: true })
            {
                here = control;
            }
        }

        if (ReferenceEquals(here, _marked))
        {
            return;
        }

        var was = _marked;
        _marked = here;
        foreach (var (control, _, plain) in _places)
        {
            var marked = ReferenceEquals(control, here);
            var look = marked ? _here : plain;
            control.Picture = look.Picture;
            if (control.FindLabelInChildren() is { } words)
            {
                words.Colour = look.Words;
            }

            control.Button!.Interactable = !marked;
            var name = control.FindLabelInChildren()?.Text ?? control.Name;
            control.Accessible = marked ? new AccessibleInfo { Name = name + ", the place shown" } : null;
        }

        if (ReferenceEquals(here, _places[0].Control))
        {
            Unfade();
            if (was is not null)
            {
                _quiz.Place(_frame);
            }
        }
        else if (_places.First(p => ReferenceEquals(p.Control, here)).Screen!.Rect.Y > 0)
        {
            PlaceBar();
        }
    }
}

/// <summary>A place's screen laid out under the header bar, which stays over it.</summary>
/// <remarks>Where <paramref name="fits"/> says the screen has no room for its parts under the header, it covers the window as a whole.</remarks>
internal sealed class UnderHeader(ILaidOut screen, Func<ScreenFrame, bool>? fits = null) : ILaidOut
{
    /// <inheritdoc/>
    public void Place(ScreenFrame frame)
    {
        var under = frame with { Top = HeaderPlaces.TopFor(frame) };
        screen.Place(fits is null || fits(under) ? under : frame);
    }
}
