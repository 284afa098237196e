/*
 * Drives the Review, Practice and Statistics screens through key presses, clicks, hovering and
 * focus, and checks what they show and what reaches the journal. Most tests append rows straight
 * to the journal, open a screen with V or S, and then read named objects for their text, shape or
 * visibility. Practice is entered from Review and returns there with a summary. The clock decides
 * which words are due, while world time runs the frames and delays, so a test that needs a day to
 * pass moves both. A step of zero seconds lets the game take in a change without time passing.
 */
using Lexiquill.Engine.Input;
using Lexiquill.Journal;
using Lexiquill.Learning;
using Lexiquill.Progress;
using Lexiquill.Quiz;
using Lexiquill.Screens;
using Lexiquill.Tests.Game;

namespace Lexiquill.Tests.Learning;

/// <summary>The Review, Practice and Statistics screens, played on the headless host.</summary>
[Collection(QuizGame.Collection)]
public sealed class LearningScreenTests
{
    // First question: entry 17 on Answer1, entry 40 on Answer2.
    private static QuizGame Started() => new QuizGame(random: new ScriptedRandom(17, 0, 40)).Start();

    // A practice round started from Review on two missed words, 100 and 200.
    private static QuizGame PractisingTwoMissedWords()
    {
        // The misses go straight into the journal, so the quiz's own question stays unanswered and
        // the two words are the whole round. They must be in before V opens Review, since its
        // practice control starts the round from the words listed.
        var game = Started();
        game.Journal.Append(Journals.Wrong(100, game.Clock.Now));
        game.Journal.Append(Journals.Wrong(200, game.Clock.Now));
        game.Host.PressKey(Key.V);
        game.Host.Click("ReviewPractise");
        return game;
    }

    private static string Word(int entry) => WordList.Entries[entry].Word;

    [Fact]
    public void A_missed_word_is_on_the_review_screen_with_its_definition_and_escape_returns_to_the_quiz_as_it_was()
    {
        var game = Started();
        game.Host.Click("Answer2");
        game.Host.Advance(0.5);
        // Snapshot of the question, its buttons and the score, compared once the screen has
        // closed. It is taken after the half second in which the answered question gives way to
        // the next, otherwise that change would look like damage done by the screen.
        var before = Quiz(game);
        var rows = game.Journal.ReadAll().Count;

        game.Host.PressKey(Key.V);
        Assert.True(game.Shown("ReviewScreen"));
        Assert.Equal((Word(17), WordList.Entries[17].Definition), (game.Text("ReviewRow0Word"), game.Text("ReviewRow0Definition")));
        Assert.False(game.Shown("ReviewRow1"));
        Assert.Equal("1 word missed since progress was last erased and not solved since.", game.Text("ReviewCount"));

        // Presses behind the screen reach nothing.
        game.Host.PressKey(Key.Two);
        game.Host.Click("Answer1");
        game.Host.Advance(0.5);
        // Had either the key or the click reached the quiz, an answer row would have been added.
        Assert.Equal(rows, game.Journal.ReadAll().Count);

        game.Host.PressKey(Key.Escape);
        Assert.False(game.Shown("ReviewScreen"));
        Assert.False(game.World.QuitRequested);
        Assert.Equal(before, Quiz(game));
    }

    // Escape and the next key in one frame, as keys typed a few milliseconds apart on a busy machine come:
    // the second lands on the quiz once the first has closed the screen, not on the screen.
    [Theory]
    [InlineData(Key.S, "StatisticsScreen")]
    [InlineData(Key.V, "ReviewScreen")]
    public void A_key_typed_right_after_escape_closes_a_screen_answers_the_question(Key opens, string screen)
    {
        var game = Started();
        game.Host.PressKey(opens);
        Assert.True(game.Shown(screen));
        var rows = game.Journal.ReadAll().Count;

        // Both keys go into the world's keyboard before a frame is run. Calling the host's
        // PressKey twice would not do, as the screen would have closed before the second key was
        // typed.
        game.World.Keys.Press(Key.Escape);
        game.World.Keys.Press(Key.One);
        game.Host.Advance(0.5);

        Assert.False(game.Shown(screen));
        Assert.Equal(rows + 1, game.Journal.ReadAll().Count);
        // Key One presses Answer1, which holds entry 17 in the scripted first question, so the
        // last row shows that the quiz took the key.
        Assert.Equal(17, game.Journal.ReadAll()[^1].Entry);
    }

