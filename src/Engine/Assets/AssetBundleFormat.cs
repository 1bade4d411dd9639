using System.Buffers.Binary;
using System.Text;

namespace EmberMarch.Engine;

/// <summary>
/// The bundle file layout (docs/bundle-format.md). All numbers little-endian, all offsets relative
/// to the start of the bundle (which may itself sit at an offset inside a file).
/// <code>
/// header  24 bytes: magic "EMAB", u16 version, u16 flags (bit 0 scene bundle), u32 TOC length,
///                   u32 CRC-32C of the TOC, u64 data section length
/// TOC:    string bundle name, u32 asset count, per asset: string name, u8 kind, u64 offset
///         (into the data section), u64 length, u32 CRC-32C of the bytes; u32 scene path count,
///         per scene: string path. A string is a u16 byte count and UTF-8 bytes.
/// data:   the asset bytes.
/// </code>
/// </summary>
public static class AssetBundleFormat
{
    public static ReadOnlySpan<byte> Magic => "EMAB"u8;
    public const ushort Version = 1;
    public const int HeaderSize = 24;
    public const ushort FlagSceneBundle = 1;
    /// <summary>A TOC larger than this is taken as corrupt rather than allocated.</summary>
    public const int MaxTocSize = 64 * 1024 * 1024;

    public sealed class Entry
    {
        public Entry(string name, AssetKind kind, long offset, long length, uint crc)
        { Name = name; Kind = kind; Offset = offset; Length = length; Crc = crc; }
        public string Name { get; }
        public AssetKind Kind { get; }
        public long Offset { get; }
        public long Length { get; }
        public uint Crc { get; }
    }

    public sealed class Toc
    {
        public string BundleName = "";
        public ushort Flags;
        public uint TocCrc;
        /// <summary>Offset of the data section from the start of the bundle.</summary>
        public long DataStart;
        public long DataLength;
        public readonly List<Entry> Entries = new();
        public readonly Dictionary<string, Entry> ByName = new(StringComparer.Ordinal);
        public readonly List<string> ScenePaths = new();
        public bool IsSceneBundle => (Flags & FlagSceneBundle) != 0;
    }

    /// <summary>Reads and checks the header: the TOC length, or an error.</summary>
    public static bool TryReadHeader(ReadOnlySpan<byte> header, long available, out int tocLength, out uint tocCrc, out ushort flags, out long dataLength, out string error)
    {
        tocLength = 0; tocCrc = 0; flags = 0; dataLength = 0; error = "";
        if (header.Length < HeaderSize || available < HeaderSize) { error = "the file is too short to be a bundle"; return false; }
        if (!header[..4].SequenceEqual(Magic)) { error = "the file is not a bundle"; return false; }
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(header[4..]);
        if (version == 0 || version > Version) { error = $"the bundle format version {version} is newer than this engine reads ({Version})"; return false; }
        flags = BinaryPrimitives.ReadUInt16LittleEndian(header[6..]);
        uint toc = BinaryPrimitives.ReadUInt32LittleEndian(header[8..]);
        tocCrc = BinaryPrimitives.ReadUInt32LittleEndian(header[12..]);
        ulong data = BinaryPrimitives.ReadUInt64LittleEndian(header[16..]);
        if (toc > MaxTocSize || data > long.MaxValue / 2) { error = "the table of contents is corrupt"; return false; }
        if (HeaderSize + (long)toc + (long)data > available) { error = "the file is truncated"; return false; }
        tocLength = (int)toc; dataLength = (long)data;
        return true;
    }

    /// <summary>Parses and checks a TOC; any inconsistency is an error, never a partial result.</summary>
    public static bool TryParseToc(ReadOnlySpan<byte> toc, uint expectedCrc, ushort flags, long dataLength, out Toc? result, out string error)
    {
        result = null; error = "";
        if (Crc32C.Compute(toc) != expectedCrc) { error = "the table of contents is corrupt (checksum mismatch)"; return false; }
        var r = new Reader(toc);
        var t = new Toc { Flags = flags, TocCrc = expectedCrc, DataStart = HeaderSize + toc.Length, DataLength = dataLength };
        if (!r.String(out t.BundleName)) { error = "the table of contents is truncated"; return false; }
        if (!r.U32(out uint count) || count > toc.Length) { error = "the table of contents is truncated"; return false; }
        for (uint i = 0; i < count; i++)
        {
            if (!r.String(out string name) || !r.U8(out byte kind) || !r.U64(out ulong off) || !r.U64(out ulong len) || !r.U32(out uint crc))
            { error = "the table of contents is truncated"; return false; }
            if (off > (ulong)dataLength || len > (ulong)dataLength - off)
            { error = $"the asset '{name}' lies past the end of the bundle"; return false; }
            if (!Enum.IsDefined((AssetKind)kind)) { error = $"the asset '{name}' has the unknown kind {kind}"; return false; }
            var e = new Entry(name, (AssetKind)kind, (long)off, (long)len, crc);
            if (!t.ByName.TryAdd(name, e)) { error = $"the asset name '{name}' appears twice"; return false; }
            t.Entries.Add(e);
        }
        if (!r.U32(out uint scenes) || scenes > toc.Length) { error = "the table of contents is truncated"; return false; }
        for (uint i = 0; i < scenes; i++)
        {
            if (!r.String(out string path)) { error = "the table of contents is truncated"; return false; }
            t.ScenePaths.Add(path);
        }
        result = t;
        return true;
    }

