using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>One bundle the CDN offers, checked: a safe name, an MD5 string and a size that can be true.</summary>
public sealed record ManifestEntry(string Name, string Md5, string Md5Text, float SizeMB, string TargetPath)
{
    /// <summary>The patches the CDN offers for this bundle, each from one earlier version.</summary>
    public IReadOnlyList<PatchOffer> Patches { get; init; } = [];

    /// <summary>The announced size in bytes (the manifest gives megabytes).</summary>
    public long SizeBytes => (long)Math.Round(SizeMB * 1024.0 * 1024.0);
}

/// <summary>A patch from the bundle version whose MD5 is <paramref name="BaseMd5"/>: its CDN name (beside the bundle), size in bytes and MD5.</summary>
public sealed record PatchOffer(string BaseMd5, string CdnName, long Size, string Md5);

/// <summary>
/// Reads the CDN manifest member by member: a member that is not usable gets an error line naming
/// the file and the member and is left out, the others go on.
/// </summary>
public static class CdnManifest
{
    public const string EmptyFileMd5 = "d41d8cd98f00b204e9800998ecf8427e";

    /// <summary>The usable members in file order, or null when the text is not a JSON object at all.</summary>
    public static List<ManifestEntry>? Parse(string text, out JsonObject? usable)
    {
        usable = null;
        string file = PathManager.ChangedResInfoFile;
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text); }
        catch (JsonException e) { Log.Error("CDN manifest " + file + " is not JSON: " + e.Message); return null; }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { Log.Error("CDN manifest " + file + " is not a JSON object"); return null; }
            var list = new List<ManifestEntry>();
            var o = new JsonObject();
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                string name = member.Name;
                if (!seen.Add(name)) { MemberError(name, "appears more than once; the first one counts"); continue; }
                var entry = ReadEntry(name, member.Value);
                if (entry is null) continue;
                list.Add(entry);
                o[name] = new JsonObject { ["MD5"] = entry.Md5, ["Size"] = entry.SizeMB };
            }
            usable = o;
            return list;
        }
    }

    private static ManifestEntry? ReadEntry(string name, JsonElement value)
    {
        if (value.ValueKind != JsonValueKind.Object) { MemberError(name, "is not an object"); return null; }
        string? md5 = null;
        double? size = null;
        JsonElement? patches = null;
        foreach (var p in value.EnumerateObject())
        {
            if (p.NameEquals("MD5") && p.Value.ValueKind == JsonValueKind.String) md5 = p.Value.GetString();
            else if (p.NameEquals("Size") && p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetDouble(out double d)) size = d;
            else if (p.NameEquals(BundlePatch.PatchesMember)) patches = p.Value;
        }
        if (string.IsNullOrEmpty(md5)) { MemberError(name, "has no \"MD5\" string"); return null; }
        if (size is not double s || !double.IsFinite(s) || s < 0) { MemberError(name, "has no \"Size\" of at least 0"); return null; }
        string? target = BundleTargetPath(name);
        if (target is null)
        {
            Log.Error(string.Format("Refused CDN bundle name that leaves the bundle folder : {0}", Printable(name)));
            return null;
        }
        return new ManifestEntry(name, md5, ResourceUpdater.MD5TextForm(JsonValue.Create(md5)), (float)s, target)
        {
            Patches = patches is { } list ? ReadPatches(name, list) : [],
        };
    }

    // a patch entry that is not usable only costs the bytes it would have saved: the bundle comes whole
    private static List<PatchOffer> ReadPatches(string name, JsonElement list)
    {
        var offers = new List<PatchOffer>();
        if (list.ValueKind != JsonValueKind.Array) { MemberError(name, "has a \"" + BundlePatch.PatchesMember + "\" that is not an array; its patches are not used"); return offers; }
        foreach (var item in list.EnumerateArray())
        {
            string? baseMd5 = null, file = null, md5 = null;
            long? size = null;
            if (item.ValueKind == JsonValueKind.Object)
                foreach (var p in item.EnumerateObject())
                {
                    if (p.Value.ValueKind == JsonValueKind.String && p.NameEquals(BundlePatch.BaseMember)) baseMd5 = p.Value.GetString();
                    else if (p.Value.ValueKind == JsonValueKind.String && p.NameEquals(BundlePatch.FileMember)) file = p.Value.GetString();
                    else if (p.Value.ValueKind == JsonValueKind.String && p.NameEquals(BundlePatch.Md5Member)) md5 = p.Value.GetString();
                    else if (p.NameEquals(BundlePatch.SizeMember) && p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt64(out long n) && n > 0) size = n;
                }
            if (IsMd5(baseMd5) && IsMd5(md5) && size is long sz && file is not null && BundleTargetPath(file) is not null)
                offers.Add(new PatchOffer(baseMd5!.ToLowerInvariant(), file, sz, md5!.ToLowerInvariant()));
            else MemberError(name, "has a patch entry without a usable Base, File, Size and MD5; that patch is not used");
        }
        return offers;
    }

    private static bool IsMd5(string? s) => s is { Length: 32 } && s.All(char.IsAsciiHexDigit);

    private static void MemberError(string name, string what) =>
        Log.Error(string.Format(CultureInfo.InvariantCulture, "CDN manifest {0}: member \"{1}\" {2}; it is skipped", PathManager.ChangedResInfoFile, Printable(name), what));

    /// <summary>The name with control characters shown as escapes, so a log line stays one line.</summary>
    public static string Printable(string name) =>
        name.Any(char.IsControl) ? string.Concat(name.Select(c => char.IsControl(c) ? $"\\u{(int)c:x4}" : c.ToString())) : name;

    /// <summary>The file a CDN bundle name maps to under the persistent bundle folder, or null when the name is not a plain relative path.</summary>
    public static string? BundleTargetPath(string name)
    {
        // '%' would be decoded by the server into another path than the one kept here; '?' and '#' end the path
        if (string.IsNullOrWhiteSpace(name) || name.Any(c => char.IsControl(c) || c is ':' or '\\' or '%' or '?' or '#')
            || name.StartsWith('/') || Path.IsPathRooted(name)) return null;
        foreach (var part in name.Split('/'))
            if (part.Length == 0 || part == "." || part == ".." || part.Trim().Length == 0) return null;
        string root = Path.GetFullPath(PathManager.GetPersistentBundleIOPath());
        string full = Path.GetFullPath(Path.Combine(root, name));
        return full.StartsWith(root, StringComparison.Ordinal) ? full : null;
    }

    /// <summary>The CDN address of a bundle: every path segment escaped, so the server sees exactly this name.</summary>
    public static string BundleUrl(string baseUrl, string name) =>
        baseUrl + string.Join('/', name.Split('/').Select(Uri.EscapeDataString));
}
