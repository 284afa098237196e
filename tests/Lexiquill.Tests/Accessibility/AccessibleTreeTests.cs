/*
 * Drives a QuizGame on the headless host and compares what an AccessibilityBridge makes of it with
 * the game's own state. The usual path is to act on the game, copy the frame with
 * SceneCapture.Take, pass the copy to bridge.Update and then read bridge.Current. The tree stays
 * as of the last Update, so a test that changes the game captures again before it looks. Update
 * also returns the changes since the one before, which the announcement and focus tests collect.
 * Control goes the other way through bridge.Press, which takes a node's id and is followed by a
 * host step. The bus tests need no game window: they pass a lookup function in place of the
 * environment.
 */
using Lexiquill.Ads;
using Lexiquill.Engine.Accessibility;
using Lexiquill.Engine.Accessibility.AtSpi;
using Lexiquill.Engine.Input;
using Lexiquill.Engine.Scene;
using Lexiquill.Quiz;
using Lexiquill.Tests.Game;

namespace Lexiquill.Tests.Accessibility;

/// <summary>
/// The accessibility tree made from the real quiz scene on the headless host: what is in it, what a
/// press through it does, and what changes it announces. The tree is made as the window host's worker
/// makes it, from a copy of each shown frame.
/// </summary>
[Collection(QuizGame.Collection)]
public sealed class AccessibleTreeTests
{
    /// <summary>
    /// With this placement a node's bounds come out equal to the object's own Rect, so the two can
    /// be compared directly. The origin is 100, 50 and not zero, so bounds given in screen
    /// coordinates by mistake would be off by that much and fail the comparison.
    /// </summary>
    private static readonly WindowPlacement Unscaled = new(new Rect(100, 50, 540, 960), 1, 0, 0);

    [Fact]
    public void The_quiz_is_read_as_its_definition_two_answers_named_by_their_words_and_the_menu()
    {
        var game = new QuizGame().Start();
        var bridge = new AccessibilityBridge(game.World, "Lexiquill");
        bridge.Update(SceneCapture.Take(game.World, Unscaled));
        var tree = bridge.Current;

        Assert.Equal("Lexiquill", tree.Frame.Name);
        Assert.Equal(AccessibleRole.Frame, tree.Frame.Role);
        // In a words entry, index 0 is the word and index 1 its definition; numberz is the index
        // of the entry now being asked.
        var entry = game.Quiz.words[game.Quiz.numberz];
        var definition = Node(tree, "DefinitionText");
        Assert.Equal(AccessibleRole.Label, definition.Role);
        Assert.Equal(entry[1], definition.Text);
        Assert.Equal(LivePoliteness.Polite, definition.Live);
        foreach (var answer in new[] { "Answer1", "Answer2" })
        {
            var button = Node(tree, answer);
            Assert.Equal(AccessibleRole.PushButton, button.Role);
            Assert.Equal(game.Text(answer), button.Name);
            Assert.True(button.CanPress);
            // The whole set of flags is compared, so an extra one fails too: Focused must be
            // absent, as nothing has been tabbed to yet.
            Assert.Equal(AccessibleStates.Showing | AccessibleStates.Visible | AccessibleStates.Enabled | AccessibleStates.Sensitive | AccessibleStates.Focusable, button.States);
        }

        // The asked word may be on either button, so the two names are searched together.
        Assert.Contains(entry[0], new[] { Node(tree, "Answer1").Name, Node(tree, "Answer2").Name });
        // The header's controls by their words, the key hints left to the action's binding; the rest is in its menu.
        foreach (var (control, name) in new[] { ("Review", "Review"), ("Stats", "Statistics"), ("Settings", "Settings"), ("Menu", "Menu"), ("Replay", "Skip"), ("MuteButton", "Sound: On") })
        {
            Assert.Equal((AccessibleRole.PushButton, name), (Node(tree, control).Role, Node(tree, control).Name));
        }

        // Just the start of the line is fixed here; whatever follows the total may change without
        // breaking this.
        Assert.StartsWith("Your Score: 0 / 1605", Node(tree, "Score").Text, StringComparison.Ordinal);
        Assert.StartsWith("This run:", Node(tree, "RunLine").Text, StringComparison.Ordinal);
        // Hidden things are not in the tree: the feedback, the completion panel, the dim overlay.
        Assert.DoesNotContain(tree.Nodes, n => n.SourceName is "Success" or "Fail" or "Completion" or "CompletionText" or "Dim");
        // Where the window is: nodes in window pixels, the window on the screen.
        Assert.Equal(game.Object("Answer1").Rect, Node(tree, "Answer1").Bounds);
        Assert.Equal(new Rect(100, 50, 540, 960), tree.Window);
    }

