using System.Numerics;
using System.Security.Cryptography;
using ZstdSharp.Unsafe;

namespace EmberMarch.Client;

/// <summary>
/// Binary patches between two versions of a bundle: one zstd frame compressed with the old bundle as its
/// reference prefix, so whatever the new version shares with the old costs a few bytes of match.
/// </summary>
public static unsafe class BundlePatch
{
    public const string Suffix = ".patch";
    /// <summary>The manifest member of a bundle that lists its patches, and the members of each.</summary>
    public const string PatchesMember = "Patches", BaseMember = "Base", FileMember = "File", SizeMember = "Size", Md5Member = "MD5";
    private const int MinWindowLog = 10, MaxWindowLog = 31;

    /// <summary>The file a patch from the bundle version with this MD5 is published as, next to the full bundle.</summary>
    public static string FileName(string bundle, string baseMd5) => bundle + "." + baseMd5.ToLowerInvariant() + Suffix;

    // matches may reach from the end of the new version back to the start of the old one
    private static int WindowLog(long baseLength, long targetLength) =>
        Math.Clamp(64 - BitOperations.LeadingZeroCount((ulong)Math.Max(1, baseLength + targetLength - 1)), MinWindowLog, MaxWindowLog);

    /// <summary>The patch that turns <paramref name="basis"/> into <paramref name="target"/>.</summary>
    public static byte[] Create(ReadOnlySpan<byte> basis, ReadOnlySpan<byte> target, int level = 12)
    {
        var cctx = Methods.ZSTD_createCCtx();
        try
        {
            Check(Methods.ZSTD_CCtx_setParameter(cctx, ZSTD_cParameter.ZSTD_c_compressionLevel, level));
            Check(Methods.ZSTD_CCtx_setParameter(cctx, ZSTD_cParameter.ZSTD_c_windowLog, WindowLog(basis.Length, target.Length)));
            // long-distance matching finds the old bundle's assets far back in the window at little cost
            if (basis.Length + target.Length > 1 << 22)
                Check(Methods.ZSTD_CCtx_setParameter(cctx, ZSTD_cParameter.ZSTD_c_enableLongDistanceMatching, 1));
            byte[] output = new byte[(int)Methods.ZSTD_compressBound((nuint)target.Length)];
            fixed (byte* b = basis)
            fixed (byte* t = target)
            fixed (byte* o = output)
            {
                Check(Methods.ZSTD_CCtx_refPrefix(cctx, b, (nuint)basis.Length));
                nuint written = Check(Methods.ZSTD_compress2(cctx, o, (nuint)output.Length, t, (nuint)target.Length));
                return output.AsSpan(0, (int)written).ToArray();
            }
        }
        finally { Methods.ZSTD_freeCCtx(cctx); }
    }

    /// <summary>
    /// Applies a patch to the base version, streaming the result into <paramref name="output"/>. Returns the
    /// result's MD5 in lower-case hex. A patch that is not one whole zstd frame, needs a window beyond the
    /// expected size or yields more than <paramref name="expectedLength"/> bytes throws <see cref="InvalidDataException"/>.
    /// </summary>
    public static string Apply(byte[] basis, Stream patch, Stream output, long expectedLength)
    {
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        var dctx = Methods.ZSTD_createDCtx();
        byte[] inBuf = new byte[(int)Methods.ZSTD_DStreamInSize()];
        byte[] outBuf = new byte[(int)Methods.ZSTD_DStreamOutSize()];
        try
        {
            Check(Methods.ZSTD_DCtx_setParameter(dctx, ZSTD_dParameter.ZSTD_d_windowLogMax, WindowLog(basis.Length, expectedLength)));
            long produced = 0;
            nuint pending = 1;
            fixed (byte* b = basis)
            fixed (byte* ip = inBuf)
            fixed (byte* op = outBuf)
            {
                Check(Methods.ZSTD_DCtx_refPrefix(dctx, b, (nuint)basis.Length));
                int read;
                bool trailing = false;
                while (pending != 0 && (read = patch.Read(inBuf, 0, inBuf.Length)) > 0)
                {
                    var input = new ZSTD_inBuffer_s { src = ip, size = (nuint)read, pos = 0 };
                    while (input.pos < input.size || pending != 0)
                    {
                        var outb = new ZSTD_outBuffer_s { dst = op, size = (nuint)outBuf.Length, pos = 0 };
                        pending = Check(Methods.ZSTD_decompressStream(dctx, &outb, &input));
                        int n = (int)outb.pos;
                        produced += n;
                        if (produced > expectedLength) throw new InvalidDataException($"the patch makes more than the expected {expectedLength} bytes");
                        output.Write(outBuf, 0, n);
                        md5.AppendData(outBuf, 0, n);
                        if (pending == 0 || (n < outBuf.Length && input.pos == input.size)) break;
                    }
                    trailing = input.pos < input.size;
                }
                if (pending != 0) throw new InvalidDataException("the patch ends before its last block");
                if (trailing || patch.ReadByte() >= 0) throw new InvalidDataException("the patch has bytes after its frame");
            }
        }
        finally { Methods.ZSTD_freeDCtx(dctx); }
        return Convert.ToHexStringLower(md5.GetHashAndReset());
    }

    private static nuint Check(nuint code)
    {
        if (Methods.ZSTD_isError(code)) throw new InvalidDataException("zstd: " + new string(Methods.ZSTD_getErrorName(code)));
        return code;
    }
}
