/*
 * Exercises schema queries, clearing and reloading types, and the way pb reports bad input.
 * Expected failures are caught by pcall inside Lua and returned as messages, so an error escaping
 * a chunk fails the test through Run. The later tests repeat failures thousands of times and then
 * run a normal round trip, to show that errors leave the Lua stack, the heap and the loaded schema
 * in working order.
 */
namespace EmberMarch.Scripting.Modules.Tests.Protobuf;

public class PbSchemaAndErrorTests(ProtocFixture protoc) : IClassFixture<ProtocFixture>
{
    [SkippableFact]
    public void TypesFieldsAndEnumsDescribeTheLoadedSchema()
    {
        using var lua = protoc.NewState();
        // pb.types yields names with a leading dot, which is why kinds is looked up that way,
        // while lookups such as pb.enum take either form. tostring is needed around default
        // because table.concat rejects nil.
        var r = lua.Run("""
            local kinds = {}
            for name, base, kind in pb.types() do kinds[name] = base .. ':' .. kind end
            local fields = {}
            for name, number, type, default, label, oneof in pb.fields('em.legacy.Old') do
              fields[#fields + 1] = table.concat({ name, number, type, tostring(default), label }, ' ')
            end
            local n1, num1, t1, d1, l1, o1 = pb.field('em.test.All', 'obj')
            local n2 = pb.field('em.test.All', 18)
            local _, _, t3, _, l3 = pb.field('em.test.All', 'ints')
            return kinds['.em.test.All'], kinds['.em.test.Color'], kinds['.em.test.All.CountsEntry'], kinds['.em.common.Vec2'],
              fields[1], fields[2], fields[7], fields[4],
              n1 .. ' ' .. num1 .. ' ' .. t1 .. ' ' .. o1, n2, t3 .. ' ' .. l3,
              select('#', pb.type('em.test.Nope')), table.concat({ pb.type('em.test.Inner') }, ' '),
              pb.enum('em.test.Color', 'BLUE'), pb.enum('.em.test.Color', 1), pb.enum('em.test.Color', 'PINK'), pb.field('em.test.All', 'nope')
            """);
        // The list has no entry for the final pb.field call, since a call without results in last
        // place adds nothing. pb.enum with an unknown name does give nil, seen here as null.
        Assert.Equal(new string?[]
        {
            "All:message", "Color:enum", "CountsEntry:map", "Vec2:message",
            "id 1 int32 nil required", "name 2 string anon optional", "kind 7 .em.legacy.Kind B optional", "unpacked 4 int32 nil repeated",
            "obj 24 .em.test.Inner choice", "ints", "int32 packed",
            "0", ".em.test.Inner Inner message",
            "2", "GREEN", null,          // pb.field on a missing name returns nothing at all
        }, r);
    }

    [SkippableFact]
    public void ClearForgetsTypesAndLoadFileBringsThemBack()
    {
        using var lua = protoc.NewState();
        // The path goes in as a Lua value because backslashes pasted into a chunk would be read as
        // escapes.
        lua.L.PushString(protoc.DescriptorPath);
        lua.L.SetGlobal("PATH");
        // Clearing Inner makes it fail as a top-level type, yet All, which refers to it, still
        // encodes. pb.clear() without arguments drops All as well, and loadfile must restore both
        // for the last round trip to give 1.
        var r = lua.Run("""
            pb.clear('em.test.Inner')
            local ok1, e1 = pcall(pb.encode, 'em.test.Inner', {})
            local ok2, e2 = pcall(pb.encode, 'em.test.All', { inner = { a = 1 } })
            e2 = ok2 and e2:byte(-1) == 0 and #e2
            local plain = pb.encode('em.test.All', { i32 = 1 })
            pb.clear()
            local ok3 = pcall(pb.encode, 'em.test.All', {})
            local ok4, pos = pb.loadfile(PATH)
            return ok1, e1, ok2, e2, #plain, ok3, ok4, pb.decode('em.test.All', pb.encode('em.test.All', { inner = { a = 1 } })).inner.a
            """);
        Assert.Equal("false", r[0]);
        Assert.Contains("does not exist", r[1]);
        // A field of a type not loaded writes an empty message.
        Assert.Equal("true", r[2]);
        Assert.Equal("2", r[4]);
        Assert.Equal(new string?[] { "false", "true", "1" }, r[5..]);
    }

