/*
 * Plays the review of due words through a hosted game, as a player at the keyboard would. DueWords
 * starts a game and fills its journal with old right answers, the tests then press keys, type or
 * click, and the checks read text, focus and journal entries back. Asked and Word turn the
 * definition on screen into the entry and its spelling, so a test can answer without knowing the
 * order beforehand. The longest test is one continuous session, where each block relies on the
 * screen the one before it left. The theory at the end needs no game and calls the judge directly.
 */
using Lexiquill.Engine.Input;
using Lexiquill.Journal;
using Lexiquill.Learning;
using Lexiquill.Learning.Memory;
using Lexiquill.Quiz;
using Lexiquill.Screens;
using Lexiquill.Tests.Game;

namespace Lexiquill.Tests.Learning;

/// <summary>Today's review on the keyboard: V, Enter, then each word typed from its definition.</summary>
[Collection(QuizGame.Collection)]
public sealed class TodaysReviewTests
{
    // Five words picked right two days ago, so all due now; "abstruse" and "aver"-like letters type V and S into the field.
    private static readonly int[] Due = [7, 12, 30, 55, 101];

    /// <summary>
    /// The order of the arguments is the order of age. With five entries the first was answered
    /// 2.05 days ago and the last 2.01, so the first should be asked first.
    /// </summary>
    private static QuizGame DueWords(params int[] entries)
    {
        var game = new QuizGame(random: new ScriptedRandom(17, 0, 40)).Start();
        foreach (var (entry, i) in entries.Select((e, i) => (e, i)))
        {
            // Older answers are less likely recalled now: the first is the most overdue.
            game.Journal.Append(Journals.Right(entry, game.Clock.Now.AddDays(-2 - (entries.Length - i) * 0.01)));
        }

        // The answers went in after the game had started, so a step of no time runs before a test
        // reads the count on the button.
        game.Host.Step(0);
        return game;
    }

    private static string Word(int entry) => WordList.Entries[entry].Word;

    /// <summary>
    /// First throws when no definition matches, so this also fails a test that has no question on
    /// screen. If two entries shared a definition, the lower index would be returned.
    /// </summary>
    private static int Asked(QuizGame game) =>
        Enumerable.Range(0, WordList.Entries.Count).First(e => WordList.Entries[e].Definition == game.Text("TodayDefinitionText"));

    [Fact]
    public void V_then_Enter_starts_it_each_word_is_typed_and_the_summary_says_how_it_went()
    {
        var game = DueWords(Due);
        Assert.Equal("Review · 5 today", game.Text("Review"));

        // V only moves the focus to the start button; it takes Enter to open the review.
        game.Host.PressKey(Key.V);
        Assert.Same(game.Object("ReviewStartToday"), game.World.Focus.Current);
        game.Host.PressKey(Key.Enter);
        Assert.True(game.Shown("TodayScreen"));
        Assert.False(game.Shown("ReviewScreen"));
        // Text goes to the field while no control has the focus, which is why the letters that
        // follow are typed and not taken as shortcuts.
        Assert.Same(game.Object("TodayField"), game.World.Text.Target?.Owner);
        Assert.Null(game.World.Focus.Current);

        // Most overdue first; the word typed (its keys type, they run nothing: not even "?", which lists the keys) and Enter answers.
        Assert.Equal(Due[0], Asked(game));
        game.Host.TypeText("?");
        Assert.False(game.Shown("ShortcutsPanel"));
        Assert.Equal("|", game.Text("TodayFieldText"));
        // Capitals stay as typed in the field, yet the answer below is still judged right.
        game.Host.TypeText(Word(Due[0]).ToUpperInvariant());
        Assert.Equal(Word(Due[0]).ToUpperInvariant() + "|", game.Text("TodayFieldText"));
        game.Host.PressKey(Key.Enter);
        Assert.Equal("Right", game.Text("TodayExplainedHeading"));
        Assert.Equal(Word(Due[0]), game.Text("TodayExplainedWord"));
        // With the focus on the next button, the Enter that opens each block below leaves the
        // explanation and brings the next question.
        Assert.Same(game.Object("TodayNext"), game.World.Focus.Current);

        // A miss, explained with both words.
        game.Host.PressKey(Key.Enter);
        var second = Asked(game);
        // Taking off the last letter and typing it again gives the same word, so editing is
        // covered along with a wrong answer.
        game.Host.TypeText("vassal");
        game.Host.PressKey(Key.Backspace);
        game.Host.TypeText("l");
        game.Host.PressKey(Key.Enter);
        Assert.Equal("The answer was", game.Text("TodayExplainedHeading"));
        Assert.Equal(Word(second), game.Text("TodayExplainedWord"));
        Assert.Contains("vassal", game.Text("TodayExplainedChosen"), StringComparison.Ordinal);

        // The first letter as a hint, then the rest typed.
        game.Host.PressKey(Key.Enter);
        var third = Asked(game);
        game.Host.PressKey(Key.Up);
        Assert.Equal(Word(third)[..1] + "|", game.Text("TodayFieldText"));
        game.Host.TypeText(Word(third)[1..]);
        game.Host.PressKey(Key.Enter);
        Assert.Equal("Right", game.Text("TodayExplainedHeading"));

        // One letter off: right, shown corrected.
        game.Host.PressKey(Key.Enter);
        var fourth = Asked(game);
        game.Host.TypeText(Word(fourth)[..^1]);
        game.Host.PressKey(Key.Enter);
        Assert.Equal("One letter off", game.Text("TodayExplainedHeading"));
        Assert.Equal(Word(fourth), game.Text("TodayExplainedWord"));

        // Two choices, the right one picked with its key.
        game.Host.PressKey(Key.Enter);
        var fifth = Asked(game);
        game.Host.PressKey(Key.Down);
        Assert.False(game.Shown("TodayField"));
        // The test doesn't assume which side the right word is on: it reads the first choice and
        // derives both the key and the lure from it.
        var rightKey = game.Text("TodayAnswer1") == Word(fifth) ? Key.One : Key.Two;
        var lure = game.Text(rightKey == Key.One ? "TodayAnswer2" : "TodayAnswer1");
        Assert.NotEqual(Word(fifth), lure);
        game.Host.PressKey(rightKey);
        Assert.Equal("Right", game.Text("TodayExplainedHeading"));
        game.Host.PressKey(Key.Enter);

        Assert.False(game.Shown("TodayScreen"));
        Assert.True(game.Shown("ReviewScreen"));
        // Four of five are right: the miss is the only loss, since the hinted word and the one
        // with a letter missing count as right.
        Assert.Equal("Today's review done: 5 words reviewed, 4 right. Next due: tomorrow.", game.Text("ReviewSummary"));

        // Each answer counted as it was given; none wrote a solved mark.
        var answers = game.Journal.ReadAll().Where(e => TodaysReview.IsReview(e.Round)).ToList();
        // A hint and a slip of one letter are both stored as helped, and the two choices have a
        // round of their own, so the journal keeps how each answer was reached.
        Assert.Equal(
            [(Due[0], QuestionRound.Review, true), (second, QuestionRound.Review, false), (third, QuestionRound.ReviewHelped, true),
             (fourth, QuestionRound.ReviewHelped, true), (fifth, QuestionRound.ReviewChoices, true)],
            answers.Select(e => (e.Entry, e.Round, e.Right)));
        // Only the unaided right answer earns Good; right answers with any help are Hard, and the
        // miss is Again.
        Assert.Equal([Grade.Good, Grade.Again, Grade.Hard, Grade.Hard, Grade.Hard], answers.Select(e => MemoryModel.GradeOf(e.Round, e.Right)));
        Assert.DoesNotContain(game.Store.Values.Keys, k => k.StartsWith("spScore", StringComparison.Ordinal));
        game.Host.Step(0);
        Assert.Equal("Review", game.Text("Review"));
    }

