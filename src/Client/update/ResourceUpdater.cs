using System.Collections;
using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>
/// The record of bundles updated into persistent storage (bundle file name to MD5 text form) and
/// the choice of base location for every bundle load. Beside the record a second file keeps each
/// recorded file's length and write time, so a deleted or changed bundle is noticed at the next start.
/// </summary>
public class ResourceUpdater : Singleton<ResourceUpdater>, IBundleLocator
{
    private static readonly JsonSerializerOptions RecordJson = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    public const string FileStateFile = "ChangedResFiles.txt";

    /// <summary>Bundle file name to MD5 text form; null until a record was read or written.</summary>
    public Dictionary<string, string>? PersistentChangedResFiles;

    /// <summary>The CDN manifest while the update check runs (only its usable members).</summary>
    public JsonObject? CDNResInfo;

    /// <summary>The manifest's usable members in file order, while the update check runs.</summary>
    public List<ManifestEntry>? CDNEntries;

    /// <summary>The manifest exactly as downloaded (what a signature covers).</summary>
    public byte[]? CDNManifestBytes;

    /// <summary>Recorded file name to (length, last write time in UTC ticks).</summary>
    private readonly Dictionary<string, (long Length, long Ticks)> _fileStates = new(StringComparer.Ordinal);

    /// <summary>Raised when a bundle broke while the game ran: the player should restart to get it again.</summary>
    public event Action<string>? RestartNeeded;

    /// <summary>True once the update check finished for this run; a broken bundle then needs a restart.</summary>
    public bool CheckFinished { get; set; }

    // the resource system asks whichever record is current, also after the singleton was replaced
    private sealed class CurrentRecord : IBundleLocator
    {
        public string? GetFinalUrl(string bundleName) => Instance.GetFinalUrl(bundleName);
        public void ReportUnreadable(string bundleName) => Instance.ReportUnreadable(bundleName);
        public Func<string, string?>? ContentCheck(string bundleName) => Instance.ContentCheck(bundleName);
    }

    // bundle file names whose file was hashed and matched the record in this run (the check, a load or the background pass)
    private readonly ConcurrentDictionary<string, bool> _verified = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<(string Name, string Actual, string Expected)> _damaged = new();

    private static readonly CurrentRecord Locator = new();

    public ResourceUpdater() => BundleLocation.Current = Locator;

    public static string RecordPath => PathManager.GetPersistentIOPath() + PathManager.ChangedResInfoFile;
    public static string FileStatePath => PathManager.GetPersistentIOPath() + FileStateFile;

    /// <summary>
    /// Reads the persistent record. An empty or missing file leaves the map as it was; a file that is
    /// not a JSON object is set aside (renamed with ".corrupt") and the record is rebuilt by the check;
    /// a bad member is reported and left out.
    /// </summary>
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
        if (TryParseRecord(text, out var record, out string error))
        {
            PersistentChangedResFiles = record;
            LoadFileStates();
            return;
        }
        Log.Error($"Bad bundle record {path} : {error}; it is set aside as {path}.corrupt and rebuilt");
        try { File.Move(path, path + ".corrupt", overwrite: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error($"Can not set aside {path} : {e.Message}"); }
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

    /// <summary>A persistent bundle that fails to open is deleted and dropped from the record; the next check gets it again.</summary>
    public void ReportUnreadable(string bundleName) =>
        Drop(ResourceUtils.GetBundleFullName(bundleName), "could not be opened");

    private void Drop(string name, string what)
    {
        if (PersistentChangedResFiles is null || !PersistentChangedResFiles.Remove(name)) return;
        _verified.TryRemove(name, out _);
        string path = PathManager.GetPersistentBundleIOPath() + name;
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error($"Can not delete {path} : {e.Message}"); }
        Log.Error($"Persistent bundle {name} {what}; it was removed and is downloaded again at the next start");
        if (SaveRecord() is { } failed) Log.Error(failed);
        if (CheckFinished) RestartNeeded?.Invoke(name);
    }

    /// <summary>
    /// For a bundle that loads from the persistent folder and was not yet hashed in this run: a check that hashes
    /// the file (on the loader's worker thread) and refuses it when it is not what the record says. Catches damage
    /// that keeps the length and write time.
    /// </summary>
    public Func<string, string?>? ContentCheck(string bundleName)
    {
        string name = ResourceUtils.GetBundleFullName(bundleName);
        if (_verified.ContainsKey(name) || PersistentChangedResFiles is null || !PersistentChangedResFiles.TryGetValue(name, out var md5Text)
            || GetFinalUrl(bundleName) != PathManager.GetPersistentBundleIOPath()) return null;
        string expected = Md5OfTextForm(md5Text);
        return path => Verify(name, path, expected) is { } actual ? $"its MD5 is {actual}, the record says {expected}" : null;
    }

