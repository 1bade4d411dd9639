using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>
/// The hot-update check run during start-up: compares the CDN manifest with the record of downloaded
/// bundles, confirms, downloads what changed one bundle at a time, validates and rewrites the record.
/// </summary>
public class ResourceCheckCore : SingletonComponent<ResourceCheckCore>
{
    public const string DoneLine = "ResourceCheck Done!";
    private float _process;

    /// <summary>The last progress reported, 0 to 1.</summary>
    public float Process => _process;

    public IEnumerator StartCheck()
    {
        yield return StartRoutine(process());
    }

    private void setProgress(float p)
    {
        _process = p;
        StartupCore.Instance.UI?.SetProgress(p);
    }

    private static void setTitle(string text)
    {
        Log.Info(text); // the phases show in the log of headless runs too
        if (StartupCore.Instance.UI?.Title is { } t) t.Content = text;
    }

    private IEnumerator process()
    {
        var version = VersionCore.Instance;
        version.CheckLocalResVersion();
        version.UpdateCentralVersion();
        var config = GameManager.Instance.LocalGameConfig!;
        if (config.CdnMode == ECDNMode.None)
        {
            Log.Info(DoneLine);
            yield break;
        }

        yield return StartRoutine(grabInfomations());

        var local = version.LocalResVersion!;
        var cdn = version.CDNResVersion;
        if (cdn is not null && (cdn.Major > local.Major || cdn.Minor > local.Minor))
        {
            var lua = GameInitLuaCore.Instance;
            object?[] args = [lua.PromptMgr, "UIConfirmPop", lua.GetLanguage("Title_Tip"), lua.GetLanguage("Tips_VersionExpired"), true];
            yield return StartRoutine(lua.ShowPompt(args));
            GameUtility.ApplicationQuit();
        }

        var updater = ResourceUpdater.Instance;
        if (cdn is not null && version.CentralVersion is { } central && central > cdn)
        {
            updater.PersistentChangedResFiles?.Clear();
            IOManager.CleanDirectory(PathManager.GetPersistentIOPath());
            Log.Info(DoneLine);
            yield break;
        }

        if (updater.CDNResInfo is not null)
            yield return StartRoutine(checkNewRes());
        Log.Info(DoneLine);
    }

    private IEnumerator grabInfomations()
    {
        setTitle("Grab Infomations...");
        setProgress(0);
        yield return StartRoutine(VersionCore.Instance.CheckCDNResVersion());
        VersionCore.Instance.UpdateCentralVersion();
        setProgress(0.4f);
        ResourceUpdater.Instance.CheckPersistent();
        setProgress(0.8f);
        yield return StartRoutine(ResourceUpdater.Instance.CheckCDN());
        setProgress(1);
    }

    private IEnumerator checkNewRes()
    {
        setTitle("Check New Resources...");
        setProgress(0);
        var updater = ResourceUpdater.Instance;
        var list = new List<KeyValuePair<string, float>>();
        float total = 0;
        foreach (var (name, entry) in updater.CDNResInfo!)
        {
            var md5 = ResourceUpdater.MD5TextForm(entry?["MD5"]);
            if (updater.PersistentChangedResFiles is { } record && record.TryGetValue(name, out var recorded) && recorded == md5) continue;
            float size = ReadSize(entry?["Size"]);
            list.Add(new(name, size));
            total += size;
        }
        if (total > 0)
        {
            var lua = GameInitLuaCore.Instance;
            // the translation is the format and the total its value: never spliced into Lua source
            var results = lua.SafeCall("string.format", lua.GetLanguage("Tips_HotUpdateInfo"), Math.Round(total, 2, MidpointRounding.AwayFromZero));
            string text = results is { Length: > 0 } && results[0] is string s ? s : string.Empty;
            object?[] args = [lua.PromptMgr, "UIConfirmPop", lua.GetLanguage("Title_Tip"), text, true];
            yield return StartRoutine(lua.ShowPompt(args));
        }
        setProgress(1);
        yield return StartRoutine(downloadNewRes(list, total));
    }

    /// <summary>The file a CDN bundle name maps to under the persistent bundle folder, or null when the name would leave it.</summary>
    public static string? BundleTargetPath(string name)
    {
        if (string.IsNullOrWhiteSpace(name) || name.Contains(':') || name.StartsWith('/') || name.StartsWith('\\') || Path.IsPathRooted(name)) return null;
        foreach (var part in name.Split('/', '\\'))
            if (part.Length == 0 || part == "." || part == "..") return null;
        string root = Path.GetFullPath(PathManager.GetPersistentBundleIOPath());
        string full = Path.GetFullPath(Path.Combine(root, name));
        return full.StartsWith(root, StringComparison.Ordinal) ? full : null;
    }

