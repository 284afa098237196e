using Lexiquill.Engine.Input;
using Lexiquill.Engine.Scene;
using Lexiquill.Learning;
using Lexiquill.Quiz;
using Lexiquill.Scenes;

namespace Lexiquill.Screens;

/// <summary>The learning screens of the quiz scene and how they lead into one another.</summary>
internal static class LearningScreens
{
    /// <summary>
    /// Builds the Review, Practice and Statistics screens (hidden), wires the menu's Review and Stats
    /// controls and their keys to them, and leads Review's "Practise these" into a practice round and the
    /// round's end back to Review, which then says how it went. Build them before the quiz binds its own
    /// keys: an open screen's controls then take Escape and the answer keys first. Returns the screens'
    /// layout steps and the places' screens.
    /// </summary>
    public static (IReadOnlyList<ILaidOut> Layouts, SceneObject Review, SceneObject Statistics) Build(World world, wordsPics quiz, IQuestion confirmation, Palette p, LearningServices learning,
        SceneObject reviewControl, SceneObject statsControl, Speech.Pronunciations? pronunciations = null)
    {
        var review = ReviewScreen.Build(world, p, learning);
        var practice = PracticeScreen.Build(world, p, learning);
        var today = TodaysReviewScreen.Build(world, p, learning, pronunciations);
        var stats = StatisticsScreen.Build(world, p, learning, confirmation);

        reviewControl.Button!.Wire(() => review.Open());
        statsControl.Button!.Wire(stats.Open);
        review.PractiseAsked += (words, due) =>
        {
            review.Close();
            practice.Begin(words, due);
        };
        practice.Ended += round => review.Open(round.Summary());
        review.TodaysReviewAsked += entries =>
        {
            review.Close();
            today.Begin(entries);
        };
        today.Ended += summary => review.Open(summary);
        world.Keys.Bind(Key.V, reviewControl);
        world.Keys.Bind(Key.S, statsControl);
        // Review and Statistics are places: they begin under the header, which stays over them (Statistics
        // in a short window shows its table and charts a page at a time).
        return ([new UnderHeader(review), practice, today, new UnderHeader(stats)], review.Root, stats.Root);
    }
}
