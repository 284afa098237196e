namespace Lexiquill.Engine.Scene;

/// <summary>
/// What a scene object tells assistive technology beyond what its parts say: set where the label alone
/// would not say it as a player would ("Review, 12 today" for "Review · 12 due"), for a text the screen
/// shows by other means (a chart, a verdict), or for a text whose changes are announced. Read on the
/// main thread when a frame is shown; write it there too.
/// </summary>
public sealed class AccessibleInfo
{
    /// <summary>The role, where the object's parts do not give the right one; null: from its parts.</summary>
    public AccessibleRole? Role { get; set; }

    /// <summary>The name, in place of the label's text; null: the label's text.</summary>
    public string? Name { get; set; }

    /// <summary>A longer text read after the name (a chart's days and their values, say).</summary>
    public string? Description { get; set; }

    /// <summary>Whether a change of the name or text is announced.</summary>
    public LivePoliteness Live { get; set; }

    /// <summary>The text that names this control on the screen (a setting's name beside its value), where there is one.</summary>
    public SceneObject? LabelledBy { get; set; }

    /// <summary>True leaves the object, and everything under it, out of the tree (a decoration).</summary>
    public bool Hidden { get; set; }

    /// <summary>How many times <see cref="Announce"/> was called: each call is announced, even of the same words.</summary>
    public int Announcements { get; private set; }

    /// <summary>Makes <paramref name="text"/> the name and has it announced (see <see cref="Live"/>), even where it is the name already.</summary>
    public void Announce(string text)
    {
        Name = text;
        Announcements++;
    }
}
