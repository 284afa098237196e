/*
 * Records namespace uses and finds the loops among them. FromAssemblies fixes the set of
 * namespaces and reads each type by reflection, including the IL of its methods; AddSources may
 * then add using lines, but no new namespaces. Both end in Add, which keeps one example per pair
 * of namespaces. The search half is static and works on plain edges: Tangles finds the groups
 * whose nodes reach each other, and ShortestCycle picks one loop inside a group to report.
 */
using System.Reflection;
using System.Reflection.Emit;
using System.Text.RegularExpressions;

namespace Lexiquill.Tests.Architecture;

/// <summary>
/// Which namespace uses which: read from compiled assemblies (base types, interfaces, attributes, the types
/// of fields, properties, events, parameters, returns and locals, and every type, method and field a method
/// body names) and from source files' <c>using</c> lines, which also catch what compiles away (constants,
/// <c>nameof</c>).
/// </summary>
internal sealed partial class NamespaceGraph
{
    /// <summary>
    /// DeclaredOnly charges an inherited member to the type that declares it, not to its
    /// subclasses.
    /// </summary>
    private const BindingFlags Declared =
        BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;

    /// <summary>
    /// Keyed by the signed 16-bit value, so two-byte opcodes have negative keys: 0xFE01 is stored
    /// as -511. ReadBody must build its lookup value the same way.
    /// </summary>
    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    /// <summary>
    /// Set once by the constructor. A use is kept only when both of its ends are in this set.
    /// </summary>
    private readonly HashSet<string> _namespaces;
    /// <summary>
    /// A namespace gets a key with its first recorded use, so one that uses no other is missing
    /// here though it is in Namespaces.
    /// </summary>
    private readonly SortedDictionary<string, SortedDictionary<string, string>> _uses = new(StringComparer.Ordinal);

    private NamespaceGraph(IEnumerable<string> namespaces) => _namespaces = [.. namespaces];

    /// <summary>The namespaces the graph holds.</summary>
    public IReadOnlySet<string> Namespaces => _namespaces;

    /// <summary>For each namespace, the other namespaces it uses, each with one place that shows it.</summary>
    public IReadOnlyDictionary<string, SortedDictionary<string, string>> Uses => _uses;

    /// <summary>The graph of the namespaces in <paramref name="assemblies"/> that <paramref name="counts"/> keeps.</summary>
    public static NamespaceGraph FromAssemblies(IEnumerable<Assembly> assemblies, Func<string, bool> counts)
    {
        // GetTypes also returns nested types, among them the closure classes that hold lambda
        // bodies, and these report the namespace of their outer type.
        var types = assemblies.SelectMany(LoadableTypes).Where(t => t.Namespace is { } n && counts(n)).ToList();
        var graph = new NamespaceGraph(types.Select(t => t.Namespace!));
        foreach (var type in types)
        {
            graph.ReadType(type);
        }

        return graph;
    }

