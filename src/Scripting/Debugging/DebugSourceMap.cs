namespace EmberMarch.Scripting.Debugging;

/// <summary>
/// Maps between the chunk names scripts load under ("@Lua/Src/Common/Localization") and the files an editor
/// has open (".../content/Lua/Src/Common/Localization.lua"), wherever the script came from.
/// </summary>
public sealed class DebugSourceMap
{
    private const string ScriptFolder = "Lua/Src/";

    /// <summary>The content folder the editor's files live in, or null when unknown.</summary>
    public string? SourceRoot { get; }

    public DebugSourceMap(string? sourceRoot) => SourceRoot = sourceRoot is null ? null : Path.GetFullPath(sourceRoot);

    /// <summary>The key of an editor's file: its path from the script folder on, without the extension.</summary>
    public string KeyOfPath(string path)
    {
        string p = path.Replace('\\', '/');
        int at = p.StartsWith(ScriptFolder, StringComparison.Ordinal) ? 0 : p.LastIndexOf("/" + ScriptFolder, StringComparison.Ordinal) + 1;
        if (at == 0 && !p.StartsWith(ScriptFolder, StringComparison.Ordinal))
        {
            // a file outside the script folder: relative to the content folder when under it
            if (SourceRoot != null && Path.IsPathFullyQualified(path))
            {
                string rel = Path.GetRelativePath(SourceRoot, path).Replace('\\', '/');
                if (!rel.StartsWith("../", StringComparison.Ordinal)) p = rel;
            }
        }
        else p = p[at..];
        return p.EndsWith(".lua", StringComparison.OrdinalIgnoreCase) ? p[..^4] : p;
    }

    /// <summary>The key of a chunk name; null for chunks that are not files ("=print", string chunks).</summary>
    public static string? KeyOfChunk(string? chunkName)
    {
        if (chunkName is null || chunkName.Length < 2 || chunkName[0] != '@') return null;
        string k = chunkName[1..].Replace('\\', '/');
        return k.EndsWith(".lua", StringComparison.OrdinalIgnoreCase) ? k[..^4] : k;
    }

    /// <summary>The editor's path of a key: under the content folder when there is one.</summary>
    public string PathOfKey(string key)
    {
        string rel = key + ".lua";
        return SourceRoot is null ? rel : Path.Combine(SourceRoot, rel.Replace('/', Path.DirectorySeparatorChar));
    }

    /// <summary>
    /// Lines that hold code, 1-based (index 0 unused): not blank, not only a comment. A breakpoint on another
    /// line moves to the next code line, as the editor shows it.
    /// </summary>
    public static bool[] CodeLines(string source)
    {
        var lines = source.Replace("\r\n", "\n").Split('\n');
        var code = new bool[lines.Length + 1];
        bool inLongComment = false;
        string closer = "]]";
        for (int i = 0; i < lines.Length; i++)
        {
            string t = lines[i].Trim();
            if (inLongComment)
            {
                int end = t.IndexOf(closer, StringComparison.Ordinal);
                if (end < 0) continue;
                inLongComment = false;
                t = t[(end + closer.Length)..].Trim();
            }
            if (t.StartsWith("--[", StringComparison.Ordinal))
            {
                int eq = 0;
                while (3 + eq < t.Length && t[3 + eq] == '=') eq++;
                if (3 + eq < t.Length && t[3 + eq] == '[')
                {
                    closer = "]" + new string('=', eq) + "]";
                    int end = t.IndexOf(closer, 4 + eq, StringComparison.Ordinal);
                    if (end < 0) { inLongComment = true; continue; }
                    t = t[(end + closer.Length)..].Trim();
                }
            }
            code[i + 1] = t.Length > 0 && !t.StartsWith("--", StringComparison.Ordinal);
        }
        return code;
    }

    /// <summary>The code line a breakpoint asked for at this line lands on, or 0 when none follows.</summary>
    public static int Settle(bool[] code, int line)
    {
        for (int l = Math.Max(1, line); l < code.Length; l++) if (code[l]) return l;
        return 0;
    }
}