    [Fact]
    public void The_review_list_scrolls_with_the_wheel_the_keys_and_its_controls_within_its_ends()
    {
        var game = Started();
        // Entries 0 to 7 are missed a minute apart, so entry 7 is the newest and heads the list.
        for (var entry = 0; entry < 8; entry++)
        {
            game.Journal.Append(Journals.Wrong(entry, game.Clock.Now.AddMinutes(entry)));
        }

        game.Host.Click("Review");
        Assert.Equal(Word(7), game.Text("ReviewRow0Word"));
        Assert.Equal("Words 1-5 of 8", game.Text("ReviewPosition"));
        var list = game.Object("ReviewList").Rect.Centre;

        // Each step gives the entry expected in the top row afterwards. With eight words and five
        // rows the list can move down three places, so the top runs from entry 7 to entry 4, and
        // the repeated 4 and 7 are presses against an end. A wheel movement of 2 shifts the list
        // one row, from 5 to 6, just as a movement of -1 shifts it one row the other way.
        var steps = new (Action Step, int Top)[]
        {
            (() => game.Host.PressKey(Key.Down), 6),
            (() => game.World.Scroll(list, -1), 5),
            (() => game.World.Scroll(list, 2), 6),
            (() => game.Host.Click("ReviewDown"), 5),
            (() => game.Host.Click("ReviewDown"), 4),
            (() => game.Host.Click("ReviewDown"), 4),
            (() => game.Host.PressKey(Key.Up), 5),
            (() => game.Host.Click("ReviewUp"), 6),
            (() => game.Host.PressKey(Key.Up), 7),
            (() => game.Host.PressKey(Key.Up), 7),
        };
        foreach (var (step, top) in steps)
        {
            step();
            game.Host.Step(0);
            Assert.Equal(Word(top), game.Text("ReviewRow0Word"));
        }

        // Three presses from the top reach the far end: the rows then hold entries 4, 3, 2, 1 and
        // 0.
        game.Host.PressKey(Key.Down);
        game.Host.PressKey(Key.Down);
        game.Host.PressKey(Key.Down);
        Assert.Equal("Words 4-8 of 8", game.Text("ReviewPosition"));
        Assert.Equal(Word(0), game.Text("ReviewRow4Word"));
    }

    [Fact]
    public void A_practice_round_asks_only_the_missed_words_judges_as_the_quiz_does_writes_no_mark_and_says_how_it_went()
    {
        var game = PractisingTwoMissedWords();
        Assert.True(game.Shown("PracticeScreen"));
        Assert.False(game.Shown("ReviewScreen"));

        // Adding to the set succeeds the first time a word is asked, which selects the wrong
        // button, and fails the next time, which selects the right one. Each word is therefore
        // missed once and then answered, making four answers in all.
        var missedOnce = new HashSet<int>();
        for (var question = 0; game.Shown("PracticeScreen"); question++)
        {
            // Four questions should end the round; the limit of ten keeps a round that repeats
            // words forever from hanging the test.
            Assert.True(question < 10, "the round does not end");
            var entry = EntryShown(game);
            Assert.Contains(entry, new[] { 100, 200 });
            var rightSlot = game.Text("PracticeAnswer1") == Word(entry) ? 0 : 1;
            var slot = missedOnce.Add(entry) ? 1 - rightSlot : rightSlot;

            // The answer keys answer the practice round, not the quiz behind it.
            game.Host.PressKey(slot == 0 ? Key.One : Key.Two);
            Assert.True(game.Shown(slot == rightSlot ? "PracticeSuccess" : "PracticeFail"));
            // Outlasts the pause after an answer, so the loop next sees either a new question or
            // the closed screen.
            game.Host.Advance(0.35);
        }

        Assert.True(game.Shown("ReviewScreen"));
        Assert.Equal("Practice done: both words answered right (2 right, 2 wrong).", game.Text("ReviewSummary"));
        // Both words have now been answered right after their misses, so nothing is left to
        // practise.
        Assert.False(game.Shown("ReviewPractise"));
        // The marks are the quiz's own: practice writes none, and the score stays as it was.
        Assert.DoesNotContain(game.Store.Values.Keys, k => k.StartsWith("spScore", StringComparison.Ordinal));
        Assert.Equal("Your Score: 0 / 1605", game.ScoreLine);
        var practice = game.Journal.ReadAll().Where(e => e.Round == QuestionRound.Practice).ToList();
        // Sorting by entry and then by result puts false before true, so the expected list reads
        // as a miss and a right answer for word 100, then the same for 200, in whatever order the
        // round asked them.
        Assert.Equal([false, true, false, true], practice.OrderBy(e => e.Entry).ThenBy(e => e.Right).Select(e => e.Right));
        Assert.Equal(2, game.Host.Audio.Played.Count(s => s.Clip == Lexiquill.Scenes.Sounds.Success));
    }

