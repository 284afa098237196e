using Lexiquill.Engine.Input;
using Lexiquill.Engine.Parts;
using Lexiquill.Engine.Time;

namespace Lexiquill.Tests.Window;

/// <summary>
/// A small scene for the window tests: an answer button that counts its presses and, 0.2 seconds
/// after each, writes the count to a line through a timed sequence; a quit button; key bindings.
/// </summary>
internal static class DemoScene
{
    public static readonly Rgba Background = Rgba.Hex("#f4efe6");
    public static readonly Rgba Backdrop = Rgba.Hex("#2b3a55");
    public static readonly Rgba Answer = Rgba.Hex("#3f51b5");
    public static readonly Rgba AnswerHover = Rgba.Hex("#5c6bc0");
    public static readonly Rgba AnswerText = Rgba.Hex("#ffffff");
    public static readonly Rect AnswerRect = new(30, 644, 480, 96);
    public static readonly Rect QuitRect = new(380, 16, 140, 48);

    public static void Build(World world)
    {
        world.Backdrop = Backdrop;
        var background = world.CreateObject("Background");
        background.Rect = new Rect(0, 0, 540, 960);
        background.Picture = new Picture { Fill = Background };

        var line = world.CreateObject("Line");
        line.Rect = new Rect(30, 148, 480, 340);
        line.Label = new TextLabel { Text = "no answer yet", FontSize = 34, Wrap = true, Colour = Rgba.Hex("#222222") };

        var answer = world.CreateObject("Answer");
        answer.Rect = AnswerRect;
        answer.Picture = new Picture { Fill = Answer, HoverFill = AnswerHover, PressedFill = Rgba.Hex("#283593"), CornerRadius = 22 };
        answer.Label = new TextLabel { Text = "serendipity", FontSize = 40, Bold = true, Colour = AnswerText };
        answer.Button = new Button { KeyHint = "1" };
        var counter = answer.AddBehaviour<PressCounter>(c => c.Line = line);
        answer.Button.Wire(counter.Pressed);

        var quit = world.CreateObject("Quit");
        quit.Rect = QuitRect;
        quit.Picture = new Picture { Fill = Rgba.Hex("#795548"), CornerRadius = 14 };
        quit.Label = new TextLabel { Text = "Quit", FontSize = 20, Bold = true, Colour = AnswerText };
        quit.Button = new Button().Wire(world.Quit);

        world.Keys.Bind(Key.One, answer);
        world.Keys.Bind(Key.Escape, quit);
    }

    /// <summary>The counter on the answer button of a world built with <see cref="Build"/>.</summary>
    public static PressCounter Counter(World world) => world.Find("Answer")!.GetBehaviour<PressCounter>()!;
}

/// <summary>Counts presses (readable from another thread) and writes "after N" to its line 0.2 seconds after each.</summary>
internal sealed class PressCounter : Behaviour
{
    private int _presses;
    private string _lineText = "";

    public SceneObject? Line { get; set; }

    public int Presses => Volatile.Read(ref _presses);

    /// <summary>The line's text, as last written by the frame loop.</summary>
    public string LineText => Volatile.Read(ref _lineText);

    public void Pressed()
    {
        var count = Interlocked.Increment(ref _presses);
        StartSequence(WriteLater(count));
    }

    private IEnumerator<Wait> WriteLater(int count)
    {
        yield return Wait.ForSeconds(0.2f);
        Line!.Label!.Text = $"after {count}";
        Volatile.Write(ref _lineText, Line.Label.Text);
    }
}
