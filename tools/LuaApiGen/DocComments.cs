/*
 * Parses C# sources into syntax trees and keeps a one-sentence plain-text description for
 * documented declarations, looked up by dotted name. Read is the way in: it walks the nodes of
 * each file, builds a key from the enclosing namespaces and types, takes the text from Summary and
 * stores it, and Of then answers from that dictionary. Nothing is compiled, so keys come from
 * names as written: overloads, the parts of a partial type, and types that differ only in type
 * parameters share one key.
 */
using System.Text.RegularExpressions;
using System.Xml.Linq;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace EmberMarch.Tools.LuaApiGen;

/// <summary>The first sentence of each type's and member's doc comment in the sources, by "Namespace.Type" and "Namespace.Type.Member".</summary>
public sealed partial class DocComments
{
    private readonly Dictionary<string, string> _summaries = new(StringComparer.Ordinal);

    public static DocComments Read(IEnumerable<string> sourceFiles)
    {
        var docs = new DocComments();
        // The first non-empty summary for a key wins, so files are taken in ordinal order to make
        // the result independent of the order the caller lists them in.
        foreach (var file in sourceFiles.Order(StringComparer.Ordinal))
        {
            var root = CSharpSyntaxTree.ParseText(File.ReadAllText(file)).GetRoot();
            foreach (var node in root.DescendantNodes())
            {
                // Constructors are filed under "new", and a field declaration under its first
                // variable: "int a, b;" gives a key for a alone. Nodes without a case, such as
                // indexers and operators, get null and are passed over.
                string? key = node switch
                {
                    BaseTypeDeclarationSyntax t => TypeName(t),
                    DelegateDeclarationSyntax d => Namespace(d) is { } ns ? Join(ns, Outer(d), d.Identifier.Text) : null,
                    MethodDeclarationSyntax m => Member(m, m.Identifier.Text),
                    PropertyDeclarationSyntax p => Member(p, p.Identifier.Text),
                    EventDeclarationSyntax e => Member(e, e.Identifier.Text),
                    ConstructorDeclarationSyntax c => Member(c, "new"),
                    EnumMemberDeclarationSyntax em => Member(em, em.Identifier.Text),
                    FieldDeclarationSyntax f => f.Declaration.Variables.Count > 0 ? Member(f, f.Declaration.Variables[0].Identifier.Text) : null,
                    EventFieldDeclarationSyntax ef => ef.Declaration.Variables.Count > 0 ? Member(ef, ef.Declaration.Variables[0].Identifier.Text) : null,
                    _ => null,
                };
                if (key is null || docs._summaries.ContainsKey(key)) continue;
                // An empty summary is not stored, so an undocumented overload leaves the key open
                // for a later documented one.
                if (Summary(node) is { Length: > 0 } s) docs._summaries[key] = s;
            }
        }
        return docs;
    }

    public string Of(string key) => _summaries.TryGetValue(key, out var s) ? s : "";

    /// <summary>
    /// Ancestors run from the inside out, hence Reverse: B.C nested in A gives "A.B.C". With no
    /// namespace, DefaultIfEmpty supplies a null, and the declaration ends up without a key.
    /// </summary>
    private static string? Namespace(SyntaxNode n) =>
        n.Ancestors().OfType<BaseNamespaceDeclarationSyntax>().Select(x => x.Name.ToString()).Reverse().DefaultIfEmpty().Aggregate((a, b) => a + "." + b);

    private static string Outer(SyntaxNode n) => string.Join(".", n.Ancestors().OfType<BaseTypeDeclarationSyntax>().Reverse().Select(t => t.Identifier.Text));

    /// <summary>
    /// Outer returns "" for a type that is not nested; dropping empty parts avoids two dots in a
    /// row.
    /// </summary>
    private static string Join(params string[] parts) => string.Join(".", parts.Where(p => p.Length > 0));

    private static string? TypeName(BaseTypeDeclarationSyntax t) => Namespace(t) is { } ns ? Join(ns, Outer(t), t.Identifier.Text) : null;

    private static string? Member(SyntaxNode m, string name) =>
        m.Parent is BaseTypeDeclarationSyntax t && TypeName(t) is { } type ? type + "." + name : null;

    private static string Summary(SyntaxNode node)
    {
        var xml = node.GetLeadingTrivia().Select(t => t.GetStructure()).OfType<DocumentationCommentTriviaSyntax>().FirstOrDefault();
        if (xml is null) return "";
        string text = string.Join("\n", xml.ToFullString().Split('\n').Select(l => l.TrimStart().StartsWith("///", StringComparison.Ordinal) ? l.TrimStart()[3..] : l));
        try
        {
            // A doc comment can hold several top-level elements, so they need a root to parse.
            // Malformed XML ends in the catch and counts as no summary.
            var summary = XElement.Parse("<doc>" + text + "</doc>").Element("summary");
            if (summary is null) return "";
            // A self-closing reference has no text of its own and would vanish from summary.Value,
            // so its target name is put in its place. ToList collects the matches first because
            // the loop changes the tree.
            foreach (var r in summary.Descendants().Where(e => e.Name == "see" || e.Name == "paramref" || e.Name == "typeparamref").ToList())
                r.ReplaceWith(new XText(Short(r.Attribute("cref")?.Value ?? r.Attribute("name")?.Value ?? r.Attribute("langword")?.Value ?? r.Value)));
            string plain = Space().Replace(summary.Value, " ").Trim();
            // "Uses v1.5, e.g. here. Then stops." gives "Uses v1.5, e.g. here."; text without a
            // sentence end is returned whole.
            var first = Sentence().Match(plain);
            return first.Success ? first.Value.Trim() : plain;
        }
        catch (System.Xml.XmlException) { return ""; }
    }

    private static string Short(string cref)
    {
        // "M:Foo.Bar(System.Int32)" becomes "Foo.Bar"; a plain name or langword such as "null"
        // comes back unchanged.
        cref = cref.StartsWith("T:", StringComparison.Ordinal) || cref.StartsWith("M:", StringComparison.Ordinal) || cref.StartsWith("P:", StringComparison.Ordinal) ? cref[2..] : cref;
        int paren = cref.IndexOf('(');
        return paren >= 0 ? cref[..paren] : cref;
    }

    [GeneratedRegex(@"\s+")]
    private static partial Regex Space();

    // up to the first full stop that ends a sentence (not "e.g." or a number)
    [GeneratedRegex(@"^.*?[.!?](?=\s+[A-Z(""']|$)")]
    private static partial Regex Sentence();
}
