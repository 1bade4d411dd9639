/*
 * Converts the sample game's single message type between a C# record and protobuf wire bytes,
 * using hand-written field code rather than generated classes. The server decodes each received
 * frame body with Decode and encodes each reply or broadcast with Encode; the bytes carry no
 * length of their own, so framing has to mark where a packet ends. DescriptorSet describes the
 * same fields for the Lua side. Field numbers and types are therefore repeated in Encode, Decode
 * and DescriptorSet, and a change to one must be made in all three.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace EmberMarch.Tools.SampleServer;

/// <summary>What a packet is about; the value of its kind field.</summary>
public enum PacketKind
{
    /// <summary>
    /// Numbering starts at 1 so that 0, the value of an absent kind field, is no member and Decode
    /// can reject it.
    /// </summary>
    Login = 1,
    LoginReply = 2,
    Chat = 3,
    Heartbeat = 4,
    Position = 5,
}

/// <summary>
/// The sample game's one message, sample.Packet (proto3):
/// kind = 1 (int32), name = 2 (string), player_id = 3 (int32), text = 4 (string),
/// time = 5 (int64), server_time = 6 (int64), x = 7 (float), y = 8 (float).
/// </summary>
public sealed record SamplePacket
{
    /// <summary>
    /// Must equal the package and message name that DescriptorSet writes, joined by a dot.
    /// </summary>
    public const string TypeName = "sample.Packet";

    /// <summary>
    /// Init-only properties let the server keep one position packet as a player's LastPosition and
    /// send the same instance to many others.
    /// </summary>
    public PacketKind Kind { get; init; }
    public string Name { get; init; } = "";
    public int PlayerId { get; init; }
    public string Text { get; init; } = "";
    public long Time { get; init; }
    public long ServerTime { get; init; }
    public float X { get; init; }
    public float Y { get; init; }

    public byte[] Encode()
    {
        using var ms = new MemoryStream();
        var o = new CodedOutputStream(ms);
        // Fields at their default are left out, as proto3 does, and Decode restores them from the
        // record's initial values. A heartbeat with Time 5 becomes four bytes: 08 04 (field 1,
        // value 4) and 28 05 (field 5, value 5).
        if (Kind != 0) { o.WriteTag(1, WireFormat.WireType.Varint); o.WriteInt32((int)Kind); }
        if (Name.Length > 0) { o.WriteTag(2, WireFormat.WireType.LengthDelimited); o.WriteString(Name); }
        if (PlayerId != 0) { o.WriteTag(3, WireFormat.WireType.Varint); o.WriteInt32(PlayerId); }
        if (Text.Length > 0) { o.WriteTag(4, WireFormat.WireType.LengthDelimited); o.WriteString(Text); }
        if (Time != 0) { o.WriteTag(5, WireFormat.WireType.Varint); o.WriteInt64(Time); }
        if (ServerTime != 0) { o.WriteTag(6, WireFormat.WireType.Varint); o.WriteInt64(ServerTime); }
        if (X != 0) { o.WriteTag(7, WireFormat.WireType.Fixed32); o.WriteFloat(X); }
        if (Y != 0) { o.WriteTag(8, WireFormat.WireType.Fixed32); o.WriteFloat(Y); }
        // The coded stream buffers its output, so without this flush the array would miss bytes.
        o.Flush();
        return ms.ToArray();
    }

    /// <summary>Decodes one packet; throws InvalidProtocolBufferException or InvalidDataException on bytes that are not one.</summary>
    public static SamplePacket Decode(ReadOnlySpan<byte> bytes)
    {
        var input = new CodedInputStream(bytes.ToArray());
        var p = new SamplePacket();
        uint tag;
        // ReadTag returns 0 only at the end of the input. Fields may come in any order, and a
        // repeated one overwrites the earlier value.
        while ((tag = input.ReadTag()) != 0)
        {
            p = WireFormat.GetTagFieldNumber(tag) switch
            {
                1 when WireFormat.GetTagWireType(tag) == WireFormat.WireType.Varint => p with { Kind = (PacketKind)input.ReadInt32() },
                2 when WireFormat.GetTagWireType(tag) == WireFormat.WireType.LengthDelimited => p with { Name = input.ReadString() },
                3 when WireFormat.GetTagWireType(tag) == WireFormat.WireType.Varint => p with { PlayerId = input.ReadInt32() },
                4 when WireFormat.GetTagWireType(tag) == WireFormat.WireType.LengthDelimited => p with { Text = input.ReadString() },
                5 when WireFormat.GetTagWireType(tag) == WireFormat.WireType.Varint => p with { Time = input.ReadInt64() },
                6 when WireFormat.GetTagWireType(tag) == WireFormat.WireType.Varint => p with { ServerTime = input.ReadInt64() },
                7 when WireFormat.GetTagWireType(tag) == WireFormat.WireType.Fixed32 => p with { X = input.ReadFloat() },
                8 when WireFormat.GetTagWireType(tag) == WireFormat.WireType.Fixed32 => p with { Y = input.ReadFloat() },
                _ => Skip(input, p),
            };
        }
        // Also catches a packet without a kind, an empty body included, since Kind is then still
        // 0.
        if (!Enum.IsDefined(p.Kind)) throw new InvalidDataException("unknown packet kind " + (int)p.Kind);
        return p;
    }

    /// <summary>
    /// Reached for unknown field numbers and for known ones with an unexpected wire type. The
    /// payload must be consumed, or the next ReadTag would take its bytes for a tag; p is returned
    /// unchanged to give the switch arm a value.
    /// </summary>
    private static SamplePacket Skip(CodedInputStream input, SamplePacket p)
    {
        input.SkipLastField();
        return p;
    }

    /// <summary>The schema as a serialized FileDescriptorSet, the form the Lua protobuf module loads.</summary>
    public static byte[] DescriptorSet()
    {
        var message = new DescriptorProto { Name = "Packet" };
        void Field(string name, int number, FieldDescriptorProto.Types.Type type, string json) =>
            message.Field.Add(new FieldDescriptorProto
            {
                Name = name, Number = number, Type = type, JsonName = json,
                Label = FieldDescriptorProto.Types.Label.Optional,
            });
        // Declared as int32, matching WriteInt32 and ReadInt32, so the schema needs no enum
        // descriptor.
        Field("kind", 1, FieldDescriptorProto.Types.Type.Int32, "kind");
        Field("name", 2, FieldDescriptorProto.Types.Type.String, "name");
        Field("player_id", 3, FieldDescriptorProto.Types.Type.Int32, "playerId");
        Field("text", 4, FieldDescriptorProto.Types.Type.String, "text");
        Field("time", 5, FieldDescriptorProto.Types.Type.Int64, "time");
        Field("server_time", 6, FieldDescriptorProto.Types.Type.Int64, "serverTime");
        Field("x", 7, FieldDescriptorProto.Types.Type.Float, "x");
        Field("y", 8, FieldDescriptorProto.Types.Type.Float, "y");
        var file = new FileDescriptorProto { Name = "sample.proto", Package = "sample", Syntax = "proto3" };
        file.MessageType.Add(message);
        var set = new FileDescriptorSet();
        set.File.Add(file);
        return set.ToByteArray();
    }
}
