/*
 * Checks which object receives a press or a bound key, and when. The tests queue input through the
 * World or the HeadlessHost, let a frame step deliver it, then compare the shared log, to which
 * each wired button adds its name. ButtonAt gives its objects the same rectangle, so the layer,
 * the tree order and the active state decide who wins, not position. Reading the log before a step
 * would show nothing, because a press waits for the next frame.
 */
using Lexiquill.Engine.Input;
using Lexiquill.Engine.Parts;

namespace Lexiquill.Tests.Engine;

public sealed class PressTests
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _log = [];

    private World World => _host.World;

    /// <summary>
    /// ButtonAt has already wired the operation that logs "obj", so the two added here must follow
    /// it in the order of the Wire calls.
    /// </summary>
    [Fact]
    public void A_press_calls_the_wired_operations_in_order_in_the_next_frame()
    {
        var obj = ButtonAt(World.CreateObject("obj"), "obj");
        obj.Button!.Wire(() => _log.Add("second")).Wire(() => _log.Add("third"));

        // Press only queues. The log stays empty until the zero-length step, which shows that a
        // new frame delivers the press, not the passing of time.
        World.Press(obj);
        Assert.Empty(_log);
        _host.Step(0);

        Assert.Equal(["obj", "second", "third"], _log);
    }

    /// <summary>
    /// Two cases hide the object before the press. The other two press while it is still active and
    /// take it away before delivery, so being active at the time of the press is not enough.
    /// </summary>
    [Theory]
    [InlineData("hidden")]
    [InlineData("hiddenParent")]
    [InlineData("hiddenAfterThePress")]
    [InlineData("destroyedAfterThePress")]
    public void Only_an_active_object_takes_a_press(string how)
    {
        var parent = World.CreateObject("parent");
        var obj = ButtonAt(parent.CreateChild("obj"), "obj");
        switch (how)
        {
            case "hidden": obj.SetActive(false); break;
            case "hiddenParent": parent.SetActive(false); break;
            default: break;
        }

        // The destroyed case makes its press inside a frame step further down, so it is left out
        // here.
        if (how != "destroyedAfterThePress")
        {
            World.PressAt(obj.Rect.Centre);
        }

        switch (how)
        {
            case "hiddenAfterThePress": obj.SetActive(false); break;
            case "destroyedAfterThePress":
                // Queued in a frame step, so the destruction lands at the end of the frame before delivery.
                World.CreateObject("driver").AddProbe([], "d", p => p.OnFrame = d =>
                {
                    World.Press(obj);
                    World.Destroy(parent);
                    // Switches the driver off after one run, otherwise the second step would queue
                    // the press and the destruction again.
                    d.Enabled = false;
                });
                // This step runs the driver, which queues the press and then the destruction. The
                // step after the switch is the one that would deliver the press, and by then the
                // parent and its child are gone.
                _host.Step(0);
                break;
            default: break;
        }

        _host.Step(0);

        Assert.Empty(_log);
    }

    /// <summary>Two objects cover the same point; the one named in the case's answer takes the press.</summary>
    [Theory]
    [InlineData("siblings", "later")]
    [InlineData("childOverParent", "child")]
    [InlineData("higherLayerMadeFirst", "high")]
    [InlineData("laterRootOnSameLayer", "later")]
    [InlineData("childOfLowerLayerUnderHigherRoot", "high")]
    [InlineData("blockerOnTop", "blocker")]
    [InlineData("hiddenBlockerOnTop", "under")]
    [InlineData("switchedOffButtonOnTop", "off")]
    public void The_topmost_object_under_the_point_takes_the_press(string stacking, string expectedTarget)
    {
        // Holds the object whose centre is clicked, which is the lower of the two in each case
        // except the hidden blocker's, where nothing active lies above it. The expected target is
        // therefore usually a different object from the one clicked.
        SceneObject clicked;
        switch (stacking)
        {
            case "siblings":
                var panel = World.CreateObject("panel");
                clicked = ButtonAt(panel.CreateChild("earlier"), "earlier");
                ButtonAt(panel.CreateChild("later"), "later");
                break;
            case "childOverParent":
                clicked = ButtonAt(World.CreateObject("parent"), "parent");
                ButtonAt(clicked.CreateChild("child"), "child");
                break;
            case "higherLayerMadeFirst":
                // The higher layer must win even though "high" is made first and would lose to a
                // later root on the same layer.
                ButtonAt(World.CreateObject("high"), "high").Layer = 2;
                clicked = ButtonAt(World.CreateObject("low"), "low");
                clicked.Layer = 1;
                break;
            case "laterRootOnSameLayer":
                clicked = ButtonAt(World.CreateObject("earlier"), "earlier");
                ButtonAt(World.CreateObject("later"), "later");
                break;
            case "childOfLowerLayerUnderHigherRoot":
                // Being a child puts an object above its own parent, but not above another root on
                // a higher layer: "high" on layer 1 beats "lowChild", whose root keeps the default
                // layer.
                ButtonAt(World.CreateObject("high"), "high").Layer = 1;
                clicked = ButtonAt(World.CreateObject("low").CreateChild("lowChild"), "lowChild");
                break;
            case "blockerOnTop" or "hiddenBlockerOnTop":
                clicked = ButtonAt(World.CreateObject("under"), "under");
                var blocker = World.CreateObject("blocker");
                // Covers the whole 540 by 960 area, so the clicked centre is sure to lie under it.
                blocker.Rect = new Rect(0, 0, 540, 960);
                blocker.BlocksPresses = true;
                blocker.Layer = 5;
                blocker.SetActive(stacking == "blockerOnTop");
                break;
            case "switchedOffButtonOnTop":
                clicked = ButtonAt(World.CreateObject("under"), "under");
                // A button that is not interactable still takes the press, so "under" does not get
                // it and nothing is logged.
                ButtonAt(World.CreateObject("off"), "off").Button!.Interactable = false;
                break;
            default:
                throw new ArgumentException(stacking, nameof(stacking));
        }

        var target = _host.Click(clicked);

        Assert.Equal(expectedTarget, target?.Name);
        // The blocker has no button and "off" does not run its operation, so both are returned as
        // the target with an empty log. In the other cases the target's own name is the single
        // entry.
        Assert.Equal(expectedTarget is "blocker" or "off" ? [] : [expectedTarget], _log);
    }

    /// <summary>Keys One goes to "dialog" while it is shown, else to "answer"; an overlay over both takes the key as nothing.</summary>
    [Theory]
    [InlineData(true, "none", "dialog")]
    [InlineData(false, "none", "answer")]
    [InlineData(false, "blocker", "")]
    [InlineData(false, "button", "")]
    [InlineData(false, "hiddenButton", "answer")]
    public void A_key_presses_its_first_candidate_a_click_could_reach(bool dialogShown, string overlay, string expected)
    {
        var answer = ButtonAt(World.CreateObject("answer"), "answer");
        var dialog = ButtonAt(World.CreateObject("dialog"), "dialog");
        dialog.SetActive(dialogShown);
        if (overlay != "none")
        {
            var cover = World.CreateObject("overlay");
            cover.Rect = new Rect(0, 0, 540, 960);
            cover.Layer = 10;
            // The overlay either blocks without a button or has a button without blocking; either
            // is enough to cover both candidates. Its button logs "overlay", so an empty result
            // also proves that the key did not press the overlay itself.
            cover.BlocksPresses = overlay == "blocker";
            if (overlay != "blocker")
            {
                cover.Button = new Button().Wire(() => _log.Add("overlay"));
            }

            cover.SetActive(overlay != "hiddenButton");
        }

        // The order of binding is the order of preference: "answer" is tried after "dialog", and
        // gets the key when "dialog" is hidden.
        World.Keys.Bind(Key.One, dialog);
        World.Keys.Bind(Key.One, answer);
        _host.PressKey(Key.One);
        // Key Two has no binding here, so it must add nothing to the log.
        _host.PressKey(Key.Two);

        Assert.Equal(expected, string.Join(' ', _log));
    }

    [Fact]
    public void A_destroyed_candidate_gives_the_key_to_the_next_one()
    {
        var dialog = ButtonAt(World.CreateObject("dialog"), "dialog");
        var answer = ButtonAt(World.CreateObject("answer"), "answer");
        World.Keys.Bind(Key.Escape, dialog);
        World.Keys.Bind(Key.Escape, answer);

        World.Destroy(dialog);
        // Lets the queued destruction take effect before the key is pressed, so the key meets a
        // candidate that is really gone and not merely hidden.
        _host.Step(0);
        _host.PressKey(Key.Escape);

        Assert.Equal(["answer"], _log);
    }

    /// <summary>Gives the object a button that logs its name, and a rectangle over the design space's middle.</summary>
    private SceneObject ButtonAt(SceneObject obj, string name)
    {
        obj.Rect = new Rect(100, 100, 200, 100);
        obj.Button = new Button().Wire(() => _log.Add(name));
        return obj;
    }
}
