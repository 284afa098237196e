namespace Lexiquill.Tests.Architecture.Fixture.Right;

/// <summary>Uses the left namespace's inner namespace only as a generic argument of a field's type.</summary>
internal sealed class RightThing
{
    private readonly List<Left.Inner.InnerThing> _items = [];

    public int Held => _items.Count;

    public static int Make() => 1;
}
