/*
 * Checks pb.encode and pb.decode against messages written tag by tag with CodedOutputStream. G
 * turns a write callback into the expected bytes, and the tests nest it for submessages, map
 * entries and packed payloads. A typical test compares those bytes with what Lua encodes, then
 * hands them to Lua as a global through SetBytes and decodes them there. Every test first takes
 * its own Lua state from the fixture, which skips the test if protoc could not be started, so
 * globals and pb options set in one test do not reach another. The field numbers and wire types
 * written here have to agree with the test schema.
 */
using Google.Protobuf;
using static Google.Protobuf.WireFormat;

namespace EmberMarch.Scripting.Modules.Tests.Protobuf;

/// <summary>Bytes from protobuf.c against bytes written by Google.Protobuf for the same schema, both ways.</summary>
public class PbWireCompatTests(ProtocFixture protoc) : IClassFixture<ProtocFixture>
{
    /// <summary>
    /// Runs the callback against a fresh in-memory stream and returns what it wrote.
    /// CodedOutputStream buffers, so without the Flush the array could miss the tail of the message
    /// or be empty.
    /// </summary>
    private static byte[] G(Action<CodedOutputStream> write)
    {
        var ms = new MemoryStream();
        var o = new CodedOutputStream(ms);
        write(o);
        o.Flush();
        return ms.ToArray();
    }

    private static string Hex(byte[] b) => Convert.ToHexString(b);

    /// <summary>
    /// Writes a packed repeated field: one tag, one length, then the bare values. The callback must
    /// write values only, since a tag inside it would be read as another element. For field 18 with
    /// 1, -1 and 300 the payload is 1 + 10 + 2 = 13 bytes, because a negative int32 is
    /// sign-extended to a ten-byte varint.
    /// </summary>
    private static void Packed(CodedOutputStream o, int field, Action<CodedOutputStream> items)
    {
        o.WriteTag(field, WireType.LengthDelimited);
        o.WriteBytes(ByteString.CopyFrom(G(items)));
    }

    /// <summary>
    /// The nested message { a = 300, s = 'x' }, encoded as 08 AC 02 12 01 78. It must stay declared
    /// above AllScalars: static initializers run in textual order, and AllScalars reads this array
    /// while it is being built.
    /// </summary>
    private static readonly byte[] InnerBytes = G(o =>
    {
        o.WriteTag(1, WireType.Varint); o.WriteInt32(300);
        o.WriteTag(2, WireType.LengthDelimited); o.WriteString("x");
    });

    /// <summary>
    /// One value for each singular field from 1 to 17, mostly at the edge of its type's range. The
    /// fields are in ascending number order, and since the encoder's output is compared byte for
    /// byte, it has to produce that order no matter how Lua iterates the table.
    /// </summary>
    private static readonly byte[] AllScalars = G(o =>
    {
        o.WriteTag(1, WireType.Varint); o.WriteInt32(-5);
        o.WriteTag(2, WireType.Varint); o.WriteInt64(long.MinValue);
        o.WriteTag(3, WireType.Varint); o.WriteUInt32(uint.MaxValue);
        o.WriteTag(4, WireType.Varint); o.WriteUInt64(ulong.MaxValue);
        // ZigZag maps int.MinValue to 0xFFFFFFFF, the largest five-byte varint a sint32 can need.
        // An encoder that used the plain int32 form would write ten bytes here.
        o.WriteTag(5, WireType.Varint); o.WriteSInt32(int.MinValue);
        o.WriteTag(6, WireType.Varint); o.WriteSInt64(long.MinValue);
        o.WriteTag(7, WireType.Fixed32); o.WriteFixed32(uint.MaxValue);
        o.WriteTag(8, WireType.Fixed64); o.WriteFixed64(ulong.MaxValue);
        o.WriteTag(9, WireType.Fixed32); o.WriteSFixed32(-7);
        o.WriteTag(10, WireType.Fixed64); o.WriteSFixed64(long.MinValue);
        o.WriteTag(11, WireType.Fixed32); o.WriteFloat(1.5f);
        o.WriteTag(12, WireType.Fixed64); o.WriteDouble(-2.25);
        o.WriteTag(13, WireType.Varint); o.WriteBool(true);
        o.WriteTag(14, WireType.LengthDelimited); o.WriteString("héllo");
        o.WriteTag(15, WireType.LengthDelimited); o.WriteBytes(ByteString.CopyFrom(0, 1, 255));
        // Field 16 is the first whose tag takes two bytes: 16 * 8 + 0 = 128, written as 80 01.
        o.WriteTag(16, WireType.Varint); o.WriteEnum(2);
        o.WriteTag(17, WireType.LengthDelimited); o.WriteBytes(ByteString.CopyFrom(InnerBytes));
    });

