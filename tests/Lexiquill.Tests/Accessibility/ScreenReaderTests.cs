/*
 * Reads the running game from outside: a GameWindow starts it on the Xvfb display, and
 * read-tree.py, run as a separate client, prints what it finds on the bus as JSON. Read runs that
 * client and parses its output, Nodes turns one of its arrays into a lookup by id, and the tests
 * compare the result with the word list and the game's log. One run of the client shows the game
 * at that time, so anything that takes a while to appear is read again through Eventually or
 * ReadUntil. The bus is made before the game, which needs its environment to start, and is
 * disposed after it. One test runs the game with no bus at all.
 */
using System.Diagnostics;
using System.Text.Json;
using Lexiquill.Quiz;
using Lexiquill.Tests.Window;

namespace Lexiquill.Tests.Accessibility;

/// <summary>
/// The game under Xvfb read by a real AT-SPI client (pyatspi, through read-tree.py) on an accessibility
/// bus of the test's own: the frame, the answers by their words, the definition and the menu; an answer
/// pressed through the bus; the verdict and the new definition announced; Tab moving the focus it reports.
/// </summary>
[Collection(XvfbFixture.Collection)]
public sealed class ScreenReaderTests(XvfbFixture x)
{
    /// <summary>
    /// A single run of the client plays the whole scene: it reads the tree, presses an answer,
    /// reads again, tabs twice and asks for the focus on a control, while collecting events. The
    /// assertions below then go through the one JSON result, so none of them acts on the game.
    /// </summary>
    [AtSpiFact]
    public void A_screen_reader_reads_the_quiz_presses_an_answer_hears_the_verdict_and_follows_the_focus()
    {
        using var bus = new AccessibilityBus();
        using var game = new GameWindow(x, bus.Environment(), "--seed", "3", "--no-ads");
        var result = Read(bus, game);
        var root = result.RootElement;

        Assert.Equal("Lexiquill", root.GetProperty("app").GetString());
        Assert.Equal("Lexiquill", root.GetProperty("frame").GetProperty("name").GetString());
        Assert.Equal("frame", root.GetProperty("frame").GetProperty("role").GetString());

        var before = Nodes(root, "before");
        // The client keys its nodes by the names of the game's scene objects.
        var (first, second) = (before["Answer1"], before["Answer2"]);
        Assert.Equal(("push button", "push button"), (Role(first), Role(second)));
        Assert.Contains("click", first.GetProperty("actions").EnumerateArray().Select(a => a.GetString()));
        Assert.All(new[] { first, second }, a => Assert.Superset(new HashSet<string> { "showing", "focusable", "sensitive", "enabled" }, States(a)));
        var definition = before["DefinitionText"].GetProperty("text").GetString()!;
        var words = new[] { first.GetProperty("name").GetString()!, second.GetProperty("name").GetString()! };
        // The client cannot tell which answer is right, so the asked word is looked up from the
        // definition it read. Single needs that definition to belong to one entry of the list.
        var asked = WordList.Entries.Single(e => e.Definition == definition).Word;
        Assert.Contains(asked, words);
        foreach (var (control, name) in new[] { ("Review", "Review"), ("Stats", "Statistics"), ("Settings", "Settings"), ("Menu", "Menu"), ("Replay", "Skip") })
        {
            Assert.Equal(("push button", name), (Role(before[control]), before[control].GetProperty("name").GetString()));
        }

        // Where the answer is on the screen: inside the window, the size it is drawn.
        var frameBox = root.GetProperty("extents").GetProperty("frame").EnumerateArray().Select(v => v.GetInt32()).ToArray();
        // Both boxes are x, y, width and height, in that order, as the checks below use them.
        var answerBox = root.GetProperty("extents").GetProperty("answer").EnumerateArray().Select(v => v.GetInt32()).ToArray();
        Assert.True(frameBox[2] > 0 && frameBox[3] > 0, "the frame has no size");
        Assert.True(answerBox[2] > 0 && answerBox[3] > 0, "the answer has no size");
        // The upper limit leaves room for the answer itself: in a frame at x 0 and 540 wide, an
        // answer 200 wide may start anywhere from 0 to 340.
        Assert.InRange(answerBox[0], frameBox[0], frameBox[0] + frameBox[2] - answerBox[2]);
        Assert.InRange(answerBox[1], frameBox[1], frameBox[1] + frameBox[3] - answerBox[3]);

        // Pressed through the bus: answered at once, the next question 0.3 s later, the verdict said.
        var pressed = root.GetProperty("pressed").GetString()!;
        // The client presses the first answer, whether right or wrong.
        Assert.Equal(words[0], pressed);
        Assert.True(root.GetProperty("pressedOk").GetBoolean());
        var after = Nodes(root, "after");
        // Which verdict to expect is worked out from the press, so the test holds for either
        // outcome and does not depend on where the right answer stands.
        var right = pressed == asked;
        Assert.Contains(right ? "1 right, 0 wrong" : "0 right, 1 wrong", after["RunLine"].GetProperty("text").GetString(), StringComparison.Ordinal);
        var next = after["DefinitionText"].GetProperty("text").GetString()!;
        Assert.NotEqual(definition, next);
        var verdict = right ? "Right" : $"Wrong: the answer was {asked}, your pick {pressed}";
        Assert.Equal(verdict, after["LastAnswer"].GetProperty("name").GetString());
        var events = root.GetProperty("events").EnumerateArray().ToList();
        var announced = events.Where(e => e.GetProperty("type").GetString() == "object:announcement").Select(e => e.GetProperty("value").GetString()).ToList();
        // Other announcements are filtered out first. What is left must be the verdict and then
        // the new definition, each once and in that order.
        Assert.Equal([verdict, next], announced.Where(a => a == verdict || a == next));
        // Politely: detail1 is AT-SPI's politeness, 1 for polite.
        Assert.All(events.Where(e => e.GetProperty("type").GetString() == "object:announcement"), e => Assert.Equal(1, e.GetProperty("detail1").GetInt32()));
        // The log must show exactly one question after the first: one press moved the quiz on by
        // one and not by two.
        Assert.Single(game.Questions.Skip(1));

        // Tab moves the focus, and the bus reports where it is and that it moved.
        var focus1 = root.GetProperty("focus1").GetString();
        var focus2 = root.GetProperty("focus2").GetString();
        Assert.False(string.IsNullOrEmpty(focus1));
        Assert.False(string.IsNullOrEmpty(focus2));
        Assert.NotEqual(focus1, focus2);
        // A state change with detail1 at 1 means the state was gained; the matching loss on the
        // control left behind has 0 and is skipped.
        var focused = events.Where(e => e.GetProperty("type").GetString() == "object:state-changed:focused" && e.GetProperty("detail1").GetInt32() == 1)
            .Select(e => e.GetProperty("source").GetString()).ToList();
        var target = root.GetProperty("grabTarget").GetString();
        // Three gains in order: the two Tabs, then the control on which the client itself asked
        // for the focus.
        Assert.Equal([focus1, focus2, target], focused);
        // The older "focus:" event must accompany each of the three moves as well.
        Assert.Equal(3, events.Count(e => e.GetProperty("type").GetString() == "focus:"));

        // The focus a screen reader asked for is the game's: the ring is on that control.
        Assert.True(root.GetProperty("grabbed").GetBoolean());
        // The reply to the request is not enough, so the focus is read back and must be on the
        // control asked for.
        Assert.Equal(target, root.GetProperty("focus3").GetString());
    }