    private static string ExpectedMd5(JsonNode? entry) =>
        entry?["MD5"] is JsonValue v && v.TryGetValue(out string? md5) ? md5 : string.Empty;

    /// <summary>Writes through a temporary file renamed into place, so a crash never leaves half a bundle.</summary>
    internal static void WriteAtomically(string path, byte[] bytes)
    {
        IOManager.MakeSureDir(path);
        string tmp = path + ".download";
        IOManager.SaveByte(tmp, bytes);
        File.Move(tmp, path, overwrite: true);
    }

    private static float ReadSize(JsonNode? node) =>
        node is JsonValue v && v.TryGetValue(out double d) ? (float)d : 0f;

    private IEnumerator downloadNewRes(List<KeyValuePair<string, float>> list, float total)
    {
        var validation = new Dictionary<string, bool>();
        setTitle("Downloading...");
        float downloaded = 0;
        bool debug = GameManager.Instance.LocalGameConfig!.CdnMode == ECDNMode.Debug;
        var manifest = ResourceUpdater.Instance.CDNResInfo!;
        Task<(string Name, bool Ok)>? pending = null;
        foreach (var (name, size) in list)
        {
            setTitle(string.Format(CultureInfo.InvariantCulture, "Downloading...{0:F}MB/{1:F}MB", downloaded, total));
            setProgress(total > 0 ? downloaded / total : 0);
            string? target = BundleTargetPath(name);
            if (target is null)
            {
                Log.Error(string.Format("Refused CDN bundle name that leaves the bundle folder : {0}", name));
                validation[name] = false;
                downloaded += size;
                continue;
            }
            var request = new DataCreateFormWWWRequest();
            request.LoadObjAsync([PathManager.GetCDNBundeURL(debug) + name]);
            yield return new WaitAsyncJob(request);
            // the previous bundle was checked and written while this one downloaded
            if (pending is not null) { yield return EngineLoop.Track(pending); Record(pending, validation); }
            pending = request.MainObj is DataResource { Data: { } bytes }
                ? VerifyAndWriteAsync(name, ExpectedMd5(manifest[name]), target, bytes)
                : Task.FromResult((name, false));
            request.Dispose();
            downloaded += size;
        }
        if (pending is not null) { yield return EngineLoop.Track(pending); Record(pending, validation); }
        validate(validation);
    }

    /// <summary>Checks the MD5 and writes the bundle off the main thread; only a matching bundle is written.</summary>
    private static Task<(string Name, bool Ok)> VerifyAndWriteAsync(string name, string expected, string target, byte[] bytes) => Task.Run(() =>
    {
        string actual = IOManager.GetMD5HashByStream(bytes);
        if (!string.Equals(expected, actual, StringComparison.OrdinalIgnoreCase))
        {
            Log.Error(string.Format("MD5 mismatch for {0} : expected {1}, got {2}", name, expected, actual));
            return (name, false);
        }
        try
        {
            WriteAtomically(target, bytes);
            return (name, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error(string.Format("Could not write {0} : {1}", target, e.Message));
            return (name, false);
        }
    });

    private static void Record(Task<(string Name, bool Ok)> done, Dictionary<string, bool> validation)
    {
        var (name, ok) = done.Result;
        Log.Info(string.Format(ok ? "Load form cdn successfully! : {0}" : "Load form cdn failure! : {0}", name));
        validation[name] = ok;
    }

    private void validate(Dictionary<string, bool> validation)
    {
        setTitle("validate...");
        setProgress(0);
        var updater = ResourceUpdater.Instance;
        var record = updater.PersistentChangedResFiles ??= new Dictionary<string, string>();
        record.Clear();
        foreach (var (name, entry) in updater.CDNResInfo!)
        {
            // a name that cannot be a file under the bundle folder is never recorded
            if (BundleTargetPath(name) is null) continue;
            record[name] = ResourceUpdater.MD5TextForm(entry?["MD5"]);
        }
        updater.CDNResInfo = null;
        foreach (var (name, ok) in validation) if (!ok) record.Remove(name);
        updater.SaveRecord();
        setProgress(1);
    }
}
