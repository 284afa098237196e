namespace Lexiquill.Engine.Scene;

/// <summary>Whether, and how urgently, a change of a node's text is announced.</summary>
public enum LivePoliteness
{
    /// <summary>Not announced; read when the player goes to it.</summary>
    Off,

    /// <summary>Announced once the screen reader has finished what it is saying.</summary>
    Polite,

    /// <summary>Announced at once, interrupting.</summary>
    Assertive,
}