    /// <summary>
    /// The registry is replaced while the game keeps running. The tree read afterwards must have
    /// the same ids and the same first answer, which shows that the game carried on with its
    /// question and was not started anew.
    /// </summary>
    [AtSpiFact]
    public void When_the_registry_restarts_the_game_registers_again_and_is_read_as_before()
    {
        using var bus = new AccessibilityBus();
        using var game = new GameWindow(x, bus.Environment(), "--seed", "3", "--no-ads");
        var before = Nodes(Read(bus, game, "--tree-only").RootElement, "before");
        Assert.Equal("push button", Role(before["Answer1"]));
        // Taken before the restart, so that the line counted at the end can come from the restart
        // alone.
        Assert.DoesNotContain(game.Output, l => l.Contains("registered again", StringComparison.Ordinal));

        // Two different values show that another registry really took over; without that the rest
        // could pass with nothing restarted.
        var (old, now) = bus.RestartRegistry();
        Assert.NotEqual(old, now);

        // The new registry knows the game only once it has registered again: a client started now finds it.
        var again = Read(bus, game, "--tree-only", "--patience", "20").RootElement;
        Assert.Equal("Lexiquill", again.GetProperty("frame").GetProperty("name").GetString());
        var after = Nodes(again, "before");
        Assert.Equal(before.Keys.Order(StringComparer.Ordinal), after.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(before["Answer1"].GetProperty("name").GetString(), after["Answer1"].GetProperty("name").GetString());
        // Once: the registry the first registration started is no restart.
        Assert.Single(game.Output, l => l == "accessibility: registered again with the accessibility registry");
        Assert.False(game.HasExited);
    }

    /// <summary>
    /// Here the bus itself goes away, not just its registry, so the game has to find the new one
    /// and connect again. The log must tell of the loss once.
    /// </summary>
    [AtSpiFact]
    public void When_the_accessibility_bus_restarts_the_game_finds_the_new_one_and_is_read_as_before()
    {
        using var bus = new AccessibilityBus();
        using var game = new GameWindow(x, bus.Environment(), "--seed", "3", "--no-ads");
        var before = Nodes(Read(bus, game, "--tree-only").RootElement, "before");

        bus.RestartBus();
        // The client gets more patience, as it may start before the game has reached the new bus.
        var after = Nodes(Read(bus, game, "--tree-only", "--patience", "20").RootElement, "before");
        Assert.Equal(before.Keys.Order(StringComparer.Ordinal), after.Keys.Order(StringComparer.Ordinal));
        Assert.Single(game.Output, l => l.StartsWith("accessibility: the accessibility bus went away", StringComparison.Ordinal));

        // Still answering on the new bus: Tab's focus reaches it.
        x.Key(game.Window, "Tab");
        // The key takes effect in the game's own time, so the tree is read by a new client again
        // and again until some node has the focused state.
        game.Eventually(() => Nodes(Read(bus, game, "--tree-only").RootElement, "before").Values.Any(n => States(n).Contains("focused")), "the focus on the new bus");
        Assert.False(game.HasExited);
    }

    /// <summary>
    /// Walks through three screens in one game. The order matters: the wrong answer comes first
    /// because Review needs a missed word, and Escape closes one screen before the next is opened.
    /// </summary>
    [AtSpiFact]
    public void A_screen_reader_steps_through_Review_as_a_list_the_menu_as_menu_items_and_reads_each_settings_label()
    {
        using var bus = new AccessibilityBus();
        using var game = new GameWindow(x, bus.Environment(), "--seed", "3", "--no-ads");
        var quiz = Nodes(Read(bus, game, "--tree-only").RootElement, "before");
        var asked = WordList.Entries.Single(e => e.Definition == quiz["DefinitionText"].GetProperty("text").GetString()).Word;
        // The keys 1 and 2 pick the first and second answer. If Answer1 holds the asked word the
        // wrong key is 2, otherwise it is 1.
        var wrong = quiz["Answer1"].GetProperty("name").GetString() == asked ? "2" : "1";
        var missed = quiz[wrong == "1" ? "Answer1" : "Answer2"].GetProperty("name").GetString()!;
        x.Key(game.Window, wrong);
        // The second question shows that the answer has been dealt with; only then is Review
        // opened.
        game.WaitForQuestion(2);

        // Review: a list of its rows, each item saying its word and its figures.
        x.Key(game.Window, "v");
        var review = ReadUntil(bus, game, nodes => nodes.ContainsKey("ReviewList"), "Review's list");
        var list = review["ReviewList"];
        Assert.Equal(("list", "Missed words"), (Role(list), list.GetProperty("name").GetString()));
        var item = Assert.Single(list.GetProperty("children").EnumerateArray());
        Assert.Equal(("list item", "ReviewRow0"), (Role(item), item.GetProperty("id").GetString()));
        Assert.StartsWith($"{asked}, ", item.GetProperty("name").GetString(), StringComparison.Ordinal);
        Assert.Contains("recall ", item.GetProperty("name").GetString(), StringComparison.Ordinal);
        // The row is about the word that was asked and not the one picked by mistake, so the
        // picked word must not be heard in it.
        Assert.DoesNotContain(missed, item.GetProperty("name").GetString(), StringComparison.Ordinal);

        // Settings: each control labelled by the setting's name beside it, and that name labelling it back.
        x.Key(game.Window, "Escape");
        x.Key(game.Window, "o");
        var settings = ReadUntil(bus, game, nodes => nodes.ContainsKey("SettingTheme"), "the Settings screen");
        // Relations come as type and target. Type 2 leads from the control to its label, type 1
        // from the label back to the control.
        Assert.Equal([(2, "SettingThemeLabel")], Relations(settings["SettingTheme"]));
        Assert.Equal([(1, "SettingTheme")], Relations(settings["SettingThemeLabel"]));

        // The header's menu: a menu of menu items.
        x.Key(game.Window, "Escape");
        // The position is taken from the layout without ads, to match the --no-ads the game was
        // started with.
        game.Click(Lexiquill.Scenes.QuizLayout.MenuSlot("Menu", ads: false));
        var menu = ReadUntil(bus, game, nodes => nodes.ContainsKey("MenuList"), "the dropped-down menu")["MenuList"];
        Assert.Equal("menu", Role(menu));
        var items = menu.GetProperty("children").EnumerateArray().ToList();
        // Without ads the menu has these three items and no Support.
        Assert.Equal(["Rate", "Reset", "Quit"], items.Select(i => i.GetProperty("id").GetString()));
        Assert.All(items, i => Assert.Equal("menu item", Role(i)));
        Assert.Contains("click", items[0].GetProperty("actions").EnumerateArray().Select(a => a.GetString()));
    }

    /// <summary>
    /// Reads the tree until the condition holds and returns the very nodes that met it, since the
    /// lambda stores each reading before testing it. A further read after the wait could show
    /// another state. The text in what names the thing waited for if it does not come.
    /// </summary>
    private Dictionary<string, JsonElement> ReadUntil(AccessibilityBus bus, GameWindow game, Func<Dictionary<string, JsonElement>, bool> shown, string what)
    {
        Dictionary<string, JsonElement> nodes = [];
        game.Eventually(() => shown(nodes = Nodes(Read(bus, game, "--tree-only").RootElement, "before")), what);
        return nodes;
    }

    /// <summary>
    /// Flattens a node's relations to pairs: one of type 2 with the targets A and B becomes (2, A)
    /// and (2, B). A node for which the client wrote no relations gives an empty list.
    /// </summary>
    private static List<(int, string)> Relations(JsonElement node) =>
        node.TryGetProperty("relations", out var relations)
            ? [.. relations.EnumerateArray().SelectMany(r => r.GetProperty("targets").EnumerateArray().Select(t => (r.GetProperty("type").GetInt32(), t.GetString()!)))]
            : [];

    /// <summary>
    /// Marked XvfbFact and not AtSpiFact, as it needs a display but neither a bus nor a client. Two
    /// questions are played through to show that the missing bus does not hold up the game.
    /// </summary>
    [XvfbFact]
    public void Without_an_accessibility_bus_the_game_plays_and_logs_one_line_of_it()
    {
        var folder = Directory.CreateTempSubdirectory("lexiquill-nobus-").FullName;
        try
        {
            // No session bus at all, and no user bus socket to fall back on.
            var environment = new Dictionary<string, string> { ["DBUS_SESSION_BUS_ADDRESS"] = "", ["AT_SPI_BUS_ADDRESS"] = "", ["XDG_RUNTIME_DIR"] = folder };
            // Declared inside the try, so the game is disposed before the finally block deletes
            // the folder it was given.
            using var game = new GameWindow(x, environment, "--seed", "3", "--no-ads");
            game.WaitForQuestion(1);
            x.Key(game.Window, "1");
            game.WaitForQuestion(2);
            // The line may come later than the questions, so it is waited for before the lines are
            // counted.
            game.Eventually(() => game.Output.Any(l => l.StartsWith("accessibility:", StringComparison.Ordinal)), "the accessibility line");
            // Any mention counts, in upper or lower case, so a second message about accessibility
            // in other words would fail too.
            var line = Assert.Single(game.Output, l => l.Contains("accessibility", StringComparison.OrdinalIgnoreCase));
            Assert.Equal("accessibility: off: no session bus (DBUS_SESSION_BUS_ADDRESS is not set)", line);
            Assert.DoesNotContain(game.Errors, l => l.Contains("accessibility", StringComparison.OrdinalIgnoreCase));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Runs the client once against the game's window and returns the JSON it printed. Without
    /// extra arguments it plays the whole scene of the first test; with --tree-only it is used just
    /// to read. A client that ends with an error fails the test, with both processes' error output
    /// in the message.
    /// </summary>
    private JsonDocument Read(AccessibilityBus bus, GameWindow game, params string[] arguments)
    {
        var script = Path.Combine(AppContext.BaseDirectory, "Accessibility", "read-tree.py");
        var info = new ProcessStartInfo("/usr/bin/python3", [script, "--display", x.Display, "--window", game.Window, .. arguments])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var (key, value) in bus.Environment())
        {
            // Laid over the environment inherited from the test run, so the client meets the
            // test's own session bus and not the one of the machine.
            info.Environment[key] = value;
        }

        // Without this address the client has to ask the session bus for the accessibility bus,
        // which also finds the new one after a restart.
        info.Environment.Remove("AT_SPI_BUS_ADDRESS");
        // The client finds the bus through the session bus, never through the shared display's mark.
        info.Environment.Remove("DISPLAY");
        using var client = Process.Start(info)!;
        // Errors are drained in the background while the output is read. Reading one stream to its
        // end before the other could leave the client stuck on a full pipe and the test waiting
        // for it.
        var errors = client.StandardError.ReadToEndAsync();
        var output = client.StandardOutput.ReadToEnd();
        // The output has been read to its end by now, so this waits for the process to exit, which
        // the exit code below requires.
        Assert.True(client.WaitForExit(GameWindow.Patience), "the client did not finish");
        Assert.True(client.ExitCode == 0, $"the client failed: {output} {errors.Result}; the game wrote: {string.Join('\n', game.Errors)}");
        return JsonDocument.Parse(output);
    }

    /// <summary>
    /// Indexes one of the result's arrays, such as "before" or "after", by node id. A missing array
    /// or an id that occurs twice throws, so ids are also checked to be unique.
    /// </summary>
    private static Dictionary<string, JsonElement> Nodes(JsonElement root, string name) =>
        root.GetProperty(name).EnumerateArray().ToDictionary(n => n.GetProperty("id").GetString()!);

    private static string? Role(JsonElement node) => node.GetProperty("role").GetString();

    /// <summary>
    /// A set, so that tests can ask for the states they need without regard to order or to others
    /// present.
    /// </summary>
    private static HashSet<string> States(JsonElement node) => [.. node.GetProperty("states").EnumerateArray().Select(s => s.GetString()!)];
}
