/*
 * Plays the quiz through its buttons and checks what an answer does: the stored mark, the feedback
 * panel, the sound and the next question. A press is judged and stored at once, then a sequence
 * hides the feedback after 0.2 s and builds the next question 0.1 s later. The scripted random
 * numbers fix the first question, and the game's log grows by one for each question built, so its
 * count shows when that happens.
 */
using System.Numerics;

namespace Lexiquill.Tests.Game;

[Collection(QuizGame.Collection)]
public sealed class AnswerButtonTests
{
    private const float HideAfter = 0.2f;
    private const float NextAfter = 0.1f;

    [Fact]
    public void A_right_answer_marks_the_entry_shows_success_and_builds_the_next_question_0_3_s_later()
    {
        // The script gives the answer's entry, the button that holds it and the distractor: entry
        // 17 on the first button, entry 3 on the other.
        var game = new QuizGame(random: new ScriptedRandom(17, 0, 3)).Start();

        game.Host.Click("Answer1");

        Assert.Equal(5, game.Store.GetInt("spScore17"));
        Assert.True(game.Shown("Success"));
        Assert.False(game.Shown("Fail"));
        var played = Assert.Single(game.Host.Audio.Played);
        Assert.Equal(("success", new Vector2(270, 480), 1f), (played.Clip.Name, played.Position, played.Volume));
        // The mark of 5 is already stored, but the line is redrawn with the next question, so it
        // still reads 0. The total is 321 entries at 5 each, 1605.
        Assert.Equal("Your Score: 0 / 1605", game.ScoreLine);

        game.Host.Step(HideAfter);
        Assert.False(game.Shown("Success"));
        Assert.Single(game.Log);

        game.Host.Step(NextAfter);
        Assert.Equal(2, game.Log.Count);
        Assert.Equal("Your Score: 5 / 1605", game.ScoreLine);
    }

    [Fact]
    public void A_wrong_answer_writes_no_mark_and_shows_failure_with_the_same_timing()
    {
        var game = new QuizGame(random: new ScriptedRandom(17, 0, 3)).Start();
        // A copy, so the comparison after the press is not between the store and itself.
        var before = game.Store.Values.ToDictionary();

        game.Host.Click("Answer2");

        Assert.Equal(before, game.Store.Values);
        Assert.True(game.Shown("Fail"));
        Assert.Equal("fail", Assert.Single(game.Host.Audio.Played).Clip.Name);

        // A frame short of each wait changes nothing yet; the next frame does.
        game.Host.Step(0.19);
        Assert.True(game.Shown("Fail"));
        // The clock reaches 0.21 here and hides the panel. The 0.1 s wait counts from this frame,
        // so it ends at 0.31: the step to 0.30 builds nothing and the one to 0.32 does.
        game.Host.Step(0.02);
        Assert.False(game.Shown("Fail"));
        game.Host.Step(0.09);
        Assert.Single(game.Log);
        game.Host.Step(0.02);
        Assert.Equal(2, game.Log.Count);
    }

    [Theory]
    [InlineData(17, 17, "Answer1", 17)] // distractor is the answer itself
    [InlineData(17, 17, "Answer2", 17)]
    [InlineData(185, 309, "Answer2", 185)] // the repeated word: only the judged entry is marked
    [InlineData(309, 185, "Answer2", 309)]
    public void When_both_buttons_show_the_same_word_either_press_is_right(int answer, int distractor, string pressed, int marked)
    {
        var game = new QuizGame(random: new ScriptedRandom(answer, 0, distractor)).Start();

        game.Host.Click(pressed);

        Assert.True(game.Shown("Success"));
        // Whichever button was pressed, the mark goes to the entry the question was drawn from,
        // not to the other entry with the same word.
        Assert.Equal(["spScore" + marked], game.Store.Values.Keys.Where(k => k.StartsWith("spScore", StringComparison.Ordinal)));
    }

    [Fact]
    public void Two_quick_presses_are_both_judged_against_the_same_question_and_each_builds_one()
    {
        var game = new QuizGame(random: new ScriptedRandom(17, 0, 3)).Start();

        game.Host.Click("Answer1");
        game.Host.Step(0.1);
        game.Host.Click("Answer2");

        Assert.True(game.Shown("Success"));
        Assert.True(game.Shown("Fail"));
        Assert.Equal(["success", "fail"], game.Host.Audio.Played.Select(p => p.Clip.Name));

        game.Host.Advance(0.5);
        // The first question and one for each press, since the second press does not cancel the
        // first one's sequence.
        Assert.Equal(3, game.Log.Count);
        Assert.Equal(0, game.World.PendingSequenceCount);
    }

    [Fact]
    public void With_sound_off_the_feedback_still_plays_at_volume_zero()
    {
        var game = new QuizGame(random: new ScriptedRandom(17, 0, 3)).Start();
        game.Host.Click("MuteButton");

        game.Host.Click("Answer1");

        // The clip is still handed to the audio player; muting shows as volume 0, not as a missing
        // entry.
        Assert.Equal(0f, Assert.Single(game.Host.Audio.Played).Volume);
    }

    [Fact]
    public void A_reload_while_the_sequence_waits_keeps_the_mark_and_never_builds_the_old_question()
    {
        var game = new QuizGame(random: new ScriptedRandom(17, 0, 3)).Start();
        var oldQuiz = game.Quiz;

        game.Host.Click("Answer1");
        // Stops halfway through the 0.2 s wait, so the reload meets a sequence that still has both
        // its steps to run.
        game.Host.Step(0.1);
        game.Host.Click("Replay");

        Assert.Equal(5, game.Store.GetInt("spScore17"));
        Assert.NotSame(oldQuiz, game.Quiz);
        Assert.Equal(0, game.World.PendingSequenceCount);
        game.Host.Advance(1);
        Assert.Equal(2, game.Log.Count); // the first question, then the new scene's
        Assert.Equal("Your Score: 5 / 1605", game.ScoreLine);
    }

    [Fact]
    public void Solving_the_last_entry_shows_the_completion_panel_when_the_next_question_is_built()
    {
        // The script's 1 puts the word on the second button, so Answer2 is the right press. The
        // other 320 entries already give 1600, and this one adds the last 5.
        var game = new QuizGame(QuizGame.AllSolvedBut(250), new ScriptedRandom(250, 1, 0)).Start();

        game.Host.Click("Answer2");
        Assert.False(game.Shown("Completion"));

        // Just past the 0.3 s that the two waits take together, so the next build has happened.
        game.Host.Advance(0.35);
        Assert.True(game.Shown("Completion"));
        Assert.Equal("Your Score: 1605 / 1605", game.ScoreLine);
    }
}