    /// <summary>
    /// The Lua counterpart of AllScalars; change both together. Lua integers are signed 64-bit, so
    /// ulong.MaxValue appears as -1, which has the same bits. The enum value 2 appears as its name
    /// BLUE, the form decode returns.
    /// </summary>
    private const string AllScalarsTable = """
        { i32 = -5, i64 = math.mininteger, u32 = 4294967295, u64 = -1, s32 = -2147483648, s64 = math.mininteger,
          f32 = 4294967295, f64 = -1, sf32 = -7, sf64 = math.mininteger, fl = 1.5, db = -2.25, b = true,
          str = 'héllo', by = '\0\1\255', color = 'BLUE', inner = { a = 300, s = 'x' } }
        """;

    // Compares a decoded table with an expected one, recursively, both directions.
    private const string DeepEq = """
        function deq(a, b, path)
          path = path or 'msg'
          if type(a) ~= 'table' or type(b) ~= 'table' then
            assert(a == b and math.type(a) == math.type(b), path .. ': ' .. tostring(a) .. ' vs ' .. tostring(b))
            return
          end
          for k, v in pairs(a) do deq(v, b[k], path .. '.' .. tostring(k)) end
          for k, v in pairs(b) do assert(a[k] ~= nil, path .. '.' .. tostring(k) .. ' missing') end
        end
        """;

    /// <summary>
    /// Encodes the table and compares it with AllScalars, then decodes AllScalars and compares it
    /// with the table. The leading dot in the decode call checks that '.em.test.All' and
    /// 'em.test.All' name the same type.
    /// </summary>
    [SkippableFact]
    public void EveryScalarTypeMatchesGoogleBytesBothWays()
    {
        using var lua = protoc.NewState();
        // Defines the global function deq in this state; the decode script further down calls it,
        // so this has to run first.
        lua.Run(DeepEq);
        Assert.Equal(Hex(AllScalars), Hex(lua.RunBytes($"return pb.encode('em.test.All', {AllScalarsTable})")));

        lua.SetBytes("G", AllScalars);
        // Fields that were not sent are checked by name, because the last loop walks only the keys
        // of want and would not notice extra ones. Since deq also compares math.type, an integer
        // that came back as a float would fail.
        lua.Run($$"""
            local t = pb.decode('.em.test.All', G)
            local want = {{AllScalarsTable}}
            for _, k in ipairs({ 'text', 'obj', 'num', 'maybe', 'pos' }) do assert(t[k] == nil, k) end
            -- absent repeated and map fields read as empty tables
            for _, k in ipairs({ 'ints', 'counts' }) do assert(type(t[k]) == 'table' and next(t[k]) == nil, k) end
            for k, v in pairs(want) do deq(t[k], v, k) end
            """);
    }

    /// <summary>
    /// Proto3 fields without presence are left out when they hold zero, an empty string, false or
    /// the first enum name, and decoding has to restore those values from nothing.
    /// </summary>
    [SkippableFact]
    public void Proto3ZeroValuesAreSkippedAndReadBackAsDefaults()
    {
        using var lua = protoc.NewState();
        // Only the explicit-presence field is written, even when it is zero.
        var expected = G(o => { o.WriteTag(26, WireType.Varint); o.WriteInt32(0); });
        // Eight fields go in and three bytes come out, D0 01 00: the tag 26 * 8 = 208 as a
        // two-byte varint, then the zero of maybe.
        Assert.Equal(Hex(expected), Hex(lua.RunBytes(
            "return pb.encode('em.test.All', { i32 = 0, i64 = 0, str = '', b = false, color = 'RED', fl = 0.0, ints = {}, maybe = 0 })")));
        // An empty message is valid input. math.type shows that the filled-in zeros keep the Lua
        // subtype of their field, integer for u64 and float for fl.
        var r = lua.Run("""
            local t = pb.decode('em.test.All', '')
            return t.i32, math.type(t.u64), t.str, t.b, t.color, math.type(t.fl), t.maybe, t.inner, #t.ints, t.text
            """);
        // Lua nil arrives as null: maybe, inner and text have presence and stay unset, while ints
        // is an empty table of length 0.
        Assert.Equal(new string?[] { "0", "integer", "", "false", "RED", "float", null, null, "0", null }, r);
    }