    /// <summary>Adds the <c>using</c> lines of every C# file under <paramref name="folder"/> (outside bin/ and obj/).</summary>
    public void AddSources(string folder)
    {
        foreach (var file in Directory.EnumerateFiles(folder, "*.cs", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(folder, file);
            // The check runs on the relative path, so a bin or obj folder above the root does not
            // exclude the whole tree.
            if (relative.Split(Path.DirectorySeparatorChar).Any(part => part is "bin" or "obj"))
            {
                continue;
            }

            var text = File.ReadAllText(file);
            // The first namespace declaration stands for the whole file; a file without one has no
            // user to charge and is skipped.
            if (NamespaceLine().Match(text) is not { Success: true } declared)
            {
                continue;
            }

            var from = declared.Groups["name"].Value;
            foreach (Match line in UsingLine().Matches(text))
            {
                // The target can be a type, as in a using static or an alias, so Known cuts it
                // back to a namespace.
                if (Known(line.Groups["target"].Value) is { } to)
                {
                    Add(from, to, $"{relative.Replace('\\', '/')}: {line.Value.Trim()}");
                }
            }
        }
    }

    /// <summary>
    /// Every cycle of namespaces that use each other, one per group of namespaces that reach each other,
    /// written as <c>A -> B -> A</c>; empty when the uses run one way.
    /// </summary>
    public List<string> Cycles() => [.. FindCycles(Edges).Select(c => string.Join(" -> ", c))];

    /// <summary>For each namespace, the other namespaces it uses.</summary>
    public IReadOnlyDictionary<string, IEnumerable<string>> Edges => _uses.ToDictionary(e => e.Key, e => (IEnumerable<string>)e.Value.Keys);

    /// <summary>
    /// One shortest cycle in every group of <paramref name="edges"/> whose nodes all reach each other
    /// (see <see cref="Tangles"/>), each starting and ending at the group's first node in ordinal order.
    /// </summary>
    public static List<List<string>> FindCycles(IReadOnlyDictionary<string, IEnumerable<string>> edges) =>
        [.. Tangles(edges).Select(group => ShortestCycle(edges, group[0], group))];

    /// <summary>A shortest cycle from <paramref name="start"/> back to it that stays inside <paramref name="group"/>.</summary>
    public static List<string> ShortestCycle(IReadOnlyDictionary<string, IEnumerable<string>> edges, string start, IEnumerable<string> group) =>
        ShortestCycle(start, [.. group], Next(edges));

    /// <summary>
    /// Every strongly connected group of more than one node of <paramref name="edges"/> (and every node
    /// that uses itself), its nodes in ordinal order, the groups ordered by their first node.
    /// </summary>
    public static List<List<string>> Tangles(IReadOnlyDictionary<string, IEnumerable<string>> edges)
    {
        // Targets are added because a node may be used without being a key. Sorting makes the
        // visiting order repeatable.
        var nodes = edges.Keys.Concat(edges.Values.SelectMany(v => v)).Distinct().Order(StringComparer.Ordinal).ToList();
        var next = Next(edges);

        // Tarjan's strongly connected components, iterative so deep graphs do not overflow the stack.
        var index = new Dictionary<string, int>();
        var low = new Dictionary<string, int>();
        var onStack = new HashSet<string>();
        var stack = new Stack<string>();
        var groups = new List<List<string>>();
        foreach (var root in nodes)
        {
            if (index.ContainsKey(root))
            {
                continue;
            }

            // Stands in for the call stack: each entry keeps its own enumerator, so a node resumes
            // at its next target once a deeper one is finished.
            var work = new Stack<(string Node, IEnumerator<string> Targets)>();
            void Enter(string node)
            {
                // The count is read before the node is inserted, so numbers start at 0 and follow
                // the order of discovery.
                index[node] = low[node] = index.Count;
                stack.Push(node);
                onStack.Add(node);
                work.Push((node, next(node).GetEnumerator()));
            }

            Enter(root);
            while (work.Count > 0)
            {
                var (node, targets) = work.Peek();
                if (targets.MoveNext())
                {
                    var to = targets.Current;
                    if (!index.ContainsKey(to))
                    {
                        Enter(to);
                    }
                    else if (onStack.Contains(to))
                    {
                        // A visited node that has left the stack belongs to a finished group and
                        // must not lower this value, or separate groups would merge.
                        low[node] = Math.Min(low[node], index[to]);
                    }

                    continue;
                }

                work.Pop();
                if (work.Count > 0)
                {
                    var parent = work.Peek().Node;
                    // Does what a returning recursive call would do: the parent can reach whatever
                    // its child reaches.
                    low[parent] = Math.Min(low[parent], low[node]);
                }

                // Equality means the node reaches nothing earlier on the stack, so it and all
                // above it form one group. With A>B and B>A, A gets 0 and B gets 1; B sees A and
                // drops to 0, so B closes nothing, and A then pops both.
                if (low[node] == index[node])
                {
                    var group = new List<string>();
                    string member;
                    do
                    {
                        member = stack.Pop();
                        onStack.Remove(member);
                        group.Add(member);
                    }
                    while (member != node);
                    groups.Add(group);
                }
            }
        }

        // A lone node counts only if it points to itself. Callers rely on the ordinal sort, since
        // they start the reported cycle at the first node.
        return [.. groups
            .Where(g => g.Count > 1 || next(g[0]).Contains(g[0]))
            .Select(g => g.Order(StringComparer.Ordinal).ToList())
            .OrderBy(g => g[0], StringComparer.Ordinal)];
    }

    /// <summary>
    /// A node without a key yields no targets. The sorted order also decides which of several
    /// equally short cycles is found.
    /// </summary>
    private static Func<string, IEnumerable<string>> Next(IReadOnlyDictionary<string, IEnumerable<string>> edges) =>
        node => edges.TryGetValue(node, out var to) ? to.Distinct().Order(StringComparer.Ordinal) : [];

    private static List<string> ShortestCycle(string start, HashSet<string> group, Func<string, IEnumerable<string>> next)
    {
        // Breadth first from the start inside its group, back to the start.
        var cameFrom = new Dictionary<string, string>();
        var queue = new Queue<string>([start]);
        while (queue.Count > 0)
        {
            var node = queue.Dequeue();
            foreach (var to in next(node).Where(group.Contains))
            {
                if (to == start)
                {
                    var path = new List<string> { start };
                    // Walks back from the last node, inserting each just after the start: for A>B,
                    // B>C, C>A the path grows from A to A C, then A B C, before the closing A. For
                    // a self-use the loop does not run, which gives A, A.
                    for (var at = node; at != start; at = cameFrom[at])
                    {
                        path.Insert(1, at);
                    }

                    path.Add(start);
                    return path;
                }

                if (cameFrom.TryAdd(to, node))
                {
                    queue.Enqueue(to);
                }
            }
        }

        // Cannot happen for a group and first node from Tangles; it reports a caller that passes a
        // start with no way back inside its group.
        throw new InvalidOperationException($"{start} is in a group but no cycle leads back to it");
    }

    private static IEnumerable<Type> LoadableTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            // A partial type list would silently lose uses and could hide a cycle, so a load
            // failure stops the reading and names the first cause.
            throw new InvalidOperationException($"{assembly.GetName().Name} has types that do not load: {e.LoaderExceptions.FirstOrDefault()?.Message}", e);
        }
    }

    /// <summary>
    /// Passes each type named in the declaration, members and bodies to UseType, with a text that
    /// tells where it was seen.
    /// </summary>
    private void ReadType(Type type)
    {
        var from = type.Namespace!;
        void Uses(Type? used, string where) => UseType(from, used, $"{type.FullName}{where}");

        // GetInterfaces includes those of the base class; they are left out here so that they are
        // charged to the base type alone.
        var inherited = type.BaseType?.GetInterfaces() ?? [];
        Uses(type.BaseType, " (base type)");
        foreach (var face in type.GetInterfaces().Except(inherited))
        {
            Uses(face, " (interface)");
        }

        ReadAttributes(type.CustomAttributes, Uses);
        foreach (var argument in type.IsGenericTypeDefinition ? type.GetGenericArguments() : [])
        {
            foreach (var constraint in argument.GetGenericParameterConstraints())
            {
                Uses(constraint, " (constraint)");
            }
        }

        foreach (var field in type.GetFields(Declared))
        {
            Uses(field.FieldType, $".{field.Name}");
            ReadAttributes(field.CustomAttributes, Uses);
        }

        foreach (var property in type.GetProperties(Declared))
        {
            Uses(property.PropertyType, $".{property.Name}");
        }

        foreach (var @event in type.GetEvents(Declared))
        {
            Uses(@event.EventHandlerType, $".{@event.Name}");
        }

        // Property and event accessors are among the methods, so their bodies are read here.
        // GetMethods leaves out constructors, which also hold the field initializers, so they are
        // joined in.
        foreach (var method in type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared)))
        {
            var where = $".{method.Name}";
            if (method is MethodInfo info)
            {
                Uses(info.ReturnType, where);
            }

            foreach (var parameter in method.GetParameters())
            {
                Uses(parameter.ParameterType, where);
            }

            ReadAttributes(method.CustomAttributes, Uses);
            ReadBody(type, method, Uses);
        }
    }

    private static void ReadAttributes(IEnumerable<CustomAttributeData> attributes, Action<Type?, string> uses)
    {
        foreach (var attribute in attributes)
        {
            uses(attribute.AttributeType, " (attribute)");
            foreach (var argument in attribute.ConstructorArguments.Concat(attribute.NamedArguments.Select(a => a.TypedValue)))
            {
                // A typeof argument arrives as a Type value; numbers and strings name no type and
                // are passed over.
                if (argument.Value is Type named)
                {
                    uses(named, " (attribute argument)");
                }
            }
        }
    }

    /// <summary>
    /// Decodes the IL one instruction at a time. Each operand must be skipped by its exact size, or
    /// the next read would take operand bytes for an opcode.
    /// </summary>
    private static void ReadBody(Type type, MethodBase method, Action<Type?, string> uses)
    {
        // Abstract and extern methods have no IL body.
        var body = method.GetMethodBody();
        if (body is null)
        {
            return;
        }

        var where = $".{method.Name}";
        foreach (var local in body.LocalVariables)
        {
            uses(local.LocalType, where);
        }

        foreach (var clause in body.ExceptionHandlingClauses)
        {
            // Finally, fault and filter clauses have no catch type, and asking them for one
            // throws.
            if (clause.Flags == ExceptionHandlingClauseOptions.Clause)
            {
                uses(clause.CatchType, where);
            }
        }

        // Tokens inside generic code may refer to type parameters, which ResolveMember can only
        // resolve with these arguments.
        var typeArguments = type.IsGenericType ? type.GetGenericArguments() : null;
        var methodArguments = method.IsGenericMethod ? method.GetGenericArguments() : null;
        var il = body.GetILAsByteArray() ?? [];
        for (var at = 0; at < il.Length;)
        {
            short value = il[at++];
            if (value == 0xFE)
            {
                // 0xFE is the first byte of a two-byte opcode. The unchecked cast wraps the joined
                // value to the negative key used in OpCodesByValue.
                value = unchecked((short)(0xFE00 | il[at++]));
            }

            var code = OpCodesByValue[value];
            switch (code.OperandType)
            {
                case OperandType.InlineMethod or OperandType.InlineField or OperandType.InlineType or OperandType.InlineTok:
                    // The operand is a 4-byte metadata token. InlineTok, which typeof produces,
                    // can name a type, a method or a field, hence the switch on the resolved
                    // member.
                    var member = method.Module.ResolveMember(BitConverter.ToInt32(il, at), typeArguments, methodArguments);
                    switch (member)
                    {
                        case Type named:
                            uses(named, where);
                            break;
                        case MethodBase called:
                            // The owner and the generic arguments of a call count as uses. When
                            // the declaring and reflected types are the same, Add ignores the
                            // repeat.
                            uses(called.DeclaringType, where);
                            uses(called.ReflectedType, where);
                            foreach (var argument in called.IsGenericMethod ? called.GetGenericArguments() : [])
                            {
                                uses(argument, where);
                            }

                            break;
                        case FieldInfo field:
                            uses(field.DeclaringType, where);
                            uses(field.ReflectedType, where);
                            break;
                    }

                    at += 4;
                    break;
                case OperandType.InlineSwitch:
                    // A switch stores a 4-byte count and then one 4-byte offset per target: three
                    // targets take 4 + 12 = 16 bytes.
                    at += 4 + (4 * BitConverter.ToInt32(il, at));
                    break;
                default:
                    at += OperandSize(code.OperandType);
                    break;
            }
        }
    }

    /// <summary>
    /// Gives operand sizes in bytes for the instructions ReadBody does not handle itself. The
    /// default of 4 covers long branches, 32-bit integers, single-precision floats, and string and
    /// signature tokens.
    /// </summary>
    private static int OperandSize(OperandType operand) => operand switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        _ => 4,
    };

    /// <summary>
    /// Breaks a type down to the named types inside it and records each. List&lt;InnerThing&gt;[]
    /// first loses its array, then yields InnerThing and List&lt;&gt;, of which only those in
    /// counted namespaces are kept.
    /// </summary>
    private void UseType(string from, Type? used, string where)
    {
        if (used is null || used.IsGenericParameter)
        {
            return;
        }

        // Arrays, pointers and by-reference types are reduced to the type they hold.
        if (used.HasElementType)
        {
            UseType(from, used.GetElementType(), where);
            return;
        }

        if (used.IsGenericType && !used.IsGenericTypeDefinition)
        {
            foreach (var argument in used.GetGenericArguments())
            {
                UseType(from, argument, where);
            }

            // The definition keeps the example short, since the full name of a constructed type
            // spells out its arguments with their assemblies.
            used = used.GetGenericTypeDefinition();
        }

        if (used.Namespace is { } to && _namespaces.Contains(to))
        {
            Add(from, to, $"{where} uses {used.FullName}");
        }
    }

    /// <summary>
    /// Returns the longest leading part of the name that is a known namespace, or null. With A and
    /// A.B known, A.B.C gives A.B, so an inner namespace is not mistaken for its outer one.
    /// </summary>
    private string? Known(string name)
    {
        // When no dot is left, LastIndexOf gives -1, Max turns it into 0, and the empty candidate
        // ends the loop.
        for (var candidate = name; candidate.Length > 0; candidate = candidate[..Math.Max(0, candidate.LastIndexOf('.'))])
        {
            if (_namespaces.Contains(candidate))
            {
                return candidate;
            }
        }

        return null;
    }

    private void Add(string from, string to, string example)
    {
        // Uses within one namespace are no edge. The second test matters for source files, whose
        // declared namespace may not be in the graph.
        if (from == to || !_namespaces.Contains(from))
        {
            return;
        }

        if (!_uses.TryGetValue(from, out var targets))
        {
            _uses[from] = targets = new SortedDictionary<string, string>(StringComparer.Ordinal);
        }

        // The first example stays, so a place found in an assembly is not replaced by a using line
        // read later.
        targets.TryAdd(to, example);
    }

    /// <summary>
    /// Accepts both the file-scoped form, ending in a semicolon, and the block form, ending in a
    /// brace.
    /// </summary>
    [GeneratedRegex(@"^\s*namespace\s+(?<name>[A-Za-z_][\w.]*)\s*[;{]", RegexOptions.Multiline)]
    private static partial Regex NamespaceLine();

    /// <summary>
    /// Covers global, static and alias forms. The semicolon must follow the dotted name, so using
    /// statements with parentheses and aliases of generic types do not match.
    /// </summary>
    [GeneratedRegex(@"^\s*(global\s+)?using\s+(static\s+)?(\w+\s*=\s*)?(?<target>[A-Za-z_][\w.]*)\s*;", RegexOptions.Multiline)]
    private static partial Regex UsingLine();
}