    [Fact]
    public void Leaving_a_practice_round_says_how_far_it_got()
    {
        var game = PractisingTwoMissedWords();

        // Each Escape closes one layer: the first leaves practice for Review, the second leaves
        // Review for the quiz, and neither is taken as a request to quit the game.
        game.Host.PressKey(Key.Escape);

        Assert.False(game.Shown("PracticeScreen"));
        Assert.Equal("Practice stopped: 0 of 2 words answered right (0 right, 0 wrong).", game.Text("ReviewSummary"));
        game.Host.PressKey(Key.Escape);
        Assert.False(game.Shown("ReviewScreen"));
        Assert.False(game.World.QuitRequested);
    }

    [Fact]
    public void Statistics_show_the_figures_and_the_days_and_erasing_the_history_asks_first()
    {
        var game = Started();
        var today = game.Clock.Now;
        // The Reset splits the history. Before it come one right and one wrong answer yesterday;
        // after it come three right and one wrong today. Seven rows are written in all, six of
        // them answers.
        foreach (var e in new[]
                 {
                     Journals.Right(1, today.AddDays(-1)), Journals.Wrong(2, today.AddDays(-1)),
                     JournalEvent.ResetAt(today.AddDays(-1).AddMinutes(5)),
                     Journals.Right(3, today), Journals.Right(4, today), Journals.Wrong(5, today), Journals.Right(6, today),
                 })
        {
            game.Journal.Append(e);
        }

        // The words solved since the Reset are marked in the store, as the quiz marks them.
        QuizGame.Solve(game.Store, 3, 4, 6);
        game.Host.PressKey(Key.S);
        Assert.True(game.Shown("StatisticsScreen"));
        // Column 0 counts from the last Reset: 4 answers, 3 right, 1 wrong and 3 words solved.
        // Column 1 takes in the whole history: 6 answers, 4 right, 2 wrong and 4 words solved, the
        // fourth being entry 1 from before the Reset.
        Assert.Equal(["4", "3", "1", "3", "–", "–", "1 day", "1 day", "1 day"], Column(game, 0));
        // Known: none, as a right pick between two words today does not make a word recalled a week from now.
        Assert.Equal(["6", "4", "2", "4", "0", "2", "2 days", "2 days", "2 days"], Column(game, 1));

        // Today's bars (the last of the fourteen): four answers, three right, on an axis of 0 to 4 in ones.
        var answers = game.Object("AnswersChartBar13");
        var right = game.Object("AnswersChartPart13");
        var yesterday = game.Object("AnswersChartBar12");
        // The height that stands for the top of the axis. Bars are checked as shares of it, so the
        // test holds at whatever size the chart is laid out: 4 answers on an axis to 4 fill it,
        // and 3 right fill three quarters.
        var plot = game.Object("AnswersChartYAxis").Rect.Height - 2;
        Assert.Equal(["0", "1", "2", "3", "4"], TickLabels(game, "AnswersChart"));
        Assert.Equal(["0", "1", "2", "3"], TickLabels(game, "SolvedChart"));
        Assert.Equal(1, answers.Rect.Height / plot, 3);
        Assert.Equal(3f / 4, right.Rect.Height / plot, 3);
        // The right answers are drawn from the same base line as the total, as a part of that bar
        // and not as one stacked on it.
        Assert.Equal(answers.Rect.Bottom, right.Rect.Bottom, 3);
        Assert.Equal(1, game.Object("SolvedChartBar13").Rect.Height / (game.Object("SolvedChartYAxis").Rect.Height - 2), 3);
        Assert.False(yesterday.ActiveSelf, "the days before the last Reset are not charted");

        // Today's value is read out and written over its bar; pointing at another day reads that one.
        Assert.Equal("Today: 4 answers, 3 right (75%)", game.Text("AnswersChartNote"));
        Assert.Equal("Today: 3 words solved", game.Text("SolvedChartNote"));
        Assert.Equal(("4", "today"), (game.Text("AnswersChartTodayValue"), game.Text("AnswersChartDayLabel13")));
        // Slot 13 is today, so slot 12 is yesterday. It reads as having no answers although the
        // journal holds two, because they lie before the Reset. Ending the hover brings today's
        // value back.
        game.Object("AnswersChartDay12").Button!.Hovered = true;
        Assert.Equal("Fri Mar 13: no answers", game.Text("AnswersChartNote"));
        game.Object("AnswersChartDay12").Button!.Hovered = false;
        Assert.Equal("Today: 4 answers, 3 right (75%)", game.Text("AnswersChartNote"));
        game.Host.Click("SolvedChartDay12");
        Assert.Equal("Fri Mar 13: 0 words solved", game.Text("SolvedChartNote"));

        // The next fortnight's reviews, today first: yesterday's two answers are due today, today's six tomorrow.
        Assert.Equal("Today: 2 reviews due", game.Text("DueChartNote"));
        Assert.Equal(("today", "2"), (game.Text("DueChartDayLabel0"), game.Text("DueChartTodayValue")));
        // This chart runs forward from today in slot 0, so slot 1 is tomorrow. Focus reads a day
        // out as hovering does, but needs a frame to be noticed.
        game.World.Focus.Set(game.Object("DueChartDay1"));
        game.Host.Step(0);
        // Tomorrow's four are the words answered today: 3, 4, 5 and 6, the missed one among them.
        Assert.Equal("Sun Mar 15: 4 reviews due", game.Text("DueChartNote"));
        game.World.Focus.Set(null);
        game.Host.Step(0);
        Assert.Equal("Today: 2 reviews due", game.Text("DueChartNote"));

        // Every few days are labelled, not all fourteen.
        var labelled = Enumerable.Range(0, 14).Count(i => game.Shown($"AnswersChartDayLabel{i}"));
        Assert.InRange(labelled, 3, 7);

        // Erasing is a quiet control by the title, far from Back, not a red button beside it.
        var erase = game.Object("StatisticsErase");
        Assert.Equal(Lexiquill.Scenes.Palette.Light.Menu, erase.Picture!.Fill);
        Assert.True(erase.Rect.Bottom < game.Object("StatisticsBack").Rect.Y - 200);

        game.Host.Click("StatisticsErase");
        Assert.True(game.Shown("Confirm"));
        // Escape closes only the confirmation on top; Statistics stays open and the seven rows
        // stay in the journal.
        game.Host.PressKey(Key.Escape);
        Assert.False(game.Shown("Confirm"));
        Assert.True(game.Shown("StatisticsScreen"));
        Assert.Equal(7, game.Journal.ReadAll().Count);

        // Enter on the question just opened cancels; erasing takes the Erase control.
        game.Host.Click("StatisticsErase");
        game.Host.PressKey(Key.Enter);
        Assert.False(game.Shown("Confirm"));
        Assert.Equal(7, game.Journal.ReadAll().Count);
        game.Host.Click("StatisticsErase");
        game.Host.Click("ConfirmAccept");
        Assert.Empty(game.Journal.ReadAll());
        // Solved words stay solved, as the question says: the store's marks are still counted.
        Assert.Equal(["0", "0", "0", "3", "0", "0", "0 days", "0 days", "0 days"], Column(game, 1));
        Assert.Equal("3", Column(game, 0)[3]);
        // The bar was looked up before the erase, so this also relies on the chart hiding its
        // existing object when the day has no answers left.
        Assert.False(answers.ActiveSelf);
        game.Host.PressKey(Key.Escape);
        Assert.False(game.Shown("StatisticsScreen"));
        Assert.False(game.World.QuitRequested);
    }

