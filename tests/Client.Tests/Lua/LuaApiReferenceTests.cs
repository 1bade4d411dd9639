/*
 * Checks the Lua API docs that LuaApiDocs.Generate makes from the repository, held as a map from
 * relative file name to text. One test compares the map with the docs/lua-api folder, one looks
 * for entries that must or must not be listed, and one compiles the annotation files and checks
 * their tags and class references. The map is built on first use and shared by the tests, which
 * only read it.
 */
using System.Text.RegularExpressions;
using EmberMarch.Tools.LuaApiGen;

namespace EmberMarch.Client.Tests.Lua;

/// <summary>The checked-in API reference and editor annotations: current, true to what content reaches, loadable.</summary>
public class LuaApiReferenceTests
{
    /// <summary>
    /// Lazy also keeps an exception thrown by its factory, so a failing Generate fails each test
    /// that reads Value without running again.
    /// </summary>
    private static readonly Lazy<SortedDictionary<string, string>> Fresh = new(() => LuaApiDocs.Generate(Root()));

    private static string Root()
    {
        // Climbs from the test binaries' folder to the first parent that holds the solution file,
        // so the depth of the build output does not matter.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "EmberMarch.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("the repository root was not found");
    }

    [Fact]
    public void The_checked_in_reference_is_what_the_generator_makes_now()
    {
        var stale = LuaApiCheck.Differences(Path.Combine(Root(), "docs", "lua-api"), Fresh.Value);
        Assert.True(stale.Count == 0, "docs/lua-api is out of date; run `dotnet run --project tools/LuaApiGen`:\n" + string.Join("\n", stale));
    }

    [Fact]
    public void The_reference_lists_what_content_reaches_and_leaves_out_what_the_sandbox_takes_away()
    {
        string client = Fresh.Value["EmberMarch.Client.md"], system = Fresh.Value["System.md"], annotations = Fresh.Value["annotations/EmberMarch.Client.lua"];
        Assert.Contains("| `obj:LoadAssetAsync(resPath: string, onComplete?: fun()): CS.EmberMarch.Client.ResObjRequest` |", client);
        Assert.Contains("---@field Instance CS.EmberMarch.Client.ResourceManager", annotations); // reached through Singleton<T>
        Assert.Contains("The registry of loaded resources by exact resource path.", client); // the doc comment's summary
        Assert.Contains("| `Activator.CreateInstance(", system);
        Assert.DoesNotContain("InvokeMember", system); // sandboxed content cannot call it
        Assert.DoesNotContain("GetTempPath", Fresh.Value["System.IO.md"]); // on the exposure list's black list
        Assert.DoesNotContain("ContentBuilder", client); // tools are no part of what content reaches
    }

    [Fact]
    public void Every_annotation_file_compiles_as_Lua_and_uses_only_well_formed_tags()
    {
        var tag = new Regex(@"^---@(meta|class CS\.[\w.]+(: CS\.[\w.]+)?|field \w+ \S.*|param (\w+\??|\.\.\.) \S.*|return \S.*|overload fun\(.*\).*)$");
        var classes = new HashSet<string>();
        // The chunks are compiled but not run, so no standard library is needed.
        using var lua = new KeraLua.Lua(openLibs: false);
        foreach (var (rel, text) in Fresh.Value.Where(f => f.Key.EndsWith(".lua", StringComparison.Ordinal)))
        {
            Assert.True(lua.LoadBuffer(System.Text.Encoding.UTF8.GetBytes(text), "@" + rel, "t") == KeraLua.LuaStatus.OK, rel + ": " + lua.ToString(-1));
            // LoadBuffer leaves the compiled function on the stack; clearing it keeps the stack
            // from growing with each file.
            lua.SetTop(0);
            foreach (var line in text.Split('\n').Where(l => l.StartsWith("---@", StringComparison.Ordinal)))
            {
                Assert.Matches(tag, line);
                if (line.StartsWith("---@class ", StringComparison.Ordinal)) Assert.True(classes.Add(line.Split(' ', ':')[1]), "class twice: " + line);
            }
        }
        // every class another one names is declared, so the language server resolves it
        var named = Fresh.Value.Where(f => f.Key.EndsWith(".lua", StringComparison.Ordinal))
            .SelectMany(f => Regex.Matches(f.Value, @"CS\.[A-Z][\w.]*[\w]").Select(m => m.Value)).Where(n => !n.EndsWith(".", StringComparison.Ordinal)).ToHashSet();
        var namespaces = Fresh.Value["annotations/CS.lua"];
        // A name counts as resolved if it is a declared class, a table that CS.lua creates, or
        // something nested below a declared class.
        var unresolved = named.Where(n => !classes.Contains(n) && !namespaces.Contains(n + " = {}") && !classes.Any(c => n.StartsWith(c + ".", StringComparison.Ordinal))).ToList();
        Assert.True(unresolved.Count == 0, string.Join(", ", unresolved));
    }
}
