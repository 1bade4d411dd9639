/*
 * Serializes a Lua value straight from the Lua stack into a growable byte buffer. A caller rents
 * an encoder, calls Encode, reads Written and then returns the encoder, in that order, since the
 * buffer is reused. Value dispatches on the Lua type, and Table decides between array and object,
 * whose writers call Value again for their contents. All of them append at _len and leave the Lua
 * stack as they found it when they succeed. Values that cannot be written raise
 * LuaArgumentException, which leaves partial output that the next Encode discards.
 */
using System.Buffers;
using System.Buffers.Text;
using System.Globalization;
using System.Runtime.CompilerServices;
using static EmberMarch.Scripting.Modules.ModuleLua;

namespace EmberMarch.Scripting.Modules.RapidJson;

/// <summary>Writes a Lua value as JSON into a reused buffer. Stack slot 3 holds rapidjson.null.</summary>
internal sealed unsafe class JsonEncoder
{
    private const int NullValue = 3;

    /// <summary>
    /// One spare encoder per thread, so no locking is needed.
    /// </summary>
    [ThreadStatic] private static JsonEncoder? _cached;

    private byte[] _buf = new byte[4096];
    private int _len;
    private IntPtr _l;
    private bool _pretty, _sortKeys, _emptyAsArray;
    private int _maxDepth;

    /// <summary>
    /// The slot is emptied while the encoder is out, so a second Rent on the same thread gets a new
    /// encoder and not the buffer in use.
    /// </summary>
    public static JsonEncoder Rent()
    {
        var e = _cached ?? new JsonEncoder();
        _cached = null;
        return e;
    }

    /// <summary>
    /// A buffer that grew beyond 4 MiB (1 &lt;&lt; 22) is dropped, so that one huge value does not
    /// hold the memory for the life of the thread.
    /// </summary>
    public static void Return(JsonEncoder e)
    {
        if (e._buf.Length > 1 << 22) e._buf = new byte[4096];
        e._l = IntPtr.Zero;
        _cached = e;
    }

    /// <summary>
    /// A view of the live buffer: use or copy it before the encoder is returned or encodes again.
    /// </summary>
    public ReadOnlySpan<byte> Written => _buf.AsSpan(0, _len);

    /// <summary>
    /// The outermost value has depth 0 and a table there counts as depth 1, so a maxDepth of 1
    /// allows one table with no table inside.
    /// </summary>
    public void Encode(IntPtr L, int idx, bool pretty, bool sortKeys, bool emptyAsArray, int maxDepth)
    {
        _l = L;
        _len = 0;
        _pretty = pretty;
        _sortKeys = sortKeys;
        _emptyAsArray = emptyAsArray;
        _maxDepth = maxDepth;
        Value(idx, 0);
    }

    /// <summary>
    /// Gives room for at least n bytes at the write position without advancing it; the caller adds
    /// what it wrote to _len. The span must not be kept across another write, which may replace the
    /// array.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private Span<byte> Reserve(int n)
    {
        if (_len + n > _buf.Length) Grow(n);
        return _buf.AsSpan(_len);
    }

    /// <summary>
    /// Doubles, or goes to the exact need when that is larger: with 4096 bytes, 4000 of them used,
    /// and 10000 wanted, the new size is 14000.
    /// </summary>
    private void Grow(int n) => System.Array.Resize(ref _buf, Math.Max(_buf.Length * 2, _len + n));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Put(byte b)
    {
        if (_len == _buf.Length) Grow(1);
        _buf[_len++] = b;
    }

    private void Put(ReadOnlySpan<byte> s)
    {
        s.CopyTo(Reserve(s.Length));
        _len += s.Length;
    }

    private void Value(int idx, int depth) => Value(idx, depth, lua_type(_l, idx));

    /// <summary>Writes the value at idx, whose Lua type the caller already has.</summary>
    private void Value(int idx, int depth, int type)
    {
        switch (type)
        {
            case TNIL: case TNONE: Put("null"u8); return;
            case TBOOLEAN: Put(lua_toboolean(_l, idx) != 0 ? "true"u8 : "false"u8); return;
            case TNUMBER:
                {
                    // lua_tointegerx also takes floats with an exact 64-bit integer value, which
                    // are written as integers anyway.
                    int ok;
                    long v = lua_tointegerx(_l, idx, &ok);
                    if (ok != 0) Integer(v);
                    else Double(lua_tonumberx(_l, idx, null));
                    return;
                }
            case TSTRING: String(StringBytes(_l, idx)); return;
            // Light userdata other than rapidjson.null falls through to the error below.
            case TLIGHTUSERDATA when lua_rawequal(_l, idx, NullValue) != 0: Put("null"u8); return;
            case TTABLE: Table(idx, depth + 1); return;
            default:
                throw new LuaArgumentException("unsupported value type : " + TypeName(_l, idx));
        }
    }

    private void Integer(long v)
    {
        // 20 bytes hold the longest case, -9223372036854775808.
        Utf8Formatter.TryFormat(v, Reserve(20), out int n);
        _len += n;
    }