    [Fact]
    public void The_daily_limit_caps_todays_review_and_leaving_says_how_far_it_got()
    {
        // Fifty words are due, ten above the limit of 40, and entry 0 is the oldest.
        var game = DueWords([.. Enumerable.Range(0, 50)]);
        Assert.Equal("Review · 40 today", game.Text("Review"));

        game.Host.PressKey(Key.V);
        game.Host.PressKey(Key.Enter);
        Assert.Equal(0, Asked(game));
        game.Host.TypeText(Word(0));
        game.Host.PressKey(Key.Enter);
        game.Host.PressKey(Key.Escape);

        Assert.True(game.Shown("ReviewScreen"));
        // The next is due now because 49 of the 50 words are still waiting.
        Assert.StartsWith("Today's review stopped: 1 of 40 words reviewed, 1 right. Next due: now.", game.Text("ReviewSummary"), StringComparison.Ordinal);
        game.Host.Step(0);
        // The answer given uses up one of today's 40, so 39 are left although 49 words are due.
        Assert.Equal("Review · 39 today", game.Text("Review"));
    }

    [Fact]
    public void The_daily_limit_is_a_setting_kept_in_the_journal_and_the_count_follows_it()
    {
        // Seventy due words exceed each limit checked here, so the count shown is the setting
        // itself.
        var game = DueWords([.. Enumerable.Range(0, 70)]);
        game.Host.PressKey(Key.O);
        Assert.Equal("40", game.Text("SettingDailyReviews"));
        game.Host.Click("SettingDailyReviews");
        Assert.Equal("60", game.Text("SettingDailyReviews"));
        Assert.Equal(60, game.Journal.Setting(TodaysReview.DailyLimitKey));
        Assert.Equal("Review · 60 today", game.Text("Review"));
        // Two more clicks go past the largest value and round to 10.
        game.Host.Click("SettingDailyReviews");
        game.Host.Click("SettingDailyReviews");
        Assert.Equal("10", game.Text("SettingDailyReviews"));
        Assert.Equal("Review · 10 today", game.Text("Review"));
    }

    /// <summary>
    /// A missing, extra or replaced letter is forgiven, but swapped neighbours change two places
    /// and are wrong. The last case differs by one letter and is still wrong, because what was
    /// typed is itself a word.
    /// </summary>
    [Theory]
    [InlineData("abstruse", "abstruse", TypedJudgement.Exact)]
    [InlineData(" Abstruse ", "abstruse", TypedJudgement.Exact)]
    [InlineData("abstuse", "abstruse", TypedJudgement.OneLetterOff)]
    [InlineData("abstrusse", "abstruse", TypedJudgement.OneLetterOff)]
    [InlineData("abstrose", "abstruse", TypedJudgement.OneLetterOff)]
    [InlineData("abtsruse", "abstruse", TypedJudgement.Wrong)]
    [InlineData("abstr", "abstruse", TypedJudgement.Wrong)]
    [InlineData("", "abstruse", TypedJudgement.Wrong)]
    [InlineData("abate", "abase", TypedJudgement.Wrong)]
    public void A_typed_word_is_right_one_letter_off_unless_that_is_another_word_of_the_list(string typed, string word, TypedJudgement judged) =>
        Assert.Equal(judged, TypedAnswer.Judge(typed, word, [.. WordList.Entries, ("abase", "to lower")]));
}
