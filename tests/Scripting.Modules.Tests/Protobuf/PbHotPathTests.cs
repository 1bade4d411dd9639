/*
 * Runs pb.encode and pb.decode inside a Lua state and compares the results with wire bytes built
 * by Google's CodedOutputStream, or with fixed texts for malformed input. A test takes its state
 * from the shared ProtocFixture, hands binary input over as a Lua global through SetBytes, runs a
 * chunk with Run or RunBytes and checks what comes back. Run turns Lua values into strings and nil
 * into null, so numbers are compared as text. The chunks expect a global pb and the em.test
 * schema, which the fixture's state has to provide, since LuaState alone just registers the
 * modules for require.
 */
using Google.Protobuf;
using static Google.Protobuf.WireFormat;

namespace EmberMarch.Scripting.Modules.Tests.Protobuf;

/// <summary>
/// Cases where the fast paths of encode and decode (unchecked varint reads, singular writes with the
/// zero check folded in, repeated arrays kept open and pre-sized) must agree with the general ones.
/// </summary>
public class PbHotPathTests(ProtocFixture protoc) : IClassFixture<ProtocFixture>
{
    /// <summary>
    /// Returns the bytes the callback writes. Calls can be nested: an inner call builds a payload,
    /// and the outer one wraps it with WriteBytes, which puts the length in front.
    /// </summary>
    private static byte[] G(Action<CodedOutputStream> write)
    {
        var ms = new MemoryStream();
        var o = new CodedOutputStream(ms);
        write(o);
        // The stream buffers its output, so without this flush ToArray could miss bytes.
        o.Flush();
        return ms.ToArray();
    }

    private static string Hex(byte[] b) => Convert.ToHexString(b);

    [SkippableFact]
    public void VarintsOfEveryLengthReadAlikeAtTheEndAndInTheMiddle()
    {
        using var lua = protoc.NewState();
        // 2^(7k) - 1 and 2^(7k) for every length, plus the extremes.
        var values = new List<long> { 0, long.MinValue, long.MaxValue, -1 };
        // k = 1 gives 127 and 128, the last one-byte varint and the first two-byte one. At k = 9
        // the shift reaches the sign bit, so the pair wraps to long.MaxValue and long.MinValue,
        // the latter taking ten bytes.
        for (int k = 1; k <= 9; k++) { values.Add((1L << (7 * k)) - 1); values.Add(1L << (7 * k)); }
        foreach (long v in values)
        {
            // Alone, the varint ends the input (fewer than ten bytes left); then a string follows it.
            var atEnd = G(o => { o.WriteTag(2, WireType.Varint); o.WriteInt64(v); });
            var inMiddle = G(o =>
            {
                o.WriteTag(2, WireType.Varint); o.WriteInt64(v);
                o.WriteTag(14, WireType.LengthDelimited); o.WriteString("trailing bytes");
            });
            lua.SetBytes("A", atEnd);
            lua.SetBytes("B", inMiddle);
            var r = lua.Run("""
                local a, b = pb.decode('em.test.All', A), pb.decode('em.test.All', B)
                return a.i64, b.i64, b.str
                """);
            // The invariant culture keeps the minus sign the same as the one Lua prints.
            string want = v.ToString(System.Globalization.CultureInfo.InvariantCulture);
            Assert.Equal(new string?[] { want, want, "trailing bytes" }, r);
        }
    }

    [SkippableTheory]
    // A tenth byte keeps only its low bit; eleven bytes or a cut-short varint fail at the value's
    // offset, and a cut-short one reads on into whatever follows it.
    [InlineData("\\255\\255\\255\\255\\255\\255\\255\\255\\255\\2", "true 9223372036854775807 true 9223372036854775807")]
    [InlineData("\\255\\255\\255\\255\\255\\255\\255\\255\\255\\255\\1", "false invalid varint value at offset 2 false invalid varint value at offset 2")]
    [InlineData("\\255\\255\\255", "false invalid varint value at offset 2 false type mismatch for field 'i32' at offset 7, varint expected for type int32, got <unknown>")]
    public void BadVarintsFailAsLuaProtobufDoes(string varint, string expected)
    {
        using var lua = protoc.NewState();
        // The varint reaches Lua as decimal escapes, which Lua turns into bytes. '\16' is the tag
        // of field 2 as a varint, and '\114\14' is field 14 with length 14. In the cut-short case
        // the value swallows the 114, so the 14 is read as a tag: field 1 with wire type 6, hence
        // the i32 mismatch, reported at offset 7, just past that tag. The gsub strips Lua's
        // argument-error wrapper.
        var r = lua.Run($$"""
            local v = '{{varint}}'
            local function run(data)
              local ok, e = pcall(pb.decode, 'em.test.All', data)
              if ok then return 'true ' .. tostring(e.i64) end
              return 'false ' .. e:gsub('^bad argument #2 to \'decode\' %((.*)%)$', '%1')
            end
            return run('\16' .. v) .. ' ' .. run('\16' .. v .. '\114\14trailing bytes')
            """);
        Assert.Equal(expected, r[0]);
    }

