/*
 * Checks where the quiz and the screens over it place their controls, cards and texts as the
 * window changes size. A test typically builds a game, lets a second pass so that the banner is
 * up, resizes the host, then reads Rects by object name, hidden objects included. Rects and
 * World.Screen are in design units; the smaller of window over screen, across and down, turns them
 * into window pixels where type is measured. Open brings up a screen by name and AtPlace checks
 * the header over it, while Overlap, AllTextsFit and AtTheSizeAsked do the measuring.
 */
using System.Numerics;
using Lexiquill.Engine.Input;
using Lexiquill.Engine.Parts;
using Lexiquill.Engine.Window.Drawing;
using Lexiquill.Quiz;
using Lexiquill.Scenes;
using Lexiquill.Screens;

namespace Lexiquill.Tests.Game;

/// <summary>Every screen laid out for the window's shape, portrait, square or landscape, at each resize.</summary>
[Collection(QuizGame.Collection)]
public sealed class LayoutTests
{
    /// <summary>
    /// Width, height and the shape the world must choose for them. The cases pin the choice near
    /// its turning points: 800 x 700 (1.14 wide to 1 high) is still Square, 640 x 480 (1.33) is
    /// already Landscape, and 400 x 600 (0.67) is Portrait. A change to the shape rule that moves
    /// one of these fails at the shape check, ahead of the geometry.
    /// </summary>
    public static TheoryData<int, int, ScreenShape> Sizes => new()
    {
        { 540, 960, ScreenShape.Portrait },
        { 270, 480, ScreenShape.Portrait },
        { 400, 600, ScreenShape.Portrait },
        { 300, 900, ScreenShape.Portrait },
        { 800, 800, ScreenShape.Square },
        { 800, 700, ScreenShape.Square },
        { 700, 500, ScreenShape.Landscape },
        { 640, 480, ScreenShape.Landscape },
        { 1000, 600, ScreenShape.Landscape },
        { 1280, 800, ScreenShape.Landscape },
        { 1400, 700, ScreenShape.Landscape },
        { 1600, 900, ScreenShape.Landscape },
        { 1920, 1080, ScreenShape.Landscape },
        { 3000, 700, ScreenShape.Landscape },
    };

    /// <summary>The screens over the quiz, each opened as the player opens it.</summary>
    public static TheoryData<string> Screens => new() { "ReviewScreen", "StatisticsScreen", "PracticeScreen", "TodayScreen", "Confirm", "MenuAds/Interstitial", "SettingsScreen", "ShortcutsPanel" };

    /// <summary>
    /// One pass over the whole quiz screen at each size: first the controls against the screen, the
    /// banner and each other, then the cards, then what lies on the cards, and last the header's
    /// lines. Ads are on, so the layout has to keep the banner's strip free.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sizes))]
    public void Every_control_lies_on_screen_apart_from_the_others_and_the_banner_and_takes_the_press_at_its_centre(int width, int height, ScreenShape shape)
    {
        var game = new QuizGame(options: new GameOptions()).Start();
        // The banner comes up some time after the start, so a second is let pass before the
        // resize; its strip is then measured at the new size with the rest.
        game.Host.Advance(1);
        game.Host.Resize(width, height);
        var screen = game.World.Screen;
        Assert.Equal(shape, game.World.Shape);
        var strip = game.Object("BannerAds/BannerStrip").Rect;
        // The strip runs the full width of the screen, which is why the checks below need only
        // compare bottoms with its top edge.
        Assert.Equal((0, screen.X), (strip.X, strip.Width));

        // Objects with a button that are active along with their parents, without the banner's
        // own. Controls of closed screens and of the hidden completion panel drop out here, which
        // is what makes the count below exact.
        var controls = game.World.DrawOrder()
            .Where(o => o.Button is not null && o.ActiveInHierarchy && !o.Name.StartsWith("BannerAds", StringComparison.Ordinal))
            .ToList();
        // A control added to the quiz screen changes this count, and the controls list also feeds
        // the header check at the end of the test.
        Assert.Equal(9, controls.Count); // two answers, the header's six controls and the sound control shown
        foreach (var control in controls)
        {
            var r = control.Rect;
            Assert.True(r.X >= 0 && r.Y >= 0 && r.Right <= screen.X && r.Bottom <= screen.Y, $"{control.Name} at {r} leaves the {screen} screen");
            Assert.True(r.Bottom <= strip.Y, $"{control.Name} at {r} meets the banner at {strip}");
            // A press at the centre must reach the control itself: were anything that takes
            // presses lying over it, even something without a button of its own, that object would
            // come back instead.
            Assert.Equal(control, game.World.PressTargetAt(r.Centre));
            Assert.All(controls.Where(c => c != control), other => Assert.False(Overlap(r, other.Rect), $"{control.Name} meets {other.Name}"));
        }

        // The definition and the last answer's card stay clear of the answers, and the card of the banner.
        var card = game.Object("Definition").Rect;
        foreach (var name in new[] { "Answer1", "Answer2" })
        {
            Assert.False(Overlap(card, game.Object(name).Rect), $"the definition meets {name}");
            Assert.False(Overlap(game.Object("LastAnswer").Rect, game.Object(name).Rect), $"the last answer's card meets {name}");
        }

        Assert.True(card.Bottom <= strip.Y);
        // The completion panel over the definition's card, reaching down over the last answer's where
        // its lines need it (drawn small), never to the answers.
        var completion = game.Object("Completion").Rect;
        // The panel is closed here, but its Rect is laid out all the same. Left, top and width
        // must equal the card's exactly; only the height may differ, and only when the world is
        // Small.
        Assert.Equal((card.X, card.Y, card.Width), (completion.X, completion.Y, completion.Width));
        Assert.True(completion.Bottom >= card.Bottom && (game.World.Small || completion == card), $"the completion panel at {completion} over the card at {card}");
        Assert.All(new[] { "Answer1", "Answer2" }, name => Assert.False(Overlap(completion, game.Object(name).Rect), $"the completion panel meets {name}"));

        // What sits on the cards (shown or not: speech controls need a synthesiser, the notice a fault) moves with them.
        foreach (var (part, on) in new[] { ("ReadAloud", "Definition"), ("SavingNoticeStrip", "Definition"), ("SayWord", "LastAnswer"), ("LastAnswerPronunciation", "LastAnswer") })
        {
            var (inner, outer) = (game.Object(part).Rect, game.Object(on).Rect);
            Assert.True(inner.X >= outer.X && inner.Y >= outer.Y && inner.Right <= outer.Right && inner.Bottom <= outer.Bottom, $"{part} at {inner} is not on {on} at {outer}");
        }

        // The card's lines and its controls never meet: the pick's line stops short of Auto-say.
        var cardParts = new[] { "LastAnswerHeading", "LastAnswerWord", "LastAnswerDefinition", "LastAnswerChosen", "SayWord" };
        foreach (var a in cardParts)
        {
            // The ordinal comparison takes each pair once and never a part with itself: five names
            // give ten pairs. Hidden parts count too, so SayWord keeps its room even where there
            // is no synthesiser to show it.
            Assert.All(cardParts.Where(b => string.CompareOrdinal(a, b) < 0), b =>
                Assert.False(Overlap(game.Object(a).Rect, game.Object(b).Rect), $"{a} at {game.Object(a).Rect} meets {b} at {game.Object(b).Rect}"));
        }

        // The header's lines and the menu never meet either.
        var header = new[] { "Progress", "ProgressBar", "Score", "RunLine", "SoundNote" };
        foreach (var line in header)
        {
            // Each line is held against the nine controls and the four other lines. It leaves
            // itself out by name, since a Rect with any size overlaps itself.
            Assert.All(controls.Select(c => c.Name).Concat(header).Where(n => n != line), other =>
                Assert.False(Overlap(game.Object(line).Rect, game.Object(other).Rect), $"{line} meets {other}"));
        }
    }

