namespace Lexiquill.Tests.Architecture.Fixture.Left;

/// <summary>Uses the right namespace only inside a lambda's body.</summary>
internal static class LeftThing
{
    public static int Count()
    {
        Func<int> make = () => Right.RightThing.Make();
        return make();
    }
}