    /// <summary>Null when the file matches (noted as verified), else its MD5 (empty when it could not be read).</summary>
    private string? Verify(string name, string path, string expected)
    {
        string actual;
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, 1 << 16, FileOptions.SequentialScan);
            actual = Convert.ToHexStringLower(MD5.HashData(fs));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; } // opening it reports what is wrong
        if (!actual.Equals(expected, StringComparison.OrdinalIgnoreCase)) return actual;
        _verified[name] = true;
        return null;
    }

    /// <summary>The MD5 a record value names: the text form is a JSON string with its quotes.</summary>
    private static string Md5OfTextForm(string md5Text)
    {
        try { return JsonNode.Parse(md5Text)?.GetValue<string>() ?? md5Text; }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException) { return md5Text; }
    }

    /// <summary>
    /// After start-up: hashes every recorded bundle not yet hashed in this run on a low-priority thread; a damaged one
    /// is dropped on the main thread (the player is told to restart, and the next start fetches it again).
    /// </summary>
    public void StartBackgroundVerification()
    {
        if (PersistentChangedResFiles is null || ResourceConfig.GameConfig.CdnMode == ECDNMode.None) return;
        string root = PathManager.GetPersistentBundleIOPath();
        var work = PersistentChangedResFiles.Where(kv => !_verified.ContainsKey(kv.Key))
            .Select(kv => (Name: kv.Key, Path: root + kv.Key, Expected: Md5OfTextForm(kv.Value))).ToList();
        if (work.Count == 0) return;
        var pass = new Thread(() =>
        {
            foreach (var (name, path, expected) in work)
                if (File.Exists(path) && Verify(name, path, expected) is { Length: > 0 } actual) _damaged.Enqueue((name, actual, expected));
        }) { IsBackground = true, Priority = ThreadPriority.Lowest, Name = "bundle verification" };
        pass.Start();
        AsyncManager.Instance.AddJob(new VerificationJob(this, pass));
    }

    private sealed class VerificationJob(ResourceUpdater updater, Thread pass) : IAsyncable
    {
        public Action? OnComplete { get; set; }
        public float Progress { get; set; }
        public bool IsDone { get; set; }

        public void CheckLogic()
        {
            bool finished = !pass.IsAlive; // read before draining, so nothing found at the very end is missed
            while (updater._damaged.TryDequeue(out var d))
                updater.Drop(d.Name, $"is damaged (its MD5 is {d.Actual}, the record says {d.Expected})");
            if (!finished) return;
            IsDone = true;
            OnComplete?.Invoke();
        }
    }

    /// <summary>
    /// Drops every recorded bundle whose file is missing or no longer has the length and write time it
    /// had when it was recorded, so the check downloads it again. Returns the names dropped.
    /// </summary>
    public List<string> DropDamagedBundles()
    {
        var dropped = new List<string>();
        if (PersistentChangedResFiles is null) return dropped;
        foreach (var name in PersistentChangedResFiles.Keys.ToList())
        {
            var info = new FileInfo(PathManager.GetPersistentBundleIOPath() + name);
            bool ok = info.Exists && (!_fileStates.TryGetValue(name, out var st) || (st.Length == info.Length && st.Ticks == info.LastWriteTimeUtc.Ticks));
            if (ok) continue;
            Log.Warning($"Persistent bundle {name} is {(info.Exists ? "changed" : "missing")}; it is downloaded again");
            PersistentChangedResFiles.Remove(name);
            _fileStates.Remove(name);
            dropped.Add(name);
        }
        return dropped;
    }

    /// <summary>
    /// Records a bundle that was verified and moved into place; saves the record unless told not to
    /// (a bundle in place but not yet saved is recognised by its MD5 at the next start, not fetched again).
    /// Returns why the record could not be written, or null.
    /// </summary>
    public string? RecordBundle(string name, string md5Text, string path, bool save = true)
    {
        (PersistentChangedResFiles ??= new Dictionary<string, string>(StringComparer.Ordinal))[name] = md5Text;
        _verified[name] = true; // its MD5 was just checked
        NoteFileState(name, path);
        return save ? SaveRecord() : null;
    }

    internal void NoteFileState(string name, string path)
    {
        var info = new FileInfo(path);
        if (info.Exists) _fileStates[name] = (info.Length, info.LastWriteTimeUtc.Ticks);
    }

    /// <summary>
    /// Empties what the update brought into the persistent folder: the bundle folder (with its partial downloads),
    /// the record and its file list, downloaded scripts and stray partial files. The player's databases, settings
    /// and every other file stay: the packaged content being newer calls for fresh content, not a lost save.
    /// </summary>
    public void RemoveDownloadedContent()
    {
        string root = PathManager.GetPersistentIOPath();
        _fileStates.Clear();
        foreach (string dir in new[] { PathManager.GetPersistentBundleIOPath(), root + PathManager.LuaPath.Split('/')[0] })
            if (Directory.Exists(dir)) Remove(dir, () => Directory.Delete(dir, recursive: true));
        foreach (string file in new[] { RecordPath, FileStatePath })
            foreach (string path in new[] { file, file + ".tmp", file + ".corrupt" })
                if (File.Exists(path)) Remove(path, () => File.Delete(path));
        if (!Directory.Exists(root)) return;
        foreach (string partial in Directory.EnumerateFiles(root, "*.download", SearchOption.AllDirectories))
            Remove(partial, () => File.Delete(partial));

        static void Remove(string path, Action delete)
        {
            try { delete(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error($"Can not remove {path} : {e.Message}"); }
        }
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
    /// file renamed into place, so a crash or a full disk mid-write leaves the previous record. Returns
    /// "could not write FILE: OS error" when it could not be written, or null.
    /// </summary>
    public string? SaveRecord()
    {
        if (PersistentChangedResFiles is null) return null;
        if (WriteReplacing(RecordPath, RecordToText(PersistentChangedResFiles)) is { } failed) return failed;
        var states = new JsonObject();
        foreach (var name in PersistentChangedResFiles.Keys)
        {
            if (!_fileStates.ContainsKey(name)) NoteFileState(name, PathManager.GetPersistentBundleIOPath() + name);
            if (_fileStates.TryGetValue(name, out var st)) states[name] = new JsonArray(st.Length, st.Ticks);
        }
        return WriteReplacing(FileStatePath, states.ToJsonString(RecordJson));
    }

    private static string? WriteReplacing(string path, string text)
    {
        string tmp = path + ".tmp";
        try
        {
            IOManager.MakeSureDir(path);
            IOManager.SaveString(tmp, text);
            File.Move(tmp, path, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(tmp); }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException) { /* a folder that refuses writes refuses this too */ }
            return $"could not write {path}: {e.Message}";
        }
    }

    private void LoadFileStates()
    {
        _fileStates.Clear();
        string text;
        try { text = File.Exists(FileStatePath) ? File.ReadAllText(FileStatePath) : ""; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error($"Can not read {FileStatePath} : {e.Message}"); return; }
        if (text.Length == 0) return; // a record from before this file existed: only presence is checked
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("not a JSON object");
            foreach (var m in doc.RootElement.EnumerateObject())
                if (m.Value.ValueKind == JsonValueKind.Array && m.Value.GetArrayLength() == 2
                    && m.Value[0].TryGetInt64(out long len) && m.Value[1].TryGetInt64(out long ticks))
                    _fileStates.TryAdd(m.Name, (len, ticks));
        }
        catch (JsonException e) { Log.Error($"Bad bundle file list {FileStatePath} : {e.Message}; only presence is checked"); }
    }

    /// <summary>Downloads the CDN manifest "ChangedResInfo.txt" into <see cref="CDNResInfo"/> and <see cref="CDNEntries"/>.</summary>
    public IEnumerator CheckCDN()
    {
        var request = ResourceUtils.LoadCDNResourceAsync(PathManager.ChangedResInfoFile, out var resource, UpdateSettings.Current.CdnPolicy());
        if (request is not null)
        {
            yield return new WaitAsyncJob(request);
            if (request.MainObj is DataResource { Text: { } text } data)
            {
                CDNManifestBytes = data.Data;
                CDNEntries = CdnManifest.Parse(text, out CDNResInfo);
            }
        }
        resource.Unload();
    }

    /// <summary>
    /// Reads a record text. False (with the reason) only when the text is not a JSON object; a member whose
    /// value is not a string, or that appears twice, is logged and left out.
    /// </summary>
    public static bool TryParseRecord(string text, out Dictionary<string, string>? record, out string error)
    {
        record = null; error = "";
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text); }
        catch (JsonException e) { error = "not JSON: " + e.Message; return false; }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { error = "not a JSON object"; return false; }
            var map = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var m in doc.RootElement.EnumerateObject())
            {
                if (m.Value.ValueKind != JsonValueKind.String)
                    Log.Error($"Bad bundle record {PathManager.ChangedResInfoFile} : the value of \"{CdnManifest.Printable(m.Name)}\" is not a string; it is left out");
                else if (!map.TryAdd(m.Name, m.Value.GetString()!))
                    Log.Error($"Bad bundle record {PathManager.ChangedResInfoFile} : \"{CdnManifest.Printable(m.Name)}\" appears more than once; the first one counts");
            }
            record = map;
            return true;
        }
    }
}
