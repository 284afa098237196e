/*
 * Checks how pointer presses, releases and moves turn into button presses and hover or held
 * states, without a window. Control puts a button in the headless host's world and counts its
 * presses by name in _presses. A test then feeds points to the PointerTracker and, where it checks
 * presses, steps the host before reading the counts. Hover and held are read from the button
 * straight after Update, with no step.
 */
using System.Numerics;
using Lexiquill.Engine.Parts;
using Lexiquill.Engine.Window.Input;

namespace Lexiquill.Tests.Window;

public sealed class PointerTrackerTests
{
    private readonly HeadlessHost _host = new();
    private readonly PointerTracker _pointer = new();
    /// <summary>
    /// A name gets an entry only when its button is pressed, so an empty dictionary proves that
    /// nothing was. xUnit builds a new instance for each test case, so counts do not carry over.
    /// </summary>
    private readonly Dictionary<string, int> _presses = [];

    private World World => _host.World;

    /// <summary>
    /// The name is also the key of the press count, so controls in one test need different names to
    /// be told apart.
    /// </summary>
    private SceneObject Control(string name, Rect rect, int layer = 0)
    {
        var obj = World.CreateObject(name);
        obj.Rect = rect;
        obj.Layer = layer;
        obj.Button = new Button().Wire(() => _presses[name] = _presses.GetValueOrDefault(name) + 1);
        return obj;
    }

    /// <summary>
    /// Gives 0 for a control never pressed, and equally for a name that no control has.
    /// </summary>
    private int Presses(string name) => _presses.GetValueOrDefault(name);

    [Fact]
    public void A_press_and_release_handled_in_one_batch_press_the_control_exactly_once()
    {
        Control("answer", new Rect(0, 0, 100, 50));

        _pointer.Down(World, new Vector2(50, 25));
        _pointer.Up(World, new Vector2(50, 25));
        _host.Step(0);
        // The second step would show a press that stays pending and fires again on the next frame.
        _host.Step(0);

        Assert.Equal(1, Presses("answer"));
    }

    [Fact]
    public void Two_quick_clicks_in_one_batch_press_twice()
    {
        Control("answer", new Rect(0, 0, 100, 50));

        // Both clicks are over before the host steps once, so a tracker that kept only the latest
        // click would count 1.
        for (var i = 0; i < 2; i++)
        {
            _pointer.Down(World, new Vector2(10, 10));
            _pointer.Up(World, new Vector2(10, 10));
        }

        _host.Step(0);

        Assert.Equal(2, Presses("answer"));
    }

    [Theory]
    [InlineData(50f, 25f, 50f, 75f)] // released on another control
    [InlineData(50f, 75f, 50f, 25f)] // pressed on another control
    [InlineData(50f, 25f, 500f, 500f)] // released on nothing
    public void A_release_elsewhere_than_the_press_presses_nothing(float downX, float downY, float upX, float upY)
    {
        // The two controls share the edge y = 50. The points at y = 25 and y = 75 lie well inside
        // one each, and (500, 500) is outside both.
        Control("first", new Rect(0, 0, 100, 50));
        Control("second", new Rect(0, 50, 100, 50));

        _pointer.Down(World, new Vector2(downX, downY));
        _pointer.Up(World, new Vector2(upX, upY));
        _host.Step(0);

        Assert.Empty(_presses);
    }

    [Fact]
    public void Outside_the_design_space_neither_press_nor_release_hits_anything()
    {
        Control("answer", new Rect(0, 0, 100, 50));

        // A null point stands for a position outside the design space. The first pair has only its
        // release on the control, the second only its press, so neither makes a click.
        _pointer.Down(World, null);
        _pointer.Up(World, new Vector2(50, 25));
        _pointer.Down(World, new Vector2(50, 25));
        _pointer.Up(World, null);
        _host.Step(0);

        Assert.Empty(_presses);
    }