    /// <summary>
    /// Walks through the places by key and by click at every size. The order matters: each step
    /// starts from the place the one before left open, so moving straight from one place to another
    /// is covered as well as opening one from the quiz.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_header_bar_of_places_stays_over_review_and_statistics_with_the_place_shown_marked(int width, int height, ScreenShape shape)
    {
        var game = new QuizGame(options: new GameOptions()).Start();
        game.Host.Advance(1);
        game.Host.Resize(width, height);
        Assert.Equal(shape, game.World.Shape);
        var header = new[] { "QuizPlace", "Review", "Stats", "Settings", "Replay", "Menu" };
        // Taken before any place is opened, to compare with at the end: the header may be laid out
        // differently over a place, but must come back to exactly these Rects.
        var quiz = header.Select(n => game.Object(n).Rect).ToList();

        // Each place by its key, then by a click on its header control from the place before.
        foreach (var (screen, control, key) in new[] { ("ReviewScreen", "Review", Key.V), ("StatisticsScreen", "Stats", Key.S) })
        {
            game.Host.PressKey(key);
            AtPlace(game, screen, control, header);
        }

        // Statistics is still open from the loop, so this click has to close it and open Review in
        // one go; AtPlace fails if both are left showing.
        game.Host.Click("Review");

        AtPlace(game, "ReviewScreen", "Review", header);
        game.Host.Click("Stats");
        AtPlace(game, "StatisticsScreen", "Stats", header);
        game.Host.PressKey(Key.V);
        AtPlace(game, "ReviewScreen", "Review", header);

        // The Menu opens over a place, and Escape closes it first, then the place, and never quits.
        game.Host.Click("Menu");
        Assert.True(game.Shown("MenuPanel"));
        game.Host.PressKey(Key.Escape);
        Assert.False(game.Shown("MenuPanel"));
        Assert.True(game.Shown("ReviewScreen"));
        game.Host.PressKey(Key.Escape);
        Assert.False(game.Shown("ReviewScreen"));
        Assert.False(game.World.QuitRequested);
        // A place's control stops being interactable while its place is shown. With Review closed
        // the quiz is the place again, so it is QuizPlace that cannot be pressed.
        Assert.False(game.Object("QuizPlace").Button!.Interactable);

        // The quiz's own place closes a place's screen.
        game.Host.PressKey(Key.V);
        game.Host.Click("QuizPlace");
        Assert.False(game.Shown("ReviewScreen"));
        Assert.False(game.Object("QuizPlace").Button!.Interactable);
        Assert.True(game.Object("Review").Button!.Interactable);
        // Back at the quiz, the header is where the quiz has it, its lines and sound control in sight.
        Assert.Equal(quiz, header.Select(n => game.Object(n).Rect).ToList());
        Assert.All(new[] { "Progress", "Score", "RunLine", "MuteButton" }, n => Assert.Equal(1, game.Object(n).OpacityInHierarchy));
        // Full opacity alone would not show that the sound control works again, so the press at
        // its centre is checked too: nothing of the closed place may still lie over it.
        Assert.Equal("MuteButton", game.World.PressTargetAt(game.Object("MuteButton").Rect.Centre)?.Name);
    }

    // The place's screen is open alone, under the header, whose controls take their presses; only the
    // place's own control is marked.
    private static void AtPlace(QuizGame game, string screen, string control, string[] header)
    {
        // Both screens are looked at, the expected one for being shown and the other for being
        // closed, so a screen left open under the new one is caught.
        foreach (var other in new[] { "ReviewScreen", "StatisticsScreen" })
        {
            Assert.Equal(other == screen, game.Shown(other));
        }

        var root = game.Object(screen);
        foreach (var name in header)
        {
            var c = game.Object(name);
            Assert.True(c.Rect.Bottom <= root.Rect.Y, $"{name} at {c.Rect} is under {screen} from {root.Rect.Y}");
            Assert.Equal(name != control, c.Button!.Interactable);
            // The marked control is not interactable, so it is left out of the press check; the
            // five others must still take their presses with the screen open.
            if (name != control)
            {
                Assert.Equal(c, game.World.PressTargetAt(c.Rect.Centre));
            }
        }

        // The mark is also put into words for assistive technology: the accessible name is the
        // control's own label followed by ", the place shown". It is built from the label here, so
        // renaming a place does not break the check.
        Assert.Equal($"{game.Object(control).FindLabelInChildren()!.Text}, the place shown", game.Object(control).Accessible?.Name);
        // Only top and bottom are checked, from the screen's own top edge down to the foot of the
        // window, so that nothing of the place slips up under the header. Objects of no width are
        // skipped, as they draw nothing to misplace.
        Assert.All(root.SelfAndDescendants().Where(o => o.ActiveInHierarchy && o.Rect.Width > 0), o =>
            Assert.True(o.Rect.Y >= root.Rect.Y && o.Rect.Bottom <= game.World.Screen.Y, $"{o.Name} at {o.Rect} leaves {screen}'s area {root.Rect}"));
    }

