using System.Text;
using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>
/// Reads the editor's scene and template text files (documents opened by "--- !u!CLASS &amp;FILEID"
/// headers) into a tree of nodes by indentation, and writes a tree back as indented text.
/// </summary>
public class YAML
{
    public sealed class Node
    {
        public string ClassId = "";
        public string RootFileID = "";
        public string Name = "";
        /// <summary>The text after the first ':' (untrimmed), or null when the line has none.</summary>
        public string? Value = "";
        public Node? Parent;
        public List<Node>? Children;
        public int depth;
        public List<Node> Attribute = new();

        public Node AddNode(string key, string? val, int currentDepth, string RootFileID, string ClassId)
        {
            var parent = this;
            while (currentDepth <= parent.depth && parent.Parent is not null) parent = parent.Parent;
            var node = new Node { Name = key, Value = val, depth = currentDepth, RootFileID = RootFileID, ClassId = ClassId, Parent = parent };
            (parent.Children ??= new List<Node>()).Add(node);
            return node;
        }

        /// <summary>The first node in pre-order, this one first, whose trimmed name equals the trimmed <paramref name="name"/>.</summary>
        public Node? Find(string name)
        {
            string wanted = name.Trim();
            if (Name.Trim() == wanted) return this;
            if (Children is null) return null;
            foreach (var c in Children)
                if (c.Find(wanted) is { } found) return found;
            return null;
        }

        /// <summary>Appends every node in pre-order, this one first, whose name is exactly <paramref name="name"/>.</summary>
        public void Find(string name, List<Node> nodes)
        {
            if (Name == name) nodes.Add(this);
            if (Children is null) return;
            foreach (var c in Children) c.Find(name, nodes);
        }

        /// <summary>The descendants named "m_Name" that carry a non-blank value, in pre-order.</summary>
        public List<Node> AttributeForGenerateCode()
        {
            Attribute.Clear();
            CollectNames(this, Attribute);
            return Attribute;
        }

        private static void CollectNames(Node node, List<Node> into)
        {
            if (node.Children is null) return;
            foreach (var c in node.Children)
            {
                if (c.Name == "m_Name" && !string.IsNullOrWhiteSpace(c.Value)) into.Add(c);
                CollectNames(c, into);
            }
        }

        public void Parse() { }

        public override string ToString() => Value is null ? Name : Name + ":" + Value;
    }

    private readonly StringBuilder outPut = new();

    /// <summary>The tree of a file; null when the file is missing or empty. A file larger than the scratch buffer cannot be read.</summary>
    public static Node? Load(string path)
    {
        if (!File.Exists(path)) return null;
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        long length = fs.Length;
        if (length == 0) return null;
        byte[] buffer = ThreadBuffer.GetBuffer();
        if (length > buffer.Length)
            throw new InvalidDataException($"YAML file is {length} bytes, larger than the {buffer.Length}-byte read buffer: {path}");
        fs.ReadExactly(buffer, 0, (int)length);
        return LoadFromString(Encoding.UTF8.GetString(buffer, 0, (int)length));
    }

    public static Node LoadFromString(string content)
    {
        string[] lines = content.Replace("\r\n", "\n").Split('\n');
        var depths = new int[lines.Length];
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i];
            int blanks = 0;
            while (blanks < line.Length && line[blanks] == ' ') blanks++;
            depths[i] = blanks;
            lines[i] = line[blanks..];
        }

        var current = new Node();
        string pendingFileId = "", pendingClassId = "";
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i];
            if (line.Length == 0) continue;
            int colon = line.IndexOf(':');
            string key = colon < 0 ? line : line[..colon];
            string? val = colon < 0 ? null : line[(colon + 1)..];

            if (val is not null && val.StartsWith('\'') && val.EndsWith('\''))
            {
                if (val.Length == 1)
                {
                    // a quoted text that goes on over the next one or two lines
                    if (i + 1 < lines.Length && lines[i + 1].EndsWith('\''))
                    {
                        val = "'\n" + lines[i + 1][..^1];
                        lines[i + 1] = "";
                    }
                    else if (i + 2 < lines.Length && lines[i + 2].EndsWith('\''))
                    {
                        val = "'\n" + lines[i + 1] + "\n" + lines[i + 2][..^1];
                        lines[i + 1] = lines[i + 2] = "";
                    }
                    else val = "";
                }
                else if (val.Length == 2)
                {
                    Log.Error("YAML val.Length <= 2" + key + " line = " + i + " content=" + line);
                    val = "";
                }
                else val = val[1..^1];
            }

            if (line.Contains('&'))
            {
                if (line.Length > 7)
                {
                    int end = line.IndexOf(' ', 7);
                    pendingClassId += end < 0 ? line[7..] : line[7..end];
                }
                pendingFileId = line[(line.IndexOf('&') + 1)..];
                current = current.AddNode(key, val, depths[i], "", "");
            }
            else
            {
                current = current.AddNode(key, val, depths[i], pendingFileId, pendingClassId);
                pendingClassId = "";
            }
        }

        while (current.Parent is not null) current = current.Parent;
        return current;
    }

    /// <summary>An inline mapping "{a: 1, b: 2}" as nodes by key; keys and values keep their blanks.</summary>
    public static Dictionary<string, Node> DeserializeValue(string value)
    {
        var map = new Dictionary<string, Node>();
        if (value is null || !value.Contains('{')) return map;
        foreach (var piece in value.Replace("{", "").Replace("}", "").Split(','))
        {
            string[] parts = piece.Split(':');
            map[parts[0]] = new Node { Name = parts[0], Value = parts.Length > 1 ? parts[1] : null };
        }
        return map;
    }

    /// <summary>A node's subtree as indented text.</summary>
    public string Deserialize(Node? node)
    {
        outPut.Clear();
        if (node is null)
        {
            Log.Error("No Data");
            return "";
        }
        WriteChildren(node);
        return outPut.ToString();
    }

    private void WriteChildren(Node node)
    {
        if (node.Children is null) return;
        foreach (var c in node.Children)
        {
            outPut.Append(' ', c.depth).Append(c.Name);
            if (c.Value is not null) outPut.Append(':').Append(c.Value);
            outPut.Append('\n');
            WriteChildren(c);
        }
    }

    public void Write(string path, string content)
    {
        if (File.Exists(path)) File.Delete(path);
        File.WriteAllText(path, content, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
    }
}
