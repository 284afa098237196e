namespace Lexiquill.Engine.Parts;

/// <summary>Where a button's key hint is drawn.</summary>
public enum KeyHintPlace
{
    /// <summary>A small key cap in the top-left corner, clear of a centred label.</summary>
    Corner,

    /// <summary>A key cap beside the label, after it, the two centred together.</summary>
    AfterLabel,
}

/// <summary>A control that calls the operations wired to it, in order, when pressed.</summary>
public sealed class Button
{
    private readonly List<Action> _onPress = [];

    /// <summary>The operations called by a press, in the order they were wired.</summary>
    public IReadOnlyList<Action> OnPress => _onPress;

    /// <summary>False turns the button off: presses that land on it stop there and do nothing.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>The key hint shown on the button, if any ("1", "2").</summary>
    public string? KeyHint { get; set; }

    /// <summary>Where the key hint is drawn.</summary>
    public KeyHintPlace HintPlace { get; set; } = KeyHintPlace.Corner;

    /// <summary>Where the button comes in the focus order: a lower group first (the answers before the menu), reading order within a group.</summary>
    public int FocusGroup { get; set; }

    /// <summary>Set by the window host while the pointer is over the button; a change raises <see cref="HoverChanged"/>.</summary>
    public bool Hovered
    {
        get;
        set
        {
            if (field == value)
            {
                return;
            }

            field = value;
            HoverChanged?.Invoke(value);
        }
    }

    /// <summary>Raised when the pointer comes onto the button (true) or leaves it (false), before the window draws again.</summary>
    public event Action<bool>? HoverChanged;

    /// <summary>Set by the window host while a press on the button is held down.</summary>
    public bool Held { get; set; }

    /// <summary>Wires another operation to the button; returns the button for chaining.</summary>
    public Button Wire(Action operation)
    {
        ArgumentNullException.ThrowIfNull(operation);
        _onPress.Add(operation);
        return this;
    }

    /// <summary>Calls every wired operation, in order.</summary>
    public void Press()
    {
        if (!Interactable)
        {
            return;
        }

        // By index against a count taken first: an operation may wire more.
        var count = _onPress.Count;
        for (var i = 0; i < count; i++)
        {
            _onPress[i]();
        }
    }
}