    /// <summary>
    /// Whole numbers that fit a 64-bit integer are written as integers (1.99e3 is 1990); others in
    /// the shortest form that reads back the same, laid out as RapidJSON does (1e+21 as 1e21,
    /// 1e20 as 100000000000000000000.0).
    /// </summary>
    internal void Double(double d)
    {
        // JSON has no spelling for NaN or the infinities.
        if (!double.IsFinite(d)) throw new LuaArgumentException("error while encode double value.");
        // 2^63 itself does not fit: the cast would wrap to a negative number.
        if (d == Math.Floor(d) && d >= -9.2233720368547758e18 && d < 9.2233720368547758e18)
        {
            // Negative zero also passes the test above and is written as 0.
            Integer((long)d);
            return;
        }
        _len += JsonDoubleText.Format(d, Reserve(32));
    }

    private static readonly bool[] Escapes = BuildEscapes();

    /// <summary>
    /// Marks the control characters, the quote and the backslash. Bytes from 0x80 up stay unmarked,
    /// so UTF-8 text is copied as it is.
    /// </summary>
    private static bool[] BuildEscapes()
    {
        var e = new bool[256];
        for (int c = 0; c < 0x20; c++) e[c] = true;
        e['"'] = e['\\'] = true;
        return e;
    }

    private void String(ReadOnlySpan<byte> s)
    {
        // Worst case every byte becomes \u00XX.
        if (_len + s.Length * 6 + 2 > _buf.Length) Grow(s.Length * 6 + 2);
        // Taken after Grow, which replaces the array. The space reserved above covers the whole
        // string, so the writes below need no further checks.
        var buf = _buf;
        int o = _len;
        buf[o++] = (byte)'"';
        var esc = Escapes;
        int start = 0;
        // Runs of plain bytes are copied in one go when an escape or the end is reached. For a"b
        // the loop copies a, writes \" and sets start to 2; the copy after the loop adds b.
        for (int i = 0; i < s.Length; i++)
        {
            byte c = s[i];
            if (!esc[c]) continue;
            if (i > start) { s[start..i].CopyTo(buf.AsSpan(o)); o += i - start; }
            start = i + 1;
            buf[o++] = (byte)'\\';
            switch (c)
            {
                case (byte)'"': buf[o++] = (byte)'"'; break;
                case (byte)'\\': buf[o++] = (byte)'\\'; break;
                case (byte)'\n': buf[o++] = (byte)'n'; break;
                case (byte)'\r': buf[o++] = (byte)'r'; break;
                case (byte)'\t': buf[o++] = (byte)'t'; break;
                case (byte)'\b': buf[o++] = (byte)'b'; break;
                case (byte)'\f': buf[o++] = (byte)'f'; break;
                default:
                    buf[o++] = (byte)'u'; buf[o++] = (byte)'0'; buf[o++] = (byte)'0';
                    buf[o++] = (byte)"0123456789ABCDEF"[c >> 4];
                    buf[o++] = (byte)"0123456789ABCDEF"[c & 15];
                    break;
            }
        }
        if (s.Length > start) { s[start..].CopyTo(buf.AsSpan(o)); o += s.Length - start; }
        buf[o++] = (byte)'"';
        _len = o;
    }

    private void Table(int idx, int depth)
    {
        // Stops deep nesting, and also tables that contain themselves, which would otherwise
        // recurse without end.
        if (depth > _maxDepth) throw new LuaArgumentException("nested too depth");
        // Reserved again at each nesting level, because the levels above still have their own keys
        // and values on the stack.
        if (lua_checkstack(_l, 6) == 0) throw new LuaArgumentException("stack overflow");
        // A negative index would point elsewhere after the first push, so it is made absolute.
        if (idx < 0) idx = lua_gettop(_l) + idx + 1;
        // A __jsontype text in the metatable decides: "array" is an array, anything else an object.
        int mark = 0;   // 1 object, 2 array
        if (lua_getmetatable(_l, idx) != 0)
        {
            fixed (byte* k = "__jsontype"u8) lua_pushlstring(_l, k, 10);
            lua_rawget(_l, -2);
            int mt = lua_type(_l, -1);
            // With no __jsontype, or one that is neither string nor number, mark stays 0 and the
            // contents decide.
            if (mt is TSTRING or TNUMBER)
            {
                TryBytes(_l, -1, out var m);
                mark = m.SequenceEqual("array"u8) ? 2 : 1;
            }
            Pop(_l, 2);
        }
        // The raw length ignores a __len metamethod.
        long n = (long)lua_rawlen(_l, idx);
        if (mark == 0)
        {
            // Unmarked: a non-empty table is an array when it has a length, an empty one when asked.
            lua_pushnil(_l);
            // lua_next pushes a key and a value if there is an entry and nothing if there is none,
            // hence the Pop in one branch alone. {1, 2, x = 3} has length 2 and becomes [1,2],
            // without x; {x = 1} has length 0 and becomes an object.
            if (lua_next(_l, idx) != 0) { Pop(_l, 2); mark = n > 0 ? 2 : 1; }
            else mark = _emptyAsArray ? 2 : 1;
        }
        if (mark == 2) Array(idx, n, depth);
        else if (_sortKeys) SortedObject(idx, depth);
        else Object(idx, depth);
    }

