/*
 * Checks how objects, behaviours and labels are found in a tree of scene objects. Each test builds
 * its own small tree, then compares the result by reference or by name, so both the choice and the
 * order of the search are pinned down. xUnit makes a new instance of the class for each case, so
 * each has its own host and world.
 */
using Lexiquill.Engine.Parts;

namespace Lexiquill.Tests.Engine;

public sealed class LookupTests
{
    private readonly HeadlessHost _host = new();

    private World World => _host.World;

    [Fact]
    public void Finding_by_tag_yields_the_bearer_hidden_or_not_and_null_once_none_bears_it()
    {
        Assert.Null(World.FindWithTag("black"));

        var root = World.CreateObject("root");
        root.CreateChild("untagged");
        var overlay = root.CreateChild("overlay");
        overlay.Tag = "black";
        overlay.SetActive(false);
        // A second bearer, made after the overlay: the lookup below must still give the overlay,
        // though that one is hidden and this one is not.
        World.CreateObject("later").Tag = "black";

        Assert.Same(overlay, World.FindWithTag("black"));
        Assert.Null(World.FindWithTag("MainCamera"));
        // Tags are matched with regard to case.
        Assert.Null(World.FindWithTag("Black"));

        World.Destroy(root);
        World.Destroy(World.Find("later")!);
        // The overlay goes with its root. The lookup is asked only after a step, so the test says
        // nothing of what it gives between the destroy and the next frame.
        _host.Step();
        Assert.Null(World.FindWithTag("black"));
    }

    // Depth first, parents before children, children in order, down to any depth; a subtree's walk
    // stays inside it, and a leaf's is itself alone.
    [Fact]
    public void A_walk_of_a_subtree_gives_each_object_once_parents_first_in_the_childrens_order()
    {
        var root = World.CreateObject("root");
        var a = root.CreateChild("a");
        // CreateChild returns the new child, so this chain goes down three levels under "a", while
        // "a2" is a sibling of "a1".
        a.CreateChild("a1").CreateChild("a1x").CreateChild("a1xy");
        a.CreateChild("a2");
        root.CreateChild("b");
        var c = root.CreateChild("c");
        c.CreateChild("c1");
        World.CreateObject("other root").CreateChild("elsewhere");

        // The branch of "a" is used up before "b" is reached; a walk level by level would give
        // "a", "b", "c" first.
        Assert.Equal(["root", "a", "a1", "a1x", "a1xy", "a2", "b", "c", "c1"], root.SelfAndDescendants().Select(o => o.Name));
        Assert.Equal(["a", "a1", "a1x", "a1xy", "a2"], a.SelfAndDescendants().Select(o => o.Name));
        Assert.Equal(["c1"], World.Find("c1")!.SelfAndDescendants().Select(o => o.Name));
        Assert.Equal("elsewhere", World.Find("elsewhere")?.Name);
    }

    [Fact]
    public void Getting_a_behaviour_by_class_passes_over_those_of_other_classes()
    {
        var obj = World.CreateObject("obj");
        // Added first, so a lookup that ignored the class would return it in place of the probe.
        var other = obj.AddBehaviour<OtherProbe>();
        var probe = obj.AddProbe([], "a");
        obj.AddProbe([], "b");

        Assert.Same(probe, obj.GetBehaviour<Probe>());
        Assert.Same(other, obj.GetBehaviour<OtherProbe>());
        // A base class matches both kinds, so the first one added is returned.
        Assert.Same(other, obj.GetBehaviour<Behaviour>());
        Assert.Null(World.CreateObject("bare").GetBehaviour<Probe>());
    }

    /// <summary>
    /// The tree under "root" is made from the case: ".": no label; "h": hidden; a label's text is its
    /// object's name. Children are listed in order.
    /// </summary>
    [Theory]
    [InlineData("own-label-first", "root")]
    [InlineData("depth-before-breadth", "grandchild")]
    [InlineData("hidden-child-passed-over", "second")]
    [InlineData("hidden-subtree-passed-over", "second")]
    [InlineData("only-hidden-labels", null)]
    [InlineData("no-labels", null)]
    public void The_label_in_children_is_the_own_one_else_the_first_active_descendant_depth_first(string shape, string? expected)
    {
        var root = World.CreateObject("root");
        // Returns the node so that calls can nest, the inner one making the parent. Hiding sets
        // the flag of this node alone; nodes made under it are still set active themselves.
        SceneObject Node(SceneObject parent, string name, bool label, bool hidden = false)
        {
            var node = parent.CreateChild(name);
            node.Label = label ? new TextLabel { Text = name } : null;
            node.SetActive(!hidden);
            return node;
        }

        switch (shape)
        {
            case "own-label-first":
                root.Label = new TextLabel { Text = "root" };
                Node(root, "first", label: true);
                break;
            case "depth-before-breadth":
                // The grandchild must win over "second", which is nearer to the root but comes
                // later depth first.
                Node(Node(root, "first", label: false), "grandchild", label: true);
                Node(root, "second", label: true);
                break;
            case "hidden-child-passed-over":
                Node(root, "first", label: true, hidden: true);
                Node(root, "second", label: true);
                break;
            case "hidden-subtree-passed-over":
                // The grandchild is active itself and has a label, but its parent is hidden, so
                // the search must not go down into it.
                Node(Node(root, "first", label: false, hidden: true), "grandchild", label: true);
                Node(root, "second", label: true);
                break;
            case "only-hidden-labels":
                Node(root, "first", label: true, hidden: true);
                Node(Node(root, "second", label: false), "grandchild", label: true, hidden: true);
                break;
            case "no-labels":
                Node(Node(root, "first", label: false), "grandchild", label: false);
                break;
            default:
                // A misspelt case fails here; otherwise it would test a bare root and pass
                // wherever null is expected.
                throw new ArgumentException(shape, nameof(shape));
        }

        Assert.Equal(expected, root.FindLabelInChildren()?.Text);
    }
}