    [Fact]
    public void The_due_count_shows_on_the_review_control_and_in_the_header_and_follows_the_clock_without_polling()
    {
        var game = Started();
        // A right answer given now is neither due nor a miss, so the control first shows its plain
        // name.
        game.Journal.Append(Journals.Right(100, game.Clock.Now));
        game.Host.Step(0);
        Assert.Equal("Review", game.Text("Review"));
        Assert.Equal("0 / 321 words solved", game.Text("Progress"));

        // The answer falls due a day on (no minute-long steps): the world is asked for a frame then, and for none before.
        var wake = game.World.NextWakeTime();
        Assert.NotNull(wake);
        Assert.Equal(game.World.Time + 86400, wake!.Value, 3);
        // Both times must move: the clock makes the word due, and the world's 86400 seconds bring
        // the frame that was asked for. With the word counted and no other waiting, no further
        // wake is left.
        game.Clock.Advance(TimeSpan.FromDays(1));
        game.Host.Advance(86400);
        Assert.Equal("Review · 1 today", game.Text("Review"));
        Assert.Equal("0 / 321 words solved · 1 to review today", game.Text("Progress"));
        game.Host.Step();
        Assert.Null(game.World.NextWakeTime());

        // An answer recounts at once.
        game.Journal.Append(Journals.Right(100, game.Clock.Now));
        game.Host.Step(0);
        Assert.Equal("Review", game.Text("Review"));
    }

