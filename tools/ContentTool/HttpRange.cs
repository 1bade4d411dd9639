using System.Globalization;

namespace EmberMarch.Tools.ContentTool;

/// <summary>One byte range of a request's Range header ("bytes=100-", "bytes=0-99", "bytes=-50"), as a CDN answers it.</summary>
public static class HttpRange
{
    /// <summary>200 with the whole file, 206 with the range, or 416 when the range lies past the end.</summary>
    public static (int Status, long Start, long Count) Resolve(string? header, long length)
    {
        if (string.IsNullOrWhiteSpace(header) || !header.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase)) return (200, 0, length);
        string spec = header[6..].Trim();
        // several ranges would need a multipart answer: the whole file serves them too
        if (spec.Contains(',')) return (200, 0, length);
        int dash = spec.IndexOf('-');
        if (dash < 0) return (200, 0, length);
        string a = spec[..dash].Trim(), b = spec[(dash + 1)..].Trim();
        bool hasA = long.TryParse(a, NumberStyles.None, CultureInfo.InvariantCulture, out long first);
        bool hasB = long.TryParse(b, NumberStyles.None, CultureInfo.InvariantCulture, out long last);
        if (!hasA && a.Length > 0 || !hasB && b.Length > 0 || !hasA && !hasB) return (200, 0, length);
        if (!hasA)
        {
            // the last N bytes
            if (last == 0) return (416, 0, 0);
            long n = Math.Min(last, length);
            return length == 0 ? (416, 0, 0) : (206, length - n, n);
        }
        if (first >= length) return (416, 0, 0);
        long end = hasB ? Math.Min(last, length - 1) : length - 1;
        if (end < first) return (200, 0, length); // a malformed range is ignored
        return (206, first, end - first + 1);
    }
}