    /// <summary>
    /// At these sizes the table and the charts do not fit together under the header, so the screen
    /// shows them in pages. StatisticsName0 stands for the first page and DueChartArea for the
    /// last; the two must never be in sight together.
    /// </summary>
    [Theory]
    [InlineData(270, 480)]
    [InlineData(300, 900)]
    [InlineData(400, 600)]
    public void Statistics_in_a_short_portrait_window_shows_a_page_at_a_time_under_the_header_and_the_wheel_and_the_focus_bring_the_rest(int width, int height)
    {
        var game = new QuizGame(options: new GameOptions()).Start();
        game.Host.Advance(1);
        game.Host.Resize(width, height);
        game.Host.PressKey(Key.S);
        var charts = new[] { "AnswersChartArea", "SolvedChartArea", "DueChartArea" };
        Assert.True(game.Object("StatisticsScreen").Rect.Y > 0);
        Assert.True(game.Shown("StatisticsName0") && !game.Shown("DueChartArea"), $"shown at first: {string.Join(", ", charts.Where(game.Shown))}");

        // The wheel turns the page to the last chart and back.
        for (var i = 0; i < 4; i++)
        {
            // A negative amount turns towards the later pages and a positive one back. The wheel
            // is sent to a point over the title, and the zero step after each notch runs a frame
            // before the next. Four notches must be enough to get from one end to the other at
            // each of these sizes.
            game.World.Scroll(game.Object("StatisticsTitle").Rect.Centre, -1);
            game.Host.Step(0);
        }

        Assert.True(game.Shown("DueChartArea") && !game.Shown("StatisticsName0"));
        for (var i = 0; i < 4; i++)
        {
            game.World.Scroll(game.Object("StatisticsTitle").Rect.Centre, 1);
            game.Host.Step(0);
        }

        Assert.True(game.Shown("StatisticsName0"));

        // Tab reaches every day of every chart, each in sight when it has the focus.
        var reached = new HashSet<string>();
        // Sixty presses must take the focus through the header and all the charts. What matters at
        // each stop is that the focused object is active: moving the focus has to turn the page
        // before the player is left with a focus out of sight.
        for (var i = 0; i < 60; i++)
        {
            game.Host.PressKey(Key.Tab);
            var focused = game.World.Focus.Current!;
            Assert.True(focused.ActiveInHierarchy, $"{focused.Name} has the focus out of sight");
            reached.Add(focused.Name);
        }

        // The day's name is made from the chart's: AnswersChartArea becomes AnswersChartDay13.
        // Superset takes the wanted names first, so the many other controls reached on the way do
        // no harm.
        Assert.Superset(charts.Select(c => c.Replace("Area", "Day13", StringComparison.Ordinal)).ToHashSet(), reached);
    }

    /// <summary>
    /// Three windows small enough for the world to drop its key hints. A label that shared its
    /// control with a hint has to move to the middle once the hint is gone, or it would sit off
    /// centre over an empty space.
    /// </summary>
    [Theory]
    [InlineData(270, 480)]
    [InlineData(400, 600)]
    [InlineData(700, 500)]
    public void Where_key_hints_are_dropped_every_controls_words_sit_in_its_middle_and_the_space_fills_the_windows_width(int width, int height)
    {
        var game = new QuizGame(options: new GameOptions()).Start();
        game.Host.Advance(1);
        game.Host.Resize(width, height);
        var screen = game.World.Screen;
        Assert.False(game.World.HintsShown);
        // The screen has the window's own proportions, 0.5625 for 270 x 480, compared to two
        // decimals. Were they to differ, the smaller scale would leave a bare band along one side.
        Assert.Equal((float)width / height, screen.X / screen.Y, 2);
        // Keep practising too, on the completion panel.
        game.Object("Completion").SetActive(true);

        // Controls with a child named after them plus "Text", the ones whose words are an object
        // apart from the button. NotEmpty below keeps the loop from passing on nothing should that
        // naming change.
        var controls = game.World.DrawOrder().Where(o => o.Button is not null && o.ActiveInHierarchy && o.Children.Any(c => c.Name == o.Name + "Text")).ToList();
        Assert.NotEmpty(controls);
        foreach (var control in controls)
        {
            var words = control.Children.First(c => c.Name == control.Name + "Text");
            Assert.Equal(control.Rect.Centre.Y, words.Rect.Centre.Y, 1);
            // The hint object may stay in the tree, as a resize only hides it; what counts is that
            // it is not active itself.
            Assert.False(control.Children.Any(c => c.Name == control.Name + "Key" && c.ActiveSelf), $"{control.Name} keeps its hint");
        }
    }

    /// <summary>
    /// Two ways to have no banner must give the same layout: ads switched off, and a banner that
    /// fails to be created. In the second case ads are still asked for, so the layout has to go by
    /// whether a banner can come and not by the option alone.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sizes))]
    public void Without_ads_the_screen_takes_the_banners_strip(int width, int height, ScreenShape shape)
    {
        // Ads switched off, and ads on whose banner cannot be created (a unit id not of the published form).
        foreach (var options in new[] { new GameOptions { NoAds = true }, new GameOptions { BannerUnitId = "not-a-unit" } })
        {
            TakesTheStrip(new QuizGame(options: options).Start(), width, height, shape);
        }
    }

    private static void TakesTheStrip(QuizGame game, int width, int height, ScreenShape shape)
    {
        game.Host.Resize(width, height);
        Assert.Equal(shape, game.World.Shape);
        var screen = game.World.Screen;

        // The lowest of the answers ends near the foot: no band is left empty for a banner that never comes.
        var lowest = Math.Max(game.Object("Answer2").Rect.Bottom, game.Object("Definition").Rect.Bottom);
        // The lower of the second answer and the definition's card is measured because the shapes
        // stack them differently: in landscape they stand side by side, in the others the answers
        // come below. At most 24 design units may be left beneath it.
        Assert.InRange(screen.Y - lowest, 0, 24);
        // Statistics is not open here, but its Back control is laid out with everything else, so
        // the screens over the quiz are held to the same foot.
        Assert.InRange(screen.Y - game.Object("StatisticsBack").Rect.Bottom, 0, 24);
    }