    [Fact]
    public void Review_lists_the_due_words_first_solved_ones_too_then_the_misses_and_practice_asks_them_in_that_order()
    {
        var game = Started();
        var now = game.Clock.Now;
        // Entry 100 is solved in the store, so being due is what brings it into the list. Its
        // answer three days ago is past its review. Entry 200 is listed for its fresh miss, and
        // entry 300, answered right just now, is neither due nor missed and must not get a row.
        game.Store.SetInt(StoredKeys.SpScore(100), 5);
        game.Journal.Append(Journals.Right(100, now.AddDays(-3)));
        game.Journal.Append(Journals.Wrong(200, now));
        game.Journal.Append(Journals.Right(300, now));
        game.Host.Step(0);

        game.Host.PressKey(Key.V);
        Assert.Equal((Word(100), "due"), (game.Text("ReviewRow0Word"), game.Text("ReviewRow0Tag")));
        Assert.Equal((Word(200), "missed"), (game.Text("ReviewRow1Word"), game.Text("ReviewRow1Tag")));
        Assert.False(game.Shown("ReviewRow2"));
        Assert.Equal("1 word due for review, then 1 word missed since progress was last erased.", game.Text("ReviewCount"));

        game.Host.Click("ReviewPractise");
        Assert.Equal(100, EntryShown(game));
        Assert.Equal("2 of 2 words left: 0 right, 0 wrong", game.Text("PracticeProgress"));
        PressPractice(game, right: true);
        Assert.Equal(200, EntryShown(game));
        Assert.Equal("1 of 2 words left: 1 right, 0 wrong", game.Text("PracticeProgress"));

        // The practice answer went into the journal, and so into the model: the word is not due now.
        Assert.Contains(game.Journal.ReadAll(), e => e.Entry == 100 && e.Round == QuestionRound.Practice && e.Right);
        // Entry 200 is still missed at this point, yet the control shows no number: it counts due
        // words, not misses.
        game.Host.Step(0);
        Assert.Equal("Review", game.Text("Review"));
    }

    [Fact]
    public void A_practice_answer_is_marked_on_its_buttons_and_explained_on_the_last_answers_card_as_in_the_quiz()
    {
        var game = PractisingTwoMissedWords();
        var entry = EntryShown(game);
        // The right word may be on either button, so the test reads the labels to find it instead
        // of relying on a fixed side.
        var rightButton = game.Text("PracticeAnswer1") == Word(entry) ? "PracticeAnswer1" : "PracticeAnswer2";
        var wrongButton = rightButton == "PracticeAnswer1" ? "PracticeAnswer2" : "PracticeAnswer1";
        var picked = game.Text(wrongButton);

        game.Host.Click(wrongButton);
        Assert.True(game.Shown(wrongButton + "Wrong"));
        Assert.True(game.Shown(rightButton + "WasRight"));
        // The mark has to cover the very button that was pressed, so the two shapes are compared
        // whole.
        Assert.Equal(game.Object(wrongButton).Rect, game.Object(wrongButton + "Wrong").Rect);
        Assert.True(game.Shown("PracticeLastAnswer"));
        Assert.Equal((Word(entry), WordList.Entries[entry].Definition), (game.Text("PracticeLastAnswerWord"), game.Text("PracticeLastAnswerDefinition")));
        Assert.Contains(picked, game.Text("PracticeLastAnswerChosen"));

        // The quiz's own card behind the screen is not touched, and the practice screen sits where the quiz does.
        Assert.False(game.Shown("LastAnswer"));
        Assert.Equal(game.Object("Answer1").Rect, game.Object("PracticeAnswer1").Rect);
        Assert.Equal(game.Object("Definition").Rect, game.Object("PracticeDefinition").Rect);
        Assert.Equal(game.Object("LastAnswer").Rect, game.Object("PracticeLastAnswer").Rect);

        // After the pause the marks go with the question they belonged to, while the card stays to
        // be read beside the next one.
        game.Host.Advance(0.35);
        Assert.False(game.Shown(wrongButton + "Wrong"));
        Assert.True(game.Shown("PracticeLastAnswer"));
    }

    /// <summary>
    /// Works on the round itself, without a screen. The cases cover the singular, the plural and
    /// the finished and stopped forms: with 3 words and 1 answered right, 2 of 3 are left and the
    /// summary says 1 of 3. An empty progress text marks a round that is over, for which progress
    /// is not checked.
    /// </summary>
    [Theory]
    [InlineData(1, 0, "1 word left: 0 right, 0 wrong", "Practice stopped: 0 of 1 word answered right (0 right, 0 wrong).")]
    [InlineData(1, 1, "", "Practice done: the word answered right (1 right, 0 wrong).")]
    [InlineData(3, 3, "", "Practice done: all 3 words answered right (3 right, 0 wrong).")]
    [InlineData(3, 1, "2 of 3 words left: 1 right, 0 wrong", "Practice stopped: 1 of 3 words answered right (1 right, 0 wrong).")]
    public void The_practice_rounds_texts_read_well_for_every_count(int words, int answeredRight, string progress, string summary)
    {
        var round = new PracticeQuestions(Enumerable.Range(10, words), WordList.Entries, new Lexiquill.Engine.Platform.RandomSource(3));
        for (var i = 0; i < answeredRight; i++)
        {
            round.Next();
            round.Answered(right: true);
        }

        if (progress.Length > 0)
        {
            Assert.Equal(progress, round.Progress());
        }

        Assert.Equal(summary, round.Summary());
    }