    [SkippableFact]
    public void BadSchemasAndMessagesRaiseCatchableErrors()
    {
        using var lua = protoc.NewState();
        // pb.load reports failure by returning false and does not raise, so it is called without
        // err. The table cyc contains itself, so encoding it could never finish without a depth
        // limit.
        var r = lua.Run("""
            local function err(f, ...) local ok, e = pcall(f, ...) assert(not ok, 'expected an error') return e end
            local good = pb.encode('em.test.All', { i32 = 1, str = 'abc', inner = { a = 5 } })
            local out = {
              select(2, pb.load('\255\255\255')) ~= nil and tostring(pb.load('\255\255\255')),
              tostring(pb.load('\10\5\18\9abc')),                  -- file whose package field is cut
              err(pb.decode, 'em.test.All', good:sub(1, #good - 1)),
              err(pb.decode, 'em.test.All', '\8\255\255\255\255\255\255\255\255\255\255\1'),
              err(pb.decode, 'em.test.All', '\16\128'),
              err(pb.decode, 'em.test.Nope', ''),
              err(pb.decode, 'em.test.All', {}),
              err(pb.encode, 'em.test.All', { i32 = 'x' }),
              err(pb.encode, 'em.test.All', { i32 = 1.5 }),
              err(pb.encode, 'em.test.All', { str = {} }),
              err(pb.encode, 'em.test.All', { inner = 3 }),
              err(pb.encode, 'em.test.All', { color = 'PINK' }),
              err(pb.encode, 'em.test.All', { ints = 'no' }),
              err(pb.encode, 'em.test.All', 5),
              err(pb.option, 'no_such_option'),
            }
            local cyc = { id = 1 } cyc.child = cyc
            out[#out + 1] = err(pb.encode, 'em.legacy.Old', cyc)
            return table.unpack(out)
            """);
        Assert.Equal("false", r[0]);
        Assert.Equal("false", r[1]);
        // The first message follows from the sizes: i32 takes 2 bytes, str 5, and the tag and
        // length of inner 3, so its body starts at offset 11. It declares 2 bytes, but the cut
        // leaves one.
        string[] expect = ["unfinished bytes (len 2 at offset 11)", "invalid varint value at offset 2", "invalid varint value at offset 2",
            "does not exists", "string/buffer/slice expected, got table",
            "number/'#number' expected for field 'i32', got string", "number/'#number' expected for field 'i32', got string",
            "string expected for field 'str', got table", "table expected at field 'inner', got number",
            "can not encode unknown enum 'PINK' at field 'color'", "table expected at field 'ints', got string",
            "table expected, got number", "invalid option"];
        // The index is shifted by 2 because the first two results belong to pb.load.
        for (int i = 0; i < expect.Length; i++) Assert.Contains(expect[i], r[i + 2]);
        Assert.Contains("too deep", r[^1]);
        // Deep nesting is fine up to a thousand levels: child { child { ... } } built from the inside out.
        static byte[] Nest(int levels)
        {
            var nested = new List<byte>();
            for (int i = 0; i < levels; i++)
            {
                var len = new List<byte>();
                // Writes the length as a varint, low seven bits first, with 0x80 set while more
                // follow. A length of 300 becomes AC 02.
                for (uint v = (uint)nested.Count; ; v >>= 7) { if (v < 0x80) { len.Add((byte)v); break; } len.Add((byte)(v | 0x80)); }
                // 0x5A is field 11 with wire type 2. Two rounds give 5A 02 5A 00.
                nested = [0x5A, .. len, .. nested];
            }
            return nested.ToArray();
        }
        lua.SetBytes("NEST", Nest(1200));
        Assert.Contains("too deep", lua.Run("return select(2, pcall(pb.decode, 'em.legacy.Old', NEST))")[0]);
        // 1200 and 900 levels lie on either side of the limit. The messages carry no id, so this
        // also shows that decode accepts a missing required field.
        lua.SetBytes("NEST", Nest(900));
        Assert.Equal("true", lua.Run("return tostring((pcall(pb.decode, 'em.legacy.Old', NEST)))")[0]);
    }

