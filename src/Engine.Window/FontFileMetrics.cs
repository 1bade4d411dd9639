using System.Buffers.Binary;

namespace EmberMarch.Engine.Window;

/// <summary>
/// Vertical metrics read from a TrueType/OpenType file's head and hhea tables. raylib bakes glyphs so that
/// ascent minus descent fills the bake size; the engine's font sizes are em sizes, so we need the ratio.
/// </summary>
internal readonly struct FontFileMetrics
{
    /// <summary>(ascent - descent) / units per em: the raylib size that gives one em of the requested size.</summary>
    public readonly float PixelHeightPerEm;
    /// <summary>(ascent - descent + line gap) / units per em.</summary>
    public readonly float LineHeightPerEm;

    public FontFileMetrics(float pixelHeightPerEm, float lineHeightPerEm)
    {
        PixelHeightPerEm = pixelHeightPerEm;
        LineHeightPerEm = lineHeightPerEm;
    }

    /// <summary>For fonts whose file we cannot read (raylib's built-in bitmap font).</summary>
    public static FontFileMetrics Fallback => new(1f, 1.2f);

    public static bool TryRead(ReadOnlySpan<byte> file, out FontFileMetrics metrics)
    {
        metrics = Fallback;
        if (file.Length < 12) return false;
        uint version = BinaryPrimitives.ReadUInt32BigEndian(file);
        // 0x00010000 TrueType, 'OTTO' CFF, 'true' old Apple; collections ('ttcf') are not supported
        if (version != 0x00010000 && version != 0x4F54544F && version != 0x74727565) return false;
        int numTables = BinaryPrimitives.ReadUInt16BigEndian(file[4..]);
        int head = -1, hhea = -1;
        for (int i = 0; i < numTables; i++)
        {
            int rec = 12 + i * 16;
            if (rec + 16 > file.Length) return false;
            uint tag = BinaryPrimitives.ReadUInt32BigEndian(file[rec..]);
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(file[(rec + 8)..]);
            if (tag == 0x68656164) head = offset;      // 'head'
            else if (tag == 0x68686561) hhea = offset; // 'hhea'
        }
        if (head < 0 || hhea < 0 || head + 20 > file.Length || hhea + 10 > file.Length) return false;
        int unitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(file[(head + 18)..]);
        int ascent = BinaryPrimitives.ReadInt16BigEndian(file[(hhea + 4)..]);
        int descent = BinaryPrimitives.ReadInt16BigEndian(file[(hhea + 6)..]);
        int lineGap = BinaryPrimitives.ReadInt16BigEndian(file[(hhea + 8)..]);
        if (unitsPerEm <= 0 || ascent - descent <= 0) return false;
        metrics = new FontFileMetrics((ascent - descent) / (float)unitsPerEm, (ascent - descent + Math.Max(0, lineGap)) / (float)unitsPerEm);
        return true;
    }
}
