using System.Globalization;
using Lexiquill.Engine.Scene;
using Lexiquill.Progress;

namespace Lexiquill.Quiz;

/// <summary>
/// The quiz controller: owns the word list, builds each question (a definition, its word on one answer
/// button and a randomly drawn word on the other, the score line) and, with its menu operations, the
/// menu and the sound setting.
/// </summary>
#pragma warning disable CA2211 // zcore is class-wide by design: every question recomputes it before use.
#pragma warning disable CA1051 // The scene fills these fields, as it does for every behaviour.
public sealed partial class wordsPics : Behaviour
{
    /// <summary>The word list: entry i holds its word at position 0 and its definition at position 1.</summary>
    public List<List<string>> words = [];

    /// <summary>First answer button; its label is on it or among its descendants.</summary>
    public SceneObject button1 = null!;

    /// <summary>Second answer button; its label is on it or among its descendants.</summary>
    public SceneObject button2 = null!;

    /// <summary>The definition display; its label is on it or among its descendants.</summary>
    public SceneObject picWord = null!;

    /// <summary>The score line; its label is on the object itself.</summary>
    public SceneObject score = null!;

    /// <summary>The completion panel, hidden until every entry is solved.</summary>
    public SceneObject finalSuccess = null!;

    /// <summary>The completion text; its label is on the object itself.</summary>
    public SceneObject finalScoretxt = null!;

    /// <summary>
    /// The current score: the sum of the stored per-entry values, rebuilt by every question. Summed in 64
    /// bits, so hand-edited values near the 32-bit limits cannot make it wrap.
    /// </summary>
    public static long zcore;

    /// <summary>Index of the current question's entry: the right answer.</summary>
    public int numberz;

    /// <summary>Copy of <see cref="numberz"/> once the pick is final; a right answer marks this entry solved.</summary>
    public int globalNumber;

    /// <summary>Which button carries the right word: 0 for the first, 1 for the second.</summary>
    public int number;

    /// <summary>0 until this controller has shown the completion panel, then 1.</summary>
    public int monkey;

    /// <summary>Raised by each <see cref="create"/> once the new question is on screen: for what the screen shows beside it.</summary>
    public event EventHandler? QuestionBuilt;

    // The maximum score: entry count × 5, set in the start step.
    private int total;

    /// <summary>
    /// Set before the start step where the scene is rebuilt only to be drawn in other colours: the start
    /// step then puts this question back on screen instead of drawing a new one.
    /// </summary>
    internal QuestionOnScreen? resume;

    /// <inheritdoc/>
    protected override void AtCreation()
    {
        foreach (var (word, definition) in WordList.Entries)
        {
            words.Add([word, definition]);
        }
    }

    /// <inheritdoc/>
    protected override void StartStep()
    {
        total = words.Count * 5;
        if (resume is { } shown)
        {
            show(shown);
        }
        else
        {
            create();
        }

        FirstRunDefaults.Write(World.Preferences);
        ApplyStoredSoundSetting();
    }

    /// <summary>Builds the next question from the stored progress.</summary>
    public void create()
    {
        var store = World.Preferences;
        var random = World.Random;
        var count = words.Count;

        zcore = 0;
        for (var i = 0; i < count; i++)
        {
            zcore += store.GetInt(StoredKeys.SpScore(i));
        }

        // Draw until an unsolved entry comes up; once everything is solved the first pick stands.
        numberz = random.Range(0, count);
        if (zcore != total)
        {
            while (store.GetInt(StoredKeys.SpScore(numberz)) == 5)
            {
                numberz = random.Range(0, count);
                if (zcore >= total)
                {
                    break;
                }
            }
        }

        globalNumber = numberz;
        number = random.Range(0, 2);
        var distractor = random.Range(0, count);
        World.Platform.Log(number.ToString(CultureInfo.InvariantCulture));

        var answer = words[numberz][0];
        var other = words[distractor][0];
        button1.FindLabelInChildren()!.Text = number == 0 ? answer : other;
        button2.FindLabelInChildren()!.Text = number == 0 ? other : answer;
        picWord.FindLabelInChildren()!.Text = words[numberz][1];

        var maximum = count * 5;
        score.Label!.Text = string.Create(CultureInfo.InvariantCulture, $"Your Score: {zcore} / {maximum}");
        QuestionBuilt?.Invoke(this, EventArgs.Empty);

        if (zcore < total || monkey != 0)
        {
            return;
        }

        finalSuccess.SetActive(true);
        finalScoretxt.Label!.Text = string.Create(
            CultureInfo.InvariantCulture, $"You Completed All the Words! Your Score: {zcore} / {maximum}");
        monkey = 1;
    }

    /// <summary>The question on screen now, as <see cref="resume"/> takes it.</summary>
    internal QuestionOnScreen onScreen() => new(
        numberz, number, button1.FindLabelInChildren()!.Text, button2.FindLabelInChildren()!.Text, monkey, finalSuccess.ActiveSelf);

    // Puts a question back as it was: the same entry on the same buttons, the score line from the store,
    // the completion panel as it stood; nothing is drawn at random and nothing is logged.
    private void show(QuestionOnScreen shown)
    {
        var count = words.Count;
        zcore = 0;
        for (var i = 0; i < count; i++)
        {
            zcore += World.Preferences.GetInt(StoredKeys.SpScore(i));
        }

        numberz = Math.Clamp(shown.Entry, 0, count - 1);
        globalNumber = numberz;
        number = shown.Slot;
        button1.FindLabelInChildren()!.Text = shown.Answer1;
        button2.FindLabelInChildren()!.Text = shown.Answer2;
        picWord.FindLabelInChildren()!.Text = words[numberz][1];
        score.Label!.Text = string.Create(CultureInfo.InvariantCulture, $"Your Score: {zcore} / {count * 5}");
        QuestionBuilt?.Invoke(this, EventArgs.Empty);
        monkey = shown.Completed;
        if (monkey != 0)
        {
            finalScoretxt.Label!.Text = string.Create(
                CultureInfo.InvariantCulture, $"You Completed All the Words! Your Score: {zcore} / {count * 5}");
            finalSuccess.SetActive(shown.PanelShown);
        }
    }
}

/// <summary>A question as it stands on screen: its entry, the slot of the right word, both buttons' words, and the completion state.</summary>
internal readonly record struct QuestionOnScreen(int Entry, int Slot, string Answer1, string Answer2, int Completed, bool PanelShown);
