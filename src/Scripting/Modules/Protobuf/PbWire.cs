using System.Buffers.Binary;
using System.Runtime.CompilerServices;

namespace EmberMarch.Scripting.Modules.Protobuf;

internal sealed class PbFormatException(string message, int offset = -1) : LuaModuleException(message)
{
    /// <summary>Where the read that failed began (counted from the whole input), or -1.</summary>
    public readonly int Offset = offset;
}

/// <summary>An error raised by a script hook; its message goes through unchanged.</summary>
internal sealed class PbHookException(string message) : LuaModuleException(message);

/// <summary>Bounds-checked reader over protobuf wire bytes.</summary>
internal unsafe struct PbReader
{
    public byte* P;
    public readonly byte* Start;
    public byte* End;

    public PbReader(byte* p, int len)
    {
        P = Start = p;
        End = p + len;
    }

    // A nested payload keeps the outer start, so offsets in messages count from the whole input.
    private PbReader(byte* start, byte* p, int len)
    {
        Start = start;
        P = p;
        End = p + len;
    }

    public readonly PbReader Sub(byte* p, int len) => new(Start, p, len);

    public static PbReader Within(byte* start, byte* p, int len) => new(start, p, len);

    public readonly bool AtEnd => P >= End;
    public readonly int Offset => (int)(P - Start);

    // As lua-protobuf reads them: a varint has at most ten bytes, and the bits past 64 are dropped.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ulong Varint()
    {
        if (P < End && *P < 0x80) return *P++;
        if (TryVarintSlow(out ulong v)) return v;
        throw new PbFormatException($"invalid varint value at offset {Offset + 1}", Offset);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryVarint(out ulong v)
    {
        if (P < End && *P < 0x80) { v = *P++; return true; }
        return TryVarintSlow(out v);
    }

    /// <summary>Reads a varint; on failure nothing is consumed.</summary>
    private bool TryVarintSlow(out ulong v)
    {
        byte* p = P;
        ulong r = 0;
        for (int i = 0; i < 10 && p < End; i++)
        {
            byte c = *p++;
            r |= (ulong)(c & 0x7F) << (7 * i);
            if (c < 0x80)
            {
                P = p;
                v = r;
                return true;
            }
        }
        v = 0;
        return false;
    }

    public uint Fixed32()
    {
        if (End - P < 4) throw new PbFormatException($"invalid fixed32 value at offset {Offset + 1}", Offset);
        uint v = BinaryPrimitives.ReadUInt32LittleEndian(new ReadOnlySpan<byte>(P, 4));
        P += 4;
        return v;
    }

    public ulong Fixed64()
    {
        if (End - P < 8) throw new PbFormatException($"invalid fixed64 value at offset {Offset + 1}", Offset);
        ulong v = BinaryPrimitives.ReadUInt64LittleEndian(new ReadOnlySpan<byte>(P, 8));
        P += 8;
        return v;
    }

    /// <summary>A length-delimited payload: returns its start and advances past it.</summary>
    public byte* Bytes(out int len)
    {
        byte* at = P;
        if (!TryVarint(out ulong n)) throw new PbFormatException($"invalid bytes length: 0 (at offset {Offset + 1})", Offset);
        if (n > (ulong)(End - P)) throw new PbFormatException($"unfinished bytes (len {(int)n} at offset {Offset + 1})", (int)(at - Start));
        len = (int)n;
        byte* s = P;
        P += len;
        return s;
    }

    /// <summary>
    /// Skips the value of an unknown field. A value that cannot be skipped (cut short, or a wire
    /// type that has none) is left where it is, and reading goes on from there.
    /// </summary>
    public bool TrySkip(ulong tag, int depth = 0)
    {
        byte* start = P;
        bool ok;
        switch ((int)(tag & 7))
        {
            case 0:
                {
                    byte* p = P;
                    while (p < End && (*p & 0x80) != 0) p++;
                    ok = p < End;
                    if (ok) P = p + 1;
                    break;
                }
            case 1: ok = End - P >= 8; if (ok) P += 8; break;
            case 2: ok = TryVarint(out ulong n) && n <= (ulong)(End - P); if (ok) P += (int)n; break;
            case 5: ok = End - P >= 4; if (ok) P += 4; break;
            case 3:
                ok = false;
                if (depth > 100) break;
                while (TryVarint32(out uint t))
                {
                    if ((t & 7) == 4)
                    {
                        ok = t >> 3 == (uint)(tag >> 3);
                        break;
                    }
                    if (!TrySkip(t, depth + 1)) break;
                }
                break;
            default: ok = false; break;
        }
        if (!ok) P = start;
        return ok;
    }

    /// <summary>A field tag: a varint cut to 32 bits. False at the end, or when the bytes left are no varint.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryVarint32(out uint v)
    {
        bool ok = TryVarint(out ulong x);
        v = (uint)x;
        return ok;
    }

    /// <summary>Skips a value the reader must get past (a group's member, say); faults raise.</summary>
    public void Skip(int wireType, int field)
    {
        if (!TrySkip((ulong)(uint)(field << 3 | wireType))) throw new PbFormatException($"invalid wire data at offset {Offset + 1}", Offset);
    }
}

/// <summary>Growable output buffer, reused across encodes.</summary>
internal sealed class PbWriter
{
    public byte[] Buf = new byte[4096];
    public int Pos;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Ensure(int n)
    {
        if (Pos + n > Buf.Length) Grow(n);
    }

    private void Grow(int n) => Array.Resize(ref Buf, Math.Max(Buf.Length * 2, Pos + n));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Varint(ulong v)
    {
        Ensure(10);
        var b = Buf;
        int p = Pos;
        while (v >= 0x80)
        {
            b[p++] = (byte)(v | 0x80);
            v >>= 7;
        }
        b[p++] = (byte)v;
        Pos = p;
    }

    public static int VarintSize(ulong v)
    {
        int n = 1;
        while (v >= 0x80) { v >>= 7; n++; }
        return n;
    }

    public void Fixed32(uint v)
    {
        Ensure(4);
        BinaryPrimitives.WriteUInt32LittleEndian(Buf.AsSpan(Pos), v);
        Pos += 4;
    }

    public void Fixed64(ulong v)
    {
        Ensure(8);
        BinaryPrimitives.WriteUInt64LittleEndian(Buf.AsSpan(Pos), v);
        Pos += 8;
    }

    public void Bytes(ReadOnlySpan<byte> s)
    {
        Varint((ulong)s.Length);
        Ensure(s.Length);
        s.CopyTo(Buf.AsSpan(Pos));
        Pos += s.Length;
    }

    /// <summary>Starts a length-delimited block; one length byte is reserved and fixed up by <see cref="EndBlock"/>.</summary>
    public int BeginBlock()
    {
        Ensure(1);
        Pos++;
        return Pos;
    }

    public void EndBlock(int start)
    {
        int len = Pos - start;
        int size = VarintSize((ulong)len);
        if (size > 1)
        {
            // Rare: payload of 128 bytes or more needs a longer length prefix, shift it right.
            Ensure(size - 1);
            Buffer.BlockCopy(Buf, start, Buf, start + size - 1, len);
        }
        int p = start - 1;
        ulong v = (ulong)len;
        while (v >= 0x80)
        {
            Buf[p++] = (byte)(v | 0x80);
            v >>= 7;
        }
        Buf[p] = (byte)v;
        Pos = start + size - 1 + len;
    }
}
