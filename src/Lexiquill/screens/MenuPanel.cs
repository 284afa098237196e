using Lexiquill.Engine.Input;
using Lexiquill.Engine.Parts;
using Lexiquill.Engine.Scene;
using Lexiquill.Scenes;

namespace Lexiquill.Screens;

/// <summary>
/// The header's menu: the actions that are not places (rate, watch an ad, erase progress, quit) in a
/// list that drops down under the Menu control. A press on an item closes the list and runs it; Escape
/// or a press anywhere else closes it with nothing done. Each item keeps its own key, which works while
/// the menu's control or the item could be clicked, as a click would.
/// </summary>
internal sealed class MenuPanel : IMenuList
{
    /// <summary>Over the screens and the ads' dim, under a question (which an item may open).</summary>
    public const int Layer = Confirmation.Layer - 1;

    private readonly List<SceneObject> _items = [];

    private MenuPanel(SceneObject root, SceneObject list, SceneObject opener)
    {
        Root = root;
        List = list;
        Opener = opener;
    }

    /// <summary>The overlay that takes every press while the list shows; a press on it closes the list.</summary>
    public SceneObject Root { get; }

    /// <summary>The list's panel, under the Menu control.</summary>
    public SceneObject List { get; }

    /// <summary>The header's Menu control, which opens the list.</summary>
    public SceneObject Opener { get; }

    /// <summary>The items, top to bottom.</summary>
    public IReadOnlyList<SceneObject> Items => _items;

    /// <summary>True while the list shows.</summary>
    public bool IsOpen => Root.ActiveSelf;

    /// <summary>Makes the list, hidden, for the header's Menu control <paramref name="opener"/>; Escape closes it.</summary>
    public static MenuPanel Build(World world, SceneObject opener, Palette p)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(opener);
        var root = Overlay.Create(world, "MenuPanel", Layer, QuizLayout.Screen, new Rgba(0, 0, 0, 0));
        // A press beside the list closes it; in the focus order it comes after the items.
        root.Button = new Button { FocusGroup = 1000 };
        root.Accessible = new AccessibleInfo { Name = "Close the menu" };
        var list = root.CreateChild("MenuList");
        list.Picture = new Picture { Fill = p.Card, Stroke = p.CardEdge, StrokeWidth = 2, CornerRadius = 14 };
        list.BlocksPresses = true;
        list.Accessible = new AccessibleInfo { Role = AccessibleRole.Menu, Name = "Menu" };
        var menu = new MenuPanel(root, list, opener);
        root.Button.Wire(menu.Close);
        opener.Button!.Wire(menu.Open);
        world.Keys.Bind(Key.Escape, root);
        root.SetActive(false);
        return menu;
    }

    /// <summary>
    /// Adds an item reading <paramref name="text"/> with its key drawn beside its words as a key cap
    /// (<paramref name="hint"/>), pressed by <paramref name="key"/>; wire what it does to its button after this.
    /// </summary>
    public SceneObject Add(World world, string name, string text, string hint, Palette p, Key? key = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        var item = Controls.MenuButton(world, name, text, default, ControlColours.Menu(p), parent: List);
        item.Button!.KeyHint = hint;
        item.Button.HintPlace = KeyHintPlace.AfterLabel;
        item.Button.Wire(Close);
        item.Accessible = new AccessibleInfo { Role = AccessibleRole.MenuItem };
        _items.Add(item);
        if (key is { } k)
        {
            // As a click would: only while the Menu control or the item itself could be clicked.
            world.Keys.Bind(k, Root.Parent ?? Opener, () =>
            {
                if (Reachable(world, Opener) || Reachable(world, item))
                {
                    item.Button!.Press();
                }
            });
        }

        return item;
    }

    /// <summary>Opens the list under the Menu control, the focus on its first item.</summary>
    public void Open()
    {
        Root.SetActive(true);
        Root.World.Focus.Set(_items.FirstOrDefault(i => i.ActiveSelf));
    }

    /// <summary>Closes the list with nothing done.</summary>
    public void Close() => Root.SetActive(false);

    /// <summary>Lays the list out over <paramref name="screen"/>, under the Menu control, at its right edge, held on the screen.</summary>
    public void Place(Rect screen, ScreenFrame frame)
    {
        Root.Rect = screen;
        var shown = _items.Where(i => i.ActiveSelf).ToList();
        List.Rect = OverlayRects.MenuList(screen, Opener.Rect, frame, shown.Count);
        for (var i = 0; i < shown.Count; i++)
        {
            shown[i].Rect = OverlayRects.MenuItem(screen, Opener.Rect, frame, i);
        }
    }

    /// <summary>Lays the list out over the screen of <paramref name="frame"/>'s quiz layout.</summary>
    public void Place(ScreenFrame frame) => Place(QuizRects.For(frame).Screen, frame);


    private static bool Reachable(World world, SceneObject control) =>
        control.ActiveInHierarchy && ReferenceEquals(world.PressTargetAt(control.Rect.Centre), control);
}
