/*
 * Translates the engine's accessible roles and states into the numbers, names and bit words that
 * AT-SPI uses. Role and RoleName switch over the same roles, so a role added to one needs an arm
 * in the other. Name takes a single state, and a combination of flags falls to "invalid". Set
 * takes the combination and builds its words from the Numbers table.
 */
using Lexiquill.Engine.Scene;

namespace Lexiquill.Engine.Accessibility.AtSpi;

/// <summary>The tree's roles and states in AT-SPI's numbers and words.</summary>
internal static class AtSpiStates
{
    /// <summary>
    /// No arm of Role returns this number, so it has to be used directly.
    /// </summary>
    public const uint ApplicationRole = 75;

    /// <summary>AT-SPI's role number for <paramref name="role"/>.</summary>
    public static uint Role(AccessibleRole role) => role switch
    {
        AccessibleRole.Frame => 23,
        AccessibleRole.PushButton => 43,
        AccessibleRole.Label => 29,
        AccessibleRole.Chart => 80,
        AccessibleRole.Panel => 39,
        AccessibleRole.List => 31,
        AccessibleRole.ListItem => 32,
        AccessibleRole.Menu => 33,
        AccessibleRole.MenuItem => 35,
        _ => 67,
    };

    /// <summary>The role's name, as AT-SPI spells it.</summary>
    public static string RoleName(AccessibleRole role) => role switch
    {
        AccessibleRole.Frame => "frame",
        AccessibleRole.PushButton => "push button",
        AccessibleRole.Label => "label",
        AccessibleRole.Chart => "chart",
        AccessibleRole.Panel => "panel",
        AccessibleRole.List => "list",
        AccessibleRole.ListItem => "list item",
        AccessibleRole.Menu => "menu",
        AccessibleRole.MenuItem => "menu item",
        _ => "unknown",
    };

    /// <summary>The state's name in AT-SPI's events ("object:state-changed:focused").</summary>
    public static string Name(AccessibleStates state) => state switch
    {
        AccessibleStates.Showing => "showing",
        AccessibleStates.Visible => "visible",
        AccessibleStates.Enabled => "enabled",
        AccessibleStates.Sensitive => "sensitive",
        AccessibleStates.Focusable => "focusable",
        AccessibleStates.Focused => "focused",
        AccessibleStates.Active => "active",
        AccessibleStates.Resizable => "resizable",
        AccessibleStates.MultiLine => "multi-line",
        _ => "invalid",
    };

    /// <summary>The states as AT-SPI's set: two 32-bit words, bit n for its state number n.</summary>
    public static uint[] Set(AccessibleStates states)
    {
        var words = new uint[2];
        foreach (var (state, number) in Numbers)
        {
            // A flag with no row in Numbers is left out of the result without an error.
            if (states.HasFlag(state))
            {
                // Focused, 12, sets bit 12 of word 0, giving 0x1000. Every number in the table is
                // below 32, so word 1 stays zero; 64 or more would index past the array.
                words[number / 32] |= 1u << (number % 32);
            }
        }

        return words;
    }

    /// <summary>
    /// A new state needs a row here for Set and an arm in Name.
    /// </summary>
    private static readonly (AccessibleStates State, int Number)[] Numbers =
    [
        (AccessibleStates.Active, 1),
        (AccessibleStates.Enabled, 8),
        (AccessibleStates.Focusable, 11),
        (AccessibleStates.Focused, 12),
        (AccessibleStates.MultiLine, 17),
        (AccessibleStates.Resizable, 21),
        (AccessibleStates.Sensitive, 24),
        (AccessibleStates.Showing, 25),
        (AccessibleStates.Visible, 30),
    ];
}