    /// <summary>
    /// Answers the question on show rightly or wrongly, whichever side the right word is on, and
    /// waits out the pause so that the caller finds the next question. If the right word is on the
    /// second button, a wrong answer is slot 1 - 1 = 0, which is key One.
    /// </summary>
    private static void PressPractice(QuizGame game, bool right)
    {
        var entry = EntryShown(game);
        var rightSlot = game.Text("PracticeAnswer1") == Word(entry) ? 0 : 1;
        game.Host.PressKey((right ? rightSlot : 1 - rightSlot) == 0 ? Key.One : Key.Two);
        game.Host.Advance(0.35);
    }

    /// <summary>
    /// The last number is the fewest rows that must fit at that window size; a layout may show
    /// more, up to the screen's own limit.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 10)]
    [InlineData(1400, 800, 5)]
    [InlineData(540, 960, 5)]
    public void Review_is_a_table_of_word_meaning_due_and_recall_as_many_rows_as_fit_sortable_by_each_column(int width, int height, int leastRows)
    {
        // Twenty misses, an hour apart, so the newest is first in the list's own order.
        var game = Started();
        // Entry 10 is missed 20 hours ago and entry 29 one hour ago, which is why 29 is expected
        // in the first row.
        for (var i = 0; i < 20; i++)
        {
            game.Journal.Append(Journals.Wrong(10 + i, game.Clock.Now.AddHours(-20 + i)));
        }

        game.Host.Resize(width, height);
        game.Host.PressKey(Key.V);
        var screen = game.Object("ReviewScreen");
        var rows = Enumerable.Range(0, ReviewScreen.MostRows).Count(i => game.Shown($"ReviewRow{i}"));
        Assert.InRange(rows, leastRows, ReviewScreen.MostRows);
        Assert.Equal(["Word", "Meaning", "Due", "Recall"], ReviewScreen.Columns.Select(c => game.Text("ReviewSort" + c)));
        // Each row reads its word, its meaning, when it is due and its chance of recall now; none meets another.
        Assert.Equal(Word(29), game.Text("ReviewRow0Word"));
        Assert.Equal(WordList.Entries[29].Definition, game.Text("ReviewRow0Definition"));
        Assert.Matches(@"^\d+%$", game.Text("ReviewRow0Recall"));
        Assert.NotEqual("", game.Text("ReviewRow0Due"));
        var last = game.Object($"ReviewRow{rows - 1}").Rect;
        Assert.True(last.Bottom <= game.Object("ReviewBack").Rect.Y, $"the last row at {last} reaches the controls");

        // Sorted by word, A to Z; pressed again, Z to A; every column sorts.
        game.Host.Click("ReviewSortWord");
        // The expected order ignores case. All twenty words are sorted, not just the rows in view,
        // so the first row must hold the first word of the whole list.
        var byWord = Enumerable.Range(10, 20).Select(Word).Order(StringComparer.OrdinalIgnoreCase).ToList();
        Assert.Equal(byWord[0], game.Text("ReviewRow0Word"));
        Assert.Equal("Word \u2191", game.Text("ReviewSortWord"));
        game.Host.Click("ReviewSortWord");
        Assert.Equal(byWord[^1], game.Text("ReviewRow0Word"));
        game.Host.Click("ReviewSortMeaning");
        Assert.Equal(Enumerable.Range(10, 20).Select(e => WordList.Entries[e].Definition).Order(StringComparer.OrdinalIgnoreCase).First(), game.Text("ReviewRow0Definition"));
        game.Host.Click("ReviewSortRecall");
        // The percentages are read back as numbers because as text "9%" would sort after "10%".
        // Equal values may stand in any order, and only the visible rows are compared.
        var recalls = Enumerable.Range(0, rows).Select(i => int.Parse(game.Text($"ReviewRow{i}Recall").TrimEnd('%'), System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.Equal(recalls.Order(), recalls);
        game.Host.Click("ReviewSortDue");
        Assert.True(game.Shown("ReviewRow0"));
        Assert.True(screen.ActiveSelf);
    }

    [Theory]
    [InlineData("hovered")]
    [InlineData("focused")]
    public void The_due_charts_tooltip_readout_and_bar_read_one_figure_after_the_days_change_under_the_pointer(string how)
    {
        // Nothing due when the pointer (or the focus) comes to today's bar; eight due when the screen is
        // shown again with the pointer still there.
        var game = Started();
        game.Host.PressKey(Key.S);
        var today = game.Object("DueChartDay0");
        // The hover flag is left set while the screen is closed and opened again, as with a
        // pointer that stays put. The focus is set anew after reopening.
        if (how == "hovered")
        {
            today.Button!.Hovered = true;
        }
        else
        {
            game.World.Focus.Set(today);
        }

        game.Host.Step(0);
        Assert.Equal("Today: 0 reviews due", game.Text("DueChartTip"));

        game.Host.PressKey(Key.Escape);
        for (var i = 0; i < 8; i++)
        {
            // Eight different words answered right three days ago are past their first review, so
            // they all fall on today's bar.
            game.Journal.Append(Journals.Right(10 + i, game.Clock.Now.AddDays(-3)));
        }

        game.Host.Step(0);
        game.Host.PressKey(Key.S);
        if (how == "focused")
        {
            game.World.Focus.Set(today);
        }

        // The number over the bar, the readout, the tooltip and the bar's height must all follow
        // the new count; one kept from the first showing would still say 0.
        game.Host.Step(0);
        var bar = game.Object("DueChartBar0");
        var plot = game.Object("DueChartYAxis").Rect.Height - 2;
        Assert.True(bar.ActiveSelf);
        Assert.Equal("8", game.Text("DueChartTodayValue"));
        Assert.Equal("Today: 8 reviews due", game.Text("DueChartNote"));
        Assert.True(game.Shown("DueChartTip"));
        Assert.Equal("Today: 8 reviews due", game.Text("DueChartTip"));
        // The bar reaches the axis's top, 8.
        Assert.Equal(1, bar.Rect.Height / plot, 3);
    }

    [Theory]
    [InlineData(1400, 700)]
    [InlineData(540, 960)]
    [InlineData(270, 480)]
    public void Statistics_show_a_tooltip_at_the_hovered_or_focused_days_bar(int width, int height)
    {
        var game = Started();
        game.Journal.Append(Journals.Right(3, game.Clock.Now));
        game.Journal.Append(Journals.Wrong(4, game.Clock.Now));
        game.Host.Resize(width, height);
        game.Host.PressKey(Key.S);
        Assert.False(game.Shown("AnswersChartTip"));

        // Today's bar: the tooltip over it, inside the chart, its words the day's value.
        var today = game.Object("AnswersChartDay13");
        today.Button!.Hovered = true;
        // Hovering shows the tooltip without a frame being run, unlike the focus further down.
        Assert.True(game.Shown("AnswersChartTip"));
        Assert.Equal("Today: 2 answers, 1 right (50%)", game.Text("AnswersChartTip"));
        var tip = game.Object("AnswersChartTip").Rect;
        var bar = game.Object("AnswersChartBar13").Rect;
        // At the bar: over it, or beside its top where a tall bar leaves no room over it; never on it.
        var over = tip.Bottom <= bar.Y && tip.X <= bar.Right && tip.Right >= bar.X;
        var beside = (tip.Right <= bar.X || tip.X >= bar.Right) && Math.Abs(tip.Y - bar.Y) < 1;
        Assert.True(over || beside, $"the tooltip at {tip} is not at the bar at {bar}");
        // The title's rectangle gives the chart's left and right limits, with half a unit allowed
        // for rounding.
        var chart = game.Object("AnswersChartTitle").Rect;
        Assert.True(tip.X >= chart.X - 0.5f && tip.Right <= chart.Right + 0.5f, $"the tooltip at {tip} leaves the chart");
        today.Button.Hovered = false;
        Assert.False(game.Shown("AnswersChartTip"));

        // A day with no bar, by the focus: the tooltip over its slot.
        game.World.Focus.Set(game.Object("AnswersChartDay5"));
        game.Host.Step(0);
        Assert.True(game.Shown("AnswersChartTip"));
        Assert.EndsWith(": no answers", game.Text("AnswersChartTip"), StringComparison.Ordinal);
        game.World.Focus.Set(null);
        game.Host.Step(0);
        Assert.False(game.Shown("AnswersChartTip"));
    }

    /// <summary>
    /// Cutting would turn 66.7 into 66 and 99.5 into 99. The cases 1 of 8 and 1 of 200 also fix the
    /// halves: 12.5 must give 13 and 0.5 must give 1, where rounding halves to the even number
    /// would give 12 and 0.
    /// </summary>
    [Theory]
    [InlineData(2, 3, "3 answers, 2 right (67%)")]
    [InlineData(1, 3, "3 answers, 1 right (33%)")]
    [InlineData(1, 8, "8 answers, 1 right (13%)")]
    [InlineData(1, 200, "200 answers, 1 right (1%)")]
    [InlineData(199, 200, "200 answers, 199 right (100%)")]
    public void A_days_share_of_right_answers_is_rounded_not_cut(int right, int answers, string readout)
    {
        var game = Started();
        for (var i = 0; i < answers; i++)
        {
            game.Journal.Append(i < right ? Journals.Right(i % 300, game.Clock.Now) : Journals.Wrong(i % 300, game.Clock.Now));
        }

        game.Host.PressKey(Key.S);
        Assert.Equal("Today: " + readout, game.Text("AnswersChartNote"));
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(270, 480)]
    [InlineData(800, 800)]
    [InlineData(1400, 700)]
    [InlineData(1920, 1080)]
    public void A_charts_tick_labels_never_meet_and_a_days_hover_outline_stays_above_the_day_labels(int width, int height)
    {
        // 22 answers today: an axis of 0 to 25 in fives, whose labels crowd in a short chart.
        var game = Started();
        for (var i = 0; i < 22; i++)
        {
            game.Journal.Append(Journals.Right(i, game.Clock.Now));
        }

        game.Host.Resize(width, height);
        game.Host.PressKey(Key.S);
        foreach (var chart in new[] { "AnswersChart", "SolvedChart" })
        {
            // One more label than the most ticks, as the zero is labelled too. Hidden labels are
            // left out, so a chart may thin its labels to keep them apart, but the zero has to
            // stay.
            var labels = Enumerable.Range(0, ChartAxis.MostTicks + 1).Where(i => game.Shown($"{chart}TickLabel{i}")).Select(i => game.Object($"{chart}TickLabel{i}").Rect).ToList();
            Assert.Contains("0", TickLabels(game, chart));
            // Labels are numbered from the bottom up, so each must end at or above the top of the
            // one before it.
            for (var i = 1; i < labels.Count; i++)
            {
                Assert.True(labels[i].Bottom <= labels[i - 1].Y, $"{chart}'s labels {string.Join(", ", TickLabels(game, chart))} meet at {labels[i]} and {labels[i - 1]}");
            }

            var axis = game.Object($"{chart}XAxis").Rect;
            foreach (var day in Enumerable.Range(0, 14))
            {
                Assert.True(game.Object($"{chart}Day{day}").Rect.Bottom <= axis.Bottom, $"{chart}'s day {day} reaches under its axis");
            }
        }

        // Reads the label objects whether shown or not, so the six texts are the same at each
        // window size, even where some labels are hidden for lack of room.
        Assert.Equal(["0", "5", "10", "15", "20", "25"], [.. game.Object("StatisticsScreen").SelfAndDescendants()
            .Where(o => o.Name.StartsWith("AnswersChartTickLabel", StringComparison.Ordinal)).Take(6).Select(o => o.Label!.Text)]);
    }

    /// <summary>
    /// The texts of the labels in view, lowest value first; hidden labels are skipped.
    /// </summary>
    private static string[] TickLabels(QuizGame game, string chart) =>
        [.. Enumerable.Range(0, ChartAxis.MostTicks + 1).Where(i => game.Shown($"{chart}TickLabel{i}")).Select(i => game.Text($"{chart}TickLabel{i}"))];

    /// <summary>
    /// One column of the figures from top to bottom: 0 is the time since the last Reset, 1 the
    /// whole history.
    /// </summary>
    private static string[] Column(QuizGame game, int column) =>
        [.. Enumerable.Range(0, StatisticsScreen.FigureNames.Length).Select(i => game.Text($"StatisticsFigure{i}_{column}"))];

    /// <summary>
    /// Finds the entry by its definition, as the screen does not show its number. Were two entries
    /// to share a definition, the lower number would be returned; a text that matches none throws.
    /// </summary>
    private static int EntryShown(QuizGame game)
    {
        var definition = game.Text("PracticeDefinitionText");
        return Enumerable.Range(0, WordList.Entries.Count).First(i => WordList.Entries[i].Definition == definition);
    }

    /// <summary>
    /// A tuple compares by value, so two snapshots are equal only if the question, both buttons,
    /// the definition and the score line all agree.
    /// </summary>
    private static (int, int, string, string, string, string) Quiz(QuizGame game) =>
        (game.Quiz.numberz, game.Quiz.number, game.Text("Answer1"), game.Text("Answer2"), game.Text("DefinitionText"), game.ScoreLine);
}