    [Fact]
    public void A_question_over_the_quiz_hides_what_it_covers_and_has_the_focus_on_its_safe_choice()
    {
        var game = new QuizGame().Start();
        var bridge = new AccessibilityBridge(game.World, "Lexiquill");
        // The question is opened before the first capture, so the tree is built once, with the
        // quiz already covered.
        game.ClickInMenu("Reset");
        bridge.Update(SceneCapture.Take(game.World, Unscaled));
        var tree = bridge.Current;

        Assert.DoesNotContain(tree.Nodes, n => n.SourceName is "Answer1" or "Answer2" or "DefinitionText" or "Review");
        var buttons = tree.Nodes.Where(n => n.Role == AccessibleRole.PushButton).Select(n => n.Name).ToList();
        Assert.Contains("Erase", buttons);
        Assert.Contains("Cancel", buttons);
        Assert.Contains(tree.Nodes, n => n.Name == "Erase all progress?");
        // No key is pressed in this test, so the focus found here is the one the question set by
        // itself. A tree without a focus would throw on the null FocusId and fail as well.
        var focused = tree.Find(tree.FocusId!.Value)!;
        Assert.Equal("Cancel", focused.Name);
        Assert.True(focused.States.HasFlag(AccessibleStates.Focused));
    }

    /// <summary>
    /// Plays the same question in two games, one clicked and one pressed through the bridge, and
    /// compares everything the answer touches: texts, score, stored values, ad count and log.
    /// Running it for a right and a wrong answer covers both branches of the judgement.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_press_through_the_tree_answers_exactly_as_a_click_does(bool right)
    {
        var clicked = new QuizGame(options: new GameOptions()).Start();
        var pressed = new QuizGame(options: new GameOptions()).Start();
        var name = right ? clicked.AnswerButtons().Right : clicked.AnswerButtons().Wrong;
        // The comparison rests on both games asking the same question, so that is checked before
        // either is answered. The button name was looked up in the clicked game and is used for
        // both.
        Assert.Equal(clicked.Text("DefinitionText"), pressed.Text("DefinitionText"));
        var before = clicked.Text("DefinitionText");

        clicked.Host.Click(clicked.Object(name));
        var bridge = new AccessibilityBridge(pressed.World, "Lexiquill");
        bridge.Update(SceneCapture.Take(pressed.World, Unscaled));
        // The id has to come from the tree of the pressed game's own bridge. The step of zero
        // seconds that follows gives that game a frame without moving its time on, so both games
        // have the same wait ahead of them.
        Assert.True(bridge.Press(Node(bridge.Current, name).Id));
        pressed.Host.Step(0);

        // The same judgement at once, the same 0.3 s to the next question, the same count for the ads.
        foreach (var game in new[] { clicked, pressed })
        {
            // The change is bracketed around 0.3 s: at 0.29 s the old definition must still be
            // shown, and 0.02 s later, at 0.31 s, the new one.
            game.Host.Advance(0.29);
            Assert.Equal(before, game.Text("DefinitionText"));
            game.Host.Advance(0.02);
        }

        Assert.NotEqual(before, pressed.Text("DefinitionText"));
        Assert.Equal(clicked.Text("DefinitionText"), pressed.Text("DefinitionText"));
        Assert.Equal(clicked.ScoreLine, pressed.ScoreLine);
        Assert.Equal(clicked.Text("RunLine"), pressed.Text("RunLine"));
        // The stored key ends in the index of the answered word. By now numberz has moved on to
        // the next question, so the index is found again from the definition saved before the
        // answer. A right answer leaves 5 there, a wrong one reads as 0.
        Assert.Equal(right ? 5 : 0, pressed.Store.GetInt("spScore" + clicked.Quiz.words.FindIndex(w => w[1] == before)));
        // Both sides are sorted by key, so the order in which the values were stored does not
        // matter.
        Assert.Equal(clicked.Store.Values.OrderBy(v => v.Key), pressed.Store.Values.OrderBy(v => v.Key));
        Assert.Equal(AdCount(clicked), AdCount(pressed));
        // Equal counts could both be zero; this pins the count to one for one answer.
        Assert.Equal(1, AdCount(pressed));
        Assert.Equal(clicked.Log, pressed.Log);
    }

