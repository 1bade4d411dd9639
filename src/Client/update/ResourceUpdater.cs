using System.Collections;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>
/// The record of bundles updated into persistent storage (bundle file name to MD5 text form) and
/// the choice of base location for every bundle load.
/// </summary>
public class ResourceUpdater : Singleton<ResourceUpdater>
{
    private static readonly JsonSerializerOptions RecordJson = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>Bundle file name to MD5 text form; null until a record was read or written.</summary>
    public Dictionary<string, string>? PersistentChangedResFiles;

    /// <summary>The CDN manifest while the update check runs.</summary>
    public JsonObject? CDNResInfo;

    public static string RecordPath => PathManager.GetPersistentIOPath() + PathManager.ChangedResInfoFile;

    /// <summary>Reads the persistent record. An empty or missing file leaves the map as it was; a broken one is reported and left in place.</summary>
    public void CheckPersistent()
    {
        string path = RecordPath;
        string text;
        try { text = IOManager.GetTxt(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Can not read {path} : {e.Message}");
            return;
        }
        if (string.IsNullOrEmpty(text)) return;
        if (TryParseRecord(text, out var record, out string error)) PersistentChangedResFiles = record;
        else Log.Error($"Bad bundle record {path} : {error}");
    }

    /// <summary>The base location of a bundle (name without suffix), or null under the built-in resources scheme.</summary>
    public string? GetFinalUrl(string bundleName)
    {
        var config = ResourceConfig.GameConfig;
        if (config.LocalResScheme == ELocalResourceScheme.Resource) return null;
        if (config.CdnMode != ECDNMode.None && PersistentChangedResFiles is not null
            && PersistentChangedResFiles.ContainsKey(ResourceUtils.GetBundleFullName(bundleName)))
            return PathManager.GetPersistentBundleIOPath();
        return PathManager.GetLocalBundleIOPath();
    }

    /// <summary>A JSON value as the reader writes it back as text: a string with its quotes and escapes.</summary>
    public static string MD5TextForm(JsonNode? value) => value is null ? "null" : value.ToJsonString(RecordJson);

    /// <summary>The record file's text: one member per bundle, each value the MD5 text form as a JSON string.</summary>
    public static string RecordToText(IReadOnlyDictionary<string, string> record)
    {
        var o = new JsonObject();
        foreach (var (k, v) in record) o[k] = v;
        return o.ToJsonString(RecordJson);
    }

    /// <summary>
    /// Writes the current record to the persistent folder (UTF-8, no byte-order mark) through a temporary
    /// file renamed into place, so a crash mid-write leaves the previous record.
    /// </summary>
    public void SaveRecord()
    {
        if (PersistentChangedResFiles is null) return;
        IOManager.MakeSureDir(RecordPath);
        string tmp = RecordPath + ".tmp";
        IOManager.SaveString(tmp, RecordToText(PersistentChangedResFiles));
        File.Move(tmp, RecordPath, overwrite: true);
    }

    /// <summary>Downloads the CDN manifest "ChangedResInfo.txt" into <see cref="CDNResInfo"/>.</summary>
    public IEnumerator CheckCDN()
    {
        var request = ResourceUtils.LoadCDNResourceAsync(PathManager.ChangedResInfoFile, out var resource);
        if (request is not null)
        {
            yield return new WaitAsyncJob(request);
            if (request.MainObj is DataResource { Text: { } text })
            {
                try
                {
                    if (JsonNode.Parse(text) is JsonObject o) CDNResInfo = o;
                    else Log.Error("CDN manifest " + PathManager.ChangedResInfoFile + " is not a JSON object");
                }
                catch (JsonException e) { Log.Error("CDN manifest " + PathManager.ChangedResInfoFile + " is not JSON: " + e.Message); }
            }
        }
        resource.Unload();
    }

    public static bool TryParseRecord(string text, out Dictionary<string, string>? record, out string error)
    {
        record = null; error = "";
        JsonNode? node;
        try { node = JsonNode.Parse(text); }
        catch (JsonException e) { error = "not JSON: " + e.Message; return false; }
        if (node is not JsonObject obj) { error = "not a JSON object"; return false; }
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (k, v) in obj)
        {
            if (v is not JsonValue jv || jv.GetValueKind() != JsonValueKind.String) { error = $"the value of \"{k}\" is not a string"; return false; }
            map[k] = jv.GetValue<string>();
        }
        record = map;
        return true;
    }
}
