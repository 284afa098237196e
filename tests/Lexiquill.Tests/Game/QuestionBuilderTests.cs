/*
 * Runs the quiz scene on the headless host with scripted random draws and checks the question,
 * score line and store that result. A test fills an in-memory store where it needs solved entries
 * (a spScore key holding 5), lists the draws in the order the quiz will ask for them, and calls
 * Start, whose single frame builds the first question. It then reads the labels by object name and
 * the quiz's own fields. A script in the wrong order would give another question, so the order of
 * the draws is part of what is tested.
 */
using Lexiquill.Engine.Preferences;

namespace Lexiquill.Tests.Game;

[Collection(QuizGame.Collection)]
public sealed class QuestionBuilderTests
{
    [Fact]
    public void First_run_builds_a_question_from_an_empty_store_and_writes_the_defaults()
    {
        // first pick, slot, distractor
        var game = new QuizGame(random: new ScriptedRandom(17, 1, 40)).Start();
        var quiz = game.Quiz;

        Assert.Equal(321, quiz.words.Count);
        // Slot 1 puts the right word, entry 17, on Answer2 and leaves Answer1 to the distractor,
        // entry 40.
        Assert.Equal((17, 17, 1), (quiz.numberz, quiz.globalNumber, quiz.number));
        Assert.Equal(quiz.words[40][0], game.Text("Answer1"));
        Assert.Equal(quiz.words[17][0], game.Text("Answer2"));
        Assert.Equal(quiz.words[17][1], game.Text("Definition"));
        // The maximum is 321 entries at 5 points each, 1605.
        Assert.Equal("Your Score: 0 / 1605", game.ScoreLine);
        Assert.False(game.Shown("Completion"));
        Assert.Equal(["1"], game.Log);
        // The whole store is compared, so building a question must not write a spScore key either.
        Assert.Equal(new Dictionary<string, int> { ["volume"] = 1, ["firstPlay"] = 1 }, game.Store.Values);
    }

    [Fact]
    public void The_draws_come_in_order_pick_redraws_slot_distractor_with_exclusive_bounds()
    {
        var store = new MemoryPreferenceStore();
        QuizGame.Solve(store, 5, 6);

        // 5 and 6 are solved and drawn again; 7 is not.
        var game = new QuizGame(store, new ScriptedRandom(5, 6, 7, 0, 6)).Start();

        // Each draw is (min, max, value) with max exclusive: three picks until 7 is found
        // unsolved, then the slot from 0 or 1, then the distractor. The distractor is 6, a solved
        // entry, and is not drawn again.
        Assert.Equal([(0, 321, 5), (0, 321, 6), (0, 321, 7), (0, 2, 0), (0, 321, 6)], game.Random.Draws);
        Assert.Equal((7, 7, 0), (game.Quiz.numberz, game.Quiz.globalNumber, game.Quiz.number));
        Assert.Equal(game.Quiz.words[7][0], game.Text("Answer1"));
        Assert.Equal(game.Quiz.words[6][0], game.Text("Answer2"));
        Assert.Equal("Your Score: 10 / 1605", game.ScoreLine);
    }

    [Fact]
    public void Hand_edited_values_at_the_32_bit_limit_add_up_without_wrapping()
    {
        var store = new MemoryPreferenceStore();
        store.SetInt("spScore0", int.MaxValue);
        store.SetInt("spScore1", int.MaxValue);

        var game = new QuizGame(store, new ScriptedRandom(2, 0, 9)).Start();

        // Twice 2147483647 is 4294967294, which does not fit in an int, so the sum needs a wider
        // type.
        Assert.Equal("Your Score: 4294967294 / 1605", game.ScoreLine);
    }

    [Fact]
    public void A_single_unsolved_entry_is_searched_for_until_drawn()
    {
        // The picks 3, 3 and 250 are solved and passed over, and a repeated draw does no harm. 100
        // is kept, then 1 is the slot and 9 the distractor.
        var game = new QuizGame(QuizGame.AllSolvedBut(100), new ScriptedRandom(3, 3, 250, 100, 1, 9)).Start();

        Assert.Equal((100, 100), (game.Quiz.numberz, game.Quiz.globalNumber));
        Assert.Equal("Your Score: 1600 / 1605", game.ScoreLine);
        Assert.False(game.Shown("Completion"));
    }

    [Fact]
    public void Everything_solved_keeps_the_first_pick_and_shows_the_completion_panel_once_per_controller()
    {
        var game = new QuizGame(QuizGame.AllSolvedBut(), new ScriptedRandom(42, 0, 42)).Start();

        // With nothing unsolved to look for, the pick is not redrawn; a search would never end.
        // The distractor may equal the pick, so both buttons show entry 42.
        Assert.Equal([(0, 321, 42), (0, 2, 0), (0, 321, 42)], game.Random.Draws);
        Assert.Equal(game.Quiz.words[42][0], game.Text("Answer1"));
        Assert.Equal(game.Text("Answer1"), game.Text("Answer2"));
        Assert.Equal("Your Score: 1605 / 1605", game.ScoreLine);
        Assert.True(game.Shown("Completion"));
        Assert.Equal("You Completed All the Words! Your Score: 1605 / 1605", game.Text("CompletionText"));
        Assert.Equal(1, game.Quiz.monkey);

        // A later question leaves the panel's text alone.
        game.Object("CompletionText").Label!.Text = "untouched";
        // The script is used up by now, so this question's draws come from the seeded fallback.
        game.Quiz.create();
        Assert.Equal("untouched", game.Text("CompletionText"));
        Assert.Equal(2, game.Log.Count);

        // A reload makes a new controller, which shows the panel again.
        game.Host.Click("Replay");
        game.Host.Step();
        Assert.Equal("You Completed All the Words! Your Score: 1605 / 1605", game.Text("CompletionText"));
    }

    [Fact]
    public void A_stored_value_other_than_5_counts_toward_the_score_but_leaves_the_entry_unsolved()
    {
        var store = new MemoryPreferenceStore();
        store.SetInt("spScore3", 7);
        store.SetInt("spScore4", -2);

        var game = new QuizGame(store, new ScriptedRandom(3, 0, 0)).Start();

        // Entry 3 holds 7 and is still accepted on the first draw. Had it counted as solved, the
        // next scripted value, 0, would have become the pick.
        Assert.Equal(3, game.Quiz.numberz);
        // The stored values are summed as they are: 7 + (-2) = 5.
        Assert.Equal("Your Score: 5 / 1605", game.ScoreLine);
    }

    [Fact]
    public void The_repeated_word_stands_on_both_buttons_when_answer_and_distractor_are_its_two_entries()
    {
        // Entries 185 and 309 hold the same word, and a distractor with an equal word is not drawn
        // again.
        var game = new QuizGame(random: new ScriptedRandom(185, 1, 309)).Start();

        Assert.Equal("legerdemain", game.Text("Answer1"));
        Assert.Equal("legerdemain", game.Text("Answer2"));
    }
}