    [SkippableFact]
    public void SingularWritesKeepTheZeroRulesAndTheGeneralPathErrors()
    {
        using var lua = protoc.NewState();
        // Negative zero and NaN are not zero; 0, 0.0, '' and false are, for implicit presence.
        var expected = G(o => { o.WriteTag(11, WireType.Fixed32); o.WriteFixed32(0x80000000); });
        // The negative zero differs from zero in its sign bit alone, so a plain comparison with 0
        // would drop it and the result would be empty.
        Assert.Equal(Hex(expected), Hex(lua.RunBytes(
            "return pb.encode('em.test.All', { fl = -0.0, i32 = 0, s64 = 0, sf32 = 0, u32 = 0.0, str = '', by = '', b = false })")));
        // NaN is the one value unequal to itself. Had db been left out, decode would give a
        // default or nil, and the chunk would return false.
        Assert.Equal("true", lua.Run("local d = pb.decode('em.test.All', pb.encode('em.test.All', { db = 0/0 })).db return d ~= d")[0]);
        // Integral floats and numeric strings still count as integers, zero or not.
        var ints = G(o =>
        {
            o.WriteTag(1, WireType.Varint); o.WriteInt32(3);
            o.WriteTag(2, WireType.Varint); o.WriteInt64(123);
            o.WriteTag(8, WireType.Fixed64); o.WriteFixed64(0x7b);
        });
        // '0x7b' is parsed as hexadecimal 123. The string '0' becomes the number zero first and is
        // then left out like any other zero, so u64 adds no bytes.
        Assert.Equal(Hex(ints), Hex(lua.RunBytes("return pb.encode('em.test.All', { i32 = 3.0, i64 = '123', f64 = '0x7b', u64 = '0' })")));
        // With encode_default_values every zero is written, through the same fast cases.
        var all = G(o =>
        {
            o.WriteTag(1, WireType.Varint); o.WriteInt32(0);
            o.WriteTag(11, WireType.Fixed32); o.WriteFloat(0);
            o.WriteTag(13, WireType.Varint); o.WriteBool(false);
            o.WriteTag(14, WireType.LengthDelimited); o.WriteString("");
        });
        // Fields missing from the table stay unwritten even with the option on. It is switched off
        // again before returning because the error checks below use the same state.
        Assert.Equal(Hex(all), Hex(lua.RunBytes("""
            pb.option('encode_default_values')
            local b = pb.encode('em.test.All', { i32 = 0, fl = 0.0, b = false, str = '' })
            pb.option('no_encode_default_values')
            return b
            """)));
        // select(2, ...) skips pcall's status and leaves the message.
        var r = lua.Run("""
            local function err(t) return select(2, pcall(pb.encode, 'em.test.All', t)) end
            return err({ i64 = 2.5 }), err({ fl = 'x' }), err({ str = 5 }), err({ inner = 0 }), err({ names = { 'a', 1 } })
            """);
        string[] expect = ["number/'#number' expected for field 'i64', got string", "number/'#number' expected for field 'fl', got string",
            "string expected for field 'str', got number", "table expected at field 'inner'", "string expected for field 'names', got number"];
        // A substring check leaves room for the text Lua puts around an argument error.
        for (int i = 0; i < expect.Length; i++) Assert.Contains(expect[i], r[i]);
    }

