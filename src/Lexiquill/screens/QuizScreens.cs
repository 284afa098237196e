using Lexiquill.Engine.Scene;
using Lexiquill.Learning;
using Lexiquill.Quiz;
using Lexiquill.Scenes;
using Lexiquill.Speech;

namespace Lexiquill.Screens;

/// <summary>The screens and overlays of the quiz scene, as this room makes them for the scene build.</summary>
internal sealed class QuizScreens : IQuizScreens
{
    /// <inheritdoc/>
    public ILaidOut Completion(World world, SceneObject panel, Palette p, LearningServices learning) => CompletionPanel.Build(world, panel, p, learning);

    /// <inheritdoc/>
    public IMenuList Menu(World world, SceneObject opener, Palette p) => MenuPanel.Build(world, opener, p);

    /// <inheritdoc/>
    public SceneObject SavingNotice(World world, Func<string?> historyProblem, Func<string?> historyNote) => SavingNoticeStrip.Build(world, historyProblem, historyNote);

    /// <inheritdoc/>
    public IQuestion Confirmation(World world, string name, Rect screen, Rect panel, Palette p) => Screens.Confirmation.Build(world, name, screen, panel, p);

    /// <inheritdoc/>
    public (IReadOnlyList<ILaidOut> Layouts, SceneObject Review, SceneObject Statistics) Learning(World world, wordsPics quiz, IQuestion confirmation, Palette p,
        LearningServices learning, SceneObject reviewControl, SceneObject statsControl, Pronunciations? pronunciations) =>
        LearningScreens.Build(world, quiz, confirmation, p, learning, reviewControl, statsControl, pronunciations);

    /// <inheritdoc/>
    public ILaidOut Shortcuts(World world, Palette p) => ShortcutsPanel.Build(world, p);

    /// <inheritdoc/>
    public ISettingsView Settings(World world, Palette p, IReadOnlyList<SettingEntry> entries) => SettingsScreen.Build(world, p, entries);
}