    /// <summary>
    /// Encoding must follow the packing the schema gives each field, but decoding has to take
    /// packed and unpacked input for the same field.
    /// </summary>
    [SkippableFact]
    public void RepeatedFieldsArePackedPerSchemaAndReadInEitherForm()
    {
        using var lua = protoc.NewState();
        lua.Run(DeepEq);
        var google = G(o =>
        {
            Packed(o, 18, p => { p.WriteInt32(1); p.WriteInt32(-1); p.WriteInt32(300); });
            o.WriteTag(20, WireType.LengthDelimited); o.WriteString("a");
            o.WriteTag(20, WireType.LengthDelimited); o.WriteString("b");
            // zz is the numeric field the encoder must leave unpacked, so each element repeats the
            // tag. ZigZag stores -1 as 1 and 1 as 2.
            o.WriteTag(27, WireType.Varint); o.WriteSInt64(-1);
            o.WriteTag(27, WireType.Varint); o.WriteSInt64(1);
            Packed(o, 29, p => { p.WriteEnum(1); p.WriteEnum(2); });
            Packed(o, 30, p => p.WriteDouble(0.5));
        });
        const string table = "{ ints = { 1, -1, 300 }, names = { 'a', 'b' }, zz = { -1, 1 }, colors = { 'GREEN', 'BLUE' }, ds = { 0.5 } }";
        Assert.Equal(Hex(google), Hex(lua.RunBytes($"return pb.encode('em.test.All', {table})")));
        // Enum numbers are accepted too.
        Assert.Equal(Hex(google), Hex(lua.RunBytes("return pb.encode('em.test.All', { ints = { 1, -1, 300 }, names = { 'a', 'b' }, zz = { -1, 1 }, colors = { 1, 2 }, ds = { 0.5 } })")));

        // Same values with the packing flipped: ints unpacked, zz packed, split over several chunks.
        var flipped = G(o =>
        {
            // The pieces of ints and zz are interleaved with other fields, so the decoder has to
            // append to a list it already started. ints gets 1 from this single element, then -1
            // and 300 from the packed chunk below, and must end as { 1, -1, 300 }.
            o.WriteTag(18, WireType.Varint); o.WriteInt32(1);
            o.WriteTag(27, WireType.LengthDelimited); o.WriteBytes(ByteString.CopyFrom(G(p => p.WriteSInt64(-1))));
            Packed(o, 18, p => { p.WriteInt32(-1); p.WriteInt32(300); });
            o.WriteTag(20, WireType.LengthDelimited); o.WriteString("a");
            o.WriteTag(27, WireType.Varint); o.WriteSInt64(1);
            o.WriteTag(20, WireType.LengthDelimited); o.WriteString("b");
            o.WriteTag(29, WireType.Varint); o.WriteEnum(1);
            o.WriteTag(29, WireType.Varint); o.WriteEnum(2);
            o.WriteTag(30, WireType.Fixed64); o.WriteDouble(0.5);
        });
        lua.SetBytes("G1", google);
        lua.SetBytes("G2", flipped);
        // Both byte strings must decode to the same table, element order included.
        lua.Run($$"""
            local want = {{table}}
            for _, g in ipairs({ G1, G2 }) do
              local t = pb.decode('em.test.All', g)
              for k, v in pairs(want) do deq(t[k], v, k) end
            end
            """);
    }