    private ref struct Reader(ReadOnlySpan<byte> data)
    {
        private readonly ReadOnlySpan<byte> _d = data;
        private int _p;
        public bool U8(out byte v) { v = 0; if (_p + 1 > _d.Length) return false; v = _d[_p++]; return true; }
        public bool U32(out uint v) { v = 0; if (_p + 4 > _d.Length) return false; v = BinaryPrimitives.ReadUInt32LittleEndian(_d[_p..]); _p += 4; return true; }
        public bool U64(out ulong v) { v = 0; if (_p + 8 > _d.Length) return false; v = BinaryPrimitives.ReadUInt64LittleEndian(_d[_p..]); _p += 8; return true; }
        public bool String(out string s)
        {
            s = "";
            if (_p + 2 > _d.Length) return false;
            int n = BinaryPrimitives.ReadUInt16LittleEndian(_d[_p..]); _p += 2;
            if (_p + n > _d.Length) return false;
            try { s = new UTF8Encoding(false, true).GetString(_d.Slice(_p, n)); }
            catch (DecoderFallbackException) { return false; }
            _p += n;
            return true;
        }
    }
}

/// <summary>Writes a bundle file: add assets (names are lower-cased), optionally scene paths, then write.</summary>
public sealed class AssetBundleWriter
{
    private readonly List<(string Name, AssetKind Kind, byte[] Data)> _assets = new();
    private readonly List<string> _scenePaths = new();

    public AssetBundleWriter(string bundleName) { ArgumentNullException.ThrowIfNull(bundleName); BundleName = bundleName; }

    public string BundleName { get; }

    public AssetBundleWriter Add(string assetName, AssetKind kind, byte[] data)
    {
        ArgumentException.ThrowIfNullOrEmpty(assetName);
        ArgumentNullException.ThrowIfNull(data);
        string key = assetName.ToLowerInvariant();
        if (_assets.Exists(a => a.Name == key)) throw new ArgumentException($"the asset name '{key}' is already in the bundle");
        _assets.Add((key, kind, data));
        return this;
    }

    /// <summary>Adds a scene: its document stored under the lower-cased path, the path listed as is.</summary>
    public AssetBundleWriter AddScene(string scenePath, byte[] document)
    {
        Add(scenePath, AssetKind.Scene, document);
        _scenePaths.Add(scenePath);
        return this;
    }

    public byte[] ToArray() { var ms = new MemoryStream(); Write(ms); return ms.ToArray(); }

    public void Write(Stream output)
    {
        var toc = new MemoryStream();
        var w = new BinaryWriter(toc, Encoding.UTF8);
        WriteString(w, BundleName);
        w.Write((uint)_assets.Count);
        long offset = 0;
        foreach (var (name, kind, data) in _assets)
        {
            WriteString(w, name);
            w.Write((byte)kind);
            w.Write((ulong)offset);
            w.Write((ulong)data.Length);
            w.Write(Crc32C.Compute(data));
            offset += data.Length;
        }
        w.Write((uint)_scenePaths.Count);
        foreach (var p in _scenePaths) WriteString(w, p);
        w.Flush();
        var tocBytes = toc.ToArray();

        Span<byte> header = stackalloc byte[AssetBundleFormat.HeaderSize];
        AssetBundleFormat.Magic.CopyTo(header);
        BinaryPrimitives.WriteUInt16LittleEndian(header[4..], AssetBundleFormat.Version);
        BinaryPrimitives.WriteUInt16LittleEndian(header[6..], _scenePaths.Count > 0 ? AssetBundleFormat.FlagSceneBundle : (ushort)0);
        BinaryPrimitives.WriteUInt32LittleEndian(header[8..], (uint)tocBytes.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(header[12..], Crc32C.Compute(tocBytes));
        BinaryPrimitives.WriteUInt64LittleEndian(header[16..], (ulong)offset);
        output.Write(header);
        output.Write(tocBytes);
        foreach (var a in _assets) output.Write(a.Data);
    }

    private static void WriteString(BinaryWriter w, string s)
    {
        var b = Encoding.UTF8.GetBytes(s);
        if (b.Length > ushort.MaxValue) throw new ArgumentException($"the name '{s[..40]}…' is too long");
        w.Write((ushort)b.Length);
        w.Write(b);
    }
}
