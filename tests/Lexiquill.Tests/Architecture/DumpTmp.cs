/*
 * Writes the namespace uses that NamespaceGraph finds in three assemblies and a source folder to a
 * text file, one tab-separated line per use: user, used, example place. It asserts nothing.
 */
using Lexiquill.Engine.Scene;
using Lexiquill.Engine.Window;
namespace Lexiquill.Tests.Architecture;
public sealed class DumpTmp
{
    [Fact]
    public void Dump()
    {
        var graph = NamespaceGraph.FromAssemblies(
            [typeof(Lexiquill.Game).Assembly, typeof(SceneObject).Assembly, typeof(WindowHost).Assembly],
            name => name == "Lexiquill" || name.StartsWith("Lexiquill.", StringComparison.Ordinal));
        graph.AddSources("/work/wt/rooms/src");
        File.WriteAllLines("/tmp/rooms-edges.txt", graph.Uses.SelectMany(e => e.Value.Select(v => $"{e.Key}\t{v.Key}\t{v.Value}")));
    }
}