    /// <summary>
    /// On the wire a map is a repeated message with the key in field 1 and the value in field 2,
    /// which is why the entries are built as nested messages.
    /// </summary>
    [SkippableFact]
    public void MapsMatchGoogleEntriesAndDecodeDuplicatesAndMissingParts()
    {
        using var lua = protoc.NewState();
        var google = G(o =>
        {
            // The counts entry is AA 01 06 0A 02 68 70 10 05: tag 21, a length of 6, then key 'hp'
            // and value 5.
            o.WriteTag(21, WireType.LengthDelimited);
            o.WriteBytes(ByteString.CopyFrom(G(e => { e.WriteTag(1, WireType.LengthDelimited); e.WriteString("hp"); e.WriteTag(2, WireType.Varint); e.WriteInt32(5); })));
            o.WriteTag(22, WireType.LengthDelimited);
            o.WriteBytes(ByteString.CopyFrom(G(e =>
            {
                e.WriteTag(1, WireType.Varint); e.WriteInt32(7);
                e.WriteTag(2, WireType.LengthDelimited); e.WriteBytes(ByteString.CopyFrom(G(i => { i.WriteTag(1, WireType.Varint); i.WriteInt32(1); })));
            })));
        });
        // Each map holds a single entry, so Lua's unspecified table order cannot change the bytes
        // being compared.
        Assert.Equal(Hex(google), Hex(lua.RunBytes("return pb.encode('em.test.All', { counts = { hp = 5 }, by_id = { [7] = { a = 1 } } })")));

        // Entries a decoder has to tolerate: a repeated key, a value ahead of its key, a key
        // without a value, and a value without a key.
        var tricky = G(o =>
        {
            void Entry(Action<CodedOutputStream> e) { o.WriteTag(21, WireType.LengthDelimited); o.WriteBytes(ByteString.CopyFrom(G(e))); }
            Entry(e => { e.WriteTag(1, WireType.LengthDelimited); e.WriteString("hp"); e.WriteTag(2, WireType.Varint); e.WriteInt32(5); });
            Entry(e => { e.WriteTag(2, WireType.Varint); e.WriteInt32(9); e.WriteTag(1, WireType.LengthDelimited); e.WriteString("mp"); });
            Entry(e => { e.WriteTag(1, WireType.LengthDelimited); e.WriteString("hp"); e.WriteTag(2, WireType.Varint); e.WriteInt32(6); });
            Entry(e => { e.WriteTag(1, WireType.LengthDelimited); e.WriteString("xp"); });
            Entry(e => { e.WriteTag(2, WireType.Varint); e.WriteInt32(1); });
        });
        lua.SetBytes("G", tricky);
        var r = lua.Run("local c = pb.decode('em.test.All', G).counts return c.hp, c.mp, c.xp, c['']");
        // The later hp wins with 6, mp is read despite its reversed order, xp gets the default
        // value 0, and the entry without a key is stored under the empty string.
        Assert.Equal(new string?[] { "6", "9", "0", "1" }, r);

        // Many entries round-trip (entry order is the table's).
        lua.Run("""
            local m = {} for i = 1, 200 do m['k' .. i] = i * i end
            local t = pb.decode('em.test.All', pb.encode('em.test.All', { counts = m, by_id = { [-3] = { s = 'neg' } } }))
            for k, v in pairs(m) do assert(t.counts[k] == v) end
            assert(t.by_id[-3].s == 'neg' and t.by_id[-3].a == 0)
            """);
    }

    /// <summary>
    /// Covers a oneof with members text, obj and num: encoding one member, encoding a zero, and
    /// decoding a message that carries two members at once.
    /// </summary>
    [SkippableFact]
    public void OneofNamesTheLastMemberAndKeepsEarlierOnes()
    {
        using var lua = protoc.NewState();
        var google = G(o => { o.WriteTag(25, WireType.Varint); o.WriteInt32(5); });
        Assert.Equal(Hex(google), Hex(lua.RunBytes("return pb.encode('em.test.All', { num = 5 })")));
        // Zero is still written for a oneof member: it has presence.
        Assert.Equal("C80100", Hex(lua.RunBytes("return pb.encode('em.test.All', { num = 0 })")));
        // A sender should set only one member, but both can appear on the wire, for example when
        // encoded messages are concatenated.
        var both = G(o =>
        {
            o.WriteTag(23, WireType.LengthDelimited); o.WriteString("hi");
            o.WriteTag(24, WireType.LengthDelimited); o.WriteBytes(ByteString.CopyFrom(InnerBytes));
        });
        lua.SetBytes("G", both);
        // lua-protobuf does not clear the members read before: both stay, the oneof names the last.
        Assert.Equal(new string?[] { "hi", "300", "obj" }, lua.Run("local t = pb.decode('em.test.All', G) return t.text, t.obj.a, t.choice"));
    }

