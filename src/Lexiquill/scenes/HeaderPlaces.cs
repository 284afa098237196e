using Lexiquill.Engine;
using Lexiquill.Engine.Parts;
using Lexiquill.Engine.Scene;

namespace Lexiquill.Scenes;

/// <summary>
/// The header bar's places (the quiz, Review, Statistics, Settings): the place shown is marked as a
/// selected tab and takes no press; the others lead there from wherever the player is, closing the place
/// left. The places' screens begin under the header (<see cref="UnderHeader"/>), so the bar, its Menu and
/// the sound control stay in sight and in reach over them.
/// </summary>
internal sealed class HeaderPlaces : Behaviour
{
    private readonly List<(SceneObject Control, SceneObject? Screen, Look Plain)> _places = [];
    private Look _here;
    private SceneObject? _marked;

    // How a place control looks: its fill and edge, its words' colour.
    private readonly record struct Look(Picture? Picture, Rgba Words);

    /// <summary>The place control marked now: the quiz's where no place's screen is open.</summary>
    public SceneObject? Marked => _marked;

    /// <summary>Makes the places of <paramref name="quiz"/> (the quiz's own control) and the screens of the others, marking the quiz's.</summary>
    public static HeaderPlaces Build(World world, SceneObject quiz, IEnumerable<(SceneObject Control, SceneObject Screen)> places, Palette p)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(quiz);
        ArgumentNullException.ThrowIfNull(places);
        ArgumentNullException.ThrowIfNull(p);
        var header = world.CreateObject("HeaderPlaces").AddBehaviour<HeaderPlaces>();
        header._here = new Look(new Picture { Fill = p.Background, Stroke = p.ProgressFill, StrokeWidth = 2.5f, CornerRadius = quiz.Picture?.CornerRadius ?? 0 }, p.Text);
        header.Add(quiz, null);
        foreach (var (control, screen) in places)
        {
            header.Add(control, screen);
        }

        quiz.Button!.Wire(() => header.Leave(null));
        header.Follow();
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

    // Marks the place shown: the last place whose screen is open, or the quiz.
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
    }
}

/// <summary>A place's screen laid out under the header bar, which stays over it.</summary>
internal sealed class UnderHeader(ILaidOut screen) : ILaidOut
{
    /// <inheritdoc/>
    public void Place(ScreenFrame frame) => screen.Place(frame with { Top = QuizRects.For(frame).HeaderBottom });
}
