/*
 * Keeps typed values in a dictionary that is read from a JSON file on first access and written
 * back when something has changed. Getters and setters take Gate and reach the entries through
 * Store, which loads them when there is no copy yet or the path has changed. Changes only mark the
 * copy dirty; Save and FlushIfDirty lead to Write, which replaces the file. Loading first brings
 * over a file from the older location and sets aside one it cannot parse.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace EmberMarch.Engine;

/// <summary>
/// Persistent key-value preferences (string, int, float) in one JSON file in the preferences folder.
/// Changes are written at the end of the frame they were made in (and on Save/quit), through a
/// temporary file renamed over the old one, so a crash mid-save leaves the previous store intact.
/// </summary>
public static class Preferences
{
    public const string FileName = "preferences.json";

    private enum Kind : byte { String, Int, Float }
    /// <summary>
    /// The value stays as text beside its kind, and getters do not convert between kinds: after
    /// SetInt("a", 5), GetFloat("a") returns the default while GetInt("a") returns 5.
    /// </summary>
    private readonly record struct Entry(Kind Kind, string Text);

    /// <summary>
    /// Store, Load and Write take no lock themselves, so their callers must already hold this one.
    /// </summary>
    private static readonly object Gate = new();
    private static Dictionary<string, Entry>? _entries;
    private static string? _loadedFrom;
    private static bool _dirty;

    /// <summary>Where the store lives: in the preferences folder, outside the persistent content folder.</summary>
    public static string FilePath => Path.Combine(DevicePaths.PreferencesPath, FileName);

    public static void SetString(string key, string value) => Set(key, new Entry(Kind.String, value ?? string.Empty));
    public static void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value.ToString(CultureInfo.InvariantCulture)));
    /// <summary>
    /// The round-trip format and invariant culture let the same float be read back under any system
    /// locale; 0.5 is stored as "0.5" even where the decimal sign is a comma.
    /// </summary>
    public static void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, value.ToString("R", CultureInfo.InvariantCulture)));

    public static string GetString(string key, string defaultValue = "")
    {
        lock (Gate) return Store().TryGetValue(key, out var e) && e.Kind == Kind.String ? e.Text : defaultValue;
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (Gate)
            return Store().TryGetValue(key, out var e) && e.Kind == Kind.Int && int.TryParse(e.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : defaultValue;
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        lock (Gate)
            return Store().TryGetValue(key, out var e) && e.Kind == Kind.Float && float.TryParse(e.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) ? v : defaultValue;
    }

    public static bool HasKey(string key) { lock (Gate) return Store().ContainsKey(key); }

    public static void DeleteKey(string key) { lock (Gate) { if (Store().Remove(key)) _dirty = true; } }

    /// <summary>
    /// Store runs first so that the entries and their path are loaded; the next save then writes an
    /// empty object over the old contents.
    /// </summary>
    public static void DeleteAll() { lock (Gate) { Store().Clear(); _dirty = true; } }

    /// <summary>Writes pending changes now.</summary>
    public static void Save()
    {
        lock (Gate)
        {
            if (_entries is null || !_dirty) return;
            Write();
        }
    }

    internal static void FlushIfDirty()
    {
        // Skips the lock when nothing is pending; Save tests the flag again under Gate.
        if (!_dirty) return;
        Save();
    }

    /// <summary>Forget the in-memory copy; the next access reads the file again (a restart, in tests).</summary>
    public static void ReloadFromDisk() { lock (Gate) { _entries = null; _dirty = false; } }

    private static void Set(string key, Entry e)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate) { Store()[key] = e; _dirty = true; }
    }

    private static Dictionary<string, Entry> Store()
    {
        // The path is worked out on each access, so a changed preferences folder causes a fresh
        // load instead of serving entries from the old one.
        string path = FilePath;
        if (_entries is not null && _loadedFrom == path) return _entries;
        _entries = Load(path);
        _loadedFrom = path;
        _dirty = false;
        return _entries;
    }

    private static Dictionary<string, Entry> Load(string path)
    {
        var result = new Dictionary<string, Entry>(StringComparer.Ordinal);
        // Must come before the existence test, so that a file moved just now is read in this same
        // load.
        MoveFromPersistentFolder(path);
        if (!File.Exists(path)) return result;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(path)) as JsonObject ?? throw new JsonException("the top level is not an object");
            foreach (var (key, node) in root)
            {
                // An entry looks like {"t":"i","v":"5"}, with the value a string even for numbers.
                // A missing part throws here, and a part of another JSON type makes GetValue throw
                // InvalidOperationException, which the catch below also handles. One bad entry
                // therefore rejects the whole file.
                if (node is not JsonObject o || o["t"]?.GetValue<string>() is not { } t || o["v"]?.GetValue<string>() is not { } v)
                    throw new JsonException($"entry '{key}' is not a typed value");
                var kind = t switch { "s" => Kind.String, "i" => Kind.Int, "f" => Kind.Float, _ => throw new JsonException($"entry '{key}' has unknown type '{t}'") };
                result[key] = new Entry(kind, v);
            }
            return result;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            string aside = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            try { File.Move(path, aside, overwrite: true); }
            catch (IOException io) { Log.Error($"Preferences: could not set aside '{path}': {io.Message}"); }
            Log.Error($"Preferences: '{path}' is corrupt ({e.Message}); moved to '{aside}', starting empty.");
            // A new dictionary is returned because result may already hold entries read before the
            // bad one.
            return new Dictionary<string, Entry>(StringComparer.Ordinal);
        }
    }

    // Earlier builds kept the store inside the persistent folder; carry it over once instead of losing it.
    private static void MoveFromPersistentFolder(string path)
    {
        // A file already at the current path wins, and the old one is then left where it is.
        if (File.Exists(path)) return;
        string old;
        try { old = Path.Combine(DevicePaths.PersistentDataPath, FileName); }
        catch (InvalidOperationException) { return; }
        if (!File.Exists(old) || Path.GetFullPath(old) == Path.GetFullPath(path)) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.Move(old, path);
            Log.Info($"Preferences: moved '{old}' to '{path}'.");
        }
        catch (IOException e) { Log.Error($"Preferences: could not move '{old}' to '{path}': {e.Message}"); }
    }

    private static void Write()
    {
        // Entries go back to the path they were loaded from, even if FilePath has changed since.
        string path = _loadedFrom ?? FilePath;
        var root = new JsonObject();
        // SetInt("lives", 3) ends up as "lives": {"t":"i","v":"3"}; these letters must match the
        // ones Load accepts.
        foreach (var (k, e) in _entries!)
            root[k] = new JsonObject { ["t"] = e.Kind switch { Kind.String => "s", Kind.Int => "i", _ => "f" }, ["v"] = e.Text };
        string tmp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                // The writer is disposed before the flush so that its buffered text reaches the
                // stream; the flush then forces it to disk before the rename makes it the live
                // file.
                using (var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true }))
                    root.WriteTo(w);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
            // Cleared only after the rename succeeds, so a failed save stays pending and a later
            // flush tries again.
            _dirty = false;
        }
        catch (IOException e)
        {
            Log.Error($"Preferences: could not save '{path}': {e.Message}");
        }
        catch (UnauthorizedAccessException e)
        {
            // UnauthorizedAccessException does not derive from IOException, so it needs its own
            // handler to keep a denied write from reaching the caller.
            Log.Error($"Preferences: could not save '{path}': {e.Message}");
        }
    }
}
