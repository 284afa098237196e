using Lexiquill.Engine.Parts;
using Lexiquill.Engine.Scene;

namespace Lexiquill.Scenes;

/// <summary>
/// What the answer buttons show at a press: a tick in the success colour on the pressed button when it
/// was right; a cross in the failure colour on it when it was wrong, and then a tick on the other button
/// if that one holds the right word. The marks are children of the success and failure objects, drawn
/// over the buttons, so they show exactly as long as that feedback does; no button's label is touched.
/// </summary>
internal sealed class AnswerMarks
{
    private const float IconSide = 36;

    private readonly SceneObject[] _buttons;
    private readonly SceneObject[] _right;
    private readonly SceneObject[] _wrong;
    private readonly SceneObject[] _wasRight;

    private AnswerMarks(SceneObject[] buttons, SceneObject[] right, SceneObject[] wrong, SceneObject[] wasRight) =>
        (_buttons, _right, _wrong, _wasRight) = (buttons, right, wrong, wasRight);

    /// <summary>
    /// Makes the marks of <paramref name="buttons"/> under the feedback objects, named after each button:
    /// "Answer1Right" under <paramref name="success"/>, "Answer1Wrong" and "Answer1WasRight" under <paramref name="fail"/>.
    /// </summary>
    public static AnswerMarks Build(SceneObject success, SceneObject fail, SceneObject[] buttons, Palette p)
    {
        SceneObject[] Marks(SceneObject under, string suffix, PictureShape shape, Rgba fill) =>
            [.. buttons.Select(b => Mark(under, b.Name + suffix, shape, fill, p.FeedbackText))];

        return new AnswerMarks(
            buttons,
            Marks(success, "Right", PictureShape.Tick, p.Success),
            Marks(fail, "Wrong", PictureShape.Cross, p.Fail),
            Marks(fail, "WasRight", PictureShape.Tick, p.Success));
    }

    /// <summary>Marks a press of <paramref name="pressed"/>, judged against <paramref name="rightWord"/> as the answer button judges it.</summary>
    public void Show(SceneObject pressed, string rightWord)
    {
        var right = string.Equals(Word(pressed), rightWord, StringComparison.Ordinal);
        for (var i = 0; i < _buttons.Length; i++)
        {
            var button = _buttons[i];
            var isPressed = button == pressed;
            if (right)
            {
                Set(_right[i], button, isPressed);
            }
            else
            {
                Set(_wrong[i], button, isPressed);
                Set(_wasRight[i], button, !isPressed && string.Equals(Word(button), rightWord, StringComparison.Ordinal));
            }
        }
    }

    private static string Word(SceneObject button) => button.FindLabelInChildren()?.Text ?? "";

    // Over the button as it is laid out now, with its word in the mark's own label.
    private static void Set(SceneObject mark, SceneObject button, bool shown)
    {
        if (shown)
        {
            var r = button.Rect;
            mark.Rect = r;
            mark.Label!.Text = Word(button);
            mark.Children[0].Rect = new Rect(r.Right - IconSide - 16, r.Centre.Y - IconSide / 2, IconSide, IconSide);
        }

        mark.SetActive(shown);
    }

    private static SceneObject Mark(SceneObject under, string name, PictureShape shape, Rgba fill, Rgba ink)
    {
        var mark = under.CreateChild(name);
        mark.Picture = new Picture { Fill = fill, CornerRadius = 22 };
        mark.Label = new TextLabel { FontSize = 40, Colour = ink, Bold = true };
        var icon = mark.CreateChild(name + "Icon");
        icon.Picture = new Picture { Shape = shape, Fill = new Rgba(0, 0, 0, 0), Stroke = ink, StrokeWidth = 5 };
        mark.SetActive(false);
        return mark;
    }
}