    /// <summary>
    /// Press reports a refusal by returning false and does not throw. Two kinds of id are tried:
    /// that of a label, which is in the tree but is no button, and a number that was not taken from
    /// the tree at all.
    /// </summary>
    [Fact]
    public void A_control_that_is_gone_or_turned_off_is_not_pressed()
    {
        var game = new QuizGame().Start();
        var bridge = new AccessibilityBridge(game.World, "Lexiquill");
        bridge.Update(SceneCapture.Take(game.World, Unscaled));

        Assert.False(bridge.Press(Node(bridge.Current, "DefinitionText").Id));
        Assert.False(bridge.Press(12345));
    }

    [Fact]
    public void The_verdict_and_each_new_definition_are_announced_politely_the_same_verdict_twice_too()
    {
        var game = new QuizGame().Start();
        var bridge = new AccessibilityBridge(game.World, "Lexiquill");
        // This first update sets the state that later ones are compared with. What it returns is
        // dropped, so the opening definition does not get into the list of things said.
        bridge.Update(SceneCapture.Take(game.World, Unscaled));

        var said = new List<string>();
        // Answers one question and checks both announcements it causes. The first capture,
        // straight after the click, yields the verdict, which goes into said; the second, after
        // the next question has come, must yield the new definition and nothing else.
        void Answer(bool right)
        {
            // The picked word and the entry are read before the click, because the next question
            // replaces both and the wrong verdict quotes them.
            var word = game.Text(right ? game.AnswerButtons().Right : game.AnswerButtons().Wrong);
            var entry = game.Quiz.words[game.Quiz.numberz];
            game.Host.Click(game.Object(right ? game.AnswerButtons().Right : game.AnswerButtons().Wrong));
            said.AddRange(Announced(bridge, game));
            // 0.35 s is past the 0.3 s that the game waits before the next question, so the new
            // definition is up when the frame is captured.
            game.Host.Advance(0.35);
            var next = Announced(bridge, game);
            Assert.Equal([game.Text("DefinitionText")], next);
            Assert.Equal(right ? "Right" : $"Wrong: the answer was {entry[0]}, your pick {word}", said[^1]);
        }

        Answer(right: true);
        Answer(right: true);
        Answer(right: false);
        // Two right answers in a row give the same text, and a comparison of texts alone would see
        // no change the second time. Finding the word twice shows that the repeated verdict was
        // announced again.
        Assert.Equal(["Right", "Right"], said.Take(2));
        // Single also requires that the verdict is in the tree once, on the LastAnswer object.
        Assert.Equal("LastAnswer", bridge.Current.Nodes.Single(n => n.Name.StartsWith("Wrong:", StringComparison.Ordinal)).SourceName);
    }

    [Fact]
    public void Tab_moves_the_focus_the_tree_reports()
    {
        var game = new QuizGame().Start();
        var bridge = new AccessibilityBridge(game.World, "Lexiquill");
        bridge.Update(SceneCapture.Take(game.World, Unscaled));
        // A freshly started quiz has no focus, which is why the first move below has to start from
        // null.
        Assert.Null(bridge.Current.FocusId);

        var moves = new List<int?>();
        foreach (var _ in Enumerable.Range(0, 3))
        {
            // The key is queued for the world and the zero-length step lets the game act on it; a
            // capture taken before the step would still show the old focus.
            game.World.Keys.Press(Key.Tab);
            game.Host.Step(0);
            var changes = bridge.Update(SceneCapture.Take(game.World, Unscaled));
            var move = Assert.Single(changes.OfType<FocusMoved>());
            // The moves must form a chain. On the first pass the list is empty and LastOrDefault
            // gives null, matching a move from nowhere; after that it gives the id the previous
            // Tab went to.
            Assert.Equal(moves.LastOrDefault(), move.From);
            moves.Add(move.To);
            var focused = bridge.Current.Find(move.To!.Value)!;
            // Ties the reported id back to the game: its source name must lead to the very object
            // that holds the keyboard focus.
            Assert.Same(game.World.Focus.Current, game.World.Find(focused.SourceName));
            Assert.Single(bridge.Current.Nodes, n => n.States.HasFlag(AccessibleStates.Focused));
        }

        // Three different ids mean that no Tab stayed in place or went back to an earlier control.
        Assert.Equal(3, moves.Distinct().Count());
    }

