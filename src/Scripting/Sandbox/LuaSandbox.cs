using EmberMarch.Scripting.Binding;

namespace EmberMarch.Scripting.Sandbox;

/// <summary>
/// What an environment that runs untrusted scripts may reach. An environment made with one has no process,
/// no native library, no binary chunk and no debug library beyond tracebacks, reaches files only through
/// <see cref="Folders"/>, and sees native objects only as the types it exposes.
/// </summary>
public sealed class LuaSandbox
{
    static LuaSandbox()
    {
        // reflection that would reach past the exposure lists: invoking members by name, making objects
        // by assembly and type name, loading assemblies from files; and the file system behind Path
        BindingRules.ExcludeInSandbox(typeof(Type).FullName!, nameof(Type.InvokeMember));
        BindingRules.ExcludeInSandbox(typeof(Activator).FullName!, nameof(Activator.CreateInstanceFrom));
        BindingRules.ExcludeInSandbox(typeof(Activator).FullName!, "CreateComInstanceFrom");
        // CreateInstance(Type) stays: a public parameterless constructor of a type scripts can already name.
        // With arguments it would skip the checks the binding's own constructors make (a path, say), and
        // nonPublic or by-name forms reach what no script may construct
        foreach (var m in typeof(Activator).GetMethods(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static))
        {
            if (m.Name != nameof(Activator.CreateInstance) || m.IsGenericMethodDefinition) continue;
            var ps = m.GetParameters();
            if (ps.Length == 1 && ps[0].ParameterType == typeof(Type)) continue;
            BindingRules.ExcludeInSandbox(typeof(Activator).FullName!, m.Name, [.. ps.Select(p => p.ParameterType.FullName!)]);
        }
        foreach (var name in new[] { nameof(Path.Exists), nameof(Path.GetFullPath), nameof(Path.GetTempPath), nameof(Path.GetTempFileName) })
            BindingRules.ExcludeInSandbox(typeof(Path).FullName!, name);
    }

    public LuaSandbox(FolderJail folders) { Folders = folders ?? throw new ArgumentNullException(nameof(folders)); }

    /// <summary>Where files may be read and written.</summary>
    public FolderJail Folders { get; }

    /// <summary>Which environment variables os.getenv answers; the rest read as unset. Default: none.</summary>
    public Func<string, bool> AllowEnvironmentVariable { get; init; } = static _ => false;

    /// <summary>
    /// Types whose members scripts may use on objects native code hands them, without the type being
    /// reachable by name through CS (a reader returned by a checked file helper, say).
    /// </summary>
    public IReadOnlyCollection<Type> ObjectOnlyTypes { get; init; } = [];

    /// <summary>Checks a path or address argument of a guarded member and returns what the member gets.</summary>
    internal string Check(string? value, PathUse use, string member)
    {
        if (value == null) throw new LuaArgumentException("bad argument to '" + member + "' (path expected, got nil)");
        return use switch
        {
            PathUse.Read => Folders.ResolveRead(value, member),
            PathUse.Write => Folders.ResolveWrite(value, member),
            PathUse.Resource => CheckResourcePath(value, member),
            _ => CheckUrl(value, member),
        };
    }

    private string CheckUrl(string url, string member)
    {
        const string jar = "jar:file://";
        if (url.StartsWith(jar, StringComparison.OrdinalIgnoreCase))
        {
            int bang = url.IndexOf("!/", StringComparison.Ordinal);
            string archive = bang < 0 ? url[jar.Length..] : url[jar.Length..bang];
            return jar + Folders.ResolveRead(Uri.UnescapeDataString(archive), member) + (bang < 0 ? "" : url[bang..]);
        }
        int colon = url.IndexOf(':');
        bool hasScheme = colon > 1 && url[..colon].All(c => char.IsAsciiLetterOrDigit(c) || c is '+' or '-' or '.');
        if (!hasScheme) return Folders.ResolveRead(url, member);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
            throw new LuaArgumentException(member + ": '" + url + "' is not an address");
        if (uri.Scheme is "http" or "https") return url;
        if (uri.IsFile)
        {
            // a base location keeps its trailing slash: callers append file names to it
            return "file://" + Folders.ResolveRead(uri.LocalPath, member);
        }
        throw new LuaArgumentException(member + ": the scheme of '" + url + "' is not allowed (http, https, or file below the application's folders)");
    }

    private static string CheckResourcePath(string path, string member)
    {
        string p = path.Replace('\\', '/');
        bool climbs = p == ".." || p.StartsWith("../", StringComparison.Ordinal) || p.EndsWith("/..", StringComparison.Ordinal) || p.Contains("/../", StringComparison.Ordinal);
        if (climbs || Path.IsPathRooted(p) || p.Contains(':') || p.Contains('\0'))
            throw new LuaArgumentException(member + ": '" + path + "' is not a resource path (relative, without '..')");
        return path;
    }
}
