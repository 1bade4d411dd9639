using System.Buffers.Binary;
using System.IO.Compression;
using StbImageSharp;

namespace EmberMarch.Engine;

/// <summary>PNG (and the other formats the decoder knows) to and from RGBA pixels, bottom row first.</summary>
public static class ImageCodec
{
    /// <summary>Larger images are refused: a lying header would otherwise have the decoder fill gigabytes.</summary>
    public const int MaxSide = 16384;
    public const long MaxPixels = 1L << 26;

    /// <summary>Decodes an image; false (and no exception) when the bytes are not an image.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> data, out int width, out int height, out byte[] rgbaBottomUp)
    {
        width = height = 0; rgbaBottomUp = [];
        if (data.Length < 8) return false;
        // The decoder loops forever on a JPEG segment that runs past the end, so the layout is checked first.
        if (data[0] == 0xFF && data[1] == 0xD8 && !JpegSegmentsFit(data)) return false;
        try
        {
            var bytes = data.ToArray();
            var info = ImageInfo.FromStream(new MemoryStream(bytes, writable: false));
            if (info is not { } i || i.Width <= 0 || i.Height <= 0 || i.Width > MaxSide || i.Height > MaxSide || (long)i.Width * i.Height > MaxPixels) return false;
            var img = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            if (img.Width <= 0 || img.Height <= 0) return false;
            width = img.Width; height = img.Height;
            rgbaBottomUp = FlipRows(img.Data, width, height);
            return true;
        }
        catch (Exception) { return false; }
    }

    /// <summary>
    /// Whether a JPEG's marker segments lie whole inside the data: each declared length fits, a frame header
    /// comes before the first scan, and a scan is reached. Entropy-coded data may be cut short.
    /// </summary>
    internal static bool JpegSegmentsFit(ReadOnlySpan<byte> d)
    {
        int n = d.Length, p = 2;
        bool frame = false, scan = false;
        while (true)
        {
            if (p >= n) return scan;
            if (d[p] != 0xFF) return false;
            while (p < n && d[p] == 0xFF) p++; // fill bytes
            if (p >= n) return scan;
            byte m = d[p++];
            if (m == 0xD9) return scan; // end of image
            if (m is >= 0xD0 and <= 0xD7 or 0x01) continue; // markers without a length
            if (m is 0x00 or 0xD8) return false;
            if (p + 2 > n) return false;
            int length = d[p] << 8 | d[p + 1];
            if (length < 2 || p + length > n) return false;
            p += length;
            if (m is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC) frame = true;
            if (m != 0xDA) continue;
            if (!frame) return false;
            scan = true;
            // entropy-coded data runs to the next marker; FF 00 is a stuffed byte, FF D0-D7 a restart
            while (p + 1 < n && !(d[p] == 0xFF && d[p + 1] is not 0x00 and not 0xFF and not (>= 0xD0 and <= 0xD7))) p++;
            if (p + 1 >= n) return true;
        }
    }

    /// <summary>An 8-bit RGBA PNG of the pixels.</summary>
    public static byte[] EncodePng(int width, int height, ReadOnlySpan<byte> rgbaBottomUp)
    {
        if (rgbaBottomUp.Length != width * height * 4) throw new ArgumentException("pixel data does not match the size");
        int stride = width * 4;
        var raw = new byte[(stride + 1) * height];
        for (int y = 0; y < height; y++)
        {
            // PNG rows run top to bottom; filter type 0 per row.
            rgbaBottomUp.Slice((height - 1 - y) * stride, stride).CopyTo(raw.AsSpan(y * (stride + 1) + 1));
        }
        using var zipped = new MemoryStream();
        using (var z = new ZLibStream(zipped, CompressionLevel.Optimal, leaveOpen: true)) z.Write(raw);
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], height);
        ihdr[8] = 8; ihdr[9] = 6; ihdr[10] = 0; ihdr[11] = 0; ihdr[12] = 0;
        WriteChunk(png, "IHDR"u8, ihdr);
        WriteChunk(png, "IDAT"u8, zipped.ToArray());
        WriteChunk(png, "IEND"u8, []);
        return png.ToArray();
    }

    private static void WriteChunk(Stream s, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        s.Write(type);
        s.Write(data);
        var crc32 = new System.IO.Hashing.Crc32();
        crc32.Append(type);
        crc32.Append(data);
        uint crc = crc32.GetCurrentHashAsUInt32();
        BinaryPrimitives.WriteUInt32BigEndian(len, crc);
        s.Write(len);
    }

    private static byte[] FlipRows(byte[] topDown, int w, int h)
    {
        int stride = w * 4;
        var result = new byte[topDown.Length];
        for (int y = 0; y < h; y++) Buffer.BlockCopy(topDown, y * stride, result, (h - 1 - y) * stride, stride);
        return result;
    }
}

/// <summary>CRC-32C (Castagnoli), the bundle format's checksum: hardware instructions where the CPU has them.</summary>
public static class Crc32C
{
    private static readonly uint[] Table = BuildTable();

    private static uint[] BuildTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0x82F63B78u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    public static uint Compute(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFFu;
        int i = 0;
        if (System.Runtime.Intrinsics.X86.Sse42.X64.IsSupported)
        {
            ulong c64 = c;
            for (; i + 8 <= data.Length; i += 8)
                c64 = System.Runtime.Intrinsics.X86.Sse42.X64.Crc32(c64, BinaryPrimitives.ReadUInt64LittleEndian(data[i..]));
            c = (uint)c64;
        }
        else if (System.Runtime.Intrinsics.Arm.Crc32.Arm64.IsSupported)
        {
            for (; i + 8 <= data.Length; i += 8)
                c = System.Runtime.Intrinsics.Arm.Crc32.Arm64.ComputeCrc32C(c, BinaryPrimitives.ReadUInt64LittleEndian(data[i..]));
        }
        var table = Table;
        for (; i < data.Length; i++) c = table[(c ^ data[i]) & 0xFF] ^ (c >> 8);
        return ~c;
    }
}
