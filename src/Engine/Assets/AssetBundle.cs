/*
 * Opens bundles from a file or a byte array, keeps the open ones in one static list and turns
 * their entries into engine objects on demand. Opening has two steps: TryOpen or TryParseMemory
 * reads and checks the header and TOC without touching shared state, so a worker may run it, then
 * Register adds the bundle to the list and hooks up its scenes. Loading goes through CheckUsable,
 * the object cache, TryReadEntry and Finish, which decodes and caches. Unload reverses Register,
 * closes the handle and marks the bundle destroyed, after which loads return null.
 */
using Microsoft.Win32.SafeHandles;

namespace EmberMarch.Engine;

/// <summary>
/// An open bundle: its table of contents is in memory, asset bytes are read from the file (or the
/// downloaded buffer) one asset at a time when loaded. Objects loaded from a bundle stay until it is
/// unloaded with its objects.
/// </summary>
public sealed class AssetBundle : EngineObject
{
    /// <summary>
    /// Has no lock, so only main-thread code may touch it. Register adds to it, Unload removes from
    /// it and ResetLoaded empties it.
    /// </summary>
    private static readonly List<AssetBundle> Loaded = new();

    private readonly AssetBundleFormat.Toc _toc;
    private readonly string? _path;
    /// <summary>
    /// Where the bundle starts inside its file. TOC positions are relative to the bundle, so this
    /// is added just before a file read; it is 0 for a memory bundle.
    /// </summary>
    private readonly long _baseOffset;
    /// <summary>
    /// Set for a memory bundle, where _handle stays null. TryReadEntry picks its source by testing
    /// this field.
    /// </summary>
    private readonly byte[]? _memory;
    /// <summary>
    /// Maps the stored, lower-case entry name to the object last decoded for it. The object may
    /// have been destroyed since, so readers test IsDestroyed before using it.
    /// </summary>
    private readonly Dictionary<string, EngineObject> _objects = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds what Finish decoded, including objects whose place in _objects was later taken by a
    /// fresh decode, so that Unload can destroy them.
    /// </summary>
    private readonly List<EngineObject> _allObjects = new();
    /// <summary>
    /// Passed to the decoder so that references inside prefabs, scenes and materials are looked up
    /// in this same bundle.
    /// </summary>
    private readonly Func<string, Type, EngineObject?> _resolver;
    // Kept open while the bundle is: one open per bundle instead of one per asset. Opened with
    // delete sharing so an update may replace the file; this bundle goes on reading the bytes it indexed.
    private SafeFileHandle? _handle;

    private AssetBundle(AssetBundleFormat.Toc toc, string? path, long baseOffset, byte[]? memory, SafeFileHandle? handle)
    {
        _toc = toc; _path = path; _baseOffset = baseOffset; _memory = memory; _handle = handle;
        Name = toc.BundleName;
        _resolver = (n, t) => LoadAsset(n, t);
    }

    public bool IsStreamedSceneAssetBundle => _toc.IsSceneBundle;
    /// <summary>The CRC-32C of the bundle's table of contents.</summary>
    public uint Crc => _toc.TocCrc;

    public string[] GetAllAssetNames() => _toc.Entries.Select(e => e.Name).ToArray();
    public string[] GetAllScenePaths() => [.. _toc.ScenePaths];
    /// <summary>
    /// The lookup is ordinal and the writer stores lower-case names, so the query is lowered first:
    /// "UI/Board" finds "ui/board".
    /// </summary>
    public bool Contains(string assetName) => assetName is not null && _toc.ByName.ContainsKey(assetName.ToLowerInvariant());

    public static AssetBundle[] GetAllLoadedAssetBundles() => Loaded.ToArray();

    /// <summary>
    /// Closes the files and forgets the bundles without going through Unload: loaded objects are
    /// not destroyed, scenes are not unregistered and IsDestroyed is not set.
    /// </summary>
    internal static void ResetLoaded()
    {
        foreach (var b in Loaded) { b._handle?.Dispose(); b._handle = null; }
        Loaded.Clear();
    }

    // ---- opening ----

    /// <summary>
    /// Opens a bundle file whose data starts <paramref name="offset"/> bytes in. Null (with an error line) when it cannot.
    /// <paramref name="check"/>, when given, looks at the whole file first (a digest, say) and returns why it must not be opened.
    /// </summary>
    public static AssetBundle? LoadFromFile(string path, uint crc = 0, ulong offset = 0, Func<string, string?>? check = null)
    {
        // A null result from the check means "go on". Whichever of the two steps fails, refused
        // ends up holding the reason for the log line.
        if (check?.Invoke(path) is { } refused || !TryOpen(path, offset, crc, out var opened, out refused))
        {
            Log.Error(FailText(path, refused));
            return null;
        }
        // The cast keeps the value, because TryOpen has already turned down an offset greater than
        // the file length, which is itself a long.
        return Register(opened!.Toc, path, (long)offset, null, opened.Handle);
    }

