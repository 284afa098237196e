using Lexiquill.Engine.Parts;
using Lexiquill.Engine.Scene;
using Lexiquill.Engine.Time;
using Lexiquill.Progress;

namespace Lexiquill.Quiz;

/// <summary>
/// An answer button: judges a press by comparing its own label with the current word, marks the entry
/// solved when they match, shows the feedback and asks for the next question 0.3 s later.
/// </summary>
#pragma warning disable CA1051 // The scene fills these fields, as it does for every behaviour.
#pragma warning disable CS8981 // The game's own class name, all lower case, is kept as the scene knows it.
public sealed class buttonz : Behaviour
{
    /// <summary>Feedback sound of a right answer.</summary>
    public SoundClip successSound = null!;

    /// <summary>Feedback sound of a wrong answer.</summary>
    public SoundClip failSound = null!;

    /// <summary>The object carrying the quiz controller whose current word a press is judged against.</summary>
    public SceneObject pic = null!;

    /// <summary>Shown at a wrong answer, hidden by the sequence that follows.</summary>
    public SceneObject fail = null!;

    /// <summary>Shown at a right answer, hidden by the sequence that follows.</summary>
    public SceneObject success = null!;

    /// <summary>The object carrying the quiz controller that records the solved entry and builds the next question.</summary>
    public SceneObject Namesobj = null!;

    /// <summary>Judges a press of this button.</summary>
    public void thisButton()
    {
        var text = Owner.FindLabelInChildren()!.Text;
        var quiz = pic.GetBehaviour<wordsPics>()!;
        var currentWord = quiz.words[quiz.numberz][0];

        if (string.Equals(text, currentWord, StringComparison.Ordinal))
        {
            var solved = Namesobj.GetBehaviour<wordsPics>()!.globalNumber;
            World.Preferences.SetInt(StoredKeys.SpScore(solved), 5);
            success.SetActive(true);
            PlayFeedback(successSound);
        }
        else
        {
            fail.SetActive(true);
            PlayFeedback(failSound);
        }

        StartSequence(waitReplay());
    }

    /// <summary>Hides the feedback after 0.2 s, then builds the next question 0.1 s after that.</summary>
    public IEnumerator<Wait> waitReplay()
    {
        yield return Wait.ForSeconds(0.2f);
        fail.SetActive(false);
        success.SetActive(false);
        yield return Wait.ForSeconds(0.1f);
        Namesobj.GetBehaviour<wordsPics>()!.create();
    }

    // Played at the camera with the stored setting as its volume, read afresh each time; with sound
    // off the clip still plays, silently.
    private void PlayFeedback(SoundClip clip)
    {
        var camera = World.FindWithTag("MainCamera")!;
        World.Audio.PlayOnce(clip, camera.Position, World.Preferences.GetInt(StoredKeys.Volume));
    }
}