    private void NewLine(int depth)
    {
        if (!_pretty) return;
        Put((byte)'\n');
        for (int i = 0; i < depth; i++) Put("    "u8);
    }

    /// <summary>Writes t[1..n], holes as null.</summary>
    private void Array(int idx, long n, int depth)
    {
        Put((byte)'[');
        // The index the next push will have. It holds for the whole loop because Value leaves the
        // stack level and the element is popped on each turn.
        int slot = lua_gettop(_l) + 1;
        for (long i = 1; i <= n; i++)
        {
            if (i > 1) Put((byte)',');
            NewLine(depth);
            int vt = lua_rawgeti(_l, idx, i);
            Value(slot, depth, vt);
            Pop(_l, 1);
        }
        // The closing bracket goes one level back, and an empty array stays "[]".
        if (n > 0) NewLine(depth - 1);
        Put((byte)']');
    }

    private void Key(int keyIdx) => String(StringBytes(_l, keyIdx));

    /// <summary>
    /// Serves Object, which shares first with it so that skipped keys cause no stray comma.
    /// </summary>
    private void Member(ref bool first, int keyIdx, int valueIdx, int depth)
    {
        if (!first) Put((byte)',');
        first = false;
        NewLine(depth);
        Key(keyIdx);
        if (_pretty) Put(": "u8); else Put((byte)':');
        Value(valueIdx, depth);
    }

    /// <summary>
    /// Members come in lua_next's order, which Lua does not specify; sortKeys is the way to stable
    /// output.
    /// </summary>
    private void Object(int idx, int depth)
    {
        Put((byte)'{');
        bool first = true;
        lua_pushnil(_l);
        // The key has to stay on the stack unchanged for the next lua_next call, so just the value
        // is popped. Checking the key's type before reading it matters too: reading a number as a
        // string would convert it in place and upset the traversal.
        while (lua_next(_l, idx) != 0)
        {
            // only string keys are written; the others are skipped
            if (lua_type(_l, -2) == TSTRING) Member(ref first, lua_gettop(_l) - 1, lua_gettop(_l), depth);
            Pop(_l, 1);
        }
        if (!first) NewLine(depth - 1);
        Put((byte)'}');
    }

    /// <summary>
    /// Collects the keys first and writes afterwards. The managed copy of a key serves for sorting
    /// and output, and Slot finds the Lua string again in the scratch table to look up its value.
    /// </summary>
    private void SortedObject(int idx, int depth)
    {
        // String keys go into a scratch table as an array, sorted as C strings compare.
        var keys = new List<(byte[] Text, int Slot)>();
        lua_createtable(_l, 16, 0);
        int holder = lua_gettop(_l);
        lua_pushnil(_l);
        while (lua_next(_l, idx) != 0)
        {
            // Drops the value at once and leaves the key for both the copy and the next step.
            Pop(_l, 1);
            if (lua_type(_l, -1) != TSTRING) continue;
            lua_pushvalue(_l, -1);
            lua_rawseti(_l, holder, keys.Count + 1);
            keys.Add((StringBytes(_l, -1).ToArray(), keys.Count + 1));
        }
        // Keys that agree up to their first zero byte compare as equal, and List.Sort does not
        // promise an order among those.
        keys.Sort(static (a, b) => CStringCompare(a.Text, b.Text));
        Put((byte)'{');
        for (int i = 0; i < keys.Count; i++)
        {
            if (i > 0) Put((byte)',');
            NewLine(depth);
            String(keys[i].Text);
            if (_pretty) Put(": "u8); else Put((byte)':');
            // Pushes the key, which the rawget below replaces with its value, so one Pop per
            // member is enough.
            lua_rawgeti(_l, holder, keys[i].Slot);
            lua_rawget(_l, idx);
            Value(lua_gettop(_l), depth);
            Pop(_l, 1);
        }
        if (keys.Count > 0) NewLine(depth - 1);
        Put((byte)'}');
        // Removes the scratch table, bringing the stack back to its height on entry.
        lua_settop(_l, holder - 1);
    }

    // Compares up to the first zero byte, like strcmp.
    private static int CStringCompare(ReadOnlySpan<byte> a, ReadOnlySpan<byte> b)
    {
        // Bytes compare as unsigned values, and a text that is a prefix of the other comes first:
        // "a" before "ab". "a\0b" and "a\0c" both count as "a".
        int za = a.IndexOf((byte)0), zb = b.IndexOf((byte)0);
        return a[..(za < 0 ? a.Length : za)].SequenceCompareTo(b[..(zb < 0 ? b.Length : zb)]);
    }
}