    [SkippableFact]
    public void HundredsOfErrorsUnderPcallLeaveTheStateUsable()
    {
        using var lua = protoc.NewState();
        // Each round fails in three places: on a cut-off length, inside a nested message, and in
        // the third element of an array after two have been written. Collecting twice matters
        // because Lua frees objects with finalizers a cycle after running them.
        lua.Run("""
            function burst()
              for i = 1, 2000 do
                assert(not pcall(pb.decode, 'em.test.All', '\10\200'))
                assert(not pcall(pb.encode, 'em.test.All', { inner = { a = 'bad' } }))
                assert(not pcall(pb.encode, 'em.test.All', { inners = { {}, {}, { s = 1 } } }))
              end
              collectgarbage() collectgarbage()
              return collectgarbage('count')
            end
            """);
        int top = lua.L.GetTop();
        double first = double.Parse(lua.Run("return burst()")[0]!, System.Globalization.CultureInfo.InvariantCulture);
        double second = double.Parse(lua.Run("return burst()")[0]!, System.Globalization.CultureInfo.InvariantCulture);
        // Comparing two bursts leaves out one-time growth during the first. A leak of even a few
        // bytes for each of the 6000 errors would add up beyond the margin.
        Assert.True(second - first < 64, $"Lua heap went from {first} KB to {second} KB");
        Assert.Equal(top, lua.L.GetTop());
        Assert.Equal("9", lua.Run("return pb.decode('em.test.All', pb.encode('em.test.All', { i32 = 9 })).i32")[0]);
    }

    [SkippableFact]
    public void RandomBytesNeverCrashDecode()
    {
        using var lua = protoc.NewState();
        // The fixed seed makes a failing run repeatable.
        var rng = new Random(1234);
        var good = lua.RunBytes("return pb.encode('em.test.All', { i32 = 1, str = 'abc', inner = { a = 5 }, ints = {1,2,3}, counts = { a = 1 }, text = 'x', pos = { x = 1 } })");
        lua.Run("function try(t, s) local ok, r = pcall(pb.decode, t, s) return ok end");
        int decodedOk = 0;
        for (int i = 0; i < 20000; i++)
        {
            byte[] data;
            if (i % 2 == 0)
            {
                data = new byte[rng.Next(0, 64)];
                rng.NextBytes(data);
            }
            else
            {
                // Mutations of a valid message reach deeper paths than pure noise.
                data = (byte[])good.Clone();
                for (int k = rng.Next(1, 4); k > 0; k--) data[rng.Next(data.Length)] = (byte)rng.Next(256);
                // About a quarter of the mutated messages are also cut, possibly down to zero
                // bytes.
                if (rng.Next(4) == 0) data = data[..rng.Next(data.Length)];
            }
            lua.SetBytes("D", data);
            lua.L.GetGlobal("try");
            lua.L.PushString(i % 3 == 0 ? "em.legacy.Old" : "em.test.All");
            lua.L.GetGlobal("D");
            // try catches decode errors itself, so any status other than OK means an error got
            // past pcall. The call consumes the function and both arguments and leaves one result,
            // which has to be popped or the stack would grow over 20000 rounds.
            Assert.Equal(KeraLua.LuaStatus.OK, lua.L.PCall(2, 1, 0));
            if (lua.L.ToBoolean(-1)) decodedOk++;
            lua.L.Pop(1);
        }
        // Both ends are excluded, so a decoder that rejects everything or accepts everything fails
        // here.
        Assert.InRange(decodedOk, 1, 19999);
        Assert.Equal("9", lua.Run("return pb.decode('em.test.All', pb.encode('em.test.All', { i32 = 9 })).i32")[0]);
    }
}
