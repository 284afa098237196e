/*
 * Builds a NamespaceGraph from the game and engine assemblies, adds the using lines of the source
 * tree, and fails with a readable loop if any namespaces reach each other. The other tests check
 * the graph itself: the fixture classes form a known loop whose uses are each hard to see, a
 * temporary folder tests using lines, and small letter graphs test the cycle search. Changing a
 * fixture class therefore changes what these tests expect.
 */
using System.Reflection;
using Lexiquill.Engine.Scene;
using Lexiquill.Engine.Window;
using Lexiquill.Tests.Preferences;

namespace Lexiquill.Tests.Architecture;

/// <summary>No two namespaces of the game and the engine use each other, directly or around a loop.</summary>
public sealed class NamespaceCycleTests
{
    private const string FixtureRoot = "Lexiquill.Tests.Architecture.Fixture";

    [Fact]
    public void The_game_and_the_engine_have_no_namespaces_that_use_each_other()
    {
        var graph = NamespaceGraph.FromAssemblies(
            [typeof(Lexiquill.Game).Assembly, typeof(SceneObject).Assembly, typeof(WindowHost).Assembly],
            name => name == "Lexiquill" || name.StartsWith("Lexiquill.", StringComparison.Ordinal));
        // Sources come second because a using line counts only between namespaces already found in
        // the assemblies.
        graph.AddSources(Path.Combine(SourceTree(), "src"));

        // The reader must see the rooms it guards, or an empty graph would pass.
        Assert.Contains("Lexiquill.Engine.Scene", graph.Uses["Lexiquill.Scenes"].Keys);
        // The line above also throws if Lexiquill.Scenes has no recorded use at all.
        Assert.Contains("Lexiquill.Learning.Memory", graph.Namespaces);

        // Node lists are kept here instead of the joined text of Cycles, because Explain looks up
        // an example for each step.
        var cycles = NamespaceGraph.Tangles(graph.Edges)
            .Select(group => NamespaceGraph.ShortestCycle(graph.Edges, group[0], group))
            .ToList();
        Assert.True(cycles.Count == 0, string.Join("\n", cycles.Select(cycle => Explain(graph, cycle))));
    }

    [Fact]
    public void The_reader_finds_uses_in_lambdas_generic_arguments_and_type_tokens_and_keeps_inner_namespaces_apart()
    {
        var graph = NamespaceGraph.FromAssemblies([typeof(NamespaceCycleTests).Assembly], name => name.StartsWith(FixtureRoot, StringComparison.Ordinal));

        // Left reaches Right in a lambda body, Right reaches Left.Inner through a List argument,
        // and Left.Inner reaches Left through typeof.
        Assert.Equal([$"{FixtureRoot}.Left -> {FixtureRoot}.Right -> {FixtureRoot}.Left.Inner -> {FixtureRoot}.Left"], graph.Cycles());
    }

    [Fact]
    public void A_using_line_alone_makes_a_use()
    {
        // Right is not counted here, so the one remaining edge is Left.Inner to Left, which makes
        // no loop until a using line adds the way back.
        var graph = NamespaceGraph.FromAssemblies(
            [typeof(NamespaceCycleTests).Assembly],
            name => name is $"{FixtureRoot}.Left" or $"{FixtureRoot}.Left.Inner");
        Assert.Empty(graph.Cycles());

        using var sources = new TempFolder();
        File.WriteAllText(Path.Combine(sources.Path, "Unused.cs"), $"using System;\nusing {FixtureRoot}.Left.Inner;\n\nnamespace {FixtureRoot}.Left;\n");
        Directory.CreateDirectory(Path.Combine(sources.Path, "obj"));
        File.WriteAllText(Path.Combine(sources.Path, "obj", "Generated.cs"), $"using {FixtureRoot}.Left;\n\nnamespace {FixtureRoot}.Left.Inner;\n");
        graph.AddSources(sources.Path);

        Assert.Equal([$"{FixtureRoot}.Left -> {FixtureRoot}.Left.Inner -> {FixtureRoot}.Left"], graph.Cycles());
    }

    [Theory]
    [InlineData("A>B B>C", "")]
    [InlineData("A>B B>A", "A -> B -> A")]
    [InlineData("A>B B>C C>A", "A -> B -> C -> A")]
    [InlineData("B>C C>A A>B", "A -> B -> C -> A")]
    [InlineData("A>A", "A -> A")]
    [InlineData("A>B B>A C>D D>C B>C", "A -> B -> A | C -> D -> C")]
    [InlineData("A>B B>C C>D D>A A>D D>B", "A -> D -> A")]
    [InlineData("A>B A>C B>D C>D", "")]
    public void Cycles_are_found_one_per_group_shortest_first(string edges, string expected)
    {
        // A node without outgoing edges, such as C in "A>B B>C", gets no key, so the search must
        // accept targets that are not keys.
        var graph = edges.Split(' ').Select(e => e.Split('>')).GroupBy(e => e[0], e => e[1])
            .ToDictionary(g => g.Key, g => (IEnumerable<string>)g.ToList());

        var cycles = NamespaceGraph.FindCycles(graph).Select(c => string.Join(" -> ", c));

        Assert.Equal(expected, string.Join(" | ", cycles));
    }

    /// <summary>
    /// Pairs each node with its successor: A, B, A gives A to B and B to A. Both lookups succeed
    /// because each step of a cycle is an edge of the graph.
    /// </summary>
    private static string Explain(NamespaceGraph graph, List<string> cycle) =>
        string.Join(" -> ", cycle) + ":" + string.Concat(cycle.Zip(cycle.Skip(1), (from, to) => $"\n  {from} -> {to}: {graph.Uses[from][to]}"));

    /// <summary>
    /// Climbs from the test's output folder to the nearest folder that holds the solution file.
    /// </summary>
    private static string SourceTree()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Lexiquill.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new DirectoryNotFoundException($"no source tree above {AppContext.BaseDirectory}");
    }
}
