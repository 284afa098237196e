using Lexiquill.Engine.Input;

namespace Lexiquill.Engine.Scene;

/// <summary>A field that takes what the player types: the characters of each key, and Backspace.</summary>
public interface ITextField
{
    /// <summary>The object the field is drawn as; it takes typing only while it is shown.</summary>
    SceneObject Owner { get; }

    /// <summary>Adds <paramref name="text"/> where the player types.</summary>
    void Insert(string text);

    /// <summary>Takes back the last character typed.</summary>
    void EraseLast();
}

/// <summary>
/// Typing: the characters the window system made of the keys pressed go to the one text field that has
/// the typing focus, while it is shown. While it has it, the keys that type characters (letters, digits,
/// Space, the question mark) type into it instead of running what they are bound to, so a word with a V
/// in it never opens a screen; Enter, Escape, Tab, the arrows and the function keys keep their work.
/// </summary>
public sealed class TextEntry(World world)
{
    private ITextField? _target;

    /// <summary>The field that takes typing now: the one given to <see cref="Focus"/>, while it is shown; else null.</summary>
    public ITextField? Target => _target is { } t && !t.Owner.IsDestroyed && t.Owner.ActiveInHierarchy ? t : null;

    /// <summary>Gives the typing focus to <paramref name="field"/> (null: to none).</summary>
    public void Focus(ITextField? field) => _target = field;

    /// <summary>Types <paramref name="text"/> into the field that takes typing, if any; returns whether one took it.</summary>
    public bool Type(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (Target is not { } field || text.Length == 0)
        {
            return false;
        }

        world.RequestFrameAt(world.Time);
        field.Insert(text);
        return true;
    }

    /// <summary>
    /// True when <paramref name="key"/> is taken by the field that takes typing: the keys that type a
    /// character (their characters come through <see cref="Type"/>) and Backspace, which erases.
    /// </summary>
    public bool Takes(Key key)
    {
        if (Target is not { } field)
        {
            return false;
        }

        if (key == Key.Backspace)
        {
            world.RequestFrameAt(world.Time);
            field.EraseLast();
            return true;
        }

        return key is Key.One or Key.Two or Key.M or Key.P or Key.R or Key.V or Key.S or Key.Space or Key.QuestionMark
            or Key.N or Key.T or Key.W or Key.O or Key.K;
    }
}
