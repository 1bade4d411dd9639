using System.Buffers;
using System.Buffers.Text;
using System.Globalization;
using System.Runtime.CompilerServices;
using static EmberMarch.Scripting.Native.LuaApi;

namespace EmberMarch.Scripting.Modules.RapidJson;

/// <summary>Writes a Lua value as JSON into a reused buffer. Stack slot 3 holds rapidjson.null.</summary>
internal sealed unsafe class JsonEncoder
{
    private const int NullValue = 3;

    [ThreadStatic] private static JsonEncoder? _cached;

    private byte[] _buf = new byte[4096];
    private int _len;
    private IntPtr _l;
    private bool _pretty, _sortKeys, _emptyAsArray;
    private int _maxDepth;

    private static readonly SearchValues<byte> NeedsEscape = SearchValues.Create(
        [0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18, 19, 20, 21, 22, 23, 24, 25, 26, 27, 28, 29, 30, 31,
         (byte)'"', (byte)'\\']);

    public static JsonEncoder Rent()
    {
        var e = _cached ?? new JsonEncoder();
        _cached = null;
        return e;
    }

    public static void Return(JsonEncoder e)
    {
        if (e._buf.Length > 1 << 22) e._buf = new byte[4096];
        e._l = IntPtr.Zero;
        _cached = e;
    }

    public ReadOnlySpan<byte> Written => _buf.AsSpan(0, _len);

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

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private Span<byte> Reserve(int n)
    {
        if (_len + n > _buf.Length) Grow(n);
        return _buf.AsSpan(_len);
    }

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

    private void Value(int idx, int depth)
    {
        switch (lua_type(_l, idx))
        {
            case TNIL: case TNONE: Put("null"u8); return;
            case TBOOLEAN: Put(lua_toboolean(_l, idx) != 0 ? "true"u8 : "false"u8); return;
            case TNUMBER:
                if (lua_isinteger(_l, idx) != 0) Integer(lua_tointegerx(_l, idx, null));
                else Double(lua_tonumberx(_l, idx, null));
                return;
            case TSTRING: String(ToSpan(_l, idx)); return;
            case TFUNCTION when lua_rawequal(_l, idx, NullValue) != 0: Put("null"u8); return;
            case TLIGHTUSERDATA when lua_touserdata(_l, idx) == IntPtr.Zero: Put("null"u8); return;
            case TTABLE: Table(idx, depth + 1); return;
            default:
                throw new LuaArgumentException("rapidjson.encode: value of type " + TypeName(lua_type(_l, idx)) + " is not supported");
        }
    }

    private void Integer(long v)
    {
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
        if (!double.IsFinite(d)) throw new LuaArgumentException("rapidjson.encode: " + d.ToString(CultureInfo.InvariantCulture) + " is not a valid JSON number");
        // 2^63 itself does not fit: the cast would wrap to a negative number.
        if (d == Math.Floor(d) && d >= -9.2233720368547758e18 && d < 9.2233720368547758e18)
        {
            Integer((long)d);
            return;
        }
        // Shortest round-trip digits come from "R"; the layout is redone below.
        Span<byte> s = stackalloc byte[40];
        d.TryFormat(s, out int sn, "R", CultureInfo.InvariantCulture);
        Prettify(s[..sn]);
    }

    private void Prettify(ReadOnlySpan<byte> r)
    {
        // Split "R" output into sign, digits and the power of ten of the last digit.
        Span<byte> digits = stackalloc byte[24];
        int nd = 0, exp = 0, pointAt = -1, i = 0;
        bool neg = r[0] == '-';
        if (neg) i = 1;
        for (; i < r.Length; i++)
        {
            byte c = r[i];
            if (c == '.') { pointAt = nd; continue; }
            if (c == 'E' || c == 'e')
            {
                Utf8Parser.TryParse(r[(i + 1)..], out exp, out _);
                break;
            }
            digits[nd++] = c;
        }
        int frac = pointAt < 0 ? 0 : nd - pointAt;
        int lead = 0;
        while (lead < nd - 1 && digits[lead] == '0') lead++;
        var dg = digits[lead..nd];
        int length = dg.Length;
        int k = exp - frac;                    // value = dg * 10^k
        while (length > 1 && dg[length - 1] == '0') { length--; k++; }
        dg = dg[..length];
        int kk = length + k;
        if (neg) Put((byte)'-');
        if (k >= 0 && kk <= 21)
        {
            Put(dg);
            for (int z = length; z < kk; z++) Put((byte)'0');
            Put(".0"u8);
        }
        else if (kk > 0 && kk <= 21)
        {
            Put(dg[..kk]);
            Put((byte)'.');
            Put(dg[kk..]);
        }
        else if (kk > -6 && kk <= 0)
        {
            Put("0."u8);
            for (int z = kk; z < 0; z++) Put((byte)'0');
            Put(dg);
        }
        else
        {
            Put(dg[0]);
            if (length > 1) { Put((byte)'.'); Put(dg[1..]); }
            Put((byte)'e');
            Integer(kk - 1);
        }
    }

    private void String(ReadOnlySpan<byte> s)
    {
        Put((byte)'"');
        while (true)
        {
            int at = s.IndexOfAny(NeedsEscape);
            if (at < 0) { Put(s); break; }
            Put(s[..at]);
            byte c = s[at];
            switch (c)
            {
                case (byte)'"': Put("\\\""u8); break;
                case (byte)'\\': Put("\\\\"u8); break;
                case (byte)'\n': Put("\\n"u8); break;
                case (byte)'\r': Put("\\r"u8); break;
                case (byte)'\t': Put("\\t"u8); break;
                case (byte)'\b': Put("\\b"u8); break;
                case (byte)'\f': Put("\\f"u8); break;
                default:
                    Put("\\u00"u8);
                    Put((byte)"0123456789ABCDEF"[c >> 4]);
                    Put((byte)"0123456789ABCDEF"[c & 15]);
                    break;
            }
            s = s[(at + 1)..];
        }
        Put((byte)'"');
    }