    [SkippableFact]
    public void LongPackedRunsAndMergesIntoExistingArrays()
    {
        using var lua = protoc.NewState();
        // Values of every varint length and doubles, packed in two chunks each, interleaved.
        var ints = Enumerable.Range(0, 700).Select(i => i % 7 == 0 ? -i : i << (i % 25)).ToArray();
        // In ints, multiples of 7 are negative, such as -7 at index 7. The shift can also run past
        // 32 bits: 699 << 24 keeps just its low bits and becomes -1157627904. Negative values are
        // sign-extended to ten bytes, while the others take one to five.
        var bytes = G(o =>
        {
            // Each pair is a start index and a count. Going round twice through ints, ds and names
            // makes the decoder return to an array after other fields have been read, so the
            // second chunk has to be appended after the 400 elements already there.
            foreach (var (from, n) in new[] { (0, 400), (400, 300) })
            {
                o.WriteTag(18, WireType.LengthDelimited);
                o.WriteBytes(ByteString.CopyFrom(G(p => { for (int i = from; i < from + n; i++) p.WriteInt32(ints[i]); })));
                o.WriteTag(30, WireType.LengthDelimited);
                o.WriteBytes(ByteString.CopyFrom(G(p => { for (int i = from; i < from + n; i++) p.WriteDouble(i + 0.5); })));
                o.WriteTag(20, WireType.LengthDelimited); o.WriteString("n" + from);
            }
        });
        lua.SetBytes("P", bytes);
        lua.L.PushString(string.Join(",", ints));
        lua.L.SetGlobal("WANT");
        // The second decode fills a table that already has content. The 700 values go after the
        // existing 42, giving 701, the string under names is replaced by a new table, and the
        // empty ds is filled. The same table must come back.
        var r = lua.Run("""
            local t = pb.decode('em.test.All', P)
            local got = {}
            for i, v in ipairs(t.ints) do got[i] = tostring(v) end
            assert(#t.ds == 700 and t.ds[700] == 699.5 and t.ds[1] == 0.5)
            local into = { ints = { 42 }, names = 'not a table', ds = {} }
            local m = pb.decode('em.test.All', P, into)
            assert(m == into)
            return table.concat(got, ','), #t.ints, table.concat(t.names, ' '), #m.ints, m.ints[1], m.ints[701],
              table.concat(m.names, ' '), #m.ds
            """);
        Assert.Equal(string.Join(",", ints), r[0]);
        Assert.Equal(new string?[] { "700", "n0 n400", "701", "42", ints[^1].ToString(System.Globalization.CultureInfo.InvariantCulture), "n0 n400", "700" }, r[1..]);
        // Encoding the decoded table gives Google's single packed chunk per field back.
        var canonical = G(o =>
        {
            o.WriteTag(18, WireType.LengthDelimited);
            o.WriteBytes(ByteString.CopyFrom(G(p => { foreach (int v in ints) p.WriteInt32(v); })));
            o.WriteTag(20, WireType.LengthDelimited); o.WriteString("n0");
            o.WriteTag(20, WireType.LengthDelimited); o.WriteString("n400");
            o.WriteTag(30, WireType.LengthDelimited);
            o.WriteBytes(ByteString.CopyFrom(G(p => { for (int i = 0; i < 700; i++) p.WriteDouble(i + 0.5); })));
        });
        // The expected bytes are in field number order (18, 20, 30), so the encoder has to write
        // fields in that order, whatever order they arrived in.
        Assert.Equal(Hex(canonical), Hex(lua.RunBytes("return pb.encode('em.test.All', pb.decode('em.test.All', P))")));
    }

    [SkippableFact]
    public void MessagesWiderThanSixtyFourFieldsFillDefaultsPerLevel()
    {
        using var lua = protoc.NewState();
        // Field 66 comes before field 2, so decoding must not rely on ascending numbers.
        var child = G(o => { o.WriteTag(66, WireType.Varint); o.WriteInt32(66); o.WriteTag(2, WireType.Varint); o.WriteInt32(2); });
        var top = G(o =>
        {
            o.WriteTag(1, WireType.Varint); o.WriteInt32(1);
            o.WriteTag(71, WireType.LengthDelimited); o.WriteBytes(ByteString.CopyFrom(child));
            // Field 70 follows the child, so the outer level's record of fields read has to
            // survive decoding a nested message of the same type.
            o.WriteTag(70, WireType.Varint); o.WriteInt32(70);
        });
        lua.SetBytes("W", top);
        // A decode that fails inside the child must not leave the next one reading stale marks.
        lua.SetBytes("BAD", G(o =>
        {
            o.WriteTag(65, WireType.Varint); o.WriteInt32(65);
            // 0x08 is the tag of field 1, and 0x80 announces another byte that never comes, so
            // decoding fails one level down after the outer level has already read field 65.
            o.WriteTag(71, WireType.LengthDelimited); o.WriteBytes(ByteString.CopyFrom(new byte[] { 0x08, 0x80 }));
        }));
        // marks drops zero and nil alike, so its text lists just the values carried by the bytes
        // or already in the table. In the last decode '\16\5' sets w2 to 5, and w1 stays nil
        // because no defaults are filled in.
        var r = lua.Run("""
            local function marks(t)
              local s = {}
              for i = 1, 70 do local v = t['w' .. i] if v ~= 0 and v ~= nil then s[#s + 1] = i .. '=' .. tostring(v) end end
              return table.concat(s, ' ')
            end
            assert(not pcall(pb.decode, 'em.test.Wide', BAD))
            local t = pb.decode('em.test.Wide', W)
            -- A table given to decode into gets the fields read and no defaults.
            local m = pb.decode('em.test.Wide', '\16\5', { w3 = 3, w65 = 'kept' })
            return marks(t), marks(t.child), t.child.child, marks(m), tostring(m.w1)
            """);
        Assert.Equal(new string?[] { "1=1 70=70", "2=2 66=66", null, "2=5 3=3 65=kept", "nil" }, r);
    }
}
