/*
 * Exposes the schema and codec to Lua as the table of module "protobuf.c". Open makes one PbCodec
 * per Lua state, kept in a registry userdata, and builds the table in stages: native functions,
 * iterators written in Lua, then the helpers from PbLowLevel. A typical native function fetches
 * the codec with State, checks its Lua arguments, works on the current PbSchema and passes
 * exceptions to Fail. Types must be loaded before encode or decode can name them. Lua tables
 * cached for a type have to be released when its fields change or another schema becomes current.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static EmberMarch.Scripting.Modules.ModuleLua;

namespace EmberMarch.Scripting.Modules.Protobuf;

/// <summary>
/// Lua module "protobuf.c", following the API of the Lua protobuf module "pb": load (a serialized
/// FileDescriptorSet, as written by protoc --descriptor_set_out), loadfile, encode, decode, type,
/// types, field, fields, enum, defaults, clear and option.
/// </summary>
public static unsafe class ProtobufModule
{
    /// <summary>
    /// Only the address matters, as a registry key that no other allocation shares. It is the same
    /// for the whole process, while each Lua state has its own registry and so its own codec.
    /// </summary>
    private static readonly byte* StateKey = (byte*)NativeMemory.Alloc(1);

    /// <summary>Opener as a delegate; keep this instance for native code, not a fresh one.</summary>
    public static readonly KeraLua.LuaFunction Opener = Open;

    // types() and fields() iterate over snapshots the C side builds. Like lua-protobuf's, the
    // iterator takes the previous name, so it also works called by hand; an unknown name ends it.
    private const string Iterators = """
        local pb, typelist, fieldlist = ...
        local function iter(list)
          local index = {}
          for i, e in ipairs(list) do index[e[1]] = i end
          return function(_, last)
            local i = 1
            if last ~= nil then
              i = index[last] or (type(last) == 'string' and index['.' .. last])
              if not i then return nil end
              i = i + 1
            end
            local e = list[i]
            if e then return table.unpack(e, 1, e.n) end
          end
        end
        function pb.types() return iter(typelist()), nil, nil end
        function pb.fields(t) return iter(fieldlist(t)), nil, nil end
        return pb
        """;

    /// <summary>
    /// Leaves the finished module table on the stack. Opening again in the same Lua state finds the
    /// existing userdata, so the codec and its loaded types carry over.
    /// </summary>
    public static int Open(IntPtr L)
    {
        try
        {
            if (lua_rawgetp(L, RegistryIndex, StateKey) != TUSERDATA)
            {
                Pop(L, 1);
                // The userdata stores a GCHandle, which keeps the codec alive while only Lua
                // refers to it. The registry entry in turn keeps the userdata from being
                // collected, so its __gc does not run while the module is in use.
                IntPtr* ud = (IntPtr*)lua_newuserdatauv(L, (nuint)sizeof(IntPtr), 0);
                *ud = GCHandle.ToIntPtr(GCHandle.Alloc(new PbCodec()));
                lua_createtable(L, 0, 1);
                lua_pushcclosure(L, &ModuleLua.FreeHandleGc, 0);
                RawSetField(L, -2, "__gc");
                lua_setmetatable(L, -2);
                lua_rawsetp(L, RegistryIndex, StateKey);
            }
            else Pop(L, 1);

            // The functions are passed as raw unmanaged pointers, so the targets must be static
            // methods marked UnmanagedCallersOnly. The last two serve only the iterator chunk and
            // are taken out of the table below.
            string? err = PushWrappedFunctions(L, [
                ("load", (IntPtr)(delegate* unmanaged<IntPtr, int>)&Load),
                ("loadfile", (IntPtr)(delegate* unmanaged<IntPtr, int>)&LoadFile),
                ("encode", (IntPtr)(delegate* unmanaged<IntPtr, int>)&Encode),
                ("decode", (IntPtr)(delegate* unmanaged<IntPtr, int>)&Decode),
                ("type", (IntPtr)(delegate* unmanaged<IntPtr, int>)&Type),
                ("field", (IntPtr)(delegate* unmanaged<IntPtr, int>)&Field),
                ("enum", (IntPtr)(delegate* unmanaged<IntPtr, int>)&Enum),
                ("defaults", (IntPtr)(delegate* unmanaged<IntPtr, int>)&Defaults),
                ("clear", (IntPtr)(delegate* unmanaged<IntPtr, int>)&Clear),
                ("option", (IntPtr)(delegate* unmanaged<IntPtr, int>)&Option),
                ("hook", (IntPtr)(delegate* unmanaged<IntPtr, int>)&Hook),
                ("encode_hook", (IntPtr)(delegate* unmanaged<IntPtr, int>)&EncodeHook),
                ("state", (IntPtr)(delegate* unmanaged<IntPtr, int>)&StateFn),
                ("typelist", (IntPtr)(delegate* unmanaged<IntPtr, int>)&TypeList),
                ("fieldlist", (IntPtr)(delegate* unmanaged<IntPtr, int>)&FieldList),
            ], "encode", "decode");
            if (err != null) return Fail(L, err);
            RawGetField(L, -1, "t");
            int t = lua_gettop(L);
            // Arguments for the iterator chunk: the table and the two list functions. They are on
            // the stack before the fields are set to nil, so the chunk still gets them although
            // scripts no longer find them in pb.
            lua_pushvalue(L, t);
            RawGetField(L, t, "typelist");
            RawGetField(L, t, "fieldlist");
            PushString(L, "typelist");
            lua_pushnil(L);
            lua_rawset(L, t);
            PushString(L, "fieldlist");
            lua_pushnil(L);
            lua_rawset(L, t);
            // Takes the three values and leaves pb on top, where it becomes the first of five
            // arguments for the next chunk. Arguments go by position, so the four closures pushed
            // after it must keep their order.
            err = RunChunk(L, Iterators, "protobuf.c", 3);
            if (err != null) return Fail(L, err);
            lua_pushcclosure(L, &Int64ModeFn, 0);
            lua_pushcclosure(L, &UnpackDefaultFn, 0);
            lua_pushcclosure(L, &TopHookFn, 0);
            lua_pushcclosure(L, &AddressOfFn, 0);
            err = RunChunk(L, PbLowLevel.Source, "protobuf.c", 5);
            if (err != null) return Fail(L, err);
            // PushSchema puts this function into the state metatable as setdefault, so it has to
            // be stored before a script can call pb.state.
            RawGetField(L, -1, "state");
            lua_rawsetp(L, RegistryIndex, StateFnKey);
            return 1;
        }
        catch (Exception e)
        {
            return Fail(L, e);
        }
    }


    /// <summary>Opens "protobuf.c" through require (so it loads once) and returns it, or its part.</summary>
    internal static int OpenPart(IntPtr L, string? part)
    {
        // Drops the caller's arguments, so the chunk's result is the only value left.
        lua_settop(L, 0);
        if (part == null) lua_pushnil(L); else PushString(L, part);
        string? err = RunChunk(L, "local part = ... local pb = require 'protobuf.c' if part then return pb[part] end return pb", "protobuf.c", 1);
        return err != null ? Fail(L, err) : 1;
    }

    /// <summary>
    /// The cast at the end is unchecked: it relies on Open storing nothing but a PbCodec handle
    /// under StateKey.
    /// </summary>
    private static PbCodec State(IntPtr L)
    {
        lua_rawgetp(L, RegistryIndex, StateKey);
        IntPtr* ud = (IntPtr*)lua_touserdata(L, -1);
        // The pointer outlives the pop because the registry still refers to the userdata.
        Pop(L, 1);
        if (ud == null || *ud == IntPtr.Zero) throw new LuaArgException("protobuf.c: state is gone");
        return Unsafe.As<PbCodec>(GCHandle.FromIntPtr(*ud).Target!);
    }

    // defaults and the hooks word an unknown type as lua-protobuf does.
    private static PbMessage FindMessageArg(IntPtr L, PbCodec c, int arg, string fn)
    {
        if (lua_type(L, arg) != TSTRING)
            throw new LuaArgException($"bad argument #{arg} to '{fn}' (string expected, got {TypeName(L, arg)})");
        return c.Schema.FindMessage(ToStr(L, arg)!) ?? throw new LuaArgException($"bad argument #{arg} to '{fn}' (type not found)");
    }

    /// <summary>
    /// Keeps one cached lookup: the raw name bytes, the message and the schema it came from. The
    /// schema is compared because pb.state can make another one current, where the same name may
    /// mean a different type. Loading, or clearing a single type, empties the entry, since the
    /// types then change within the same schema.
    /// </summary>
    private static PbMessage CheckMessage(IntPtr L, PbCodec c, int arg, string fn)
    {
        if (lua_type(L, arg) != TSTRING)
            throw new LuaArgException($"bad argument #{arg} to '{fn}' (string expected, got {TypeName(L, arg)})");
        TryBytes(L, arg, out var bytes);
        // Scripts pass the same type name over and over: skip the string and the lookup then.
        if (c.LastType != null && c.LastSchema == c.Schema && bytes.SequenceEqual(c.LastTypeName)) return c.LastType;
        // The cache compares bytes as given, so ".a.B" after "a.B" misses it and reaches the same
        // message through the lookup.
        string name = System.Text.Encoding.UTF8.GetString(bytes);
        var m = c.Schema.FindMessage(name) ?? throw new LuaArgException($"bad argument #{arg} to '{fn}' (type '{name}' does not exists)");
        // Stored only after a successful lookup, and as a separate copy, since the span belongs to
        // this call's argument.
        c.LastTypeName = bytes.ToArray();
        c.LastType = m;
        c.LastSchema = c.Schema;
        return m;
    }

    /// <summary>
    /// Gives Lua a boolean and a position counted from 1; malformed bytes are reported this way and
    /// not raised. A good input of 120 bytes returns true and 121, a fault at offset 17 returns
    /// false and 18.
    /// </summary>
    private static int LoadBytes(IntPtr L, PbCodec c, ReadOnlySpan<byte> data)
    {
        // Load may put a new message object under the same name, so the cached one must not be
        // used again.
        c.LastType = null;
        bool ok = c.Schema.Load(data, out int offset, out _);
        // Extensions may have added fields to types already in use: their name tables go stale.
        if (ok)
            foreach (var m in c.Schema.Messages.Values)
                if (m.KeysRef >= 0)
                {
                    // KeyIndex values shift when Index sorts in a new field, so a table built
                    // earlier would pair names with the wrong fields. The -1 set next marks it as
                    // not built.
                    luaL_unref(L, RegistryIndex, m.KeysRef);
                    m.KeysRef = -1;
                }
        lua_pushboolean(L, ok ? 1 : 0);
        lua_pushinteger(L, ok ? data.Length + 1 : offset + 1);
        return 2;
    }

    [UnmanagedCallersOnly]
    private static int Load(IntPtr L)
    {
        try
        {
            var c = State(L);
            return LoadBytes(L, c, CheckBytes(L, 1, "load"));
        }
        catch (Exception e) { return Fail(L, e); }
    }

    [UnmanagedCallersOnly]
    private static int LoadFile(IntPtr L)
    {
        try
        {
            var c = State(L);
            string path = ToStr(L, 1) ?? throw new LuaArgException($"bad argument #1 to 'loadfile' (string expected, got {TypeName(L, 1)})");
            path = LuaEnv.ContentPath(L, path, Binding.PathUse.Read, "pb.loadfile");
            byte[] data;
            // A missing or unreadable file becomes an argument error naming the path; other
            // exceptions go on to the outer catch.
            try { data = File.ReadAllBytes(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new LuaArgException($"cannot open {path}: {e.Message}");
            }
            return LoadBytes(L, c, data);
        }
        catch (Exception e) { return Fail(L, e); }
    }

    /// <summary>
    /// pb.encode(type, table [, buffer]) returns the bytes as a string, or the buffer when one is
    /// given.
    /// </summary>
    [UnmanagedCallersOnly]
    private static int Encode(IntPtr L)
    {
        try
        {
            var c = State(L);
            var m = CheckMessage(L, c, 1, "encode");
            if (lua_type(L, 2) != TTABLE)
                throw new LuaArgException($"bad argument #2 to 'encode' (table expected, got {TypeName(L, 2)})");
            bool into = lua_type(L, 3) == TTABLE;
            // Cuts extra arguments, so the codec starts with the message at index 2 and a known
            // stack top.
            lua_settop(L, into ? 3 : 2);
            // The writer is shared by the calls on this codec. Resetting it here, before use, also
            // discards what an encode that failed halfway left behind.
            c.Writer.Pos = 0;
            c.Encode(L, m, 2, 0);
            if (into)
            {
                // A pb.buffer given as the third argument gets the bytes appended and is returned.
                RawGetField(L, 3, "data");
                TryBytes(L, -1, out var old);
                // Lua strings cannot grow in place, so old and new bytes are joined in a fresh
                // array: 5 bytes held and 3 encoded give a string of 8, which replaces data.
                var joined = new byte[old.Length + c.Writer.Pos];
                old.CopyTo(joined);
                c.Writer.Buf.AsSpan(0, c.Writer.Pos).CopyTo(joined.AsSpan(old.Length));
                Pop(L, 1);
                PushBytes(L, joined);
                RawSetField(L, 3, "data");
                lua_settop(L, 3);
                return 1;
            }
            PushBytes(L, c.Writer.Buf.AsSpan(0, c.Writer.Pos));
            // The writer grows by at least doubling and does not shrink by itself. Above 1 << 20
            // (1,048,576) bytes it goes back to its starting size.
            if (c.Writer.Buf.Length > 1 << 20) c.Writer.Buf = new byte[4096];  // don't pin a huge buffer
            return 1;
        }
        // Bad values are the message argument's fault, reported the way lua-protobuf does.
        catch (PbFormatException e) { return Fail(L, "bad argument #2 to 'encode' (" + e.Message + ")"); }
        catch (Exception e) { return Fail(L, e); }
    }

    // A pb.buffer's bytes, or a pb.slice's current view (its data between offsets p and e).
    private static ReadOnlySpan<byte> BufferOrSliceBytes(IntPtr L, int idx)
    {
        // The Lua type is tested along with the bytes, so a data field holding a number is
        // refused.
        int dt = RawGetField(L, idx, "data");
        bool ok = TryBytes(L, -1, out var bytes) && dt == TSTRING;
        Pop(L, 1);
        if (!ok) throw new LuaArgException($"bad argument #{idx} to 'decode' (string/buffer/slice expected, got table)");
        if (RawGetField(L, idx, "p") == TNUMBER && RawGetField(L, idx, "e") == TNUMBER)
        {
            long p = lua_tointegerx(L, -2, null), e = lua_tointegerx(L, -1, null);
            Pop(L, 2);
            // Offsets count from 0 and e is exclusive: p = 2 and e = 5 give the three bytes at 2,
            // 3 and 4, and equal offsets an empty view. The test is made on the long values,
            // before they are cut to int.
            if (p < 0 || e > bytes.Length || p > e) throw new LuaArgException($"bad argument #{idx} to 'decode' (slice out of range)");
            return bytes[(int)p..(int)e];
        }
        Pop(L, 2);
        return bytes;
    }

    /// <summary>
    /// pb.decode(type, bytes [, table]) returns the decoded message; a table as third argument is
    /// handed to the codec as the target.
    /// </summary>
    [UnmanagedCallersOnly]
    private static int Decode(IntPtr L)
    {
        try
        {
            var c = State(L);
            var m = CheckMessage(L, c, 1, "decode");
            // A nil or missing second argument keeps this empty span, so the message is decoded
            // from zero bytes and no error is raised.
            ReadOnlySpan<byte> data = default;
            int t2 = lua_type(L, 2);
            if (t2 == TTABLE) data = BufferOrSliceBytes(L, 2);
            else if (t2 > TNIL && !TryBytes(L, 2, out data))
                throw new LuaArgException($"bad argument #2 to 'decode' (string/buffer/slice expected, got {TypeName(L, 2)})");
            bool into = lua_type(L, 3) == TTABLE;
            lua_settop(L, into ? 3 : 2);
            c.SeenTop = 0;
            // Pinning holds the bytes in place while the reader walks them by pointer. Empty data
            // gives a null pointer with length 0, which the reader takes as its end at once.
            fixed (byte* p = data)
            {
                var r = new PbReader(p, data.Length);
                // Index 0 means no target table, since a Lua stack slot never has that index.
                c.Decode(L, m, ref r, into ? 3 : 0, 0);
            }
            return 1;
        }
        // Faults in the bytes are plain errors, as lua-protobuf raises them.
        catch (PbFormatException e) { return Fail(L, e.Message); }
        catch (Exception e) { return Fail(L, e); }
    }

    /// <summary>
    /// Pushes three values: full name, base name and kind. The name must be qualified and loaded,
    /// or the enum lookup throws. If a message and an enum share the name, the message is
    /// described.
    /// </summary>
    private static void PushTypeInfo(IntPtr L, string name, PbSchema s)
    {
        if (s.Messages.TryGetValue(name, out var m))
        {
            PushString(L, m.FullName);
            PushString(L, m.BaseName);
            PushString(L, m.MapEntry ? "map" : "message");
        }
        else
        {
            var e = s.Enums[name];
            PushString(L, e.FullName);
            PushString(L, e.BaseName);
            PushString(L, "enum");
        }
    }

    [UnmanagedCallersOnly]
    private static int Type(IntPtr L)
    {
        try
        {
            var s = State(L).Schema;
            string name = PbSchema.Qualify(ToStr(L, 1) ?? throw new LuaArgException($"bad argument #1 to 'type' (string expected, got {TypeName(L, 1)})"));
            // An unknown type gives no results and no error, so a script can use this to test for
            // one.
            if (!s.Messages.ContainsKey(name) && !s.Enums.ContainsKey(name)) return 0;
            PushTypeInfo(L, name, s);
            return 3;
        }
        catch (Exception e) { return Fail(L, e); }
    }

    /// <summary>
    /// Builds the snapshot that pb.types walks, in load order. The iterator reads only this list,
    /// so a script may load or clear types while it runs.
    /// </summary>
    [UnmanagedCallersOnly]
    private static int TypeList(IntPtr L)
    {
        try
        {
            var s = State(L).Schema;
            lua_createtable(L, s.Order.Count, 0);
            int i = 0;
            foreach (var name in s.Order)
            {
                if (!s.Messages.ContainsKey(name) && !s.Enums.ContainsKey(name)) continue;
                lua_createtable(L, 3, 1);
                PushTypeInfo(L, name, s);
                // The kind is on top, so the values are stored from slot 3 down to 1. The entry
                // table starts at -4, and each store pops a value and brings it one place nearer.
                lua_rawseti(L, -4, 3);
                lua_rawseti(L, -3, 2);
                lua_rawseti(L, -2, 1);
                lua_pushinteger(L, 3);
                RawSetField(L, -2, "n");
                // Counts stored entries only, which leaves no gap for ipairs to stop at.
                lua_rawseti(L, -2, ++i);
            }
            return 1;
        }
        catch (Exception e) { return Fail(L, e); }
    }

    // name, number, type, default, label, oneof
    private static void PushFieldInfo(IntPtr L, PbCodec c, PbMessage m, PbField f)
    {
        // Six values are pushed whatever the field has, with nil for a missing default or oneof,
        // because Field returns 6 and FieldList stores six slots.
        PushString(L, f.Name);
        lua_pushinteger(L, f.Number);
        // Message and enum fields give their qualified type name, scalars the name from the table.
        PushString(L, f.TypeName ?? PbField.TypeNames[(int)f.Type]);
        if (f.DefaultText != null) c.PushDefault(L, f); else lua_pushnil(L);
        PushString(L, f.Packed ? "packed" : f.Label switch { PbLabel.Required => "required", PbLabel.Repeated => "repeated", _ => "optional" });
        // ParseMessage has checked the index against the oneof list, so the lookup stays in range
        // for the message's own fields.
        if (f.Oneof >= 0) PushString(L, m.Oneofs[f.Oneof]); else lua_pushnil(L);
    }

    /// <summary>
    /// A Lua number is looked up as a field number and a string as a name, so the string "3" does
    /// not find field 3. Null means the message has no such field.
    /// </summary>
    private static PbField? FindField(IntPtr L, PbMessage m, int arg)
    {
        if (lua_type(L, arg) == TNUMBER) return m.ByNumber((int)CheckInteger(L, arg, "field"));
        string name = ToStr(L, arg) ?? throw new LuaArgException($"bad argument #{arg} to 'field' (string expected, got {TypeName(L, arg)})");
        return m.ByName(name);
    }

    /// <summary>The enum named by argument 1 when it is one (fields and field walk enum values too).</summary>
    private static PbEnum? AsEnum(IntPtr L, PbCodec c) =>
        lua_type(L, 1) == TSTRING && c.Schema.FindMessage(ToStr(L, 1)!) == null ? c.Schema.FindEnum(ToStr(L, 1)!) : null;

    /// <summary>
    /// pb.field(type, name or number) returns the six values of PushFieldInfo for a message field,
    /// name and number for an enum value, and nothing when there is no match.
    /// </summary>
    [UnmanagedCallersOnly]
    private static int Field(IntPtr L)
    {
        try
        {
            var c = State(L);
            if (AsEnum(L, c) is { } en)
            {
                bool byNumber = lua_type(L, 2) == TNUMBER;
                long n = byNumber ? CheckInteger(L, 2, "field") : 0;
                string? v = byNumber ? null : ToStr(L, 2);
                // With aliases the first declared entry wins: for A = 1 and B = 1, number 1 gives
                // A here, while pb.enum gives B.
                foreach (var (vn, num) in en.Values)
                    if (byNumber ? num == n : vn == v)
                    {
                        PushString(L, vn);
                        lua_pushinteger(L, num);
                        return 2;
                    }
                return 0;
            }
            var m = CheckMessage(L, c, 1, "field");
            var f = FindField(L, m, 2);
            if (f == null) return 0;
            PushFieldInfo(L, c, m, f);
            return 6;
        }
        catch (Exception e) { return Fail(L, e); }
    }

    /// <summary>
    /// Builds the snapshot that pb.fields walks. Message fields come in number order because Index
    /// sorts them, enum values in declaration order.
    /// </summary>
    [UnmanagedCallersOnly]
    private static int FieldList(IntPtr L)
    {
        try
        {
            var c = State(L);
            if (AsEnum(L, c) is { } en)
            {
                lua_createtable(L, en.Values.Count, 0);
                int i = 0;
                foreach (var (vn, num) in en.Values)
                {
                    lua_createtable(L, 2, 1);
                    PushString(L, vn);
                    lua_rawseti(L, -2, 1);
                    lua_pushinteger(L, num);
                    lua_rawseti(L, -2, 2);
                    lua_pushinteger(L, 2);
                    RawSetField(L, -2, "n");
                    lua_rawseti(L, -2, ++i);
                }
                return 1;
            }
            var m = CheckMessage(L, c, 1, "fields");
            lua_createtable(L, m.Fields.Length, 0);
            // Absolute positions are used from here on, since PushFieldInfo leaves six values
            // above the tables.
            int list = lua_gettop(L);
            int k2 = 0;
            foreach (var f in m.Fields)
            {
                lua_createtable(L, 6, 1);
                int e = lua_gettop(L);
                PushFieldInfo(L, c, m, f);
                // Stores from the top of the stack down, the oneof name in slot 6 and the field
                // name in slot 1. A nil default or oneof leaves a hole that makes the table's
                // length unreliable, so n = 6 tells table.unpack how many values to return.
                for (int k = 6; k >= 1; k--) lua_rawseti(L, e, k);
                lua_pushinteger(L, 6);
                RawSetField(L, e, "n");
                lua_rawseti(L, list, ++k2);
            }
            return 1;
        }
        catch (Exception e) { return Fail(L, e); }
    }

    /// <summary>
    /// pb.enum(type, value) maps both ways: a number gives a name and a string gives a number. A
    /// value the enum lacks gives no result, but an unknown enum type raises.
    /// </summary>
    [UnmanagedCallersOnly]
    private static int Enum(IntPtr L)
    {
        try
        {
            var s = State(L).Schema;
            string name = ToStr(L, 1) ?? throw new LuaArgException($"bad argument #1 to 'enum' (string expected, got {TypeName(L, 1)})");
            var e = s.FindEnum(name) ?? throw new LuaArgException($"type '{name}' does not exists");
            if (lua_type(L, 2) == TNUMBER)
            {
                long n = CheckInteger(L, 2, "enum");
                // Aliases: the name declared last, as decode gives.
                for (int i = e.Values.Count - 1; i >= 0; i--)
                    if (e.Values[i].Number == n) { PushString(L, e.Values[i].Name); return 1; }
                return 0;
            }
            string v = ToStr(L, 2) ?? throw new LuaArgException($"bad argument #2 to 'enum' (string or number expected, got {TypeName(L, 2)})");
            foreach (var (vn, num) in e.Values)
                if (vn == v) { lua_pushinteger(L, num); return 1; }
            return 0;
        }
        catch (Exception e) { return Fail(L, e); }
    }

    [UnmanagedCallersOnly]
    private static int Defaults(IntPtr L)
    {
        try
        {
            var c = State(L);
            // "*array" and "*map" (by their first letter) name the metatable of decoded arrays and
            // maps: asking turns it on, setting false or nil turns it off, as in lua-protobuf.
            if (lua_type(L, 1) == TSTRING && ToStr(L, 1) is { Length: >= 2 } pseudo && pseudo[0] == '*'
                && char.ToLowerInvariant(pseudo[1]) is 'a' or 'm')
            {
                bool map = char.ToLowerInvariant(pseudo[1]) == 'm';
                // The argument count separates a query from an explicit nil: defaults("*map")
                // turns the metatable on and returns it, while defaults("*map", nil) turns it off
                // and returns the table set before, if there was one.
                bool given = lua_gettop(L) >= 2;
                bool on = !given || lua_toboolean(L, 2) != 0;
                if (map) c.Schema.MapMetaOn = on; else c.Schema.ArrayMetaOn = on;
                if (!given) { c.PushContainerMeta(L, map); return 1; }
                ref int slot = ref map ? ref c.Schema.MapMetaRef : ref c.Schema.ArrayMetaRef;
                // The old table is pushed before its reference is freed, which keeps it reachable
                // as the return value.
                if (slot >= 0) lua_rawgeti(L, RegistryIndex, slot); else lua_pushnil(L);
                if (slot >= 0) luaL_unref(L, RegistryIndex, slot);
                slot = -1;
                // luaL_ref pops what it stores, so it gets a copy and the old table stays on top.
                // With true in place of a table the slot remains -1 while the flag is on.
                if (lua_type(L, 2) == TTABLE) { lua_pushvalue(L, 2); slot = luaL_ref(L, RegistryIndex); }
                return 1;
            }
            var m = FindMessageArg(L, c, 1, "defaults");
            // An explicit nil counts as a second argument and reaches SetDefaults, which is why
            // the count is tested here and not the type. Either way the resulting defaults table
            // is returned.
            if (lua_gettop(L) >= 2)
            {
                if (lua_type(L, 2) is not (TTABLE or TNIL))
                    throw new LuaArgException($"bad argument #2 to 'defaults' (table expected, got {TypeName(L, 2)})");
                c.SetDefaults(L, m, 2);
            }
            c.PushDefaults(L, m);
            return 1;
        }
        catch (Exception e) { return Fail(L, e); }
    }

    /// <summary>
    /// pb.clear() drops the whole schema, clear(type) one type and clear(type, field) one field.
    /// Names that are not loaded are ignored.
    /// </summary>
    [UnmanagedCallersOnly]
    private static int Clear(IntPtr L)
    {
        try
        {
            var c = State(L);
            var s = c.Schema;
            if (lua_type(L, 1) <= TNIL)
            {
                // Registry references are plain integers that the .NET collector knows nothing of,
                // so the Lua values behind them must be released before the objects are let go.
                foreach (var m in s.Messages.Values) { c.ReleaseRefs(L, m); c.ReleaseHooks(L, m); }
                foreach (var e in s.Enums.Values) c.ReleaseRefs(L, e);
                // CheckMessage's cached entry is not emptied on this path; it stops matching
                // because LastSchema is no longer the current schema.
                c.Schema = new PbSchema();
                return 0;
            }
            string name = PbSchema.Qualify(ToStr(L, 1) ?? throw new LuaArgException($"bad argument #1 to 'clear' (string expected, got {TypeName(L, 1)})"));
            c.LastType = null;
            if (lua_type(L, 2) > TNIL)
            {
                // Only one field of the type goes.
                if (!s.Messages.TryGetValue(name, out var owner)) return 0;
                var gone = FindField(L, owner, 2);
                if (gone == null) return 0;
                // Lua tables cached for the type describe the old fields, so they are released
                // before the array changes. Index then gives the remaining fields new key
                // positions.
                c.ReleaseRefs(L, owner);
                owner.Fields = Array.FindAll(owner.Fields, f => f != gone);
                owner.Index();
                return 0;
            }
            // The entry in Dead keeps a later Resolve from linking fields to an empty placeholder.
            // Enums need no such mark, because one that is not loaded resolves to null anyway.
            if (s.Messages.Remove(name, out var mm)) { c.ReleaseRefs(L, mm); s.Dead.Add(name); }
            if (s.Enums.Remove(name, out var ee)) c.ReleaseRefs(L, ee);
            s.Order.Remove(name);
            // Fields that pointed at the removed type now fail as unresolved.
            foreach (var m in s.Messages.Values)
                foreach (var f in m.Fields)
                {
                    if (f.Message == mm && mm != null) f.Message = null;
                    if (f.Enum == ee && ee != null) f.Enum = null;
                }
            return 0;
        }
        catch (Exception e) { return Fail(L, e); }
    }

    // pb.hook / pb.encode_hook: (type) gets, (type, fn|nil) sets; both return the previous hook.
    // Enum types take hooks too: they see (and may replace) each value of their fields.
    private static int SetHook(IntPtr L, bool encode, string fn)
    {
        var c = State(L);
        if (lua_type(L, 1) != TSTRING)
            throw new LuaArgException($"bad argument #1 to '{fn}' (string expected, got {TypeName(L, 1)})");
        string name = ToStr(L, 1)!;
        var m = c.Schema.FindMessage(name);
        var e = m == null ? c.Schema.FindEnum(name) : null;
        if (m == null && e == null) throw new LuaArgException($"bad argument #1 to '{fn}' (type not found)");
        // Points at one of four slots, chosen by kind of type and by direction, so the steps below
        // serve them alike.
        ref int slot = ref m != null ? ref (encode ? ref m.EncHookRef : ref m.HookRef) : ref (encode ? ref e!.EncHookRef : ref e!.HookRef);
        // The previous hook is the return value, and its place on the stack keeps it alive when
        // its reference is freed below.
        if (slot >= 0) lua_rawgeti(L, RegistryIndex, slot); else lua_pushnil(L);
        if (lua_gettop(L) < 3) return 1;   // (type) only: the argument count was 1
        int t2 = lua_type(L, 2);
        if (t2 != TNIL && t2 != TFUNCTION)
            throw new LuaArgException($"bad argument #2 to '{fn}' (function expected, got {TypeName(L, 2)})");
        // Runs only once the second argument has been accepted, so a bad argument leaves the old
        // hook in place.
        if (slot >= 0) luaL_unref(L, RegistryIndex, slot);
        slot = -1;
        if (t2 == TFUNCTION)
        {
            lua_pushvalue(L, 2);
            slot = luaL_ref(L, RegistryIndex);
        }
        return 1;
    }

    [UnmanagedCallersOnly]
    private static int Hook(IntPtr L)
    {
        try { return SetHook(L, false, "hook"); }
        catch (Exception e) { return Fail(L, e); }
    }

    [UnmanagedCallersOnly]
    private static int EncodeHook(IntPtr L)
    {
        try { return SetHook(L, true, "encode_hook"); }
        catch (Exception e) { return Fail(L, e); }
    }

    /// <summary>
    /// Registry keys by address, like StateKey: one for the metatable of pb.State values, one for
    /// the pb.state function.
    /// </summary>
    private static readonly byte* StateMetaKey = (byte*)NativeMemory.Alloc(1);
    private static readonly byte* StateFnKey = (byte*)NativeMemory.Alloc(1);

    /// <summary>
    /// Wraps the schema in a new userdata with a GCHandle of its own, so a schema that is no longer
    /// current survives as long as a script holds the value. Two calls of pb.state() give different
    /// Lua values for the same schema.
    /// </summary>
    private static void PushSchema(IntPtr L, PbSchema s)
    {
        IntPtr* ud = (IntPtr*)lua_newuserdatauv(L, (nuint)sizeof(IntPtr), 0);
        *ud = GCHandle.ToIntPtr(GCHandle.Alloc(s));
        // Built on first use and then found in the registry. StateFn recognises a state by this
        // one table, so it must not be made afresh each time.
        if (lua_rawgetp(L, RegistryIndex, StateMetaKey) != TTABLE)
        {
            Pop(L, 1);
            lua_createtable(L, 0, 4);
            lua_pushcclosure(L, &ModuleLua.FreeHandleGc, 0);
            RawSetField(L, -2, "__gc");
            PushString(L, "pb.State");
            RawSetField(L, -2, "__name");
            // s:setdefault() makes s the current state, like pb.state(s).
            lua_rawgetp(L, RegistryIndex, StateFnKey);
            RawSetField(L, -2, "setdefault");
            // The metatable is its own __index, which is how s:setdefault() finds the function
            // stored in it.
            lua_pushvalue(L, -1);
            RawSetField(L, -2, "__index");
            // Storing pops this copy, and the original stays for lua_setmetatable.
            lua_pushvalue(L, -1);
            lua_rawsetp(L, RegistryIndex, StateMetaKey);
        }
        lua_setmetatable(L, -2);
    }

    /// <summary>
    /// pb.state(): the current schema state; pb.state(s) makes s current, pb.state(nil) a fresh
    /// empty one; both return the one they replaced. Options stay with the module.
    /// </summary>
    [UnmanagedCallersOnly]
    private static int StateFn(IntPtr L)
    {
        try
        {
            var c = State(L);
            // pb.state() only reads, while pb.state(nil) asks for a fresh schema, so the count has
            // to tell them apart.
            bool set = lua_gettop(L) >= 1;
            PbSchema? next = null;
            if (set && lua_type(L, 1) != TNIL)
            {
                // The pointer in the userdata is read below as a GCHandle, so a userdata of
                // another kind must be refused first. lua_getmetatable pushes nothing when it
                // returns 0, so the two values are popped only inside the branch.
                bool ok = lua_type(L, 1) == TUSERDATA && lua_getmetatable(L, 1) != 0;
                if (ok)
                {
                    lua_rawgetp(L, RegistryIndex, StateMetaKey);
                    ok = lua_rawequal(L, -1, -2) != 0;
                    Pop(L, 2);
                }
                if (!ok) throw new LuaArgException($"bad argument #1 to 'state' (pb.State expected, got {TypeName(L, 1)})");
                next = (PbSchema)GCHandle.FromIntPtr(*(IntPtr*)lua_touserdata(L, 1)).Target!;
            }
            // The old schema has to be wrapped before c.Schema is overwritten, as it is the return
            // value.
            PushSchema(L, c.Schema);
            if (set)
            {
                // Per-type Lua tables belong to the state being left; they are rebuilt on use.
                foreach (var m in c.Schema.Messages.Values) c.ReleaseRefs(L, m);
                foreach (var e in c.Schema.Enums.Values) c.ReleaseRefs(L, e);
                // ReleaseHooks is not called before this, unlike in a full clear, so message hooks
                // stay with the schema being left.
                c.Schema = next ?? new PbSchema();
                c.LastType = null;
            }
            return 1;
        }
        catch (Exception e) { return Fail(L, e); }
    }

    // For the Lua-side helpers (pb.conv): the current state's int64 option, 0 number, 1 string, 2 hex.
    [UnmanagedCallersOnly]
    private static int Int64ModeFn(IntPtr L)
    {
        try
        {
            lua_pushinteger(L, (int)State(L).Int64Mode);
            return 1;
        }
        catch (Exception e) { return Fail(L, e); }
    }

    // For pb.pack/pb.unpack: tophook(false) leaves the next encodes and decodes' top-level hook out, tophook(true) restores.
    [UnmanagedCallersOnly]
    private static int TopHookFn(IntPtr L)
    {
        try
        {
            // Lua reads a missing argument as false, so tophook() also leaves the hook out.
            State(L).SkipTopHook = lua_toboolean(L, 1) == 0;
            return 0;
        }
        catch (Exception e) { return Fail(L, e); }
    }

    // For pb.unsafe.touserdata: the address of a string's bytes as a light userdata (NULL for other values).
    [UnmanagedCallersOnly]
    private static int AddressOfFn(IntPtr L)
    {
        nuint len;
        // The type is tested first because lua_tolstring would turn a number into a string in its
        // stack slot. The address is good only while Lua keeps that string alive.
        byte* p = lua_type(L, 1) == TSTRING ? lua_tolstring(L, 1, &len) : null;
        lua_pushlightuserdata(L, (IntPtr)p);
        return 1;
    }

    // For pb.unpack: the value an absent field unpacks as (type name, field name), or nothing.
    // Only when defaults are copied (proto3 by default, or use_default_values / use_default_metatable);
    // a repeated or map field gets its element type's default, as lua-protobuf gives.
    [UnmanagedCallersOnly]
    private static int UnpackDefaultFn(IntPtr L)
    {
        try
        {
            var c = State(L);
            var m = c.Schema.FindMessage(ToStr(L, 1) ?? "");
            string? name = ToStr(L, 2);
            var f = m == null ? null : Array.Find(m.Fields, x => x.Name == name);
            if (m == null || f == null) return 0;
            // Auto acts as Use for a proto3 message. For a proto2 message it stays Auto, and the
            // next test then returns nothing.
            var mode = m.Proto3 && c.DefaultsMode == PbDefaultsMode.Auto ? PbDefaultsMode.Use : c.DefaultsMode;
            if (mode is not (PbDefaultsMode.Use or PbDefaultsMode.Metatable)) return 0;
            return c.PushFieldDefault(L, f, m.Proto3, 0) ? 1 : 0;
        }
        catch (Exception e) { return Fail(L, e); }
    }

    /// <summary>
    /// pb.option(name) changes one setting on the codec. Names that write the same setting override
    /// each other: after int64_as_string, a call with int64_as_hexstring leaves only the latter in
    /// force. An unknown name raises without changing a setting.
    /// </summary>
    [UnmanagedCallersOnly]
    private static int Option(IntPtr L)
    {
        try
        {
            var c = State(L);
            string o = ToStr(L, 1) ?? throw new LuaArgException($"bad argument #1 to 'option' (string expected, got {TypeName(L, 1)})");
            switch (o)
            {
                case "enum_as_name": c.EnumAsName = true; break;
                case "enum_as_value": c.EnumAsName = false; break;
                case "int64_as_number": c.Int64Mode = PbInt64Mode.Number; break;
                case "int64_as_string": c.Int64Mode = PbInt64Mode.String; break;
                case "int64_as_hexstring": c.Int64Mode = PbInt64Mode.HexString; break;
                case "auto_default_values": c.DefaultsMode = PbDefaultsMode.Auto; break;
                case "use_default_values": c.DefaultsMode = PbDefaultsMode.Use; break;
                case "no_default_values": c.DefaultsMode = PbDefaultsMode.None; break;
                case "use_default_metatable": c.DefaultsMode = PbDefaultsMode.Metatable; break;
                case "encode_default_values": c.EncodeDefaultValues = true; break;
                case "no_encode_default_values": c.EncodeDefaultValues = false; break;
                case "enable_hooks": c.DecodeHooks = true; break;
                case "disable_hooks": c.DecodeHooks = false; break;
                case "enable_enchooks": c.EncodeHooks = true; break;
                case "disable_enchooks": c.EncodeHooks = false; break;
                case "decode_default_array": c.DecodeDefaultArray = true; break;
                case "no_decode_default_array": c.DecodeDefaultArray = false; break;
                case "decode_default_message": c.DecodeDefaultMessage = true; break;
                case "no_decode_default_message": c.DecodeDefaultMessage = false; break;
                // Fields are always written in field-number order.
                case "encode_order": case "no_encode_order": break;
                default: throw new LuaArgException($"bad argument #1 to 'option' (invalid option '{o}')");
            }
            return 0;
        }
        catch (Exception e) { return Fail(L, e); }
    }
}
