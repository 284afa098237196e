using Lexiquill.Engine.Parts;
using Lexiquill.Engine.Scene;
using Lexiquill.Engine.Time;
using Lexiquill.Progress;
using Lexiquill.Quiz;
using Lexiquill.Settings;

namespace Lexiquill.Speech;

/// <summary>
/// What the quiz says aloud: the word just answered, on request or after every answer when the setting
/// asks for it, and the question read out, its definition and then both answers in button order. The
/// current question's word is never said before it is answered, since saying it would give it away.
/// Speech follows the stored sound setting at every frame, so Sound Off silences it as it does the rest.
/// </summary>
internal sealed class QuizSpeech : Behaviour
{
    // An answer's feedback sound lasts about this long; the word follows it rather than covering it.
    private const float AfterFeedback = 0.3f;

    private bool _reading;

    /// <summary>The object carrying the quiz controller.</summary>
    public SceneObject Quiz { get; set; } = null!;

    /// <summary>Where the automatic-pronunciation setting is kept.</summary>
    public IGameSettings Settings { get; set; } = null!;

    /// <summary>The words' pronunciations, or null where the table cannot be used.</summary>
    public Pronunciations? Pronunciations { get; set; }

    /// <summary>The line that shows the answered word's pronunciation.</summary>
    public SceneObject PronunciationLine { get; set; } = null!;

    /// <summary>The words of the control that reads the question: "Read", and "Stop" while it reads.</summary>
    public TextLabel? ReadLabel { get; set; }

    /// <summary>The speech's controls, hidden where nothing could be heard.</summary>
    public IReadOnlyList<SceneObject> Controls { get; set; } = [];

    /// <summary>The word of the question answered last, or null before the first answer of the scene.</summary>
    public string? AnsweredWord { get; private set; }

    /// <summary>The entry answered last, or -1 before the first answer of the scene.</summary>
    public int AnsweredEntry { get; private set; } = -1;

    /// <summary>Called on the press of an answer button: the question's word may be said from now on.</summary>
    public void Answered()
    {
        var quiz = Quiz.GetBehaviour<wordsPics>()!;
        AnsweredEntry = quiz.numberz;
        AnsweredWord = quiz.words[quiz.numberz][0];
        PronunciationLine.Label!.Text = Pronunciations?.For(AnsweredEntry) is { } ipa ? $"/{ipa}/" : "";
        if (_reading)
        {
            _reading = false;
            World.Speech.Stop();
        }

        if (Settings.AutoPronounce)
        {
            StartSequence(SayAfterFeedback(AnsweredWord));
        }
    }

    /// <summary>Takes entry <paramref name="entry"/> as the one answered last, as a rebuilt scene's card shows it: its pronunciation shown, nothing said.</summary>
    public void AnsweredBefore(int entry)
    {
        var quiz = Quiz.GetBehaviour<wordsPics>()!;
        if (entry < 0 || entry >= quiz.words.Count)
        {
            return;
        }

        AnsweredEntry = entry;
        AnsweredWord = quiz.words[entry][0];
        PronunciationLine.Label!.Text = Pronunciations?.For(entry) is { } ipa ? $"/{ipa}/" : "";
    }

    /// <summary>Says the word answered last; nothing before the first answer.</summary>
    public void SayAnsweredWord()
    {
        if (AnsweredWord is { } word)
        {
            _reading = false;
            World.Speech.Say(word);
        }
    }

    /// <summary>Reads the question aloud, its definition and then both answers in button order; while it reads, stops it.</summary>
    public void ReadQuestion()
    {
        if (_reading && World.Speech.IsSpeaking)
        {
            _reading = false;
            World.Speech.Stop();
            return;
        }

        var quiz = Quiz.GetBehaviour<wordsPics>()!;
        _reading = true;
        World.Speech.Say(Question(quiz.picWord.FindLabelInChildren()?.Text, quiz.button1.FindLabelInChildren()?.Text, quiz.button2.FindLabelInChildren()?.Text));
    }

    /// <summary>Switches the automatic pronunciation; the new value is kept at once.</summary>
    public void ToggleAutoPronounce() => Settings.AutoPronounce = !Settings.AutoPronounce;

    /// <summary>True when speech can be heard: there is a synthesiser and a sound device.</summary>
    public static bool CanSpeak(Engine.Scene.World world) => WhyNot(world) is null;

    /// <summary>Why speech cannot be heard, in a few words for the screen, or null when it can.</summary>
    public static string? WhyNot(Engine.Scene.World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return !world.Speech.IsAvailable ? "No speech synthesiser on this system"
            : !world.Audio.HasDevice ? "No sound device: speech cannot be heard"
            : null;
    }

    /// <summary>True while the question is being read aloud.</summary>
    public bool Reading => _reading && World.Speech.IsSpeaking;

    /// <summary>The text read for a question: "definition. One: first, two: second."</summary>
    internal static string Question(string? definition, string? first, string? second) =>
        $"{(definition ?? "").Trim().TrimEnd('.')}. One: {first}, two: {second}.";

    /// <inheritdoc/>
    /// <remarks>The host has tried the sound device by the start step.</remarks>
    protected override void StartStep()
    {
        if (!CanSpeak(World))
        {
            foreach (var control in Controls)
            {
                control.SetActive(false);
            }
        }
    }

    /// <inheritdoc/>
    protected override void EachFrame()
    {
        World.Speech.Volume = World.Preferences.GetInt(StoredKeys.Volume);
        // The system's synthesisers are tried after the start: one found to give no audio hides the controls.
        if (!World.Speech.IsAvailable)
        {
            for (var i = 0; i < Controls.Count; i++)
            {
                if (Controls[i].ActiveSelf)
                {
                    Controls[i].SetActive(false);
                }
            }
        }

        if (ReadLabel is { } label)
        {
            var reading = Reading;
            label.Text = reading ? "Stop" : "Read";
            if (reading)
            {
                // The end of the speech is no event: look again shortly, so the control turns back.
                World.RequestFrameAt(World.Time + 0.1);
            }
        }
    }

    /// <inheritdoc/>
    protected override void WhenDisabled()
    {
        // A reloaded quiz has another question: what was being said of this one ends with it.
        if (_reading)
        {
            World.Speech.Stop();
        }
    }

    private IEnumerator<Wait> SayAfterFeedback(string word)
    {
        yield return Wait.ForSeconds(AfterFeedback);
        if (AnsweredWord == word)
        {
            World.Speech.Say(word);
        }
    }
}
