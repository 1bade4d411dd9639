/*
 * Pins down results that lua-protobuf scripts depend on: option modes, schema queries, hooks,
 * separate schema states, module names and exact wire bytes. Nearly all the work happens in Lua
 * chunks that switch options, encode, decode and return their findings, which Run hands back as
 * strings for comparison. Options and schema changes last beyond the call that makes them, so the
 * order of statements within a chunk matters, and values are often saved before the next switch.
 * The states come from ProtocFixture, except in the module name test, which uses a bare LuaState.
 */
namespace EmberMarch.Scripting.Modules.Tests.Protobuf;

/// <summary>Cases where scripts written for lua-protobuf rely on its exact behaviour.</summary>
public class PbLuaProtobufCompatTests(ProtocFixture protoc) : IClassFixture<ProtocFixture>
{
    [SkippableTheory]
    [InlineData("auto_default_values", "em.test.All", "table table")]       // proto3 reads defaults
    [InlineData("auto_default_values", "em.legacy.Old", "nil nil")]        // proto2 does not
    // proto2 gets empty arrays only with decode_default_array, whatever the defaults mode
    [InlineData("use_default_values", "em.legacy.Old", "nil nil")]
    [InlineData("use_default_metatable", "em.legacy.Old", "nil nil")]
    [InlineData("no_default_values", "em.test.All", "nil nil")]
    public void AbsentRepeatedFieldsAreEmptyTablesWhenDefaultsApply(string option, string type, string expected)
    {
        using var lua = protoc.NewState();
        // The fragment closes one type( call and opens the next, so the chunk ends in
        // type(t.ints), type(t.counts). The input is the empty string, so both fields are absent
        // from the message.
        string fields = type == "em.test.All" ? "t.ints), type(t.counts" : "t.unpacked), type(t.packed";
        var r = lua.Run($"pb.option '{option}'; local t = pb.decode('{type}', ''); return type({fields})");
        Assert.Equal(expected, string.Join(" ", r.Select(v => v ?? "nil")));
    }

    [SkippableFact]
    public void SixtyFourBitStringsOnlyForValuesBeyondThirtyTwoBits()
    {
        using var lua = protoc.NewState();
        // The results of the first decode are saved in a before the mode changes. 4294967295 in
        // u64 still fits 32 bits and stays an integer, while 4294967296 and -2147483649, each one
        // step outside the 32-bit ranges, become strings. In hexadecimal the sign stands before
        // the prefix, giving '#-0x100000000'.
        var r = lua.Run("""
            pb.option 'int64_as_string'
            local t = pb.decode('em.test.All', pb.encode('em.test.All', { i64 = -5, u64 = 4294967295, s64 = 4294967296, sf64 = -2147483649 }))
            local a = { math.type(t.i64), math.type(t.u64), t.s64, t.sf64 }
            pb.option 'int64_as_hexstring'
            t = pb.decode('em.test.All', pb.encode('em.test.All', { i64 = -5, s64 = -4294967296 }))
            pb.option 'int64_as_number'
            return a[1], a[2], a[3], a[4], math.type(t.i64), t.s64
            """);
        Assert.Equal(new string?[] { "integer", "integer", "#4294967296", "#-2147483649", "integer", "#-0x100000000" }, r);
    }

    [SkippableFact]
    public void DefaultsSchemaWalksAndClear()
    {
        using var lua = protoc.NewState();
        // add walks its arguments by count, so a nil in the middle is recorded as the word nil. A
        // call in the last argument position passes on all its results, while earlier calls give
        // exactly one.
        var r = lua.Run("""
            local out = {}
            local function add(...) for i = 1, select('#', ...) do out[#out + 1] = tostring((select(i, ...))) end end
            -- proto2 defaults list only what the schema declares
            local d = pb.defaults('em.legacy.Old')
            add(d.name, d.level, d.zero, d.id)
            -- the defaults table is the metatable and its own __index
            pb.option 'use_default_metatable'
            local t = pb.decode('em.legacy.Old', pb.encode('em.legacy.Old', { id = 1 }))
            add(getmetatable(t) == pb.defaults('em.legacy.Old'), rawget(getmetatable(t), '__index') == getmetatable(t), t.level)
            pb.option 'auto_default_values'
            -- fields and field walk enums too
            local names = {}
            for name, number in pb.fields('em.test.Color') do names[#names + 1] = name .. '=' .. number end
            add(table.concat(names, ','), pb.field('em.test.Color', 'BLUE'), pb.field('em.test.Color', 1))
            -- the iterators take the previous name; an unknown one ends the walk
            local it = pb.types()
            add(it(nil, '.em.nope.Missing'), select('#', it(nil, '.em.nope.Missing')) <= 1)
            local fit = pb.fields('em.test.Inner')
            add(fit(nil, 'a'), fit(nil, 's'))
            -- "#" strings name enum values by number
            add(pb.decode('em.test.All', pb.encode('em.test.All', { color = '#2' })).color)
            -- clear(type, field) removes one field only
            pb.clear('em.test.Inner', 's')
            add(pb.field('em.test.Inner', 's'), pb.type('em.test.Inner'), #pb.encode('em.test.Inner', { a = 1, s = 'x' }))
            return table.concat(out, ' ')
            """);
        // How many words a call leaves depends on its place. The pb.field call for number 1 comes
        // last and adds both GREEN and 1. fit(nil, 's') also comes last and adds nothing, because
        // the walk is over and no value is returned. The closing 2 is the length of 08 01: once s
        // is cleared, its value is no longer written.
        Assert.Equal("anon 7 nil nil true true 7 RED=0,GREEN=1,BLUE=2 BLUE GREEN 1 nil true s BLUE nil .em.test.Inner 2", r[0]);
    }

