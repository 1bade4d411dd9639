using System.Xml;

namespace EmberMarch.Client;

/// <summary>Small helpers over paths, arrays, queues and XML attributes.</summary>
public static class RuntimeExtend
{
    /// <summary>
    /// The file's path below the nearest ancestor directory named like the last component of
    /// <paramref name="relativeDir"/>, with "/" separators. Only the name is compared, not the full path.
    /// </summary>
    public static string GetFileRelativePath(string? file, string? relativeDir)
    {
        if (string.IsNullOrEmpty(file) || string.IsNullOrEmpty(relativeDir)) return string.Empty;
        var info = new FileInfo(file);
        return NamesBelow(info.Directory, LastName(relativeDir)) + info.Name;
    }

    /// <summary>
    /// The directory's path below the ancestor named like <paramref name="relativeDir"/>, ending with "/";
    /// empty when the base's full path is not part of the directory's full path, or when the directory
    /// itself carries the base's name.
    /// </summary>
    public static string GetDirRelativePath(string? dir, string? relativeDir)
    {
        if (string.IsNullOrEmpty(dir) || string.IsNullOrEmpty(relativeDir)) return string.Empty;
        string fullDir = Path.GetFullPath(dir);
        string fullBase = Path.TrimEndingDirectorySeparator(Path.GetFullPath(relativeDir));
        if (!fullDir.Contains(fullBase, StringComparison.Ordinal)) return string.Empty;
        return NamesBelow(new DirectoryInfo(fullDir), LastName(relativeDir));
    }

    public static bool TryDequeue<T>(this Queue<T> queue, out T? obj)
    {
        ArgumentNullException.ThrowIfNull(queue);
        if (queue.Count > 0)
        {
            obj = queue.Dequeue();
            return true;
        }
        obj = default;
        return false;
    }

    public static T? Find<T>(this T[]? array, Predicate<T> match)
    {
        ArgumentNullException.ThrowIfNull(match);
        if (array == null) return default;
        foreach (var item in array)
            if (match(item)) return item;
        return default;
    }

    public static T[] FindAll<T>(this T[]? array, Predicate<T> match)
    {
        ArgumentNullException.ThrowIfNull(match);
        return array == null ? [] : Array.FindAll(array, match);
    }

    /// <summary>The two arrays joined into a new one; <paramref name="array"/> itself when there is nothing to add.</summary>
    public static T[] Connect<T>(this T[]? array, T[]? param)
    {
        if (param == null) return array ?? [];
        if (array == null) return [.. param];
        return [.. array, .. param];
    }

    public static bool HaveAttr(this XmlAttributeCollection? attr, string attrName) => attr?[attrName] != null;

    private static string LastName(string dir) => new DirectoryInfo(Path.TrimEndingDirectorySeparator(dir)).Name;

    // Walks up from dir until a directory named baseName, collecting the names passed on the way.
    private static string NamesBelow(DirectoryInfo? dir, string baseName)
    {
        var names = new Stack<string>();
        while (dir != null && dir.Name != baseName)
        {
            if (dir.Parent == null)
            {
                // Reached the root without a match: the path then starts at the root ("/" or "C:/").
                names.Push(dir.Name.TrimEnd('/', '\\') + "/");
                break;
            }
            names.Push(dir.Name + "/");
            dir = dir.Parent;
        }
        return string.Concat(names);
    }
}
