namespace Lexiquill.Engine.Input;

/// <summary>The keys the game reacts to; the window host maps its own key codes onto these.</summary>
public enum Key
{
    One,
    Two,
    Left,
    Right,
    M,
    Escape,
    P,
    R,
    Enter,
    Up,
    Down,
    V,
    S,
}
