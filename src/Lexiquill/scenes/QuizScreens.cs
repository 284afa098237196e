using Lexiquill.Engine.Input;
using Lexiquill.Engine.Scene;
using Lexiquill.Learning;
using Lexiquill.Quiz;
using Lexiquill.Speech;

namespace Lexiquill.Scenes;

/// <summary>
/// The screens and overlays the quiz scene opens, as the scene build sees them. The screens' room makes
/// them and the game's start hands them in (<see cref="QuizSceneSettings.Screens"/>), so the scene build
/// never names a screen: the screens use the scene's layout and parts, never the other way round. The
/// build calls each where that screen belongs in its order (what is made first draws under what follows,
/// and a key goes to the first of its controls that is shown).
/// </summary>
internal interface IQuizScreens
{
    /// <summary>Adds the learning summary and its control to the completion panel <paramref name="panel"/>; returns the step that places them.</summary>
    ILaidOut Completion(World world, SceneObject panel, Palette p, LearningServices learning);

    /// <summary>The header's menu list, hidden, opened by <paramref name="opener"/>.</summary>
    IMenuList Menu(World world, SceneObject opener, Palette p);

    /// <summary>The notice that progress is not being saved, with the journal's problem and note; returns its holder, the strip its child.</summary>
    SceneObject SavingNotice(World world, Func<string?> historyProblem, Func<string?> historyNote);

    /// <summary>The overlay that asks before what cannot be undone, hidden, its objects named after <paramref name="name"/>.</summary>
    IQuestion Confirmation(World world, string name, Rect screen, Rect panel, Palette p);

    /// <summary>
    /// The Review, Practice and Statistics screens, hidden, opened by <paramref name="reviewControl"/> and
    /// <paramref name="statsControl"/>; returns their layout steps and the places' screens.
    /// </summary>
    (IReadOnlyList<ILaidOut> Layouts, SceneObject Review, SceneObject Statistics) Learning(World world, wordsPics quiz, IQuestion confirmation, Palette p,
        LearningServices learning, SceneObject reviewControl, SceneObject statsControl, Pronunciations? pronunciations);

    /// <summary>The keyboard shortcuts panel, hidden.</summary>
    ILaidOut Shortcuts(World world, Palette p);

    /// <summary>The Settings screen, hidden, with a line for each of <paramref name="entries"/>.</summary>
    ISettingsView Settings(World world, Palette p, IReadOnlyList<SettingEntry> entries);
}

/// <summary>The header's menu list, as the quiz scene fills and places it.</summary>
internal interface IMenuList : ILaidOut
{
    /// <summary>Adds an item reading <paramref name="text"/>, its key <paramref name="hint"/> drawn beside it, pressed by <paramref name="key"/>.</summary>
    SceneObject Add(World world, string name, string text, string hint, Palette p, Key? key = null);
}

/// <summary>A question over the screen, asked before what cannot be undone.</summary>
internal interface IQuestion : ILaidOut
{
    /// <summary>Asks <paramref name="question"/>; the confirm control reads <paramref name="confirmWords"/>, and confirming runs <paramref name="confirmed"/>.</summary>
    void Ask(string question, string detail, string confirmWords, Action confirmed);
}

/// <summary>The Settings screen, as the scene opens and refreshes it.</summary>
internal interface ISettingsView : ILaidOut
{
    /// <summary>The screen; hidden while closed.</summary>
    SceneObject Root { get; }

    /// <summary>True while the screen shows.</summary>
    bool IsOpen { get; }

    /// <summary>Shows the screen.</summary>
    void Open();

    /// <summary>Shows every entry's value and note anew.</summary>
    void Refresh();
}
