using Lexiquill.Tests.Packaging;

namespace Lexiquill.Tests.Architecture;

/// <summary>
/// CRC-32 comes from System.IO.Hashing everywhere (device log lines, PNG chunks, the tests' own
/// pictures): a copy written by hand, as a table or a bit loop, names its polynomial, and none is left.
/// </summary>
public sealed class HandWrittenCrcTests
{
    [Fact]
    public void No_source_file_computes_a_crc_32_by_hand()
    {
        // The polynomial in its reflected and its normal form, put together so this file does not name it.
        string[] polynomials = ["EDB8" + "8320", "04C1" + "1DB7"];
        var root = Path.GetDirectoryName(Scripts.Folder)!;
        var found = new[] { "src", "tests", "packaging" }
            .SelectMany(folder => Directory.EnumerateFiles(Path.Combine(root, folder), "*.cs", SearchOption.AllDirectories))
            .Where(path => !path.Split(Path.DirectorySeparatorChar).Any(part => part is "bin" or "obj"))
            .Where(path => polynomials.Any(p => File.ReadAllText(path).Contains(p, StringComparison.OrdinalIgnoreCase)))
            .Select(path => Path.GetRelativePath(root, path))
            .ToList();

        Assert.True(found.Count == 0, "a hand-written CRC-32 (use System.IO.Hashing.Crc32) in: " + string.Join(", ", found));
    }
}
