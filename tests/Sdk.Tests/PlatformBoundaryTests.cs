/*
 * Enforces the layering by scanning source text under src/Client. DeclaredTypes collects type
 * names from one side, and AssertNoneUsed looks for the same words in the other side's files, both
 * after CodeOnly has blanked strings and comments. Matching is by bare word, so any identifier
 * spelled like a listed type counts as a use.
 */
using System.Text.RegularExpressions;

namespace EmberMarch.Client.Sdk.Tests;

/// <summary>The SDK layer reaches the platform only through the bridge contract, and the platform never reaches back.</summary>
public partial class PlatformBoundaryTests
{
    private static readonly string ClientSource = Path.Combine(Repository.Root, "src", "Client");

    [Fact]
    public void Sdk_files_name_no_simulator_type()
    {
        var simulatorTypes = DeclaredTypes(Directory.GetFiles(Path.Combine(ClientSource, "platform"), "*.cs")); // bridge/ is below, not here
        // Guards against an empty pass: with a wrong path or pattern the set would hold no names
        // and no use could be found.
        Assert.Contains("StoreSimulator", simulatorTypes);
        AssertNoneUsed(Directory.GetFiles(Path.Combine(ClientSource, "sdk"), "*.cs", SearchOption.AllDirectories), simulatorTypes);
    }

    [Fact]
    public void Platform_files_name_no_sdk_type()
    {
        var sdkTypes = DeclaredTypes(Directory.GetFiles(Path.Combine(ClientSource, "sdk"), "*.cs", SearchOption.AllDirectories));
        Assert.Contains("IAPCore", sdkTypes);
        AssertNoneUsed(Directory.GetFiles(Path.Combine(ClientSource, "platform"), "*.cs", SearchOption.AllDirectories), sdkTypes);
    }

    private static void AssertNoneUsed(string[] files, HashSet<string> names)
    {
        var uses = new List<string>();
        foreach (var file in files)
            foreach (Match m in Identifier().Matches(CodeOnly(File.ReadAllText(file))))
                if (names.Contains(m.Value)) uses.Add(Path.GetFileName(file) + ": " + m.Value);
        Assert.Empty(uses);
    }

    private static HashSet<string> DeclaredTypes(string[] files) =>
        files.SelectMany(f => TypeDeclaration().Matches(CodeOnly(File.ReadAllText(f))).Select(m => m.Groups[1].Value)).ToHashSet();

    // Names inside strings and comments are not references.
    private static string CodeOnly(string source) => NonCode().Replace(source, " ");


    [GeneratedRegex(@"\b(?:class|struct|interface|enum|record)\s+(\w+)")]
    private static partial Regex TypeDeclaration();

    [GeneratedRegex(@"\b[A-Za-z_]\w*\b")]
    private static partial Regex Identifier();

    /// <summary>
    /// The leftmost match wins, so // inside a quoted string goes with the string. The char branch
    /// stops a quoted '"' from opening a string, and Singleline lets block comments span lines.
    /// </summary>
    [GeneratedRegex(@"//[^\n]*|/\*.*?\*/|@""(?:[^""]|"""")*""|""(?:\\.|[^""\\])*""|'(?:\\.|[^'\\])'", RegexOptions.Singleline)]
    private static partial Regex NonCode();
}
