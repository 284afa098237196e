using Lexiquill.Engine.Input;
using Lexiquill.Engine.Parts;
using Lexiquill.Engine.Scene;
using Lexiquill.Speech;

namespace Lexiquill.Scenes;

/// <summary>
/// Puts the quiz's speech on the screen: on the last answer's card the word's pronunciation and the control
/// that says the word (P); on the definition's card the control that reads the question (R), which reads
/// "Stop" while it reads. Where the system has no speech synthesiser or no sound device the controls are
/// not shown; the automatic pronunciation is switched on the Settings screen.
/// </summary>
internal static class SpeechControls
{
    private const float Pad = 12;

    /// <summary>Adds the speech to the quiz scene; wired on each answer button after its own operations.</summary>
    public static QuizSpeech Build(World world, SceneObject quiz, MissCard card, SceneObject definition, IEnumerable<SceneObject> answers, QuizSpeechSettings settings, Palette p)
    {
        var colours = ControlColours.Menu(p);
        var heading = card.Heading.Rect;
        var pronunciation = card.Card.CreateChild("LastAnswerPronunciation");
        // Right-aligned on the heading's line, clear of the control beside it.
        pronunciation.Rect = card.HeadingRest;
        pronunciation.Label = new TextLabel { FontSize = Controls.SmallTextSize, Colour = p.MutedText, Align = TextAlign.Right };

        var say = Controls.MenuButton(world, "SayWord", "Say", new Rect(card.Card.Rect.Right - Pad - MissCard.SideRoom + 6, heading.Y, MissCard.SideRoom - 6, card.Word.Rect.Bottom - heading.Y),
            colours, "P key", textSize: Controls.SmallTextSize, parent: card.Card);
        var box = definition.Rect;
        var read = Controls.MenuButton(world, "ReadAloud", "Read", new Rect(box.Right - 8 - 84, box.Bottom - 8 - 44, 84, 44), colours, "R key", textSize: Controls.SmallTextSize, parent: definition);

        var speech = quiz.AddBehaviour<QuizSpeech>(s =>
        {
            s.Quiz = quiz;
            s.Settings = settings.Settings;
            s.Pronunciations = settings.Pronunciations;
            s.PronunciationLine = pronunciation;
            s.ReadLabel = read.FindLabelInChildren();
            s.Controls = [say, read];
        });
        foreach (var answer in answers)
        {
            answer.Button!.Wire(speech.Answered);
        }

        say.Button!.Wire(speech.SayAnsweredWord);
        read.Button!.Wire(speech.ReadQuestion);
        world.Keys.Bind(Key.P, say);
        world.Keys.Bind(Key.R, read);
        return speech;
    }
}
