namespace Lexiquill.Engine.Accessibility;

/// <summary>Where the trees go: the system's accessibility service, through its own adapter.</summary>
public interface IAccessibleOutput
{
    /// <summary>
    /// The tree is now <paramref name="tree"/>, reached from the one before by <paramref name="changes"/>;
    /// called on the bridge's worker, one tree at a time.
    /// </summary>
    void Publish(AccessibleTree tree, IReadOnlyList<AccessibleEvent> changes);
}