    [SkippableFact]
    public void FieldsOfClearedTypesAreLeftOutBothWays()
    {
        using var lua = protoc.NewState();
        // bytes is made while Vec2 is still loaded, so decoding it later shows an incoming field
        // of a cleared type being skipped. The second encode leaves pos out and keeps i32 = 5 as
        // 08 05, two bytes.
        var r = lua.Run("""
            local bytes = pb.encode('em.test.All', { pos = { x = 1 }, i32 = 5 })
            pb.clear('em.common.Vec2')
            local again = pb.encode('em.test.All', { pos = { x = 1 }, i32 = 5 })
            local t = pb.decode('em.test.All', bytes)
            return type(t.pos), t.i32, #again < #bytes, #again
            """);
        Assert.Equal(new string?[] { "nil", "5", "true", "2" }, r);
    }
}

/// <summary>
/// Covers state that outlives a single call, such as hooks, the current schema and options, along
/// with module loading, pack and unpack, enum names and extensions.
/// </summary>
public class PbHooksStatesAndOptionsTests(ProtocFixture protoc) : IClassFixture<ProtocFixture>
{
    [SkippableFact]
    public void HooksRunOnlyWhenEnabledAndMayReplaceTheValue()
    {
        using var lua = protoc.NewState();
        // The first round trip runs with hooks registered but disabled, so a stays 2. Once
        // enabled, the encode hook returns a new table with a = 20, and the decode hook changes
        // its table in place and returns nothing, which keeps that table. pb.hook returns the
        // function it replaces, or nil at first. A hook that returns a value puts it in place of
        // the message, hence 'gone'.
        var r = lua.Run("""
            local seen = 0
            assert(pb.hook('em.test.Inner', function(t) seen = seen + 1; t.s = 'hooked:' .. t.s end) == nil)
            pb.encode_hook('em.test.Inner', function(t) return { a = t.a * 10, s = t.s } end)
            local bytes = pb.encode('em.test.All', { inner = { a = 2, s = 'x' } })
            local off = pb.decode('em.test.All', bytes).inner
            pb.option 'enable_hooks'
            pb.option 'enable_enchooks'
            local on = pb.decode('em.test.All', pb.encode('em.test.All', { inner = { a = 2, s = 'x' } })).inner
            local replaced = pb.hook('em.test.Inner', function() return 'gone' end)
            local swapped = pb.decode('em.test.All', bytes).inner
            pb.hook('em.test.Inner', nil)
            pb.encode_hook('em.test.Inner', function() error('refused') end)
            local ok, err = pcall(pb.encode, 'em.test.All', { inner = {} })
            pb.option 'disable_hooks'
            pb.option 'disable_enchooks'
            return off.a, off.s, on.a, on.s, seen, type(replaced), swapped, tostring(ok), err
            """);
        Assert.Equal(new string?[] { "2", "x", "20", "hooked:x", "1", "function", "gone", "false" }, r[..8]);
        // error adds the chunk position in front of its text, and the hook's error must travel
        // through encode to pcall.
        Assert.Contains("refused", r[8]);
    }

    [SkippableFact]
    public void StatesKeepSeparateSchemas()
    {
        using var lua = protoc.NewState();
        // pb.state returns the state that was current and installs its argument, or an empty one
        // for nil. full therefore has to be kept, or the loaded schema could not be put back.
        // pb.type returns nothing for an unknown type and three values for a known one.
        var r = lua.Run("""
            local full = pb.state(nil)            -- a fresh, empty state
            local empty_has = pb.type('em.test.All')
            local fresh = pb.state(full)          -- back to the loaded one
            local again = pb.type('em.test.All')
            local cur = pb.state()
            return tostring(empty_has), again, tostring(cur ~= nil), select('#', pb.type('em.test.All'))
            """);
        Assert.Equal(new string?[] { "nil", ".em.test.All", "true", "3" }, r);
    }