    /// <summary>
    /// Exercises the length prefix of nested messages. The string length takes one byte at 127, two
    /// at 128 and 300, three at 20000 and four at 3,000,000. The enclosing message is slightly
    /// longer, so with n = 127 its own length is already 1 + 1 + 127 = 129 and needs two bytes.
    /// </summary>
    [SkippableFact]
    public void LargeNestedMessagesGetMultiByteLengths()
    {
        using var lua = protoc.NewState();
        foreach (int n in new[] { 127, 128, 300, 20000, 3_000_000 })
        {
            string s = new('q', n);
            var inner = G(i => { i.WriteTag(2, WireType.LengthDelimited); i.WriteString(s); });
            var google = G(o =>
            {
                o.WriteTag(17, WireType.LengthDelimited); o.WriteBytes(ByteString.CopyFrom(inner));
                o.WriteTag(19, WireType.LengthDelimited); o.WriteBytes(ByteString.CopyFrom(inner));
                // A field after the two large ones, so a wrong length or a misplaced write
                // position also shows up in what follows them.
                o.WriteTag(26, WireType.Varint); o.WriteInt32(1);
            });
            var ours = lua.RunBytes($"local s = string.rep('q', {n}) return pb.encode('em.test.All', {{ inner = {{ s = s }}, inners = {{ {{ s = s }} }}, maybe = 1 }})");
            // Compares spans and reports only the size, as the largest case is about 6 MB on each
            // side.
            Assert.True(google.AsSpan().SequenceEqual(ours), $"size {n}");
        }
    }

    /// <summary>
    /// Unknown field numbers must be stepped over using the wire type alone, while a known field
    /// with the wrong wire type has to raise an error.
    /// </summary>
    [SkippableFact]
    public void UnknownFieldsAreSkippedAndMismatchedWireTypesRaise()
    {
        using var lua = protoc.NewState();
        var google = G(o =>
        {
            o.WriteTag(99, WireType.Varint); o.WriteUInt64(ulong.MaxValue);
            o.WriteTag(1, WireType.Varint); o.WriteInt32(3);
            o.WriteTag(100, WireType.Fixed64); o.WriteFixed64(1);
            o.WriteTag(101, WireType.LengthDelimited); o.WriteString("zzz");
            // The group holds a field 1 with value 1. The decoder must skip to the matching end
            // tag; if it read the content as part of the outer message, i32 would turn from 3 into
            // 1.
            o.WriteTag(102, WireType.StartGroup); o.WriteTag(1, WireType.Varint); o.WriteInt32(1); o.WriteTag(102, WireType.EndGroup);
            o.WriteTag(103, WireType.Fixed32); o.WriteFixed32(1);
            o.WriteTag(2, WireType.Varint); o.WriteInt64(4);
        });
        lua.SetBytes("G", google);
        // n counts the scalar fields that differ from their defaults. It must be 2, for i32 and
        // i64, which shows that no unknown field was stored under some other name.
        var r = lua.Run("""
            local t = pb.decode('em.test.All', G)
            local n = 0 for k, v in pairs(t) do if type(v) ~= 'table' and v ~= 0 and v ~= '' and v ~= false and v ~= 'RED' then n = n + 1 end end
            return t.i32, t.i64, t.str, n
            """);
        Assert.Equal(new string?[] { "3", "4", "", "2" }, r);

        lua.SetBytes("M", G(o => { o.WriteTag(14, WireType.Varint); o.WriteInt32(1); }));   // str sent as a varint
        string err = lua.RunError("pb.decode('em.test.All', M)");
        Assert.Contains("type mismatch for field 'str' at offset 2, bytes expected for type string, got varint", err);
        // Encoding rejects a value of the wrong Lua type as well, here a table given for a string
        // field.
        Assert.Contains("bad argument #2 to 'encode' (", lua.RunError("pb.encode('em.test.All', { str = {} })"));
    }

