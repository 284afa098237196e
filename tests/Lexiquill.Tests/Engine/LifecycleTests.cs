/*
 * Pins down when a behaviour gets its create, enable, start, frame and disable calls. Probes write
 * each call as "id:call" into one shared list, and the tests compare that list after adding,
 * toggling or destroying objects and stepping the host frame by frame. Because the list is shared,
 * it shows the order across behaviours too, and tests clear it once the setup calls no longer
 * matter.
 */
namespace Lexiquill.Tests.Engine;

public sealed class LifecycleTests
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _log = [];

    private World World => _host.World;

    [Fact]
    public void Creation_and_enabling_come_at_once_the_start_step_at_the_first_frame_then_a_frame_step_each_frame()
    {
        World.CreateObject("a").AddProbe(_log, "a");
        Assert.Equal(["a:create", "a:enable"], _log);

        _host.Step();
        _host.Step();

        Assert.Equal(["a:create", "a:enable", "a:start", "a:frame", "a:frame"], _log);
    }

    /// <summary>
    /// While the scene builder runs, calls are held back, so "built" comes first. They then follow
    /// the order of adding and not the tree: "d" sits on the root but comes last, after the child's
    /// "b" and the other object's "c".
    /// </summary>
    [Fact]
    public void Behaviours_added_while_a_scene_is_built_get_their_calls_after_the_build_in_the_order_added()
    {
        World.RegisterScene(0, w =>
        {
            var root = w.CreateObject("root");
            root.AddProbe(_log, "a");
            root.CreateChild("child").AddProbe(_log, "b");
            w.CreateObject("other").AddProbe(_log, "c");
            root.AddProbe(_log, "d");
            _log.Add("built");
        });

        World.LoadSceneNow(0);
        Assert.Equal(["built", "a:create", "a:enable", "b:create", "b:enable", "c:create", "c:enable", "d:create", "d:enable"], _log);

        _log.Clear();
        _host.Step();
        Assert.Equal(["a:start", "b:start", "c:start", "d:start", "a:frame", "b:frame", "c:frame", "d:frame"], _log);
    }

    [Fact]
    public void A_behaviour_added_during_a_frame_waits_for_the_next_frame_for_its_start_and_frame_steps()
    {
        var host = World.CreateObject("host");
        var added = false;
        // The flag keeps the callback from adding another probe in each later frame, which would
        // spoil the second expected list.
        host.AddProbe(_log, "a", p => p.OnFrame = _ =>
        {
            if (!added)
            {
                added = true;
                host.AddProbe(_log, "b");
            }
        });
        _host.Step();
        Assert.Equal(["a:create", "a:enable", "a:start", "a:frame", "b:create", "b:enable"], _log);

        _log.Clear();
        _host.Step();
        // Start steps run before any frame step of the same frame, so the newcomer's start comes
        // ahead of the older behaviour's frame.
        Assert.Equal(["b:start", "a:frame", "b:frame"], _log);
    }

    [Fact]
    public void A_behaviour_on_a_hidden_object_is_created_when_the_object_is_first_shown()
    {
        var obj = World.CreateObject("obj");
        obj.SetActive(false);
        obj.AddProbe(_log, "a");
        _host.Step();
        // On a hidden object even creation is put off, although a frame has passed.
        Assert.Empty(_log);

        obj.SetActive(true);
        _host.Step();
        Assert.Equal(["a:create", "a:enable", "a:start", "a:frame"], _log);
    }

    [Fact]
    public void A_behaviour_switched_off_before_it_is_added_is_created_with_its_object_and_enabled_when_switched_on()
    {
        // The switch is thrown mid-setup: creation still waits for the whole setup.
        var probe = World.CreateObject("obj").AddBehaviour<Probe>(p =>
        {
            p.Log = _log;
            p.Enabled = false;
            p.Id = "a";
        });
        _host.Step();
        // The object is active, so creation goes ahead; the behaviour's own switch holds back only
        // enabling, and with it the start and frame steps.
        Assert.Equal(["a:create"], _log);

        probe.Enabled = true;
        _host.Step();
        Assert.Equal(["a:create", "a:enable", "a:start", "a:frame"], _log);
    }

    /// <summary>
    /// Toggles, one word each: hide/show (the probe's object), hideParent/showParent, off/on (the
    /// behaviour's switch). The expected calls are those after creation and the first enabling.
    /// </summary>
    [Theory]
    [InlineData("hide hide", "disable")]
    [InlineData("hide show", "disable enable")]
    [InlineData("show", "")]
    [InlineData("off off", "disable")]
    [InlineData("off on on", "disable enable")]
    [InlineData("hideParent", "disable")]
    [InlineData("hide hideParent showParent", "disable")]
    [InlineData("hideParent off showParent", "disable")]
    [InlineData("hideParent off showParent on", "disable enable")]
    [InlineData("off hide on show", "disable enable")]
    public void Enabling_and_disabling_are_called_on_a_real_change_only(string toggles, string expected)
    {
        // A behaviour counts as enabled only while its switch is on and its object and the parent
        // are shown; a call comes when that combined state changes. In "hideParent off showParent"
        // the first toggle disables, the second changes nothing, and the third can't enable
        // because the switch is off, which leaves one "disable". In "off hide on show" only the
        // first and the last toggle change the state.
        var parent = World.CreateObject("parent");
        var obj = parent.CreateChild("obj");
        var probe = obj.AddProbe(_log, "a");
        _host.Step();
        // Drops the create, enable, start and frame entries of the setup, so that only calls
        // caused by the toggles are compared.
        _log.Clear();

        foreach (var toggle in toggles.Split(' '))
        {
            switch (toggle)
            {
                case "hide": obj.SetActive(false); break;
                case "show": obj.SetActive(true); break;
                case "hideParent": parent.SetActive(false); break;
                case "showParent": parent.SetActive(true); break;
                case "off": probe.Enabled = false; break;
                case "on": probe.Enabled = true; break;
                default: throw new ArgumentException(toggle, nameof(toggles));
            }
        }

        var calls = _log.Select(e => e["a:".Length..]);
        Assert.Equal(expected, string.Join(' ', calls));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_behaviour_disabled_and_enabled_again_runs_its_start_step_once(bool disableAfterFirstFrame)
    {
        // Hiding before the first frame puts the start step off until the object is shown again;
        // hiding after it must not bring a second one.
        var obj = World.CreateObject("obj");
        obj.AddProbe(_log, "a");
        if (disableAfterFirstFrame)
        {
            _host.Step();
        }

        obj.SetActive(false);
        _host.Step();
        obj.SetActive(true);
        _host.Step();
        _host.Step();

        Assert.Equal(1, _log.Count("a:start"));
        Assert.Equal(1, _log.Count("a:create"));
        // The frame spent hidden doesn't count. Two frames follow the showing, and the case that
        // stepped before hiding has one more, giving 3.
        Assert.Equal(disableAfterFirstFrame ? 3 : 2, _log.Count("a:frame"));
    }

    [Fact]
    public void A_hidden_behaviour_gets_no_frame_steps()
    {
        var obj = World.CreateObject("obj");
        obj.AddProbe(_log, "a");
        _host.Step();
        obj.SetActive(false);
        _log.Clear();

        _host.Step();
        _host.Step();

        Assert.Empty(_log);
    }

    [Fact]
    public void Destroying_an_object_disables_its_enabled_behaviours_once_at_the_end_of_the_frame()
    {
        // The child is hidden, and so already disabled, before the log is cleared. Destruction
        // must not disable it a second time, which is why "b" is missing from the expected list.
        var root = World.CreateObject("root");
        root.AddProbe(_log, "a");
        var hidden = root.CreateChild("hidden");
        hidden.AddProbe(_log, "b");
        hidden.SetActive(false);
        _host.Step();
        _log.Clear();

        World.Destroy(root);
        // Destroy only marks the object, which stays alive until the next frame has run. The
        // second step shows that the disable call isn't repeated.
        Assert.False(root.IsDestroyed);
        _host.Step();
        _host.Step();

        // The frame that applies the destruction still runs the frame step; a hidden behaviour hears nothing.
        Assert.Equal(["a:frame", "a:disable"], _log);
        Assert.True(root.IsDestroyed);
        Assert.True(hidden.IsDestroyed);
        Assert.Equal(0, World.LiveBehaviourCount);
    }
}
