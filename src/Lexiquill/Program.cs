namespace Lexiquill;

internal static class Program
{
    private static int Main() => 0;
}
