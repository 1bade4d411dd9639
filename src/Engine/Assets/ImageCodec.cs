using System.Buffers.Binary;
using System.IO.Compression;
using StbImageSharp;

namespace EmberMarch.Engine;

/// <summary>PNG (and the other formats the decoder knows) to and from RGBA pixels, bottom row first.</summary>
public static class ImageCodec
{
    /// <summary>Decodes an image; false (and no exception) when the bytes are not an image.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> data, out int width, out int height, out byte[] rgbaBottomUp)
    {
        width = height = 0; rgbaBottomUp = [];
        if (data.Length < 8) return false;
        try
        {
            var img = ImageResult.FromMemory(data.ToArray(), ColorComponents.RedGreenBlueAlpha);
            if (img.Width <= 0 || img.Height <= 0) return false;
            width = img.Width; height = img.Height;
            rgbaBottomUp = FlipRows(img.Data, width, height);
            return true;
        }
        catch (Exception) { return false; }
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
        uint crc = Crc32.Append(Crc32.Append(0, type), data);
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

/// <summary>CRC-32 (IEEE), as PNG uses it.</summary>
public static class Crc32
{
    private static readonly uint[] Table = BuildTable();

    private static uint[] BuildTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    /// <summary>Continues <paramref name="crc"/> (0 to start) over <paramref name="data"/>.</summary>
    public static uint Append(uint crc, ReadOnlySpan<byte> data)
    {
        uint c = ~crc;
        foreach (byte b in data) c = Table[(c ^ b) & 0xFF] ^ (c >> 8);
        return ~c;
    }

    public static uint Compute(ReadOnlySpan<byte> data) => Append(0, data);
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
