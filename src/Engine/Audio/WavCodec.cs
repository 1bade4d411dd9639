/*
 * Converts between WAV bytes and interleaved float samples. Decode walks the chunks, remembers the
 * format chunk and hands the first data chunk to Samples, which checks the format and scales each
 * value. Encode writes a fixed 44-byte header followed by 16-bit samples. Decoding reports bad
 * input through a null result and an error text, while Encode throws on a channel count or rate
 * below 1.
 */
using System.Buffers.Binary;

namespace EmberMarch.Engine;

/// <summary>RIFF WAVE files: PCM of 8, 16, 24 or 32 bits and 32-bit float, read; 16-bit PCM written.</summary>
public static class WavCodec
{
    /// <summary>
    /// The size field in bytes 4 to 7 is not checked.
    /// </summary>
    public static bool IsWav(ReadOnlySpan<byte> data) =>
        data.Length >= 12 && data[..4].SequenceEqual("RIFF"u8) && data.Slice(8, 4).SequenceEqual("WAVE"u8);

    /// <summary>Interleaved samples in -1..1, or null with the reason.</summary>
    public static float[]? Decode(ReadOnlySpan<byte> data, out int channels, out int sampleRate, out string error)
    {
        channels = 0; sampleRate = 0; error = "";
        if (!IsWav(data)) { error = "not a RIFF/WAVE file"; return null; }
        int format = 0, bits = 0;
        bool haveFormat = false;
        int pos = 12;
        while (pos + 8 <= data.Length)
        {
            var id = data.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(data[(pos + 4)..]);
            int body = pos + 8;
            // a length past the end is a file cut short or written while streaming: take what is there
            int len = (int)Math.Min(size, (uint)(data.Length - body));
            if (id.SequenceEqual("fmt "u8))
            {
                // The fields read below reach 16 bytes into the chunk.
                if (len < 16) { error = "the format chunk is too short"; return null; }
                format = BinaryPrimitives.ReadUInt16LittleEndian(data[body..]);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(data[(body + 2)..]);
                sampleRate = (int)BinaryPrimitives.ReadUInt32LittleEndian(data[(body + 4)..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(data[(body + 14)..]);
                // WAVE_FORMAT_EXTENSIBLE: the real format is the first two bytes of the sub-format GUID
                if (format == 0xFFFE && len >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(data[(body + 24)..]);
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                // The samples cannot be interpreted without the format, so the order of the chunks
                // matters. On failure channels and sampleRate may already be set; only the null
                // result counts.
                if (!haveFormat) { error = "the data chunk comes before the format chunk"; return null; }
                return Samples(data.Slice(body, len), format, channels, bits, sampleRate, out error);
            }
            // Chunks are padded to an even length: a body of 5 bytes moves the position by 6.
            // Unknown chunks are skipped this way too.
            pos = body + len + (len & 1);
        }
        error = haveFormat ? "the file has no data chunk" : "the file has no format chunk";
        return null;
    }

    private static float[]? Samples(ReadOnlySpan<byte> pcm, int format, int channels, int bits, int rate, out string error)
    {
        error = "";
        if (channels < 1 || channels > 8) { error = $"{channels} channels"; return null; }
        if (rate < 1000 || rate > 384000) { error = $"a sample rate of {rate} Hz"; return null; }
        bool isFloat = format == 3 && bits == 32;
        if (!(isFloat || format == 1 && bits is 8 or 16 or 24 or 32)) { error = $"format {format} with {bits} bits is not supported (PCM 8/16/24/32 or float 32)"; return null; }
        int bytes = bits / 8;
        // Drops an incomplete last frame: 11 bytes of 16-bit stereo hold 5 values, of which 4 are
        // kept.
        int count = pcm.Length / bytes / channels * channels;
        var result = new float[count];
        for (int i = 0, o = 0; i < count; i++, o += bytes)
        {
            var s = pcm[o..];
            // 8-bit samples are unsigned around 128, so 0 gives -1. For 24 bits, shifting up and
            // back down by 8 extends the sign: FF FF FF becomes -1 before scaling. Floats pass
            // through as stored.
            result[i] = bits switch
            {
                8 => (s[0] - 128) / 128f,
                16 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                24 => ((s[0] | s[1] << 8 | s[2] << 16) << 8 >> 8) / 8388608f,
                _ => isFloat ? BinaryPrimitives.ReadSingleLittleEndian(s) : BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
            };
        }
        return result;
    }

    /// <summary>A 16-bit PCM WAV file of interleaved samples (clipped to -1..1).</summary>
    public static byte[] Encode(ReadOnlySpan<float> samples, int channels, int sampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        int dataLength = samples.Length * 2;
        var file = new byte[44 + dataLength];
        var f = file.AsSpan();
        "RIFF"u8.CopyTo(f);
        // Counts everything after the first 8 bytes: the 44-byte header less 8, plus the data.
        BinaryPrimitives.WriteInt32LittleEndian(f[4..], 36 + dataLength);
        "WAVEfmt "u8.CopyTo(f[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(f[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(f[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(f[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(f[24..], sampleRate);
        // Bytes per second: 44100 Hz in stereo gives 44100 * 2 * 2 = 176400.
        BinaryPrimitives.WriteInt32LittleEndian(f[28..], sampleRate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(f[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(f[34..], 16);
        "data"u8.CopyTo(f[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(f[40..], dataLength);
        // Scaling by 32767 keeps +1 within a short. Decode divides by 32768, so a full-scale
        // sample returns slightly below 1.
        for (int i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(f[(44 + i * 2)..], (short)Math.Round(Math.Clamp(samples[i], -1f, 1f) * 32767f));
        return file;
    }
}