    /// <summary>As <see cref="LoadFromFile"/>, the check and the opening on a worker thread.</summary>
    public static BundleLoadOperation LoadFromFileAsync(string path, uint crc = 0, ulong offset = 0, Func<string, string?>? check = null)
    {
        var req = new BundleLoadOperation();
        req.Start(Task.Run(() =>
        {
            if (check?.Invoke(path) is { } refused) return ((Opened?)null, refused);
            bool ok = TryOpen(path, offset, crc, out var opened, out string error);
            // Register changes the shared list and the scene table, so it is handed over as the
            // completion step and not called inside the task.
            return (ok ? opened : null, error);
        }), opened => Register(opened.Toc, path, (long)offset, null, opened.Handle), path);
        return req;
    }

    public static AssetBundle? LoadFromMemory(byte[] data, uint crc = 0)
    {
        if (!TryParseMemory(data, crc, out var toc, out string error))
        {
            Log.Error(FailText("<memory>", error));
            return null;
        }
        // The array is kept by reference, not copied. The caller must leave it unchanged while the
        // bundle is open; altered asset bytes would fail their checksum on a later load.
        return Register(toc!, null, 0, data, null);
    }

    public static BundleLoadOperation LoadFromMemoryAsync(byte[] data, uint crc = 0)
    {
        var req = new BundleLoadOperation();
        req.Start(Task.Run(() =>
        {
            bool ok = TryParseMemory(data, crc, out var toc, out string error);
            return (ok ? toc : null, error);
        }), toc => Register(toc, null, 0, data, null), "<memory>");
        return req;
    }

    internal static string FailText(string path, string error) => $"Unable to open archive file: {path} ({error})";

    internal sealed record Opened(AssetBundleFormat.Toc Toc, SafeFileHandle Handle);

    /// <summary>Reads header and TOC and keeps the file open on success; thread-safe (touches no engine state).</summary>
    internal static bool TryOpen(string path, ulong offset, uint crc, out Opened? opened, out string error)
    {
        opened = null;
        // Owns the file until success. The finally block disposes whatever is still held here, so
        // each early return and caught exception closes the file.
        SafeFileHandle? handle = null;
        try
        {
            handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
            long length = RandomAccess.GetLength(handle);
            // Compared as unsigned before the cast below, since a huge ulong would turn into a
            // negative start position.
            if (offset > (ulong)length) { error = "the offset lies past the end of the file"; return false; }
            long start = (long)offset, available = length - start;
            Span<byte> header = stackalloc byte[AssetBundleFormat.HeaderSize];
            int got = ReadFully(handle, header, start);
            // A short read passes a shorter span, which the header check reports as a file too
            // short to be a bundle. Success also bounds tocLen, so the allocation below cannot
            // exceed MaxTocSize.
            if (!AssetBundleFormat.TryReadHeader(header[..got], available, out int tocLen, out uint tocCrc, out ushort flags, out long dataLen, out error)) return false;
            var tocBytes = new byte[tocLen];
            if (ReadFully(handle, tocBytes, start + AssetBundleFormat.HeaderSize) != tocLen) { error = "the file is truncated"; return false; }
            // A crc of 0 means the caller expects no particular value. This compares with the
            // number in the header; TryParseToc then proves that the TOC bytes really have that
            // checksum.
            if (crc != 0 && crc != tocCrc) { error = $"CRC mismatch: expected {crc}, the bundle has {tocCrc}"; return false; }
            if (!AssetBundleFormat.TryParseToc(tocBytes, tocCrc, flags, dataLen, out var toc, out error)) return false;
            opened = new Opened(toc!, handle);
            // Ownership has passed to the Opened record, so the finally block must find nothing to
            // dispose.
            handle = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = e is FileNotFoundException or DirectoryNotFoundException ? "the file does not exist" : e.Message;
            return false;
        }
        finally
        {
            handle?.Dispose();
        }
    }

    internal static bool TryParseMemory(byte[] data, uint crc, out AssetBundleFormat.Toc? toc, out string error)
    {
        toc = null;
        if (data is null) { error = "no data"; return false; }
        if (!AssetBundleFormat.TryReadHeader(data, data.Length, out int tocLen, out uint tocCrc, out ushort flags, out long dataLen, out error)) return false;
        if (crc != 0 && crc != tocCrc) { error = $"CRC mismatch: expected {crc}, the bundle has {tocCrc}"; return false; }
        // The slice stays inside the array because TryReadHeader required room for header, TOC and
        // data: a 100-byte TOC with 1000 data bytes needs 24 + 100 + 1000 = 1124 bytes.
        return AssetBundleFormat.TryParseToc(data.AsSpan(AssetBundleFormat.HeaderSize, tocLen), tocCrc, flags, dataLen, out toc, out error);
    }