    /// <summary>
    /// Compares the landscape layout with what the portrait design would come to if it were shrunk
    /// into the same window, and then checks how the landscape parts stand to each other.
    /// </summary>
    [Theory]
    [InlineData(1000, 600)]
    [InlineData(1400, 700)]
    [InlineData(700, 500)]
    public void In_landscape_the_definition_is_drawn_larger_than_in_portrait_with_the_answers_beside_it_ending_on_its_line(int width, int height)
    {
        var game = new QuizGame(options: new GameOptions()).Start();
        game.Host.Advance(1);
        game.Host.Resize(width, height);
        var card = game.Object("Definition").Rect;
        var answer1 = game.Object("Answer1").Rect;
        var answer2 = game.Object("Answer2").Rect;

        // Design pixels to window pixels: the space fills the window's height in both shapes.
        var landscapeScale = height / game.World.Screen.Y;
        // The portrait design fits by whichever side is tighter, which in a wide window is the
        // height. One font size stands on both sides of the check below, so that check comes down
        // to the landscape scale being at least 1.3 times this one.
        var portraitScale = Math.Min(width / QuizLayout.Width, height / QuizLayout.Height);
        var text = game.Object("DefinitionText").Label!.FontSize;
        Assert.True(text * landscapeScale >= 1.3 * text * portraitScale);
        Assert.True(card.Height * landscapeScale > QuizLayout.DefinitionCard.Height * portraitScale);

        // The card on one side, the answers stacked on the other, ending on the card's line; the menu along the top.
        Assert.True(answer1.X >= card.Right && answer2.X >= card.Right);
        Assert.True(answer2.Y >= answer1.Bottom);
        Assert.Equal(card.Bottom, answer2.Bottom);
        Assert.True(game.Object("Review").Rect.Bottom <= card.Y);
        Assert.True(game.Object("Progress").Rect.Bottom <= card.Y);
    }

    /// <summary>
    /// Each row is a medium window and a larger one. Type must stay the same in window pixels while
    /// the screen, counted in design units, grows; scaling everything up with the window would fail
    /// both halves.
    /// </summary>
    [Theory]
    [InlineData(1280, 800, 1920, 1080)]
    [InlineData(1280, 800, 2560, 1440)]
    [InlineData(1100, 1000, 1600, 1500)]
    public void A_large_window_gets_more_room_not_larger_type(int width, int height, int largerWidth, int largerHeight)
    {
        var game = new QuizGame(options: new GameOptions()).Start();
        (float Answer, float Definition, float Room, float Column) Measure(int w, int h)
        {
            game.Host.Resize(w, h);
            // Measure resizes the same game each time, so the second reading also shows that
            // nothing of the first size is left behind.
            var scale = Math.Min(w / game.World.Screen.X, h / game.World.Screen.Y);
            var text = game.Object("DefinitionText");
            // The reading column in characters: its width over the definition type's average advance.
            var advance = FontAdvances.Bundled.Width("abcdefghijklmnopqrstuvwxyz ", (int)MathF.Round(text.Label!.FontSize * scale), bold: false) / 27;
            // The alphabet and a space are 27 characters, so their width over 27 is the average
            // advance in pixels. A column 700 pixels wide with an average advance of 10 would
            // count as 70 characters.
            return (game.Object("Answer1").Label!.FontSize * scale, text.Label.FontSize * scale, game.World.Screen.X * game.World.Screen.Y, text.Rect.Width * scale / advance);
        }

        var medium = Measure(width, height);
        var large = Measure(largerWidth, largerHeight);
        // The same type in pixels, within a pixel; the larger window's room in design units is larger.
        Assert.Equal(medium.Answer, large.Answer, 1.01f);
        // The third argument is a tolerance, not a number of decimals: sizes may differ by up to
        // 1.01 pixels, which leaves room for rounding.
        Assert.Equal(medium.Definition, large.Definition, 1.01f);
        // 1920 x 1080 has about 2.03 times the pixels of 1280 x 800, so with type held steady the
        // room should grow by about as much; 1.3 is a floor well under that.
        Assert.True(large.Room > medium.Room * 1.3f, $"{largerWidth} x {largerHeight} gets no more room");
        // The definition reads in a column of at most about 70 characters.
        Assert.InRange(large.Column, 20, 72);
        Assert.InRange(medium.Column, 20, 72);
    }

    [Fact]
    public void A_square_window_gets_its_own_layout_across_its_width_not_a_portrait_column()
    {
        var game = new QuizGame(options: new GameOptions()).Start();
        game.Host.Advance(1);
        game.Host.Resize(800, 800);
        var screen = game.World.Screen;
        var card = game.Object("Definition").Rect;

        // At this size a design unit is one window pixel, so the 0.9 below means at least 720
        // pixels of definition.
        Assert.Equal(new Vector2(800, 800), screen);
        Assert.True(card.Width >= 0.9 * screen.X, $"the definition is {card.Width} of {screen.X} wide");
        // The last answer's card beside the answers, under the definition.
        Assert.True(game.Object("LastAnswer").Rect.Right <= game.Object("Answer1").Rect.X);
        Assert.True(game.Object("Answer1").Rect.Y >= card.Bottom);
    }

    /// <summary>
    /// One wide window, with every screen opened over it in turn: opening must not change the size
    /// of the screen, and the contents must use the width instead of standing in a narrow column.
    /// </summary>
    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_screen_over_the_quiz_spans_a_wide_window_and_keeps_its_shape_while_open(string name)
    {
        var game = new QuizGame(options: new GameOptions()).Start();
        // A missed word in the journal gives Review something to list and Practice something to
        // start from; Open goes to Practice through Review's own control.
        game.Journal.Append(Learning.Journals.Wrong(100, game.Clock.Now));
        game.Host.Advance(1);
        game.Host.Resize(1400, 700);
        var screen = game.World.Screen;
        Open(game, name);
        Assert.True(game.Shown(name));
        Assert.Equal(screen, game.World.Screen);

        // What the screen shows (its texts, cards and controls, not the fill behind them) spans most of the window.
        var root = game.Object(name);
        // Starts from the root's children, since the root itself fills the window and would make
        // any screen look wide enough. Parts without text, button or picture only group others and
        // are left out, as is anything hidden or of no width.
        var parts = root.Children.SelectMany(c => c.SelfAndDescendants())
            .Where(o => o.ActiveInHierarchy && (o.Label is { Text.Length: > 0 } || o.Button is not null || o.Picture is not null) && o.Rect.Width > 0)
            .ToList();
        var left = parts.Min(o => o.Rect.X);
        var right = parts.Max(o => o.Rect.Right);
        // (A question is shaped like a desktop alert instead, whatever the window: see below.)
        Assert.True(name == "Confirm" || right - left >= 0.75 * screen.X, $"{name} spans {left}..{right} of {screen.X}");
        Assert.All(parts, o => Assert.True(o.Rect.X >= 0 && o.Rect.Right <= screen.X && o.Rect.Y >= 0 && o.Rect.Bottom <= screen.Y, $"{o.Name} at {o.Rect} leaves the screen"));

        // Its controls lie apart and take the press at their centres.
        var controls = parts.Where(o => o.Button is not null && !o.Name.Contains("Chart", StringComparison.Ordinal)).ToList();
        // Controls with Chart in their name are left out of this check of presses and overlaps;
        // they do stay in the span and edge checks above.
        foreach (var control in controls)
        {
            Assert.Equal(control, game.World.PressTargetAt(control.Rect.Centre));
            Assert.All(controls.Where(c => c != control), other => Assert.False(Overlap(control.Rect, other.Rect), $"{control.Name} meets {other.Name}"));
        }
    }