    /// <summary>
    /// Proto2 differs from the proto3 tests in three ways: a zero that was set is written, repeated
    /// numbers are unpacked by default, and defaults come from the schema.
    /// </summary>
    [SkippableFact]
    public void Proto2PresenceDefaultsAndPacking()
    {
        using var lua = protoc.NewState();
        // Explicit presence: zeros are written; repeated unpacked unless [packed=true].
        var google = G(o =>
        {
            o.WriteTag(1, WireType.Varint); o.WriteInt32(0);
            o.WriteTag(4, WireType.Varint); o.WriteInt32(1);
            o.WriteTag(4, WireType.Varint); o.WriteInt32(2);
            Packed(o, 5, p => { p.WriteInt32(3); p.WriteInt32(4); });
            o.WriteTag(9, WireType.Varint); o.WriteInt32(0);
            o.WriteTag(11, WireType.LengthDelimited); o.WriteBytes(ByteString.CopyFrom(G(c => { c.WriteTag(1, WireType.Varint); c.WriteInt32(2); })));
        });
        Assert.Equal(Hex(google), Hex(lua.RunBytes(
            "return pb.encode('em.legacy.Old', { id = 0, unpacked = { 1, 2 }, packed = { 3, 4 }, zero = 0, child = { id = 2 } })")));

        lua.SetBytes("G", google);
        // proto2 messages get no filled-in defaults unless asked.
        Assert.Equal(new string?[] { "0", null, null }, lua.Run("local t = pb.decode('em.legacy.Old', G) return t.id, t.name, t.level"));
        // Switches default filling on for one decode and back before returning, so later decodes
        // in this state behave as before. The child was sent with only its id, so its name 'anon'
        // shows that nested messages are filled too.
        var r = lua.Run("""
            pb.option 'use_default_values'
            local t = pb.decode('em.legacy.Old', G)
            local c = t.child
            pb.option 'auto_default_values'
            return t.name, t.level, t.flag, t.kind, t.ratio, t.big, t.zero, c.name, c.id
            """);
        Assert.Equal(new string?[] { "anon", "7", "true", "B", "1.5", "-1", "0", "anon", "2" }, r);

        // With this option defaults are not copied into the message but found through its
        // metatable: rawget sees nil for name, while normal indexing gives 'anon'. The __index
        // table is the very one pb.defaults returns.
        r = lua.Run("""
            local d = pb.defaults('em.legacy.Old')
            pb.option 'use_default_metatable'
            local t = pb.decode('em.legacy.Old', G)
            pb.option 'auto_default_values'
            return d.name, d.kind, rawget(t, 'name'), t.name, getmetatable(t).__index == d
            """);
        Assert.Equal(new string?[] { "anon", "B", null, "anon", "true" }, r);
    }

    /// <summary>
    /// Lua has no unsigned 64-bit integer, so large values either wrap to negative numbers or
    /// travel as strings. All these forms are checked here.
    /// </summary>
    [SkippableFact]
    public void SixtyFourBitValuesAsNumbersOrStrings()
    {
        using var lua = protoc.NewState();
        var google = G(o =>
        {
            o.WriteTag(2, WireType.Varint); o.WriteInt64(long.MinValue);
            o.WriteTag(4, WireType.Varint); o.WriteUInt64(ulong.MaxValue);
            o.WriteTag(6, WireType.Varint); o.WriteSInt64(-1234567890123456789);
            // The top bit is set, so as a Lua integer this is math.mininteger + 1, and as unsigned
            // decimal text it is 9223372036854775809.
            o.WriteTag(8, WireType.Fixed64); o.WriteFixed64(0x8000000000000001);
        });
        lua.SetBytes("G", google);
        // Decodes the same bytes in number, string and hex string mode, then restores number mode.
        // The numeric results are kept in a first, because t is reassigned.
        var r = lua.Run("""
            local t = pb.decode('em.test.All', G)
            local a = { t.i64 == math.mininteger, t.u64 == -1, t.s64, t.f64 == math.mininteger + 1 }
            pb.option 'int64_as_string'
            t = pb.decode('em.test.All', G)
            pb.option 'int64_as_hexstring'
            local h = pb.decode('em.test.All', G)
            pb.option 'int64_as_number'
            return a[1], a[2], a[3], a[4], t.i64, t.u64, t.s64, t.f64, h.u64, math.type(t.i32)
            """);
        // The '#' prefix marks text that stands for a number. The string options affect 64-bit
        // fields only, so i32 is still an integer.
        Assert.Equal(new string?[] { "true", "true", "-1234567890123456789", "true",
            "#-9223372036854775808", "#18446744073709551615", "#-1234567890123456789", "#9223372036854775809",
            "#0xFFFFFFFFFFFFFFFF", "integer" }, r);
        // Strings are accepted for 64-bit fields when encoding.
        Assert.Equal(Hex(google), Hex(lua.RunBytes(
            "return pb.encode('em.test.All', { i64 = '-9223372036854775808', u64 = '18446744073709551615', s64 = '#-1234567890123456789', f64 = '0x8000000000000001' })")));
    }
}
