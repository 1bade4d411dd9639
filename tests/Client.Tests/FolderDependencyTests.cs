/*
 * Parses the sources under src/Client with Roslyn, turns each name that resolves to a type
 * declared in another top-level folder into an edge, and fails when the edges form a loop.
 * ReadFolderGraph builds the edges together with sample reasons for the failure message, and
 * StronglyConnected groups the folders that can reach each other. A second test feeds a hand-made
 * graph to the same grouping code, so a detector that finds nothing would be noticed. The sources
 * are read from disk, so the repository must lie above the test output folder.
 */
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace EmberMarch.Client.Tests;

/// <summary>
/// The client's folders must depend on each other bottom-up. The sources are compiled here so every name
/// resolves to the folder that declares it; a cycle fails with the references that make it.
/// </summary>
public class FolderDependencyTests
{
    [Fact]
    public void The_client_folders_depend_on_each_other_without_a_cycle()
    {
        var graph = ReadFolderGraph(Path.Combine(RepoRoot(), "src", "Client"));
        // An empty graph has no cycles and would pass, so this demands more than three folders
        // with outgoing references first.
        Assert.True(graph.Edges.Count > 3, "the dependency reader found almost nothing; it is broken");
        var cycles = StronglyConnected(graph.Edges).Where(c => c.Count > 1).ToList();
        Assert.True(cycles.Count == 0, string.Join("\n", cycles.Select(c =>
            "cycle: " + string.Join(" ↔ ", c) + "\n  " + string.Join("\n  ",
                graph.Why.Where(w => c.Contains(w.Key.From) && c.Contains(w.Key.To))
                    .Select(w => $"{w.Key.From} → {w.Key.To}: {string.Join(", ", w.Value.Take(4))}")))));
    }

    [Fact]
    public void The_reader_sees_a_planted_cycle()
    {
        // Folder d leads into the loop but nothing leads back to it, so it must end up in a group
        // of its own.
        var edges = new Dictionary<string, HashSet<string>> { ["a"] = ["b"], ["b"] = ["c"], ["c"] = ["a"], ["d"] = ["a"] };
        var cycles = StronglyConnected(edges).Where(c => c.Count > 1).ToList();
        Assert.Equal(["a", "b", "c"], Assert.Single(cycles).Order());
    }

    private sealed record Graph(Dictionary<string, HashSet<string>> Edges, Dictionary<(string From, string To), SortedSet<string>> Why);

    private static Graph ReadFolderGraph(string clientDir)
    {
        var files = Directory.EnumerateFiles(clientDir, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}")
                     && !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}")).ToList();
        var trees = files.Select(f => CSharpSyntaxTree.ParseText(File.ReadAllText(f), path: f)).ToList();
        // The runtime's own assembly list supplies the framework references. The client's built
        // assemblies are left out so that its names bind to the parsed sources, and grouping by
        // file name keeps one copy of an assembly found in both places.
        var refs = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Concat(Directory.GetFiles(AppContext.BaseDirectory, "*.dll").Where(d => !Path.GetFileName(d).StartsWith("EmberMarch.Client")))
            .GroupBy(Path.GetFileName).Select(g => MetadataReference.CreateFromFile(g.First()));
        var compilation = CSharpCompilation.Create("FolderProbe", trees, refs,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable));

        // The first path segment below the client folder is the node name, so Lua/Core/X.cs gives
        // "Lua", and a file directly in the client folder gives ".".
        string FolderOf(string path)
        {
            var rel = Path.GetRelativePath(clientDir, path).Split(Path.DirectorySeparatorChar);
            return rel.Length > 1 ? rel[0] : ".";
        }

        var edges = new Dictionary<string, HashSet<string>>();
        var why = new Dictionary<(string, string), SortedSet<string>>();
        foreach (var tree in trees)
        {
            var model = compilation.GetSemanticModel(tree);
            string from = FolderOf(tree.FilePath);
            foreach (var node in tree.GetRoot().DescendantNodes().OfType<SimpleNameSyntax>())
            {
                var info = model.GetSymbolInfo(node);
                // A name that does not bind cleanly, such as a call with no single matching
                // overload, still counts through its first candidate.
                var symbol = info.Symbol ?? info.CandidateSymbols.FirstOrDefault();
                // A member counts as a reference to the type that holds it, and a constructed
                // generic is mapped back to its declaration. Namespaces yield null and are
                // skipped.
                var type = (symbol as INamedTypeSymbol ?? symbol?.ContainingType)?.OriginalDefinition;
                if (type is null) continue;
                // Types from referenced assemblies have no syntax references and add no edge,
                // while a partial type contributes the folder of each of its parts.
                foreach (var decl in type.DeclaringSyntaxReferences)
                {
                    string to = FolderOf(decl.SyntaxTree.FilePath);
                    if (to == from) continue;
                    (edges.TryGetValue(from, out var set) ? set : edges[from] = []).Add(to);
                    (why.TryGetValue((from, to), out var w) ? w : why[(from, to)] = []).Add(Path.GetFileName(tree.FilePath) + ":" + type.Name);
                }
            }
        }
        return new Graph(edges, why);
    }

    // Tarjan's algorithm: every strongly connected set of folders, each a cycle when it has more than one.
    private static List<List<string>> StronglyConnected(Dictionary<string, HashSet<string>> edges)
    {
        // A folder that is only referenced has no key of its own, so the targets are added;
        // sorting keeps the result the same from run to run.
        var nodes = edges.Keys.Concat(edges.Values.SelectMany(v => v)).Distinct().Order().ToList();
        var index = new Dictionary<string, int>();
        var low = new Dictionary<string, int>();
        var stack = new Stack<string>();
        var onStack = new HashSet<string>();
        var result = new List<List<string>>();
        int next = 0;

        void Visit(string v)
        {
            index[v] = low[v] = next++;
            stack.Push(v);
            onStack.Add(v);
            foreach (var w in edges.TryGetValue(v, out var out_) ? out_.Order() : Enumerable.Empty<string>())
            {
                if (!index.ContainsKey(w)) { Visit(w); low[v] = Math.Min(low[v], low[w]); }
                else if (onStack.Contains(w)) low[v] = Math.Min(low[v], index[w]);
            }
            // When low equals index, v is the first visited member of its group, and the rest of
            // the group lies above it on the stack. For a→b→c→a all three get low 0, and c, b and
            // a are popped together.
            if (low[v] != index[v]) return;
            var component = new List<string>();
            string x;
            do { x = stack.Pop(); onStack.Remove(x); component.Add(x); } while (x != v);
            result.Add(component);
        }

        foreach (var n in nodes) if (!index.ContainsKey(n)) Visit(n);
        return result;
    }

    private static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "EmberMarch.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("the repository root was not found above " + AppContext.BaseDirectory);
    }
}
