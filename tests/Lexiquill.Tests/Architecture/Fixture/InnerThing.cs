namespace Lexiquill.Tests.Architecture.Fixture.Left.Inner;

/// <summary>Uses its outer namespace only through a type token.</summary>
internal sealed class InnerThing
{
    public override string ToString() => typeof(LeftThing).Name;
}
