namespace EmberMarch.Scripting.Sandbox;

/// <summary>
/// Resolves script-supplied paths to canonical ones (relative to the working folder, "." and ".." folded,
/// every symbolic link followed) and admits them only below the folders it was given: reading below the
/// readable and writable ones, writing below the writable ones. The folders are asked for on every check,
/// so a host that moves them is followed.
/// </summary>
public sealed class FolderJail
{
    private const int MaxLinkHops = 40;
    private readonly Func<IEnumerable<string>> _readable, _writable;

    public FolderJail(Func<IEnumerable<string>> readable, Func<IEnumerable<string>> writable)
    {
        _readable = readable ?? throw new ArgumentNullException(nameof(readable));
        _writable = writable ?? throw new ArgumentNullException(nameof(writable));
    }

    /// <summary>The canonical path when reading it is allowed; otherwise a Lua error naming the path.</summary>
    public string ResolveRead(string path, string what = "open")
    {
        string full = Canonical(path, what);
        if (IsBelowAny(full, _writable()) || IsBelowAny(full, _readable())) return full;
        throw new LuaArgumentException(what + ": reading '" + path + "' is not allowed (outside the application's folders)");
    }

    /// <summary>The canonical path when writing it is allowed; otherwise a Lua error naming the path.</summary>
    public string ResolveWrite(string path, string what = "open")
    {
        string full = Canonical(path, what);
        if (IsBelowAny(full, _writable())) return full;
        throw new LuaArgumentException(what + ": writing '" + path + "' is not allowed (outside the persistent folder)");
    }

    /// <summary>The first writable folder, canonical; the place for temporary files.</summary>
    public string WritableRoot(string what)
    {
        foreach (var root in _writable())
            if (!string.IsNullOrEmpty(root)) return Canonical(root, what);
        throw new LuaArgumentException(what + ": no writable folder");
    }

    private static bool IsBelowAny(string full, IEnumerable<string> roots)
    {
        foreach (var root in roots)
        {
            if (string.IsNullOrEmpty(root)) continue;
            string r = CanonicalOrNull(root);
            if (r == null) continue;
            if (full.TrimEnd('/') == r || full.StartsWith(r.EndsWith('/') ? r : r + "/", OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal))
                return true;
        }
        return false;
    }

    private static string Canonical(string path, string what)
    {
        if (path.Length == 0 || path.Contains('\0'))
            throw new LuaArgumentException(what + ": '" + path.Replace("\0", "\\0") + "' is not a path");
        string full = CanonicalOrNull(path) ?? throw new LuaArgumentException(what + ": '" + path + "' cannot be resolved (too many links)");
        // a trailing separator means "this folder" to the helpers that get the path
        return path[^1] is '/' or '\\' && !full.EndsWith('/') ? full + "/" : full;
    }

    /// <summary>Full path with every existing link along it replaced by its target; null on a link loop.</summary>
    internal static string CanonicalOrNull(string path)
    {
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return null!; }
        full = full.Replace('\\', '/');
        for (int hops = 0; hops <= MaxLinkHops; hops++)
        {
            string? relinked = FirstLink(full);
            if (relinked == null) return full.Length > 1 ? full.TrimEnd('/') : full;
            full = relinked;
        }
        return null!;
    }

    /// <summary>The path with its first symbolic link resolved one step, or null when no part of it is a link.</summary>
    private static string? FirstLink(string full)
    {
        string root = Path.GetPathRoot(full)!.Replace('\\', '/');
        string[] parts = full[root.Length..].Split('/', StringSplitOptions.RemoveEmptyEntries);
        string cur = root;
        for (int i = 0; i < parts.Length; i++)
        {
            string next = cur.EndsWith('/') ? cur + parts[i] : cur + "/" + parts[i];
            // the link itself is looked at, so a dangling one (whose target a write would create) counts too
            var info = new FileInfo(next);
            string? target = info.LinkTarget;
            if (target == null && !info.Exists && !Directory.Exists(next)) return null; // nothing further along can be a link
            if (target != null)
            {
                string resolved = Path.GetFullPath(Path.IsPathRooted(target) ? target : Path.Combine(cur, target)).Replace('\\', '/');
                string rest = string.Join('/', parts, i + 1, parts.Length - i - 1);
                return rest.Length == 0 ? resolved : resolved.TrimEnd('/') + "/" + rest;
            }
            cur = next;
        }
        return null;
    }
}