    /// <summary>
    /// The count is spoken when there is one, so 12 gives "Review, 12 today", while 0 gives the
    /// bare word and not "0 today".
    /// </summary>
    [Fact]
    public void The_review_control_is_named_as_a_player_says_it()
    {
        Assert.Equal("Review, 12 today", Lexiquill.Scenes.DueCount.SpokenReviewWords(12));
        Assert.Equal("Review", Lexiquill.Scenes.DueCount.SpokenReviewWords(0));
    }

    /// <summary>
    /// The lookup answers null for any variable, which stands for an environment with no bus named.
    /// ConnectAsync must then finish without throwing and pass its reason to the log.
    /// </summary>
    [Fact]
    public async Task Without_an_accessibility_bus_nothing_starts_and_one_line_is_logged()
    {
        var game = new QuizGame().Start();
        var bridge = new AccessibilityBridge(game.World, "Lexiquill");
        var lines = new List<string>();
        await AtSpiAdapter.ConnectAsync(bridge, "1.0.0", _ => null, lines.Add);

        var line = Assert.Single(lines);
        Assert.StartsWith("accessibility: off: no session bus", line, StringComparison.Ordinal);
        // A frame shown after the failed connection must not build a tree: the frame node is still
        // without children.
        bridge.FrameShown(game.World, Unscaled);
        Assert.Empty(bridge.Current.Frame.Children);
        bridge.Dispose();
    }

    /// <summary>
    /// Start settles the plain case at once: it returns null in place of an adapter and logs the
    /// reason. PlainlyNone is the check for that case, and null from it means that a bus cannot be
    /// ruled out. One address setting is enough for that, even if it leads nowhere.
    /// </summary>
    [Fact]
    public void Where_there_is_plainly_no_bus_nothing_is_made_and_one_line_is_logged()
    {
        var game = new QuizGame().Start();
        var lines = new List<string>();

        Assert.Null(AtSpiAdapter.Start(game.World, "Lexiquill", "1.0.0", _ => null, lines.Add));
        Assert.Equal(["accessibility: off: no session bus (DBUS_SESSION_BUS_ADDRESS is not set)"], lines);
        // With a session bus to ask, or an address given, the asking is for the worker.
        Assert.Null(AtSpiBus.PlainlyNone(name => name == "DBUS_SESSION_BUS_ADDRESS" ? "unix:path=/nowhere" : null));
        Assert.Null(AtSpiBus.PlainlyNone(name => name == "AT_SPI_BUS_ADDRESS" ? "unix:path=/nowhere" : null));
    }

    [Fact]
    public async Task The_accessibility_bus_named_in_the_environment_is_used_without_asking_the_session_bus()
    {
        // Records the names looked up, in order, so the test can prove that the session bus's
        // variable was not even read.
        var asked = new List<string>();
        var (address, whyNot) = await AtSpiBus.FindAsync(name =>
        {
            asked.Add(name);
            return name == "AT_SPI_BUS_ADDRESS" ? "unix:path=/run/user/1000/at-spi/bus" : "unix:path=/nowhere";
        });

        // A found bus gives its address and a null reason. The null is cast so that the expected
        // tuple has the type of the actual one.
        Assert.Equal(("unix:path=/run/user/1000/at-spi/bus", (string?)null), (address, whyNot));
        Assert.Equal(["AT_SPI_BUS_ADDRESS"], asked);
    }