    /// <summary>
    /// One read may return fewer bytes than asked for, so it repeats until the buffer is full or
    /// the file ends. The result is the count read: 10 for a 24-byte buffer with 10 bytes left.
    /// Callers compare it with what they need.
    /// </summary>
    private static int ReadFully(SafeFileHandle handle, Span<byte> buffer, long at)
    {
        int total = 0;
        while (total < buffer.Length)
        {
            int n = RandomAccess.Read(handle, buffer[total..], at + total);
            if (n <= 0) break;
            total += n;
        }
        return total;
    }

    /// <summary>Main thread: refuses a second bundle of the same name, registers scenes.</summary>
    private static AssetBundle? Register(AssetBundleFormat.Toc toc, string? path, long offset, byte[]? memory, SafeFileHandle? handle)
    {
        foreach (var b in Loaded)
            if (b.Name == toc.BundleName)
            {
                // This method takes over the handle, so a refused bundle must close it here or the
                // file would stay open.
                handle?.Dispose();
                Log.Error($"The AssetBundle '{path ?? toc.BundleName}' can't be loaded because another AssetBundle with the same files is already loaded.");
                return null;
            }
        var bundle = new AssetBundle(toc, path, offset, memory, handle);
        Loaded.Add(bundle);
        foreach (var scenePath in toc.ScenePaths)
        {
            string p = scenePath;
            // The scene document is read only when the scene is built. The callback captures the
            // bundle, so the registration keeps it reachable until Unload removes the path.
            Scenes.Register(p, scene =>
            {
                if (bundle.LoadAsset(p, typeof(SceneAsset)) is SceneAsset s) s.Build(scene);
                else Log.Error($"Scene '{p}' could not be read from its bundle.");
            });
        }
        return bundle;
    }

    // ---- assets ----

    public EngineObject? LoadAsset(string assetName) => LoadAsset(assetName, typeof(EngineObject));

    public T? LoadAsset<T>(string assetName) where T : EngineObject => LoadAsset(assetName, typeof(T)) as T;

    /// <summary>The asset of that (case-insensitive) name as the type, or null; the same object on every call.</summary>
    public EngineObject? LoadAsset(string assetName, Type type)
    {
        if (!CheckUsable(assetName, out var entry)) return null;
        // A destroyed object does not count as cached; the entry is then read and decoded again.
        if (_objects.TryGetValue(entry!.Name, out var cached) && !cached.IsDestroyed) return AssetDecoder.AsType(cached, type);
        if (!TryReadEntry(entry, out var bytes, out string error))
        {
            Log.Error($"Failed to read the asset '{entry.Name}' of the AssetBundle '{Name}': {error}");
            return null;
        }
        return AssetDecoder.AsType(Finish(entry, bytes!), type);
    }

    public BundleAssetLoadOperation LoadAssetAsync(string assetName) => LoadAssetAsync(assetName, typeof(EngineObject));
    public BundleAssetLoadOperation LoadAssetAsync<T>(string assetName) where T : EngineObject => LoadAssetAsync(assetName, typeof(T));

    public BundleAssetLoadOperation LoadAssetAsync(string assetName, Type type)
    {
        var req = new BundleAssetLoadOperation();
        if (!CheckUsable(assetName, out var entry)) { req.CompleteNow(null); return req; }
        if (_objects.TryGetValue(entry!.Name, out var cached) && !cached.IsDestroyed)
        {
            req.CompleteNextFrame(AssetDecoder.AsType(cached, type));
            return req;
        }
        // Only reading and checksumming run on the worker. Decoding and the cache update wait for
        // the completion callback.
        req.Start(Task.Run(() =>
        {
            bool ok = TryReadEntry(entry, out var bytes, out string error);
            return (ok ? bytes : null, error);
        }), bytes =>
        {
            // The bundle may have been unloaded during the read; decoding now would add an object
            // that Unload can no longer destroy.
            if (IsDestroyed) return null;
            // Another load of the same asset may have finished meanwhile. Its object is returned
            // so that two requests do not end up with separate copies.
            if (_objects.TryGetValue(entry.Name, out var again) && !again.IsDestroyed) return AssetDecoder.AsType(again, type);
            return AssetDecoder.AsType(Finish(entry, bytes), type);
        }, error => Log.Error($"Failed to read the asset '{entry.Name}' of the AssetBundle '{Name}': {error}"));
        return req;
    }

