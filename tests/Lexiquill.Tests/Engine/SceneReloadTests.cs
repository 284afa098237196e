/*
 * Checks what a scene load destroys, rebuilds and keeps, and at which point of the frame it
 * happens. The constructor registers both scenes, loads scene 0 and steps twice, so each test
 * begins with "keeper" and "plain1" already started. Loads asked for later are queued and carried
 * out at the end of a frame. The probes write their lifecycle calls to one log, and the build
 * counter tells the old "plain" from the new.
 */
using Lexiquill.Engine.Parts;
using Lexiquill.Engine.Time;

namespace Lexiquill.Tests.Engine;

/// <summary>
/// Scene 0 makes a kept-alive "keeper" (kept at its creation) and asks for scene 1; scene 1 makes
/// "plain", whose probe is numbered by the build that made it.
/// </summary>
public sealed class SceneReloadTests
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _log = [];
    private int _builds;

    public SceneReloadTests()
    {
        World.RegisterScene(0, w =>
        {
            // The object has to be marked as kept before the load of scene 1, requested on the
            // next line, is carried out, or it would go with scene 0.
            w.CreateObject("keeper").AddProbe(_log, "keeper", p => p.OnCreation = k => w.KeepAlive(k.Owner));
            w.LoadScene(1);
        });
        World.RegisterScene(1, w =>
        {
            _builds++;
            // Null during the constructor's own build, so a hook set by a test acts from the next
            // build on, before the new "plain" exists.
            BuildPlain?.Invoke(w);
            w.CreateObject("plain").AddProbe(_log, $"plain{_builds}");
        });
        World.LoadSceneNow(0);
        // The first step ends with scene 1 being built; the second runs plain1's start step and
        // first frame, so neither appears as a leftover in a test's log.
        _host.Step();
        _host.Step();
    }

    private World World => _host.World;

    private Action<World>? BuildPlain { get; set; }

    private SceneObject Keeper => World.Find("keeper")!;

    /// <summary>
    /// Looked up by name at each read, so after a reload it gives the new object. A test that needs
    /// the old one must hold it in a local beforehand.
    /// </summary>
    private SceneObject Plain => World.Find("plain")!;

    [Fact]
    public void Reloading_the_current_scene_at_the_end_of_the_frame_rebuilds_all_but_the_kept_objects()
    {
        var keeper = Keeper;
        var oldPlain = Plain;
        Assert.Equal(1, World.CurrentSceneIndex);
        keeper.GetBehaviour<Probe>()!.OnFrame = _ =>
        {
            World.LoadScene(World.CurrentSceneIndex);
            // Clears the hook after one use; otherwise the keeper would ask for another reload in
            // the next frame.
            keeper.GetBehaviour<Probe>()!.OnFrame = null;
        };
        _log.Clear();

        _host.Step();

        // The call only queues: plain1 still runs its frame step in the frame that asked.
        Assert.Equal(["keeper:frame", "plain1:frame", "plain1:disable", "plain2:create", "plain2:enable"], _log);
        _host.Step();
        // Skips the five entries checked above. plain2 was created at the end of the last frame,
        // so its start step comes now, ahead of the frame steps.
        Assert.Equal(["plain2:start", "keeper:frame", "plain2:frame"], _log[5..]);

        Assert.Same(keeper, Keeper);
        Assert.False(keeper.IsDestroyed);
        Assert.True(oldPlain.IsDestroyed);
        Assert.NotSame(oldPlain, Plain);
        Assert.NotSame(oldPlain.GetBehaviour<Probe>(), Plain.GetBehaviour<Probe>());
        Assert.Equal([keeper, Plain], World.Roots);
        Assert.Equal(1, World.CurrentSceneIndex);
    }

    [Fact]
    public void A_reload_asked_for_in_a_press_leaves_the_scene_alone_until_the_end_of_that_frame()
    {
        var oldPlain = Plain;
        var button = oldPlain.CreateChild("button");
        button.Rect = new Rect(0, 0, 100, 100);
        var seenInPress = new List<bool>();
        button.Button = new Button()
            .Wire(() => World.LoadScene(World.CurrentSceneIndex))
            .Wire(() => seenInPress.Add(World.Find("plain") == oldPlain && !oldPlain.IsDestroyed));

        _host.Click(button);

        Assert.Equal([true], seenInPress);
        Assert.True(oldPlain.IsDestroyed);
        Assert.Equal(2, _builds);
    }

    [Fact]
    public void The_kept_objects_behaviour_is_not_created_again_and_its_sequence_runs_on_across_reloads()
    {
        // The sequence belongs to the kept probe, so it should outlive both reloads.
        var keeperProbe = Keeper.GetBehaviour<Probe>()!;
        keeperProbe.StartSequence(Probes.Marks(_log, "seq", Wait.ForSeconds(0.5f)));

        World.LoadScene(1);
        _host.Step();
        World.LoadScene(1);
        // The second load is carried out within this second, which also takes the sequence past
        // its 0.5 s wait. The builds are then one from the constructor and two from here.
        _host.Advance(1);

        Assert.Equal(3, _builds);
        Assert.Equal(1, _log.Count("keeper:create"));
        Assert.Equal(1, _log.Count("keeper:enable"));
        Assert.Equal(1, _log.Count("keeper:start"));
        Assert.Equal(0, _log.Count("keeper:disable"));
        Assert.Equal(1, _log.Count("seq:1"));
    }

    [Fact]
    public void A_kept_object_hidden_while_the_scene_is_built_is_disabled_once_the_build_returns()
    {
        BuildPlain = w => w.Find("keeper")!.SetActive(false);
        World.LoadScene(1);
        _log.Clear();

        _host.Step();
        _host.Step();

        // The keeper runs its frame step first, since the build that hides it comes at the end of
        // that frame. The second step adds no keeper entry.
        Assert.Equal(["keeper:frame", "keeper:disable"], _log.Where(e => e.StartsWith("keeper:", StringComparison.Ordinal)));
        Assert.False(Keeper.GetBehaviour<Probe>()!.IsActiveAndEnabled);
    }
}
