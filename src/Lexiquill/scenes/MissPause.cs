using Lexiquill.Engine.Input;
using Lexiquill.Engine.Parts;
using Lexiquill.Engine.Scene;

namespace Lexiquill.Scenes;

/// <summary>
/// The pause a player may ask for after a miss (Settings, After a miss: Wait for Enter): the definition
/// and the answers are covered, the last answer's card left in view, until Enter or Go on. The quiz's own
/// timing is untouched: its next question is built 0.3 s after the press as always, under the covers,
/// and answers cannot be pressed until they lift.
/// </summary>
internal sealed class MissPause
{
    /// <summary>Over the answers' marks, under the ads' dim.</summary>
    public const int Layer = 20;

    private MissPause(SceneObject overDefinition, SceneObject overAnswers, SceneObject goOn)
    {
        OverDefinition = overDefinition;
        OverAnswers = overAnswers;
        GoOn = goOn;
    }

    /// <summary>The cover over the definition's card.</summary>
    public SceneObject OverDefinition { get; }

    /// <summary>The cover over the answers, which holds Go on.</summary>
    public SceneObject OverAnswers { get; }

    /// <summary>The control that lifts the covers; Enter presses it.</summary>
    public SceneObject GoOn { get; }

    /// <summary>True while the covers are up.</summary>
    public bool IsUp => OverAnswers.ActiveSelf;

    /// <summary>Makes the covers, hidden.</summary>
    public static MissPause Build(World world, Palette p)
    {
        ArgumentNullException.ThrowIfNull(world);
        var definition = Cover(world, "MissPauseDefinition", p);
        var note = definition.CreateChild("MissPauseNote");
        note.Label = new TextLabel { Text = "Read the last answer, then go on", FontSize = Controls.MenuTextSize, Colour = p.MutedText, Bold = true, Wrap = true };
        var answers = Cover(world, "MissPauseAnswers", p);
        var goOn = Controls.MenuButton(world, "MissPauseGoOn", "Go on", default, ControlColours.Menu(p), parent: answers);
        goOn.Button!.KeyHint = "Enter";
        goOn.Button.HintPlace = KeyHintPlace.AfterLabel;
        var pause = new MissPause(definition, answers, goOn);
        goOn.Button.Wire(pause.Lift);
        world.Keys.Bind(Key.Enter, goOn);
        return pause;
    }

    /// <summary>Puts the covers up, the focus on Go on.</summary>
    public void Raise()
    {
        OverDefinition.SetActive(true);
        OverAnswers.SetActive(true);
        OverAnswers.World.Focus.Set(GoOn);
    }

    /// <summary>Lifts the covers: the question built meanwhile can be answered.</summary>
    public void Lift()
    {
        OverDefinition.SetActive(false);
        OverAnswers.SetActive(false);
        OverAnswers.World.Focus.Set(null);
    }

    /// <summary>Places the covers over <paramref name="definition"/> and over <paramref name="answers"/>.</summary>
    public void Place(Rect definition, Rect answers)
    {
        OverDefinition.Rect = definition;
        OverDefinition.Children[0].Rect = definition.Inset(24);
        OverAnswers.Rect = answers;
        var width = MathF.Min(260, answers.Width - 24);
        var height = MathF.Min(64, answers.Height - 16);
        GoOn.Rect = Rect.Centred(answers.Centre.X, answers.Centre.Y, width, height);
    }

    private static SceneObject Cover(World world, string name, Palette p)
    {
        var cover = world.CreateObject(name);
        cover.Layer = Layer;
        cover.BlocksPresses = true;
        cover.Picture = new Picture { Fill = p.Background, Stroke = p.CardEdge, StrokeWidth = 2, CornerRadius = 20 };
        cover.SetActive(false);
        return cover;
    }
}
