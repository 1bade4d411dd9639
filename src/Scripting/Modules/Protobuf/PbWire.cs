using System.Buffers.Binary;
using System.Runtime.CompilerServices;

namespace EmberMarch.Scripting.Modules.Protobuf;

internal sealed class PbFormatException(string message) : LuaModuleException(message);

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

    public readonly bool AtEnd => P >= End;
    public readonly int Offset => (int)(P - Start);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ulong Varint()
    {
        if (P < End && *P < 0x80) return *P++;
        return VarintSlow();
    }

    private ulong VarintSlow()
    {
        // With ten bytes left no byte needs its own bounds check; faults are left to the checked loop.
        if (End - P >= 10)
        {
            byte* p = P;
            ulong r = 0;
            for (int shift = 0; shift < 63; shift += 7)
            {
                byte c = *p++;
                r |= (ulong)(c & 0x7F) << shift;
                if (c < 0x80)
                {
                    P = p;
                    return r;
                }
            }
            if (*p <= 1)
            {
                P = p + 1;
                return r | (ulong)*p << 63;
            }
        }
        return VarintChecked();
    }

    private ulong VarintChecked()
    {
        ulong v = 0;
        for (int shift = 0; shift < 70; shift += 7)
        {
            if (P >= End) throw new PbFormatException($"truncated varint at offset {Offset}");
            byte b = *P++;
            if (shift == 63 && b > 1) throw new PbFormatException($"invalid varint at offset {Offset - 1}");
            v |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) return v;
        }
        throw new PbFormatException($"invalid varint at offset {Offset}");
    }

    public uint Fixed32()
    {
        if (End - P < 4) throw new PbFormatException($"truncated fixed32 at offset {Offset}");
        uint v = BinaryPrimitives.ReadUInt32LittleEndian(new ReadOnlySpan<byte>(P, 4));
        P += 4;
        return v;
    }

    public ulong Fixed64()
    {
        if (End - P < 8) throw new PbFormatException($"truncated fixed64 at offset {Offset}");
        ulong v = BinaryPrimitives.ReadUInt64LittleEndian(new ReadOnlySpan<byte>(P, 8));
        P += 8;
        return v;
    }

    /// <summary>A length-delimited payload: returns its start and advances past it.</summary>
    public byte* Bytes(out int len)
    {
        ulong n = Varint();
        if (n > (ulong)(End - P)) throw new PbFormatException($"truncated length-delimited field at offset {Offset}");
        len = (int)n;
        byte* s = P;
        P += len;
        return s;
    }

    public void Skip(int wireType, int field, int depth = 0)
    {
        switch (wireType)
        {
            case 0: Varint(); break;
            case 1: if (End - P < 8) throw new PbFormatException($"truncated fixed64 at offset {Offset}"); P += 8; break;
            case 2: Bytes(out _); break;
            case 5: if (End - P < 4) throw new PbFormatException($"truncated fixed32 at offset {Offset}"); P += 4; break;
            case 3:
                if (depth > 64) throw new PbFormatException("groups nested too deep");
                while (true)
                {
                    if (AtEnd) throw new PbFormatException("unterminated group");
                    ulong tag = Varint();
                    int wt = (int)(tag & 7);
                    if (wt == 4)
                    {
                        if ((int)(tag >> 3) != field) throw new PbFormatException("mismatched end group");
                        return;
                    }
                    Skip(wt, (int)(tag >> 3), depth + 1);
                }
            default: throw new PbFormatException($"invalid wire type {wireType} at offset {Offset}");
        }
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