    /// <summary>
    /// The question keeps the size of a dialog instead of growing with the window, so its width is
    /// checked in window pixels, from a phone-like 270 x 480 up to 1920 x 1080.
    /// </summary>
    [Theory]
    [InlineData(1400, 800)]
    [InlineData(1920, 1080)]
    [InlineData(1280, 800)]
    [InlineData(800, 800)]
    [InlineData(540, 960)]
    [InlineData(640, 480)]
    [InlineData(270, 480)]
    public void A_question_is_shaped_like_a_desktop_alert_whatever_the_window(int width, int height)
    {
        var game = new QuizGame(options: new GameOptions()).Start();
        game.Host.Advance(1);
        game.Host.Resize(width, height);
        game.ClickInMenu("Reset");
        Assert.True(game.Shown("Confirm"));

        // About 400 to 560 pixels wide where the window has the room; inside a narrower one.
        var scale = Math.Min(width / game.World.Screen.X, height / game.World.Screen.Y);
        var panel = game.Object("ConfirmPanel").Rect;
        // Below 600 pixels there is no room for a panel of the usual width with space around it,
        // so it takes the window less at most 40 pixels: 500 to 540 in a window 540 wide, 230 to
        // 270 in one 270 wide.
        if (width >= 600)
        {
            Assert.InRange(panel.Width * scale, 400, 560);
        }
        else
        {
            Assert.InRange(panel.Width * scale, width - 40, width);
        }

        // The title over the body, the controls under both at the right, Cancel before Erase, each with its key.
        var (title, body) = (game.Object("ConfirmQuestion").Rect, game.Object("ConfirmDetail").Rect);
        var (cancel, erase) = (game.Object("ConfirmCancel").Rect, game.Object("ConfirmAccept").Rect);
        Assert.Equal("Erase all progress?", game.Text("ConfirmQuestion"));
        Assert.True(title.Bottom <= body.Y && body.Bottom <= cancel.Y, $"{title}, {body} and {cancel} out of order");
        // Erase must end QuestionPad short of the panel's right edge, within one design unit, and
        // Cancel must stop before Erase begins. The equal tops checked next make the two a row.
        Assert.True(cancel.Right < erase.X && Math.Abs(erase.Right - (panel.Right - OverlayRects.QuestionPad)) < 1, $"{cancel} and {erase} not at the right of {panel}");
        Assert.Equal(cancel.Y, erase.Y);
        // The hints are read from the label objects, shown or not, so this holds in the small
        // windows too, where hints are dropped. Single also requires exactly one hint object for
        // each control.
        Assert.Equal(["Esc key", "Tab, Enter"], new[] { "ConfirmCancel", "ConfirmAccept" }.Select(c => game.Object(c).Children.Single(k => k.Name == c + "Key").Label!.Text));
    }