    /// <summary>
    /// Follows TOC order. Entries that fail are logged by LoadAsset and left out, so the array can
    /// be shorter than the name list.
    /// </summary>
    public EngineObject[] LoadAllAssets() => _toc.Entries.Select(e => LoadAsset(e.Name)).Where(o => o is not null).ToArray()!;

    /// <summary>
    /// An unloaded bundle is logged, while a null or unknown name just gives false, so callers can
    /// probe for assets quietly. The entry is non-null whenever the result is true.
    /// </summary>
    private bool CheckUsable(string assetName, out AssetBundleFormat.Entry? entry)
    {
        entry = null;
        if (IsDestroyed) { Log.Error("This AssetBundle has been unloaded."); return false; }
        if (assetName is null || !_toc.ByName.TryGetValue(assetName.ToLowerInvariant(), out entry)) return false;
        return true;
    }

    private bool TryReadEntry(AssetBundleFormat.Entry entry, out byte[]? bytes, out string error)
    {
        bytes = null; error = "";
        try
        {
            var data = new byte[entry.Length];
            // Relative to the bundle start. With a 100-byte TOC, DataStart is 124, so an entry at
            // offset 50 lies at 174; if the bundle begins at 4096 in its file, the read is at
            // 4270.
            long at = _toc.DataStart + entry.Offset;
            if (_memory is not null)
            {
                if (at + entry.Length > _memory.Length) { error = "the asset lies past the end of the data"; return false; }
                Array.Copy(_memory, at, data, 0, entry.Length);
            }
            else
            {
                // Copied to a local because Unload can clear the field while a worker is here. A
                // handle closed after this test raises ObjectDisposedException, reported below as
                // an unloaded bundle.
                var handle = _handle;
                if (handle is null || handle.IsClosed) { error = "the bundle has been unloaded"; return false; }
                if (ReadFully(handle, data, _baseOffset + at) != data.Length) { error = "the file is truncated"; return false; }
            }
            if (Crc32C.Compute(data) != entry.Crc) { error = "the asset data is corrupt (checksum mismatch)"; return false; }
            bytes = data;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            error = e is ObjectDisposedException ? "the bundle has been unloaded" : e.Message;
            return false;
        }
    }

    private EngineObject? Finish(AssetBundleFormat.Entry entry, byte[] bytes)
    {
        string assetName = entry.Kind == AssetKind.Scene ? Path.GetFileNameWithoutExtension(entry.Name) : entry.Name;
        // A material asks the resolver for its textures while decoding, so this method can run
        // nested for them before the outer object is cached.
        var obj = AssetDecoder.Decode(entry.Kind, assetName, bytes, _resolver, out string error);
        if (obj is null)
        {
            Log.Error($"Failed to decode {SourceName(entry)} (the asset '{entry.Name}' of the AssetBundle '{Name}'): {error}");
            return null;
        }
        _objects[entry.Name] = obj;
        _allObjects.Add(obj);
        return obj;
    }

    // The content file an asset was built from, as near as the bundle knows it (folder names are lower case):
    // the bundle "ui/quest" + prefab "board" → "ui/quest/board.prefab".
    private string SourceName(AssetBundleFormat.Entry entry)
    {
        string ext = entry.Kind switch { AssetKind.Prefab => ".prefab", AssetKind.Material => ".mat", _ => "" };
        if (ext.Length == 0) return "'" + entry.Name + "'";
        // "ui/main_bundle" with the material "glow" gives "ui/main/glow.mat".
        string folder = Name.EndsWith("_bundle", StringComparison.Ordinal) ? Name[..^"_bundle".Length] : Name;
        return folder + "/" + entry.Name + ext;
    }

    // ---- unloading ----

    /// <summary>Closes the bundle; with <paramref name="unloadAllLoadedObjects"/> every object loaded from it is destroyed too.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        // Makes a second Unload harmless.
        if (IsDestroyed) return;
        Loaded.Remove(this);
        foreach (var p in _toc.ScenePaths) Scenes.Unregister(p);
        if (unloadAllLoadedObjects)
            foreach (var o in _allObjects) Resources.DestroyAsset(o);
        // With false, the loaded objects live on but the bundle forgets them, so a later call
        // cannot destroy them.
        _allObjects.Clear();
        _objects.Clear();
        _handle?.Dispose();
        _handle = null;
        IsDestroyed = true;
    }

    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        // Iterates over a copy because Unload removes the bundle from Loaded, and changing a list
        // during foreach throws.
        foreach (var b in Loaded.ToArray()) b.Unload(unloadAllObjects);
    }
}