    private void Table(int idx, int depth)
    {
        if (depth > _maxDepth) throw new LuaArgumentException("nested too depth");
        if (lua_checkstack(_l, 6) == 0) throw new LuaArgumentException("rapidjson.encode: Lua stack exhausted");
        if (idx < 0) idx = lua_gettop(_l) + idx + 1;
        int mark = 0;   // 1 object, 2 array
        if (lua_getmetatable(_l, idx) != 0)
        {
            PushString(_l, "__jsontype");
            lua_rawget(_l, -2);
            var m = lua_type(_l, -1) == TSTRING ? ToSpan(_l, -1) : default;
            mark = m.SequenceEqual("array"u8) ? 2 : m.SequenceEqual("object"u8) ? 1 : 0;
            lua_settop(_l, -3);
        }
        long n = (long)lua_rawlen(_l, idx);
        bool asArray = mark switch
        {
            2 => true,
            1 => false,
            _ => IsSequence(idx, n),
        };
        if (asArray) Array(idx, n, depth);
        else if (_sortKeys) SortedObject(idx, depth);
        else Object(idx, depth);
    }

    /// <summary>An unmarked table is an array when its keys are exactly 1..n (an empty one only when asked).</summary>
    private bool IsSequence(int idx, long n)
    {
        if (n == 0)
        {
            lua_pushnil(_l);
            if (lua_next(_l, idx) == 0) return _emptyAsArray;
            lua_settop(_l, -3);
            return false;
        }
        long count = 0;
        lua_pushnil(_l);
        while (lua_next(_l, idx) != 0)
        {
            lua_settop(_l, -2);
            if (lua_isinteger(_l, -1) == 0) { lua_settop(_l, -2); return false; }
            long k = lua_tointegerx(_l, -1, null);
            if (k < 1 || k > n) { lua_settop(_l, -2); return false; }
            count++;
        }
        return count == n;
    }

    private void NewLine(int depth)
    {
        if (!_pretty) return;
        Put((byte)'\n');
        for (int i = 0; i < depth; i++) Put("    "u8);
    }

    private void Array(int idx, long n, int depth)
    {
        Put((byte)'[');
        for (long i = 1; i <= n; i++)
        {
            if (i > 1) Put((byte)',');
            NewLine(depth);
            lua_rawgeti(_l, idx, i);
            Value(lua_gettop(_l), depth);
            lua_settop(_l, -2);
        }
        if (n > 0) NewLine(depth - 1);
        Put((byte)']');
    }

    private void Key(int keyIdx)
    {
        if (lua_type(_l, keyIdx) == TSTRING) { String(ToSpan(_l, keyIdx)); return; }
        // A number key is written as text; converting a copy keeps lua_next's key intact.
        Put((byte)'"');
        if (lua_isinteger(_l, keyIdx) != 0) Integer(lua_tointegerx(_l, keyIdx, null));
        else
        {
            Span<byte> s = stackalloc byte[40];
            lua_tonumberx(_l, keyIdx, null).TryFormat(s, out int sn, "R", CultureInfo.InvariantCulture);
            Put(s[..sn]);
        }
        Put((byte)'"');
    }

    private void Member(ref bool first, int keyIdx, int valueIdx, int depth)
    {
        if (!first) Put((byte)',');
        first = false;
        NewLine(depth);
        Key(keyIdx);
        if (_pretty) Put(": "u8); else Put((byte)':');
        Value(valueIdx, depth);
    }

    private void Object(int idx, int depth)
    {
        Put((byte)'{');
        bool first = true;
        lua_pushnil(_l);
        while (lua_next(_l, idx) != 0)
        {
            int kt = lua_type(_l, -2);
            // other key types have no JSON form and are skipped
            if (kt == TSTRING || kt == TNUMBER) Member(ref first, lua_gettop(_l) - 1, lua_gettop(_l), depth);
            lua_settop(_l, -2);
        }
        if (!first) NewLine(depth - 1);
        Put((byte)'}');
    }

    private void SortedObject(int idx, int depth)
    {
        // Keys go into a scratch table as an array, sorted by their JSON text.
        var keys = new List<(byte[] Text, int Slot)>();
        lua_createtable(_l, 16, 0);
        int holder = lua_gettop(_l);
        lua_pushnil(_l);
        while (lua_next(_l, idx) != 0)
        {
            lua_settop(_l, -2);
            int kt = lua_type(_l, -1);
            if (kt != TSTRING && kt != TNUMBER) continue;
            lua_pushvalue(_l, -1);
            lua_rawseti(_l, holder, keys.Count + 1);
            int mark = _len;
            Key(lua_gettop(_l));
            keys.Add((_buf.AsSpan(mark, _len - mark).ToArray(), keys.Count + 1));
            _len = mark;
        }
        keys.Sort(static (a, b) => a.Text.AsSpan().SequenceCompareTo(b.Text));
        Put((byte)'{');
        for (int i = 0; i < keys.Count; i++)
        {
            if (i > 0) Put((byte)',');
            NewLine(depth);
            Put(keys[i].Text);
            if (_pretty) Put(": "u8); else Put((byte)':');
            lua_rawgeti(_l, holder, keys[i].Slot);
            lua_rawget(_l, idx);
            Value(lua_gettop(_l), depth);
            lua_settop(_l, -2);
        }
        if (keys.Count > 0) NewLine(depth - 1);
        Put((byte)'}');
        lua_settop(_l, holder - 1);
    }
}
