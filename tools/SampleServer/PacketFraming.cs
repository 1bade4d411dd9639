using System.Buffers.Binary;

namespace EmberMarch.Tools.SampleServer;

/// <summary>Frames on the TCP stream: a 4-byte big-endian body length, then the body.</summary>
public static class PacketFraming
{
    public const int HeaderSize = 4;

    /// <summary>Larger frames are refused as garbage.</summary>
    public const int MaxBody = 64 * 1024;

    public static byte[] Frame(byte[] body)
    {
        var frame = new byte[HeaderSize + body.Length];
        BinaryPrimitives.WriteUInt32BigEndian(frame, (uint)body.Length);
        body.CopyTo(frame, HeaderSize);
        return frame;
    }
}

/// <summary>Cuts a byte stream that arrives in arbitrary pieces back into frame bodies.</summary>
public sealed class FrameReader
{
    private byte[] _pending = new byte[256];
    private int _count;

    /// <summary>True while the bytes fed so far end inside a frame.</summary>
    public bool HasPartial => _count > 0;

    /// <summary>Appends received bytes and returns every body now complete; throws on an oversized length.</summary>
    public List<byte[]> Feed(ReadOnlySpan<byte> bytes)
    {
        if (_count + bytes.Length > _pending.Length) Array.Resize(ref _pending, Math.Max(_pending.Length * 2, _count + bytes.Length));
        bytes.CopyTo(_pending.AsSpan(_count));
        _count += bytes.Length;
        var bodies = new List<byte[]>();
        int at = 0;
        while (_count - at >= PacketFraming.HeaderSize)
        {
            uint length = BinaryPrimitives.ReadUInt32BigEndian(_pending.AsSpan(at));
            if (length > PacketFraming.MaxBody) throw new InvalidDataException($"frame length {length} is over {PacketFraming.MaxBody}");
            if (_count - at - PacketFraming.HeaderSize < length) break;
            bodies.Add(_pending.AsSpan(at + PacketFraming.HeaderSize, (int)length).ToArray());
            at += PacketFraming.HeaderSize + (int)length;
        }
        Buffer.BlockCopy(_pending, at, _pending, 0, _count - at);
        _count -= at;
        return bodies;
    }
}