    [Fact]
    public async Task A_session_bus_that_does_not_answer_is_no_accessibility_bus()
    {
        // The folder is new and empty, so the socket path inside it names nothing that could
        // answer. The address is set, though, so this takes the path of a failed connection and
        // not that of a missing setting.
        var folder = Directory.CreateTempSubdirectory("lexiquill-nobus-").FullName;
        try
        {
            var (address, whyNot) = await AtSpiBus.FindAsync(name => name == "DBUS_SESSION_BUS_ADDRESS" ? $"unix:path={folder}/bus" : null);
            Assert.Null(address);
            Assert.StartsWith("the session bus's org.a11y.Bus did not answer", whyNot, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Finds a node by the name of the scene object it was made from. Single throws when there is
    /// none or more than one, so a lookup also checks that the object is in the tree exactly once.
    /// </summary>
    private static AccessibleNode Node(AccessibleTree tree, string source) => tree.Nodes.Single(n => n.SourceName == source);

    /// <summary>
    /// Captures the present frame, moves the bridge on to it and keeps the texts announced by that
    /// step. It uses up the changes: a second call on an unchanged game has nothing new to compare.
    /// </summary>
    private static List<string> Announced(AccessibilityBridge bridge, QuizGame game) =>
        [.. bridge.Update(SceneCapture.Take(game.World, Unscaled)).OfType<Announcement>().Select(a => a.Text)];

    /// <summary>
    /// Reads the counter from the behaviour on the MenuAds object; a game without that behaviour
    /// fails here with a null reference.
    /// </summary>
    private static int AdCount(QuizGame game) => game.Object("MenuAds").GetBehaviour<testGPGMenu>()!.addNumberCOunt;
}

/// <summary>Every screen a player opens, read through the tree: each control it can reach is a named push button.</summary>
[Collection(QuizGame.Collection)]
public sealed class AccessibleScreensTests
{
    /// <summary>
    /// The window lies at the screen's origin, as the tests of this class compare no positions.
    /// </summary>
    private static readonly WindowPlacement Unscaled = new(new Rect(0, 0, 540, 960), 1, 0, 0);

    /// <summary>
    /// Pairs a shortcut key with the object it must bring up. The same checks run on all of them,
    /// so a new screen with a shortcut can be covered by one more row.
    /// </summary>
    [Theory]
    [InlineData(Key.V, "ReviewScreen")]
    [InlineData(Key.S, "StatisticsScreen")]
    [InlineData(Key.O, "SettingsScreen")]
    [InlineData(Key.F1, "ShortcutsPanel")]
    [InlineData(Key.Delete, "Confirm")]
    public void Every_control_a_player_can_reach_is_a_push_button_named_by_its_words(Key key, string screen)
    {
        var game = new QuizGame().Start();
        // One missed and one right answer are recorded before the key is pressed, so Review and
        // Statistics have something to show when they open.
        game.Journal.Append(Learning.Journals.Wrong(100, game.Clock.Now));
        game.Journal.Append(Learning.Journals.Right(101, game.Clock.Now));
        game.Host.PressKey(key);
        Assert.True(game.Shown(screen));
        var bridge = new AccessibilityBridge(game.World, "Lexiquill");
        bridge.Update(SceneCapture.Take(game.World, Unscaled));
        var tree = bridge.Current;

        // The game's own keyboard order is the yardstick. The loop checks that its controls are in
        // the tree, and the sorted comparison after it that the tree offers no pressable node
        // beyond them.
        var reachable = game.World.Focus.Order();
        // With an empty order the loop below would pass without checking anything.
        Assert.NotEmpty(reachable);
        foreach (var control in reachable)
        {
            var node = Assert.Single(tree.Nodes, n => n.SourceName == control.Name);
            Assert.Equal(AccessibleRole.PushButton, node.Role);
            Assert.False(string.IsNullOrWhiteSpace(node.Name), $"{control.Name} has no name");
            Assert.True(node.CanPress && node.States.HasFlag(AccessibleStates.Focusable));
        }

        // Nothing under the screen is read, and every push button in the tree can be reached.
        Assert.Equal(reachable.Select(c => c.Name).Order(StringComparer.Ordinal), tree.Nodes.Where(n => n.CanPress).Select(n => n.SourceName).Order(StringComparer.Ordinal));
        Assert.DoesNotContain(tree.Nodes, n => n.SourceName is "DefinitionText" or "Answer1" or "Answer2");
        Assert.Contains(tree.Nodes, n => n.Role == AccessibleRole.Label && n.Text is { Length: > 0 });
    }

    [Fact]
    public void The_menu_dropped_down_is_read_as_its_controls_and_what_it_covers_is_left_out()
    {
        var game = new QuizGame().Start();
        game.Host.Click("Menu");
        var bridge = new AccessibilityBridge(game.World, "Lexiquill");
        bridge.Update(SceneCapture.Take(game.World, Unscaled));

        var pressable = bridge.Current.Nodes.Where(n => n.CanPress).Select(n => n.SourceName).ToHashSet();
        // Superset takes the expected names first: these three must be there, and the menu may
        // hold more.
        Assert.Superset(new HashSet<string> { "Rate", "Reset", "Quit" }, pressable);
        // Compared as sets, so the order of the controls is left open here; the names must agree
        // in both directions.
        Assert.Equal(game.World.Focus.Order().Select(c => c.Name).ToHashSet(), pressable);
        Assert.All(bridge.Current.Nodes.Where(n => n.CanPress), n => Assert.False(string.IsNullOrWhiteSpace(n.Name), n.SourceName));
    }

    [Fact]
    public void Review_is_read_as_a_list_whose_items_say_each_word_and_its_figures()
    {
        var game = new QuizGame().Start();
        // Two missed words, one from three days ago and one from now, give the list two rows with
        // different histories.
        game.Journal.Append(Learning.Journals.Wrong(100, game.Clock.Now.AddDays(-3)));
        game.Journal.Append(Learning.Journals.Wrong(101, game.Clock.Now));
        game.Host.PressKey(Key.V);
        var bridge = new AccessibilityBridge(game.World, "Lexiquill");
        bridge.Update(SceneCapture.Take(game.World, Unscaled));
        var tree = bridge.Current;

        var list = Node(tree, "ReviewList");
        Assert.Equal((AccessibleRole.List, "Missed words"), (list.Role, list.Name));
        // The list hangs directly under the frame, while its items hang under the list and not
        // under the frame as well. A reader walking the tree therefore meets each row once.
        Assert.Contains(list.Id, tree.Frame.Children);
        var items = list.Children.Select(id => tree.Find(id)!).ToList();
        Assert.Equal(["ReviewRow0", "ReviewRow1"], items.Select(i => i.SourceName));
        for (var i = 0; i < items.Count; i++)
        {
            var row = $"ReviewRow{i}";
            Assert.Equal(AccessibleRole.ListItem, items[i].Role);
            Assert.Equal(list.Id, tree.ParentOf(items[i].Id));
            Assert.DoesNotContain(items[i].Id, tree.Frame.Children);
            // The whole name is compared with the text built from what the row shows. The two
            // checks after it look at the wording itself, so they would also notice a change
            // inside Spoken.
            Assert.Equal(ReviewScreenSpoken(game, row), items[i].Name);
            Assert.StartsWith(game.Text(row + "Word") + ", ", items[i].Name, StringComparison.Ordinal);
            Assert.Contains("recall " + game.Text(row + "Recall"), items[i].Name, StringComparison.Ordinal);
            Assert.Equal(game.Text(row + "Definition"), items[i].Description);
        }

        // What is written on a row is its item's name, not nodes of its own.
        Assert.DoesNotContain(tree.Nodes, n => n.SourceName.StartsWith("ReviewRow0", StringComparison.Ordinal) && n.SourceName != "ReviewRow0");
    }

    private static AccessibleNode Node(AccessibleTree tree, string source) => tree.Nodes.Single(n => n.SourceName == source);

    /// <summary>
    /// Builds the expected name from the four texts drawn on the row, through the screen's own
    /// Spoken method, so that what is heard must follow from what is seen.
    /// </summary>
    private static string ReviewScreenSpoken(QuizGame game, string row) =>
        Lexiquill.Screens.ReviewScreen.Spoken(game.Text(row + "Word"), game.Text(row + "Tag"), game.Text(row + "Due"), game.Text(row + "Recall"));

    [Fact]
    public void The_dropped_down_menu_is_a_menu_of_menu_items_and_its_closing_overlay_says_only_its_own_name()
    {
        var game = new QuizGame(options: new GameOptions()).Start();
        game.Host.Click("Menu");
        var bridge = new AccessibilityBridge(game.World, "Lexiquill");
        bridge.Update(SceneCapture.Take(game.World, Unscaled));
        var tree = bridge.Current;

        var menu = Node(tree, "MenuList");
        Assert.Equal((AccessibleRole.Menu, "Menu"), (menu.Role, menu.Name));
        var items = menu.Children.Select(id => tree.Find(id)!).ToList();
        // The order counts here, as it is the order in which a reader steps through the menu.
        // Support is among the items with these options.
        Assert.Equal(["Rate", "Support", "Reset", "Quit"], items.Select(i => i.SourceName));
        // Menu items have a role of their own but must still be pressable, and each must name the
        // menu as its parent.
        Assert.All(items, i => Assert.Equal((AccessibleRole.MenuItem, true, menu.Id), (i.Role, i.CanPress, tree.ParentOf(i.Id))));
        Assert.Equal(game.Text("Reset"), Node(tree, "Reset").Name);
        var close = Node(tree, "MenuPanel");
        // The overlay's description must be empty, so that it does not repeat the words of the
        // items lying on it.
        Assert.Equal(("Close the menu", ""), (close.Name, close.Description));

        // Pressed through the tree, an item does what its click does: Reset asks first.
        Assert.True(bridge.Press(Node(tree, "Reset").Id));
        game.Host.Step(0);
        Assert.True(game.Shown("Confirm"));
    }

    [Fact]
    public void Each_settings_control_is_labelled_by_the_settings_name_beside_it()
    {
        var game = new QuizGame().Start();
        game.Host.PressKey(Key.O);
        var bridge = new AccessibilityBridge(game.World, "Lexiquill");
        bridge.Update(SceneCapture.Take(game.World, Unscaled));
        var tree = bridge.Current;

        // Settings are recognised by naming: a pressable node counts as one when the scene also
        // has an object of the same name with "Label" added. A setting whose label is named
        // otherwise drops out of this check.
        var controls = tree.Nodes.Where(n => n.CanPress && game.World.Find(n.SourceName + "Label") is not null).ToList();
        // Guards the loop below against passing on few or no controls if the naming should change.
        Assert.True(controls.Count >= 5, $"only {controls.Count} settings");
        foreach (var control in controls)
        {
            var label = Node(tree, control.SourceName + "Label");
            // The relation must hold both ways, from the control to its label and from the label
            // back, and each side must name just the other.
            Assert.Equal([label.Id], control.LabelledBy);
            Assert.Equal([control.Id], label.LabelFor);
            Assert.Equal(game.Text(control.SourceName + "Label"), label.Text);
        }

        // The back button has no setting's name beside it, so it must not pick one up from a
        // neighbour.
        Assert.Empty(Node(tree, "SettingsBack").LabelledBy);
    }

    [Fact]
    public void A_chart_is_read_as_its_title_and_every_days_value_in_words()
    {
        var game = new QuizGame().Start();
        // Two answers on the same day, one wrong and one right, are the source of the "today: 2
        // answers" expected further down.
        game.Journal.Append(Learning.Journals.Wrong(100, game.Clock.Now));
        game.Journal.Append(Learning.Journals.Right(101, game.Clock.Now));
        game.Host.PressKey(Key.S);
        var bridge = new AccessibilityBridge(game.World, "Lexiquill");
        bridge.Update(SceneCapture.Take(game.World, Unscaled));

        var charts = bridge.Current.Nodes.Where(n => n.Role == AccessibleRole.Chart).ToList();
        Assert.NotEmpty(charts);
        foreach (var chart in charts)
        {
            // The description joins its days with "; ", so splitting it gives one part per day. A
            // day's text containing that separator would upset the count.
            var days = chart.Description.Split("; ");
            Assert.Equal(Lexiquill.Screens.DayChart.Days, days.Length);
            // Exactly one part speaks of today.
            Assert.Single(days, d => d.StartsWith("today: ", StringComparison.Ordinal));
            Assert.StartsWith(chart.Name + ". ", chart.Text, StringComparison.Ordinal);
        }

        // Some chart must count both answers; the others may show different figures for today.
        Assert.Contains(charts, c => c.Description.Contains("today: 2 answers", StringComparison.Ordinal));
        // The axis's bare figures are not read; each day's column is named by its day and value.
        Assert.DoesNotContain(bridge.Current.Nodes, n => n.SourceName.Contains("TickLabel", StringComparison.Ordinal) || n.SourceName.Contains("DayLabel", StringComparison.Ordinal));
        Assert.Contains(bridge.Current.Nodes, n => n.Role == AccessibleRole.PushButton && n.Name.StartsWith("today: ", StringComparison.Ordinal));
    }
}