    [Fact]
    public void A_release_without_a_press_presses_nothing()
    {
        Control("answer", new Rect(0, 0, 100, 50));

        _pointer.Up(World, new Vector2(50, 25));
        _host.Step(0);

        Assert.Empty(_presses);
    }

    [Fact]
    public void The_topmost_control_takes_the_click_and_an_overlay_that_blocks_presses_swallows_it()
    {
        // Both controls cover the same square, so only the layer can decide which one takes the
        // click.
        Control("below", new Rect(0, 0, 100, 100));
        Control("above", new Rect(0, 0, 100, 100), layer: 1);
        _pointer.Down(World, new Vector2(50, 50));
        _pointer.Up(World, new Vector2(50, 50));
        _host.Step(0);
        Assert.Equal(1, Presses("above"));

        // The overlay has no button of its own. The count for "above" must stay at the 1 from the
        // first click, and "below" must not receive the click instead.
        var overlay = World.CreateObject("overlay");
        overlay.Rect = new Rect(0, 0, 540, 960);
        overlay.Layer = 5;
        overlay.BlocksPresses = true;
        _pointer.Down(World, new Vector2(50, 50));
        _pointer.Up(World, new Vector2(50, 50));
        _host.Step(0);

        Assert.Equal(1, Presses("above"));
        Assert.Equal(0, Presses("below"));
    }

    [Fact]
    public void A_control_destroyed_between_press_and_release_is_not_pressed()
    {
        var answer = Control("answer", new Rect(0, 0, 100, 50));

        _pointer.Down(World, new Vector2(50, 25));
        World.Destroy(answer);
        // This step runs a frame between the destruction and the release, so the two ends of the
        // click fall in different batches.
        _host.Step(0);
        _pointer.Up(World, new Vector2(50, 25));
        _host.Step(0);

        Assert.Empty(_presses);
    }

    [Fact]
    public void Hover_follows_the_pointer_and_held_shows_only_over_the_pressed_control()
    {
        var first = Control("first", new Rect(0, 0, 100, 50)).Button!;
        var second = Control("second", new Rect(0, 50, 100, 50)).Button!;

        // Update returns true when the move changed what a button shows. Entering the first
        // control does; moving from x = 50 to x = 60 inside it does not.
        Assert.True(_pointer.Update(World, new Vector2(50, 25)));
        Assert.True(first.Hovered);
        Assert.False(_pointer.Update(World, new Vector2(60, 25)));

        _pointer.Down(World, new Vector2(50, 25));
        // The point is still over the same control, so the change reported here is held coming on,
        // not hover.
        Assert.True(_pointer.Update(World, new Vector2(50, 25)));
        Assert.True(first.Held);

        // Dragged off: the press still belongs to the first control, but it no longer shows held.
        Assert.True(_pointer.Update(World, new Vector2(50, 75)));
        Assert.False(first.Held);
        Assert.False(first.Hovered);
        Assert.True(second.Hovered);
        Assert.False(second.Held);

        // The release ends the press over the second control, and the null point then takes the
        // hover away from it.
        _pointer.Up(World, new Vector2(50, 75));
        _pointer.Update(World, null);
        Assert.False(second.Hovered);
        Assert.False(first.Held);
    }

    [Fact]
    public void A_control_that_is_switched_off_or_hidden_shows_no_hover()
    {
        var obj = Control("answer", new Rect(0, 0, 100, 50));
        obj.Button!.Interactable = false;

        _pointer.Update(World, new Vector2(50, 25));
        Assert.False(obj.Button.Hovered);

        // The pointer stays at the same point throughout, so each change of hover comes from the
        // control's own state.
        obj.Button.Interactable = true;
        _pointer.Update(World, new Vector2(50, 25));
        Assert.True(obj.Button.Hovered);

        obj.SetActive(false);
        // Hiding a hovered control counts as a change, so Update reports true although the pointer
        // has not moved.
        Assert.True(_pointer.Update(World, new Vector2(50, 25)));
        Assert.False(obj.Button.Hovered);
    }
}