    /// <summary>
    /// Every screen at every size, eight by eight, 64 cases. The names come from Screens, so a
    /// screen added there is tested here too, provided that Open has a case for it.
    /// </summary>
    public static TheoryData<string, int, int> ScreensAtSizes()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var name in Screens)
        {
            foreach (var (width, height) in new[] { (540, 960), (270, 480), (400, 600), (800, 800), (640, 480), (1280, 800), (1400, 700), (1920, 1080) })
            {
                data.Add(name, width, height);
            }
        }

        return data;
    }

    /// <summary>
    /// Compares boxes and not drawn glyphs: two labels fail when the areas set aside for them
    /// cross, even if their present words are too short to touch.
    /// </summary>
    [Theory]
    [MemberData(nameof(ScreensAtSizes))]
    public void No_two_texts_of_a_screen_meet(string name, int width, int height)
    {
        var game = new QuizGame(options: new GameOptions()).Start();
        // A miss from two days ago and a right answer from now, so that the screens built from the
        // journal have texts of both kinds to lay out.
        game.Journal.Append(Learning.Journals.Wrong(100, game.Clock.Now.AddDays(-2)));
        game.Journal.Append(Learning.Journals.Right(101, game.Clock.Now));
        game.Host.Advance(1);
        game.Host.Resize(width, height);
        Open(game, name);

        var texts = game.Object(name).SelfAndDescendants()
            .Where(o => o.ActiveInHierarchy && o.Label is { Text.Length: > 0 } && o.Rect.Width > 0)
            .ToList();
        foreach (var a in texts)
        {
            // A text inside the other's branch of the tree is meant to lie on it, so Related pairs
            // are let through; anything else that crosses is reported with both boxes.
            Assert.All(texts.Where(b => b != a && !Related(a, b)), b =>
                Assert.False(Overlap(a.Rect, b.Rect), $"{a.Name} at {a.Rect} meets {b.Name} at {b.Rect}"));
        }
    }

    /// <summary>
    /// The same check on the quiz itself, in the state with the most on it: after a miss the last
    /// answer's card is filled and a question is up as well.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sizes))]
    public void No_two_texts_of_the_quiz_screen_meet_after_a_miss(int width, int height, ScreenShape shape)
    {
        var game = new QuizGame(options: new GameOptions()).Start();
        game.Host.Advance(1);
        game.Host.Resize(width, height);
        Assert.Equal(shape, game.World.Shape);
        game.Host.Click(game.AnswerButtons().Wrong);
        // Long enough for the wait after an answer to run out, so the card and the next question
        // are both in place before anything is measured.
        game.Host.Advance(0.35);
        Assert.True(game.Shown("LastAnswer"));

        var texts = game.World.DrawOrder()
            .Where(o => o.ActiveInHierarchy && o.Label is { Text.Length: > 0 } && o.Rect.Width > 0 && !o.Name.Contains("Ads/", StringComparison.Ordinal))
            .ToList();
        foreach (var a in texts)
        {
            Assert.All(texts.Where(b => b != a && !Related(a, b)), b =>
                Assert.False(Overlap(a.Rect, b.Rect), $"{a.Name} at {a.Rect} meets {b.Name} at {b.Rect}"));
        }
    }

    /// <summary>
    /// Measures the text as it would be drawn, line by line, instead of the boxes set aside for it.
    /// The longest definitions are the hardest case for the card, and the one where shorter forms
    /// and optional texts come into play.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_last_answers_texts_as_drawn_stay_inside_the_card_and_apart_after_a_miss_between_the_longest_definitions(int width, int height, ScreenShape shape)
    {
        // The longest definition asked, its word on button 1, and the word of the next longest on button 2, pressed.
        var byLength = Enumerable.Range(0, WordList.Entries.Count).OrderByDescending(i => WordList.Entries[i].Definition.Length).ToList();
        // The scripted values are used in order: the entry asked, the button its word goes on (0
        // for the first), and the entry for the other button. The definition is checked below
        // before going on, so a change in how the game draws its numbers shows up there.
        var game = new QuizGame(random: new ScriptedRandom(byLength[0], 0, byLength[1]), options: new GameOptions { NoAds = true }).Start();
        game.Host.Resize(width, height);
        Assert.Equal(shape, game.World.Shape);
        Assert.Equal(WordList.Entries[byLength[0]].Definition, game.Text("DefinitionText"));
        game.Host.Click(game.AnswerButtons().Wrong);
        game.Host.Advance(0.35);
        Assert.True(game.Shown("LastAnswer"));

        // Laid out as the window lays them out: at the size asked in window pixels, never under the least,
        // with the bundled fonts' widths; a text with a shorter form gives way to it where it does not fit,
        // and a text the card can do without is left out.
        var screen = game.World.Screen;
        var scale = Math.Min(width / screen.X, height / screen.Y);
        var card = game.Object("LastAnswer");
        var drawn = new List<(string Name, Rect Box, string Text)>();
        foreach (var text in card.SelfAndDescendants().Where(o => o.ActiveInHierarchy && o.Label is { Text.Length: > 0 }))
        {
            var label = text.Label!;
            var (w, h) = (text.Rect.Width * scale, text.Rect.Height * scale);
            FittedText Fit(string s) => TextFitter.Fit(s, w, h, (int)MathF.Round(label.FontSize * scale), label.Wrap, label.Bold, FontAdvances.Bundled);
            var layout = Fit(label.Text);
            // The shorter form is tried only when the full text overflows, and it then replaces
            // the layout whether or not it fits itself; the checks after this judge the outcome.
            if (label.Shorter is { Length: > 0 } shorter && !TextFitter.Fits(layout, w, h))
            {
                layout = Fit(shorter);
            }

            Assert.True(layout.PixelSize >= TextFitter.MinPixelSize, $"{text.Name} drawn at {layout.PixelSize} px");

            // Only an optional text may be dropped. One that must be shown goes on to the drawn
            // list even if it overflows, and fails there by leaving the card or meeting a
            // neighbour.
            if (label.Optional && !TextFitter.Fits(layout, w, h))
            {
                continue;
            }

            var left = label.Align == TextAlign.Left ? text.Rect.X * scale : (text.Rect.X * scale) + ((w - layout.Width) / 2);
            drawn.Add((text.Name, new Rect(left, (text.Rect.Y * scale) + ((h - layout.Height) / 2), layout.Width, layout.Height), string.Join(' ', layout.Lines)));
        }

        Assert.Contains(drawn, d => d.Name == "LastAnswerDefinition");
        // The picked word is explained at every size: its meaning is drawn whole beside it.
        var picked = WordList.Entries[byLength[1]];
        // Joining the lines with spaces gives back the sentence, so equality shows that every word
        // is drawn and that no shorter form took its place, however the lines were broken.
        Assert.Equal($"Your pick: {picked.Word} \u2014 {picked.Definition}", drawn.Single(d => d.Name == "LastAnswerChosen").Text);
        var inside = new Rect(card.Rect.X * scale, card.Rect.Y * scale, card.Rect.Width * scale, card.Rect.Height * scale);
        foreach (var (name, box, _) in drawn)
        {
            // Half a pixel is allowed at the right and the bottom only, where rounded sizes add
            // up; left and top have to hold exactly.
            Assert.True(box.X >= inside.X && box.Y >= inside.Y && box.Right <= inside.Right + 0.5f && box.Bottom <= inside.Bottom + 0.5f, $"{name} drawn at {box} leaves the card at {inside}");
            Assert.All(drawn.Where(d => d.Name != name), other => Assert.False(Overlap(box, other.Box), $"{name} drawn at {box} meets {other.Name} at {other.Box}"));
        }
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Every_text_of_the_quiz_screen_fits_its_box_whole_at_the_least_size_or_more_with_words_due_and_after_a_miss(int width, int height, ScreenShape shape)
    {
        // Leaves the 123 entries from 0 to 122 unsolved and, below, journals the 121 from 200 to
        // 320 as answered right 30 days ago, so that they are due. The check for " to review
        // today" makes sure the long progress line is on screen before anything is measured.
        var game = new QuizGame(store: QuizGame.AllSolvedBut([.. Enumerable.Range(0, 123)]), options: new GameOptions()).Start();
        foreach (var entry in Enumerable.Range(200, 121))
        {
            game.Journal.Append(Learning.Journals.Right(entry, game.Clock.Now.AddDays(-30)));
        }

        game.Host.Advance(1);
        game.Host.Resize(width, height);
        Assert.Equal(shape, game.World.Shape);
        game.Host.Click(game.AnswerButtons().Wrong);
        game.Host.Advance(0.35);
        Assert.Contains(" to review today", game.Text("Progress"), StringComparison.Ordinal);
        AllTextsFit(game, game.World.DrawOrder().Where(o => !o.Name.Contains("Ads/", StringComparison.Ordinal)), width, height);
    }

    [Theory]
    [MemberData(nameof(ScreensAtSizes))]
    public void Every_text_of_a_screen_fits_its_box_whole_at_the_least_size_or_more(string name, int width, int height)
    {
        var game = new QuizGame(options: new GameOptions()).Start();
        game.Journal.Append(Learning.Journals.Wrong(100, game.Clock.Now.AddDays(-2)));
        game.Journal.Append(Learning.Journals.Right(101, game.Clock.Now));
        game.Host.Advance(1);
        game.Host.Resize(width, height);
        Open(game, name);
        AllTextsFit(game, game.Object(name).SelfAndDescendants(), width, height);
    }

    /// <summary>
    /// Follows the text size step into the two screens made of rows: boxes have to grow with the
    /// type, so fewer reviews fit on a page. Where the largest step is 1.5 it is simply measured
    /// twice, and the comparison at the end still holds.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 1.5f)]
    [InlineData(400, 600, 1.5f)]
    [InlineData(1920, 1080, 2f)]
    [InlineData(1280, 800, 2f)]
    [InlineData(540, 960, 2f)]
    [InlineData(800, 800, 2f)]
    public void Larger_text_steps_make_reviews_rows_and_the_statistics_table_taller_and_draw_their_lines_at_the_size_asked(int width, int height, float largest)
    {
        var rows = new List<int>();
        foreach (var textScale in new[] { 1f, 1.5f, largest })
        {
            var game = new QuizGame(options: new GameOptions()).Start();
            for (var i = 0; i < 20; i++)
            {
                // Twenty misses, entries 10 to 29, an hour apart from 20 hours ago to one hour
                // ago, so that there are rows enough for the page's height to set how many are
                // shown.
                game.Journal.Append(Learning.Journals.Wrong(10 + i, game.Clock.Now.AddHours(-20 + i)));
            }

            game.Host.Advance(1);
            game.Host.Resize(width, height);
            game.World.TextScale = textScale;
            // The step is set after the resize and a frame is run before Review opens, so the
            // screen is opened with the new step already in the layout.
            game.Host.Step(0);
            game.Host.PressKey(Key.V);
            var shown = Enumerable.Range(0, Lexiquill.Screens.ReviewScreen.MostRows).Where(i => game.Shown($"ReviewRow{i}")).ToList();
            rows.Add(shown.Count);
            AtTheSizeAsked(game, width, height, shown.Select(i => game.Object($"ReviewRow{i}Word")));
            game.Host.PressKey(Key.S);
            var table = Enumerable.Range(0, Lexiquill.Screens.StatisticsScreen.FigureNames.Length).Select(i => game.Object($"StatisticsName{i}")).ToList();
            // Takes each name in the table together with its children, so the figures beside the
            // names are held to the same size.
            AtTheSizeAsked(game, width, height, table.Concat(table.SelectMany(t => t.Children)));
        }

        // Taller rows: as many or fewer fit as the text grows, and fewer at the largest.
        Assert.True(rows[0] >= rows[1] && rows[1] >= rows[2] && rows[2] < rows[0], $"rows shown at 100 %, 150 % and {largest:P0}: {string.Join(", ", rows)}");
    }

    [Theory]
    [InlineData(1280, 800)]
    [InlineData(1920, 1080)]
    public void At_a_larger_text_step_the_definition_and_the_answers_draw_at_the_size_asked(int width, int height)
    {
        foreach (var textScale in new[] { 1f, 1.5f })
        {
            var game = new QuizGame(options: new GameOptions()).Start();
            game.Host.Advance(1);
            game.Host.Resize(width, height);
            game.World.TextScale = textScale;
            game.Host.Step(0);
            // Takes the first text found on or under each object, as the words may be on the
            // control itself or on a child.
            AtTheSizeAsked(game, width, height, new[] { "Definition", "Answer1", "Answer2" }.Select(n => game.Object(n).SelfAndDescendants().First(o => o.Label is { Text.Length: > 0 })));
        }
    }

    // Each text fits its box whole at its own size times the text size step, in window pixels: not shrunk back.
    private static void AtTheSizeAsked(QuizGame game, int width, int height, IEnumerable<SceneObject> objects)
    {
        var screen = game.World.Screen;
        var scale = Math.Min(width / screen.X, height / screen.Y);
        foreach (var text in objects.Where(o => o.ActiveInHierarchy && o.Label is { Text.Length: > 0 }))
        {
            var label = text.Label!;
            // The size asked is the label's times the window scale times the step, never under the
            // least: 20 at scale 1.5 and step 1.5 gives 45 pixels. MathF.Round takes halves to the
            // even number, so 22.5 asks for 22, and the rounding must stay like this for the
            // equality below to hold.
            var asked = Math.Max(TextFitter.MinPixelSize, (int)MathF.Round(label.FontSize * scale * game.World.TextScale));
            var (w, h) = (text.Rect.Width * scale, text.Rect.Height * scale);
            var layout = TextFitter.Fit(label.Text, w, h, asked, label.Wrap, label.Bold, FontAdvances.Bundled);
            Assert.True(layout.PixelSize == asked && TextFitter.Fits(layout, w, h),
                $"{text.Name} \"{label.Text}\" is drawn at {layout.PixelSize} px, not {asked}, in a box of {w:0} x {h:0} at {game.World.TextScale:0.##}");
        }
    }

    // Every shown text as the window draws it: at the size asked in window pixels and never under the
    // least, with the bundled fonts' widths, its shorter form where the whole does not fit; a text the
    // screen can do without may be left out. What is drawn must lie inside its box.
    private static void AllTextsFit(QuizGame game, IEnumerable<SceneObject> objects, int width, int height)
    {
        // TextScale is left out of the size here, unlike in AtTheSizeAsked, so this suits games
        // whose step has not been changed, as with both its callers.
        var screen = game.World.Screen;
        var scale = Math.Min(width / screen.X, height / screen.Y);
        foreach (var text in objects.Where(o => o.ActiveInHierarchy && o.Label is { Text.Length: > 0 } && o.Rect.Width > 0))
        {
            // A label beside its key hint has less room, which the window tests measure.
            if (text.Button is { KeyHint.Length: > 0 } && game.World.HintsShown)
            {
                continue;
            }

            var label = text.Label!;
            var (w, h) = (text.Rect.Width * scale, text.Rect.Height * scale);
            FittedText Fit(string s) => TextFitter.Fit(s, w, h, (int)MathF.Round(label.FontSize * scale), label.Wrap, label.Bold, FontAdvances.Bundled);
            var layout = Fit(label.Text);
            if (label.Shorter is { Length: > 0 } shorter && !TextFitter.Fits(layout, w, h))
            {
                layout = Fit(shorter);
            }

            // What is checked is the layout that was settled on, the shorter form if that was
            // needed, although the message quotes the full text. An optional text passes without
            // fitting, since it would be left out.
            Assert.True(label.Optional || TextFitter.Fits(layout, w, h),
                $"{text.Name} \"{label.Text}\" needs {layout.Width:0} x {layout.Height:0} px at {layout.PixelSize} px in a box of {w:0} x {h:0}");
        }
    }

    // One object inside the other: a control's words on it, a figure in its row.
    private static bool Related(SceneObject a, SceneObject b) =>
        a.SelfAndDescendants().Contains(b) || b.SelfAndDescendants().Contains(a);

    /// <summary>
    /// Resizes in the middle of the wait after a right answer. The layout must move the objects
    /// that exist instead of building new ones, because the pending wait and whatever else they
    /// hold would be lost with them.
    /// </summary>
    [Fact]
    public void A_resize_makes_and_destroys_nothing_and_the_answer_waiting_for_its_next_question_goes_on()
    {
        var game = new QuizGame().Start();
        // The layout expected once the window is back to portrait, worked out from the frame
        // without a banner, as this game runs without ads.
        var portrait = QuizRects.For(ScreenFrame.Designed with { Banner = false });
        var objects = game.World.DrawOrder().ToList();
        var behaviours = game.World.LiveBehaviourCount;
        var questions = game.Log.Count;

        game.Host.Click(game.AnswerButtons().Right);
        game.Host.Advance(0.1);
        game.Host.Resize(1000, 600);
        Assert.True(game.Shown("Success"));
        Assert.Equal(game.Object("LastAnswer").Rect.Centre, game.Object("Success").Rect.Centre);
        // With the 0.1 before the resize this makes 0.35 seconds in all, enough for the next
        // question only if the wait went on; had the resize started it over, the log would be one
        // short.
        game.Host.Advance(0.25);
        game.Host.Resize(540, 960);

        Assert.Equal(questions + 1, game.Log.Count);
        Assert.False(game.Shown("Success"));
        // Compares the objects one by one in draw order, so a replaced or reordered object fails
        // even if the count is the same.
        Assert.Equal(objects, game.World.DrawOrder());
        Assert.Equal(behaviours, game.World.LiveBehaviourCount);
        Assert.Equal(portrait.Answer1, game.Object("Answer1").Rect);
        Assert.Equal(portrait.DefinitionCard.Inset(QuizScene.DefinitionInset), game.Object("DefinitionText").Rect);
        Assert.Equal(QuizLayout.MenuSlot("Rate", ads: false), game.Object("Rate").Rect);
    }

    /// <summary>
    /// Replay loads the scene again while the window keeps its size, so no resize comes to put the
    /// layout right: the new scene has to read the shape as it starts. The last check proves that
    /// the landscape place really differs from the portrait one.
    /// </summary>
    [Fact]
    public void A_scene_reloaded_in_landscape_starts_laid_out_for_it()
    {
        var game = new QuizGame().Start();
        game.Host.Resize(1000, 600);
        var landscape = game.Object("Answer1").Rect;

        game.Host.Click("Replay");
        game.Host.Step();

        Assert.Equal(landscape, game.Object("Answer1").Rect);
        Assert.NotEqual(QuizLayout.Answer1, landscape);
    }

    /// <summary>
    /// The strip is kept from the first frame, before the banner is there to fill it. Answer2 must
    /// not move when the banner appears, or the answers would jump under the player's hand.
    /// </summary>
    [Fact]
    public void With_ads_the_first_frame_is_laid_out_with_the_banners_strip_kept_free()
    {
        var game = new QuizGame(options: new GameOptions()).Start();
        Assert.Equal(QuizLayout.Answer2, game.Object("Answer2").Rect);
        game.Host.Advance(1);
        Assert.True(game.Shown("BannerAds/BannerStrip"));
        Assert.Equal(QuizLayout.Answer2, game.Object("Answer2").Rect);
    }

    /// <summary>
    /// While a question is open the banner stays shown but must be out of reach. The dim has to
    /// come later in draw order, cover the strip, and take a press made there itself.
    /// </summary>
    [Fact]
    public void The_dim_behind_a_question_covers_the_banner_too()
    {
        var game = new QuizGame(options: new GameOptions()).Start();
        game.Host.Advance(1);
        game.ClickInMenu("Reset");
        var order = game.World.DrawOrder();
        var dim = game.Object("Confirm");
        var strip = game.Object("BannerAds/BannerStrip");

        Assert.True(game.Shown("BannerAds/BannerStrip"));
        Assert.True(order.ToList().IndexOf(dim) > order.ToList().IndexOf(strip), "the banner is drawn over the dim");
        Assert.True(dim.Rect.Contains(strip.Rect.Centre));
        Assert.Equal(dim, game.World.PressTargetAt(strip.Rect.Centre));
    }

    /// <summary>
    /// Brings up a screen by the name of its root object, starting from the quiz with nothing open
    /// over it. Practice is reached through Review and needs a missed word in the journal
    /// beforehand; Today adds its own.
    /// </summary>
    internal static void Open(QuizGame game, string name)
    {
        switch (name)
        {
            case "ReviewScreen":
                game.Host.PressKey(Key.V);
                break;
            case "StatisticsScreen":
                game.Host.PressKey(Key.S);
                break;
            case "PracticeScreen":
                game.Host.PressKey(Key.V);
                game.Host.Click("ReviewPractise");
                break;
            case "TodayScreen":
                // A word missed days ago is due now; answered, its explanation shows too.
                game.Journal.Append(Learning.Journals.Wrong(200, game.Clock.Now.AddDays(-3)));
                // Runs a frame after the journal has changed, before Review is opened on it. Enter
                // then starts today's reviews, and the typed word is a wrong answer, so that the
                // explanation comes up.
                game.Host.Step(0);
                game.Host.PressKey(Key.V);
                game.Host.PressKey(Key.Enter);
                game.Host.TypeText("wrong");
                game.Host.PressKey(Key.Enter);
                break;
            case "Confirm":
                game.ClickInMenu("Reset");
                break;
            case "SettingsScreen":
                game.Host.PressKey(Key.O);
                break;
            case "ShortcutsPanel":
                game.Host.PressKey(Key.F1);
                break;
            // Meant for MenuAds/Interstitial, which gets a second to appear. Any other name
            // without a case of its own ends up here as well, so a screen added to Screens needs
            // its case above.
            default:
                game.ClickInMenu("Support");
                game.Host.Advance(1);
                break;
        }
    }

    /// <summary>
    /// Strict on all four sides, so boxes that only share an edge do not overlap: one ending at 100
    /// and one starting at 100 are apart. A box of no width inside another does count, which
    /// matters to callers that do not filter such boxes out first.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;
}