    [SkippableFact]
    public void DefaultArrayAndMessageOptions()
    {
        using var lua = protoc.NewState();
        var r = lua.Run("""
            pb.option 'no_default_values'
            local a = pb.decode('em.test.All', '')
            pb.option 'decode_default_array'
            pb.option 'decode_default_message'
            local b = pb.decode('em.test.All', '')
            pb.option 'no_decode_default_array'
            pb.option 'no_decode_default_message'
            pb.option 'auto_default_values'
            pb.option 'encode_order'
            return type(a.ints), type(a.inner), type(b.ints), type(b.inner), type(b.obj)
            """);
        // obj stays nil although inner is filled, because obj belongs to a oneof, where a default
        // would look like a chosen member.
        Assert.Equal(new string?[] { "nil", "nil", "table", "table", "nil" }, r);
    }

    /// <summary>
    /// No schema is needed here, so this is a plain Theory that cannot be skipped.
    /// </summary>
    [Theory]
    [InlineData("pb.io", "read")]
    [InlineData("pb.buffer", "new")]
    [InlineData("pb.slice", "new")]
    [InlineData("pb.conv", "encode_int32")]
    [InlineData("pb", "encode")]
    public void EachModuleNameOpensOnItsOwn(string name, string member)
    {
        // A fresh state: nothing required before.
        using var lua = new LuaState();
        // A submodule must be the very table stored in protobuf.c under the part after the dot,
        // such as 'io' for 'pb.io'. 'pb' has no dot: IndexOf gives -1, the slice starts at 0 and
        // keeps the whole name, and the comparison with the protobuf.c table itself covers that
        // case.
        var r = lua.Run($"local m = require '{name}' return type(m.{member}), m == (require 'protobuf.c')['{name[(name.IndexOf('.') + 1)..]}'] or m == require 'protobuf.c'");
        Assert.Equal(new string?[] { "function", "true" }, r);
    }

    [SkippableFact]
    public void PackAndUnpackFlattenFieldsInNumberOrder()
    {
        using var lua = protoc.NewState();
        // Given a buffer as second argument, pack writes into it and returns that same buffer, so
        // same ends up as the hex text and not a boolean. The parentheses around unpack and
        // typefmt cut their results to the first value, which keeps the positions in the returned
        // list fixed.
        var r = lua.Run("""
            local bytes = pb.pack('em.test.Inner', 5, 'x')
            local t = pb.decode('em.test.Inner', bytes)
            local a, s = pb.unpack('em.test.Inner', bytes)
            local into = pb.buffer.new()
            local same = pb.pack('em.test.Inner', into, 5, 'x') == into and pb.tohex(into:result())
            return t.a, t.s, a, s, pb.tohex(bytes), pb.typefmt('em.test.Color'), (pb.unpack('em.test.Inner', pb.buffer.new(bytes))), same,
                   pb.typefmt('i'), select(2, pb.typefmt('sint64')), (pb.typefmt('whatever'))
            """);
        // 08 05 is field 1 with value 5, and 12 01 78 is field 2 with length 1 and the letter x.
        Assert.Equal(new string?[] { "5", "x", "5", "x", "08 05 12 01 78", "message", "5", "08 05 12 01 78", "int32", "0", "!" }, r);
    }

    [SkippableFact]
    public void AliasesAndEmptyPackedLists()
    {
        using var lua = protoc.NewState();
        var r = lua.Run("""
            pb.option 'use_default_values'
            local t = pb.decode('em.test.Aliased', pb.encode('em.test.Aliased', { mode = 'ON' }))
            local z = pb.decode('em.test.Aliased', '\8\0')
            local plain = pb.tohex(pb.encode('em.test.Aliased', { packed = {} }))
            pb.option 'encode_default_values'
            local forced = pb.tohex(pb.encode('em.test.Aliased', { packed = {} }))
            pb.option 'no_encode_default_values'
            pb.option 'auto_default_values'
            return t.mode, z.mode, pb.enum('em.test.Mode', 0), plain, forced
            """);
        // An empty packed list normally writes nothing. With encode_default_values it becomes 12
        // 00, the tag of field 2 and a zero length.
        Assert.Equal(new string?[] { "ON", "DISABLED", "DISABLED", "", "12 00" }, r);
    }

    [SkippableFact]
    public void ExtensionsAreFieldsOfTheMessageTheyExtend()
    {
        using var lua = protoc.NewState();
        var r = lua.Run("""
            local bytes = pb.encode('em.legacy.Old', { id = 1, bonus = 7, tag = 'x' })
            local t = pb.decode('em.legacy.Old', bytes)
            return t.bonus, t.tag, pb.tohex(bytes), (pb.field('em.legacy.Old', 100))
            """);
        // The tag is number * 8 + wire type. Field 100 as a varint gives 800, written A0 06, and
        // field 101 as a string gives 810, written AA 06.
        Assert.Equal(new string?[] { "7", "x", "08 01 A0 06 07 AA 06 01 78", "bonus" }, r);
    }
}
