using System.Security.Cryptography;
using System.Text;

namespace EmberMarch.Client;

/// <summary>
/// Static file helpers. Files are always closed before returning; file-system failures propagate.
/// Text is written as UTF-8 without a byte-order mark and read with mark detection.
/// </summary>
public static class IOManager
{
    private static readonly UTF8Encoding Utf8NoBom = new(false);

    /// <summary>Loads a built-in text resource by resource path; null when there is none. Set by the host.</summary>
    public static Func<string, string?>? ResourceTextLoader { get; set; }

    /// <summary>Creates the directory part of <paramref name="path"/> (everything before its last separator).</summary>
    public static void MakeSureDir(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        string? dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir)) Directory.CreateDirectory(dir);
    }

    public static void SaveFile(string path, string content) => File.WriteAllText(path, content, Utf8NoBom);

    public static void SaveString(string path, string content) => SaveFile(path, content);

    public static void SaveByte(string path, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllBytes(path, bytes);
    }

    public static void CopyFile(string srcpath, string despath)
    {
        MakeSureDir(despath);
        File.Copy(srcpath, despath, overwrite: true);
    }

    /// <summary>Copies the contents of <paramref name="srcdir"/> into <paramref name="desdir"/>, overwriting files.</summary>
    public static void CopyDirectory(string srcdir, string desdir)
    {
        string src = Path.GetFullPath(srcdir);
        string des = Path.GetFullPath(desdir);
        // Copying into its own subtree would keep finding the copies it just made.
        if (IsSameOrBelow(des, src))
            throw new IOException($"cannot copy directory \"{srcdir}\" into itself (\"{desdir}\")");
        CopyTree(src, des);
    }

    /// <summary>Deletes everything inside <paramref name="dir"/> and keeps the directory itself.</summary>
    public static void CleanDirectory(string dir)
    {
        foreach (string sub in Directory.GetDirectories(dir)) Directory.Delete(sub, recursive: true);
        foreach (string file in Directory.GetFiles(dir)) File.Delete(file);
    }

    /// <summary>The file's text, or the empty text when it does not exist.</summary>
    public static string GetTxt(string path) => File.Exists(path) ? File.ReadAllText(path) : string.Empty;

    /// <summary>The file's text re-encoded as UTF-8, so a byte-order mark is dropped.</summary>
    public static byte[] GetByte(string path) => Encoding.UTF8.GetBytes(File.ReadAllText(path));

    /// <summary>A reader on the file with byte-order-mark detection; the caller closes it.</summary>
    public static StreamReader GetTextReader(string path) => new(path, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);

    public static string GetResourceTxt(string path)
    {
        var loader = ResourceTextLoader
            ?? throw new InvalidOperationException("IOManager.ResourceTextLoader is not set: no built-in resource loader is available");
        return loader(path) ?? throw new FileNotFoundException($"no built-in text resource at \"{path}\"", path);
    }

    public static string GetMD5HashByStream(byte[] data)
    {
        try
        {
            return ToHex(MD5.HashData(data));
        }
        catch (Exception e)
        {
            throw new Exception("GetMD5HashFromFile() fail,error:" + e.Message, e);
        }
    }

    /// <summary>Digest of the stream from its current position to its end.</summary>
    public static string GetMD5HashByStream(FileStream stream)
    {
        try
        {
            return ToHex(MD5.HashData(stream));
        }
        catch (Exception e)
        {
            throw new Exception("GetMD5HashFromFile() fail,error:" + e.Message, e);
        }
    }

    private static string ToHex(byte[] hash) => Convert.ToHexStringLower(hash);

    private static void CopyTree(string src, string des)
    {
        // The destination itself is created too, not only its parent, so a folder of plain files copies.
        Directory.CreateDirectory(des);
        foreach (string sub in Directory.GetDirectories(src))
            CopyTree(sub, Path.Combine(des, Path.GetFileName(sub)));
        foreach (string file in Directory.GetFiles(src))
            File.Copy(file, Path.Combine(des, Path.GetFileName(file)), overwrite: true);
    }

    private static bool IsSameOrBelow(string path, string dir)
    {
        string a = Path.TrimEndingDirectorySeparator(path);
        string b = Path.TrimEndingDirectorySeparator(dir);
        var cmp = OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        return a.Equals(b, cmp) || a.StartsWith(b + Path.DirectorySeparatorChar, cmp) || a.StartsWith(b + '/', cmp);
    }
}
