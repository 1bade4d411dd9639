using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using static EmberMarch.Scripting.Modules.ModuleLua;

namespace EmberMarch.Scripting.Modules.Protobuf;

internal enum PbInt64Mode : byte { Number, String, HexString }
internal enum PbDefaultsMode : byte { Auto, Use, None, Metatable }

/// <summary>Converts between Lua tables and protobuf wire bytes for the types of a <see cref="PbSchema"/>.</summary>
internal sealed unsafe class PbCodec
{
    private const int MaxDepth = 100;
    public PbSchema Schema = new();
    public readonly PbWriter Writer = new();
    public bool EnumAsName = true;
    public PbInt64Mode Int64Mode = PbInt64Mode.Number;
    public PbDefaultsMode DefaultsMode = PbDefaultsMode.Auto;
    public bool EncodeDefaultValues;
    public bool DecodeHooks, EncodeHooks, DecodeDefaultArray, DecodeDefaultMessage;
    public byte[] LastTypeName = [];
    public PbMessage? LastType;
    public PbSchema? LastSchema;
    private bool[] _seen = new bool[256];
    /// <summary>Used part of the scratch array; reset per decode call, as a failed decode leaves it raised.</summary>
    public int SeenTop;

    private static PbFormatException Bad(PbField f, string what, IntPtr L, int idx) =>
        new($"{what} expected for field '{f.Name}', got {TypeName(L, idx)}");

    // ---- per-type Lua tables, built on first use ----

    public void PushKeys(IntPtr L, PbMessage m)
    {
        if (m.KeysRef >= 0)
        {
            lua_rawgeti(L, RegistryIndex, m.KeysRef);
            return;
        }
        lua_createtable(L, m.Fields.Length + m.Oneofs.Length, 0);
        for (int i = 0; i < m.Fields.Length; i++)
        {
            PushString(L, m.Fields[i].Name);
            lua_rawseti(L, -2, i + 1);
        }
        for (int i = 0; i < m.Oneofs.Length; i++)
        {
            PushString(L, m.Oneofs[i]);
            lua_rawseti(L, -2, m.Fields.Length + 1 + i);
        }
        lua_pushvalue(L, -1);
        m.KeysRef = luaL_ref(L, RegistryIndex);
    }

    public void PushEnumMap(IntPtr L, PbEnum e)
    {
        if (e.MapRef >= 0)
        {
            lua_rawgeti(L, RegistryIndex, e.MapRef);
            return;
        }
        lua_createtable(L, 0, e.Values.Count * 2);
        // For aliased numbers the name declared last wins, as in lua-protobuf, whose by-number
        // entry each later alias overwrites.
        for (int i = 0; i < e.Values.Count; i++)
        {
            var (name, number) = e.Values[i];
            PushString(L, name);
            lua_rawseti(L, -2, number);
            PushString(L, name);
            lua_pushinteger(L, number);
            lua_rawset(L, -3);
        }
        lua_pushvalue(L, -1);
        e.MapRef = luaL_ref(L, RegistryIndex);
    }

    public void ReleaseRefs(IntPtr L, PbMessage m)
    {
        if (m.KeysRef >= 0) luaL_unref(L, RegistryIndex, m.KeysRef);
        if (m.DefaultsRef >= 0) luaL_unref(L, RegistryIndex, m.DefaultsRef);
        m.KeysRef = m.DefaultsRef = -1;
    }

    public void ReleaseHooks(IntPtr L, PbMessage m)
    {
        if (m.HookRef >= 0) luaL_unref(L, RegistryIndex, m.HookRef);
        if (m.EncHookRef >= 0) luaL_unref(L, RegistryIndex, m.EncHookRef);
        m.HookRef = m.EncHookRef = -1;
    }

    /// <summary>Calls a hook with the value at idx; true leaves a non-nil result on the stack.</summary>
    private static bool CallHook(IntPtr L, int hookRef, int idx)
    {
        lua_rawgeti(L, RegistryIndex, hookRef);
        lua_pushvalue(L, idx);
        if (PCall(L, 1, 1) != 0)
        {
            string msg = ToStr(L, -1) ?? "error in hook";
            Pop(L, 1);
            throw new PbHookException(msg);
        }
        if (lua_type(L, -1) != TNIL) return true;
        Pop(L, 1);
        return false;
    }

    public void ReleaseRefs(IntPtr L, PbEnum e)
    {
        if (e.MapRef >= 0) luaL_unref(L, RegistryIndex, e.MapRef);
        e.MapRef = -1;
    }

    // ---- encode ----

    public void Encode(IntPtr L, PbMessage m, int t, int depth)
    {
        if (depth > MaxDepth) throw new PbFormatException("message nesting too deep (or a table cycle)");
        // A level uses under 8 slots; reserve for 8 levels at a time rather than per message.
        if ((depth & 7) == 0 && lua_checkstack(L, 72) == 0) throw new PbFormatException("Lua stack overflow");
        t = lua_absindex(L, t);
        int extra = 0;
        // An encode hook may hand back another value to encode in place of this one.
        if (EncodeHooks && m.EncHookRef >= 0 && CallHook(L, m.EncHookRef, t))
        {
            if (lua_type(L, -1) != TTABLE) throw new PbFormatException($"encode hook of '{m.FullName.TrimStart('.')}' must return a table, got {TypeName(L, -1)}");
            t = lua_gettop(L);
            extra = 1;
        }
        PushKeys(L, m);
        int keys = lua_gettop(L);
        int v = keys + 1;
        var w = Writer;
        foreach (var f in m.Fields)
        {
            lua_rawgeti(L, keys, f.KeyIndex);
            int vt = lua_rawget(L, t);
            if (vt == TNIL)
            {
                Pop(L, 1);
                continue;
            }
            if (f.IsMap) EncodeMap(L, f, v, depth);
            else if (f.Repeated)
            {
                if (vt != TTABLE) throw Bad(f, "table", L, v);
                long n = (long)lua_rawlen(L, v);
                if (f.Packed)
                {
                    // An empty list is written (as an empty run) only with encode_default_values.
                    if (n > 0 || EncodeDefaultValues)
                    {
                        w.Varint((ulong)(f.Number << 3 | 2));
                        int start = w.BeginBlock();
                        for (long i = 1; i <= n; i++)
                        {
                            WriteValue(L, f, v + 1, depth, lua_rawgeti(L, v, i));
                            Pop(L, 1);
                        }
                        w.EndBlock(start);
                    }
                }
                else
                {
                    for (long i = 1; i <= n; i++)
                    {
                        int et = lua_rawgeti(L, v, i);
                        w.Varint(f.Tag);
                        WriteValue(L, f, v + 1, depth, et);
                        Pop(L, 1);
                    }
                }
            }
            else if (!TryWriteSingular(L, f, v, vt, depth) && (f.HasPresence || EncodeDefaultValues || !IsZero(L, f, v)))
            {
                w.Varint(f.Tag);
                WriteValue(L, f, v, depth, vt);
            }
            Pop(L, 1);
        }
        Pop(L, 1 + extra);
    }

    /// <summary>
    /// The common singular cases with one conversion call and the zero check folded in; false leaves
    /// the value to the general path (and its errors).
    /// </summary>
    private bool TryWriteSingular(IntPtr L, PbField f, int v, int vt, int depth)
    {
        bool always = f.HasPresence || EncodeDefaultValues;
        var w = Writer;
        switch (f.Type)
        {
            case PbType.Int32: case PbType.Int64: case PbType.UInt32: case PbType.UInt64:
            case PbType.SInt32: case PbType.SInt64: case PbType.Fixed32: case PbType.SFixed32:
            case PbType.Fixed64: case PbType.SFixed64:
                {
                    if (vt != TNUMBER) return false;
                    int ok;
                    long x = lua_tointegerx(L, v, &ok);
                    if (ok == 0) return false;
                    if (x != 0 || always)
                    {
                        w.Varint(f.Tag);
                        WriteInt(f.Type, x);
                    }
                    return true;
                }
            case PbType.Float:
            case PbType.Double:
                {
                    if (vt != TNUMBER) return false;
                    double d = lua_tonumberx(L, v, null);
                    if (always || d != 0 || double.IsNegative(d))
                    {
                        w.Varint(f.Tag);
                        if (f.Type == PbType.Float) w.Fixed32(BitConverter.SingleToUInt32Bits((float)d));
                        else w.Fixed64(BitConverter.DoubleToUInt64Bits(d));
                    }
                    return true;
                }
            case PbType.String:
            case PbType.Bytes:
                {
                    if (vt != TSTRING) return false;
                    var s = StringBytes(L, v);
                    if (always || s.Length != 0)
                    {
                        w.Varint(f.Tag);
                        w.Bytes(s);
                    }
                    return true;
                }
            case PbType.Bool:
                if (always || lua_toboolean(L, v) != 0)
                {
                    w.Varint(f.Tag);
                    w.Varint(lua_toboolean(L, v) != 0 ? 1u : 0u);
                }
                return true;
            case PbType.Message:
                // A table is never a zero value, so presence does not matter here.
                if (vt != TTABLE || f.Message == null) return false;
                w.Varint(f.Tag);
                int start = w.BeginBlock();
                Encode(L, f.Message, v, depth + 1);
                w.EndBlock(start);
                return true;
            default:
                return false;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void WriteInt(PbType type, long x)
    {
        var w = Writer;
        switch (type)
        {
            case PbType.Int32: w.Varint((ulong)(long)(int)x); break;
            case PbType.Int64:
            case PbType.UInt64: w.Varint((ulong)x); break;
            case PbType.UInt32: w.Varint((uint)x); break;
            case PbType.SInt32: { int n = (int)x; w.Varint((uint)((n << 1) ^ (n >> 31))); break; }
            case PbType.SInt64: w.Varint((ulong)((x << 1) ^ (x >> 63))); break;
            case PbType.Fixed32:
            case PbType.SFixed32: w.Fixed32((uint)x); break;
            default: w.Fixed64((ulong)x); break;  // fixed64, sfixed64
        }
    }

    private void EncodeMap(IntPtr L, PbField f, int v, int depth)
    {
        if (lua_type(L, v) != TTABLE) throw Bad(f, "table", L, v);
        var entry = f.Message!;
        PbField? kf = entry.ByNumber(1), vf = entry.ByNumber(2);
        if (kf == null || vf == null) throw new PbFormatException($"malformed map entry type {entry.FullName}");
        var w = Writer;
        lua_pushnil(L);
        while (lua_next(L, v) != 0)
        {
            w.Varint((ulong)(f.Number << 3 | 2));
            int start = w.BeginBlock();
            w.Varint(kf.Tag);
            WriteValue(L, kf, -2, depth, lua_type(L, -2));
            w.Varint(vf.Tag);
            WriteValue(L, vf, -1, depth, lua_type(L, -1));
            w.EndBlock(start);
            Pop(L, 1);
        }
    }

    private bool IsZero(IntPtr L, PbField f, int v)
    {
        switch (f.Type)
        {
            case PbType.String:
            case PbType.Bytes:
                return lua_type(L, v) == TSTRING && lua_rawlen(L, v) == 0;
            case PbType.Bool:
                return lua_toboolean(L, v) == 0;
            case PbType.Float:
            case PbType.Double:
                {
                    int ok;
                    double d = lua_tonumberx(L, v, &ok);
                    return ok != 0 && d == 0 && !double.IsNegative(d);
                }
            case PbType.Enum:
                return lua_type(L, v) == TNUMBER ? lua_tointegerx(L, v, null) == 0 : EnumValue(L, f, v) == 0;
            default:
                if (lua_type(L, v) == TNUMBER)
                {
                    int ok;
                    long i = lua_tointegerx(L, v, &ok);
                    return ok != 0 && i == 0;
                }
                return TryInt64(L, v, out long x) && x == 0;
        }
    }

    private bool TryInt64(IntPtr L, int idx, out long value)
    {
        int ok;
        value = lua_tointegerx(L, idx, &ok);
        if (ok != 0) return true;
        if (lua_type(L, idx) != TSTRING) return false;
        // 64-bit values may come as strings: "123", "#123", "0x7b", "18446744073709551615".
        TryBytes(L, idx, out var s);
        if (s.Length > 0 && s[0] == '#') s = s[1..];
        Span<char> chars = stackalloc char[Math.Min(s.Length, 64)];
        if (s.Length > 64) return false;
        for (int i = 0; i < s.Length; i++) chars[i] = (char)s[i];
        if (chars.StartsWith("0x") || chars.StartsWith("0X"))
        {
            if (ulong.TryParse(chars[2..], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out ulong h)) { value = (long)h; return true; }
            return false;
        }
        if (long.TryParse(chars, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value)) return true;
        if (ulong.TryParse(chars, NumberStyles.None, CultureInfo.InvariantCulture, out ulong u)) { value = (long)u; return true; }
        return false;
    }

    private long Int(IntPtr L, PbField f, int idx)
    {
        if (TryInt64(L, idx, out long v)) return v;
        throw lua_type(L, idx) == TNUMBER
            ? new PbFormatException($"number has no integer representation for field '{f.Name}'")
            : Bad(f, "integer", L, idx);
    }

    private int EnumValue(IntPtr L, PbField f, int idx)
    {
        if (lua_type(L, idx) == TNUMBER) return (int)Int(L, f, idx);
        if (lua_type(L, idx) == TSTRING && StringBytes(L, idx) is [(byte)'#', ..] && TryInt64(L, idx, out long hv)) return (int)hv;
        if (lua_type(L, idx) != TSTRING || f.Enum == null) throw Bad(f, "enum name or number", L, idx);
        idx = lua_absindex(L, idx);
        PushEnumMap(L, f.Enum);
        lua_pushvalue(L, idx);
        bool found = lua_rawget(L, -2) == TNUMBER;
        long n = lua_tointegerx(L, -1, null);
        Pop(L, 2);
        if (!found) throw new PbFormatException($"unknown enum value '{ToStr(L, idx)}' for field '{f.Name}'");
        return (int)n;
    }

    private double Num(IntPtr L, PbField f, int idx)
    {
        int ok;
        double d = lua_tonumberx(L, idx, &ok);
        if (ok == 0) throw Bad(f, "number", L, idx);
        return d;
    }

    /// <summary>Writes one value; <paramref name="vt"/> is its Lua type, already known to the caller.</summary>
    private void WriteValue(IntPtr L, PbField f, int idx, int depth, int vt)
    {
        var w = Writer;
        switch (f.Type)
        {
            case PbType.Int32: case PbType.Int64: case PbType.UInt32: case PbType.UInt64:
            case PbType.SInt32: case PbType.SInt64: case PbType.Fixed32: case PbType.SFixed32:
            case PbType.Fixed64: case PbType.SFixed64:
                WriteInt(f.Type, Int(L, f, idx));
                break;
            case PbType.Bool: w.Varint(lua_toboolean(L, idx) != 0 ? 1u : 0u); break;
            case PbType.Enum: w.Varint((ulong)(long)EnumValue(L, f, idx)); break;
            case PbType.Float: w.Fixed32(BitConverter.SingleToUInt32Bits((float)Num(L, f, idx))); break;
            case PbType.Double: w.Fixed64(BitConverter.DoubleToUInt64Bits(Num(L, f, idx))); break;
            case PbType.String:
            case PbType.Bytes:
                if (vt != TSTRING) throw Bad(f, "string", L, idx);
                w.Bytes(StringBytes(L, idx));
                break;
            case PbType.Message:
                {
                    if (vt != TTABLE) throw Bad(f, "table", L, idx);
                    int start = w.BeginBlock();
                    // A type not loaded (yet) writes as an empty message.
                    if (f.Message != null) Encode(L, f.Message, idx, depth + 1);
                    w.EndBlock(start);
                    break;
                }
            case PbType.Group:
                if (vt != TTABLE) throw Bad(f, "table", L, idx);
                if (f.Message != null) Encode(L, f.Message, idx, depth + 1);
                w.Varint((ulong)(f.Number << 3 | 4));
                break;
            default:
                throw new PbFormatException($"field '{f.Name}' has unresolved type '{f.TypeName}'");
        }
    }

    // ---- decode ----

    /// <summary>Decodes into a new table, or into the table at <paramref name="into"/> (merging) when non-zero.</summary>
    public void Decode(IntPtr L, PbMessage m, ref PbReader r, int into, int depth, int endGroup = 0)
    {
        if (depth > MaxDepth) throw new PbFormatException("message nesting too deep");
        if ((depth & 7) == 0 && lua_checkstack(L, 90) == 0) throw new PbFormatException("Lua stack overflow");
        int t;
        if (into != 0) t = lua_absindex(L, into);
        else
        {
            lua_createtable(L, 0, m.Fields.Length);
            t = lua_gettop(L);
        }
        PushKeys(L, m);
        int keys = lua_gettop(L);
        int nf = m.Fields.Length;
        // A bit mask for most types, a slice of a shared scratch array for wider ones (a stackalloc
        // here would cost a stack cookie on every call).
        ulong seenMask = 0;
        int seenBase = -1;
        if (nf > 64)
        {
            seenBase = SeenTop;
            SeenTop += nf;
            if (SeenTop > _seen.Length) Array.Resize(ref _seen, Math.Max(SeenTop, _seen.Length * 2));
            Array.Clear(_seen, seenBase, nf);
        }
        // The array of the repeated field being read stays at keys + 1 while its elements keep
        // coming, which they usually do back to back. A table this call created has no holes,
        // so its length is counted here instead of asked for per element.
        int arr = keys + 1, runField = 0;
        long runN = 0;
        bool runFresh = false;
        while (!r.AtEnd)
        {
            ulong tag = r.Varint();
            int wt = (int)(tag & 7);
            ulong num = tag >> 3;
            if (num == 0 || num > 536870911) throw new PbFormatException($"invalid field number at offset {r.Offset}");
            if (wt == 4)
            {
                if ((int)num != endGroup) throw new PbFormatException($"unexpected end group at offset {r.Offset}");
                endGroup = -1;
                break;
            }
            var f = m.ByNumber((int)num);
            if (f == null)
            {
                r.Skip(wt, (int)num);
                continue;
            }
            int expected = f.Wire;
            if (f.IsMap)
            {
                if (wt != 2) throw Mismatch(f, wt, 2, r.Offset);
                DecodeMapEntry(L, f, t, keys, ref r, depth);
            }
            else if (f.Repeated)
            {
                bool packed = wt == 2 && f.Packable;
                if (!packed && wt != expected) throw Mismatch(f, wt, expected, r.Offset);
                byte* ps = null;
                int plen = 0;
                if (packed) ps = r.Bytes(out plen);
                if (f.KeyIndex != runField)
                {
                    if (runField != 0) Pop(L, 1);
                    runFresh = PushArray(L, f, t, keys, packed ? PackedCount(f, ps, plen) : 4);
                    runField = f.KeyIndex;
                    runN = runFresh ? 0 : (long)lua_rawlen(L, arr);
                }
                else if (!runFresh) runN = (long)lua_rawlen(L, arr);
                if (packed)
                {
                    var pr = new PbReader(ps, plen);
                    while (!pr.AtEnd)
                    {
                        PushScalar(L, f, ref pr);
                        lua_rawseti(L, arr, ++runN);
                    }
                }
                else
                {
                    if (f.Type is PbType.Message or PbType.Group) PushMessage(L, f, ref r, 0, depth);
                    else PushScalar(L, f, ref r);
                    lua_rawseti(L, arr, ++runN);
                }
            }
            else
            {
                if (wt != expected) throw Mismatch(f, wt, expected, r.Offset);
                if (f.Oneof >= 0) ClearOneof(L, m, f, t, keys);
                lua_rawgeti(L, keys, f.KeyIndex);
                if (f.Type is PbType.Message or PbType.Group)
                {
                    // A repeated occurrence of a message field merges into the first.
                    lua_pushvalue(L, -1);
                    if (lua_rawget(L, t) == TTABLE)
                    {
                        PushMessage(L, f, ref r, lua_gettop(L), depth);
                        Pop(L, 1);
                    }
                    else
                    {
                        Pop(L, 1);
                        PushMessage(L, f, ref r, 0, depth);
                    }
                }
                else PushScalar(L, f, ref r);
                lua_rawset(L, t);
                if (seenBase >= 0) _seen[seenBase + f.KeyIndex - 1] = true;
                else seenMask |= 1UL << (f.KeyIndex - 1);
            }
        }
        if (runField != 0) Pop(L, 1);
        if (endGroup > 0) throw new PbFormatException("unterminated group");
        if (DefaultsMode == PbDefaultsMode.Use || (DefaultsMode == PbDefaultsMode.Auto && m.Proto3))
        {
            foreach (var f in m.Fields)
            {
                bool seen = seenBase >= 0 ? _seen[seenBase + f.KeyIndex - 1] : (seenMask >> (f.KeyIndex - 1) & 1) != 0;
                if (seen || f.Repeated || f.Type is PbType.Message or PbType.Group) continue;
                // Auto mode: only proto3 implicit-presence fields read as their zero value.
                if (DefaultsMode == PbDefaultsMode.Auto && f.HasPresence) continue;
                if (into != 0)
                {
                    lua_rawgeti(L, keys, f.KeyIndex);
                    bool present = lua_rawget(L, t) != TNIL;
                    Pop(L, 1);
                    if (present) continue;
                }
                lua_rawgeti(L, keys, f.KeyIndex);
                PushDefault(L, f);
                lua_rawset(L, t);
            }
        }
        else if (DefaultsMode == PbDefaultsMode.Metatable && into == 0)
        {
            PushDefaultsMeta(L, m);
            lua_setmetatable(L, t);
        }
        // Whenever defaults apply, absent repeated and map fields read as empty tables, so
        // scripts can ipairs/pairs them without a nil check.
        bool defaultArrays = DecodeDefaultArray || DefaultsMode is PbDefaultsMode.Use or PbDefaultsMode.Metatable || (DefaultsMode == PbDefaultsMode.Auto && m.Proto3);
        if ((m.HasRepeated && defaultArrays) || (DecodeDefaultMessage && m.HasMessage))
        {
            foreach (var f in m.Fields)
            {
                // decode_default_message: absent message fields read as empty tables too.
                if (!(f.Repeated ? defaultArrays : DecodeDefaultMessage && f.Type == PbType.Message && f.Oneof < 0)) continue;
                lua_rawgeti(L, keys, f.KeyIndex);
                lua_pushvalue(L, -1);
                if (lua_rawget(L, t) != TNIL) { Pop(L, 2); continue; }
                Pop(L, 1);
                lua_createtable(L, 0, 0);
                lua_rawset(L, t);
            }
        }
        if (seenBase >= 0) SeenTop = seenBase;
        Pop(L, 1);
        // A decode hook sees the finished message and may replace it.
        if (DecodeHooks && into == 0 && m.HookRef >= 0 && CallHook(L, m.HookRef, t))
        {
            lua_copy(L, -1, t);
            Pop(L, 1);
        }
    }

    /// <summary>Pushes t[f] if it is a table, else a new one set there; true when new.</summary>
    private static bool PushArray(IntPtr L, PbField f, int t, int keys, int sizeHint)
    {
        lua_rawgeti(L, keys, f.KeyIndex);
        lua_pushvalue(L, -1);
        if (lua_rawget(L, t) == TTABLE)
        {
            lua_rotate(L, -2, 1);
            Pop(L, 1);
            return false;
        }
        Pop(L, 1);
        lua_createtable(L, sizeHint, 0);
        lua_pushvalue(L, -1);
        lua_rotate(L, -3, 1);
        lua_rawset(L, t);
        return true;
    }

    /// <summary>How many values a packed payload holds, to size the array once.</summary>
    private static int PackedCount(PbField f, byte* p, int len)
    {
        switch (f.Wire)
        {
            case 1: return len / 8;
            case 5: return len / 4;
            default:
                {
                    int n = 0;
                    for (int i = 0; i < len; i++) n += p[i] >> 7 ^ 1;
                    return n;
                }
        }
    }

    private void ClearOneof(IntPtr L, PbMessage m, PbField f, int t, int keys)
    {
        foreach (var o in m.Fields)
        {
            if (o.Oneof != f.Oneof || o == f) continue;
            lua_rawgeti(L, keys, o.KeyIndex);
            lua_pushnil(L);
            lua_rawset(L, t);
        }
        lua_rawgeti(L, keys, m.Fields.Length + 1 + f.Oneof);
        lua_rawgeti(L, keys, f.KeyIndex);
        lua_rawset(L, t);
    }

    private static readonly string[] WireNames = ["varint", "64bit", "bytes", "gstart", "gend", "32bit", "wiretype6", "wiretype7"];

    private static PbFormatException Mismatch(PbField f, int got, int expected, int offset) =>
        new($"type mismatch for {(f.Packed ? "packed " : "")}{(f.Repeated ? "repeated " : "")}field '{f.Name}' at offset {offset + 1}, "
            + $"{WireNames[expected]} expected for type {f.TypeName?.TrimStart('.') ?? PbField.TypeNames[(int)f.Type]}, got {WireNames[got & 7]}");

    private void PushMessage(IntPtr L, PbField f, ref PbReader r, int into, int depth)
    {
        if (f.Message == null)
        {
            // A type not loaded (yet) reads as an empty message.
            if (f.Type == PbType.Group) r.Skip(3, f.Number);
            else r.Bytes(out _);
            if (into == 0) lua_createtable(L, 0, 0);
            return;
        }
        if (f.Type == PbType.Group)
        {
            Decode(L, f.Message, ref r, into, depth + 1, f.Number);
            return;
        }
        byte* s = r.Bytes(out int len);
        var sub = new PbReader(s, len);
        Decode(L, f.Message, ref sub, into, depth + 1);
    }

    private void DecodeMapEntry(IntPtr L, PbField f, int t, int keys, ref PbReader r, int depth)
    {
        var entry = f.Message!;
        PbField? kf = entry.ByNumber(1), vf = entry.ByNumber(2);
        if (kf == null || vf == null) throw new PbFormatException($"malformed map entry type {entry.FullName}");
        lua_rawgeti(L, keys, f.KeyIndex);
        lua_pushvalue(L, -1);
        if (lua_rawget(L, t) != TTABLE)
        {
            Pop(L, 1);
            lua_createtable(L, 0, 4);
            lua_pushvalue(L, -1);
            lua_rotate(L, -3, 1);
            lua_rawset(L, t);
        }
        else
        {
            lua_rotate(L, -2, 1);
            Pop(L, 1);
        }
        int map = lua_gettop(L);
        byte* s = r.Bytes(out int len);
        var er = new PbReader(s, len);
        int top = lua_gettop(L);
        bool hasKey = false, hasValue = false;
        // Key at top+1, value at top+2; missing ones take their type's zero value.
        lua_pushnil(L);
        lua_pushnil(L);
        while (!er.AtEnd)
        {
            ulong tag = er.Varint();
            int wt = (int)(tag & 7), num = (int)(tag >> 3);
            if (num == 1 && wt == kf.Wire)
            {
                PushScalar(L, kf, ref er);
                lua_copy(L, -1, top + 1);
                Pop(L, 1);
                hasKey = true;
            }
            else if (num == 2 && wt == vf.Wire)
            {
                if (vf.Type == PbType.Message) PushMessage(L, vf, ref er, 0, depth);
                else PushScalar(L, vf, ref er);
                lua_copy(L, -1, top + 2);
                Pop(L, 1);
                hasValue = true;
            }
            else er.Skip(wt, num);
        }
        if (!hasKey) { PushDefault(L, kf); lua_copy(L, -1, top + 1); Pop(L, 1); }
        if (!hasValue)
        {
            if (vf.Type == PbType.Message)
            {
                var empty = new PbReader(null, 0);
                if (vf.Message == null) throw new PbFormatException($"type '{vf.TypeName}' does not exist");
                Decode(L, vf.Message, ref empty, 0, depth + 1);
            }
            else PushDefault(L, vf);
            lua_copy(L, -1, top + 2);
            Pop(L, 1);
        }
        lua_rawset(L, map);
        Pop(L, 1);
    }

    /// <summary>
    /// A 64-bit value: an integer, or in the string modes a "#"-prefixed decimal or "#0x" hex text
    /// when it does not fit in 32 bits (signed below zero, unsigned above), as lua-protobuf gives.
    /// </summary>
    private void PushInt64(IntPtr L, long v, bool unsigned)
    {
        bool fits32 = unsigned ? (ulong)v <= uint.MaxValue : v >= int.MinValue && v <= uint.MaxValue;
        if (Int64Mode == PbInt64Mode.Number || fits32)
        {
            lua_pushinteger(L, v);
            return;
        }
        Span<byte> buf = stackalloc byte[32];
        int n = 0;
        buf[n++] = (byte)'#';
        bool neg = !unsigned && v < 0;
        if (neg) buf[n++] = (byte)'-';
        ulong mag = neg ? 0 - (ulong)v : (ulong)v;
        int w;
        if (Int64Mode == PbInt64Mode.HexString)
        {
            buf[n++] = (byte)'0';
            buf[n++] = (byte)'x';
            mag.TryFormat(buf[n..], out w, "X", CultureInfo.InvariantCulture);
        }
        else mag.TryFormat(buf[n..], out w, default, CultureInfo.InvariantCulture);
        PushBytes(L, buf[..(n + w)]);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void PushScalar(IntPtr L, PbField f, ref PbReader r)
    {
        switch (f.Type)
        {
            case PbType.Int32: lua_pushinteger(L, (int)r.Varint()); break;
            case PbType.UInt32: lua_pushinteger(L, (uint)r.Varint()); break;
            case PbType.Int64: PushInt64(L, (long)r.Varint(), false); break;
            case PbType.UInt64: PushInt64(L, (long)r.Varint(), true); break;
            case PbType.SInt32: { uint u = (uint)r.Varint(); lua_pushinteger(L, (int)(u >> 1) ^ -(int)(u & 1)); break; }
            case PbType.SInt64: { ulong u = r.Varint(); PushInt64(L, (long)(u >> 1) ^ -(long)(u & 1), false); break; }
            case PbType.Bool: lua_pushboolean(L, r.Varint() != 0 ? 1 : 0); break;
            case PbType.Enum: PushEnum(L, f, (int)r.Varint()); break;
            case PbType.Fixed32: lua_pushinteger(L, r.Fixed32()); break;
            case PbType.SFixed32: lua_pushinteger(L, (int)r.Fixed32()); break;
            case PbType.Fixed64: PushInt64(L, (long)r.Fixed64(), true); break;
            case PbType.SFixed64: PushInt64(L, (long)r.Fixed64(), false); break;
            case PbType.Float: lua_pushnumber(L, BitConverter.UInt32BitsToSingle(r.Fixed32())); break;
            case PbType.Double: lua_pushnumber(L, BitConverter.UInt64BitsToDouble(r.Fixed64())); break;
            case PbType.String:
            case PbType.Bytes:
                {
                    byte* s = r.Bytes(out int len);
                    lua_pushlstring(L, s, (nuint)len);
                    break;
                }
            default: throw new PbFormatException($"field '{f.Name}' has unresolved type '{f.TypeName}'");
        }
    }

    private void PushEnum(IntPtr L, PbField f, int n)
    {
        if (!EnumAsName || f.Enum == null)
        {
            lua_pushinteger(L, n);
            return;
        }
        PushEnumMap(L, f.Enum);
        if (lua_rawgeti(L, -1, n) != TSTRING)
        {
            // Unknown numbers stay numbers.
            Pop(L, 1);
            lua_pushinteger(L, n);
        }
        lua_rotate(L, -2, 1);
        Pop(L, 1);
    }

    /// <summary>The field's default: its proto2 [default = ...] or the zero value of its type.</summary>
    public void PushDefault(IntPtr L, PbField f)
    {
        string? d = f.DefaultText;
        switch (f.Type)
        {
            case PbType.String:
            case PbType.Bytes:
                PushBytes(L, d == null ? default : f.Type == PbType.Bytes ? UnescapeBytes(d) : Encoding.UTF8.GetBytes(d));
                break;
            case PbType.Bool: lua_pushboolean(L, d == "true" ? 1 : 0); break;
            case PbType.Float:
            case PbType.Double:
                lua_pushnumber(L, d switch
                {
                    null => 0.0,
                    "inf" => double.PositiveInfinity,
                    "-inf" => double.NegativeInfinity,
                    "nan" => double.NaN,
                    _ => double.Parse(d, CultureInfo.InvariantCulture),
                });
                break;
            case PbType.Enum:
                {
                    int n = 0;
                    if (f.Enum != null)
                    {
                        if (d != null) { foreach (var (name, num) in f.Enum.Values) if (name == d) { n = num; break; } }
                        else if (f.Enum.Values.Count > 0) n = f.Enum.Values[0].Number;
                    }
                    PushEnum(L, f, n);
                    break;
                }
            case PbType.Message:
            case PbType.Group:
                lua_pushnil(L);
                break;
            default:
                {
                    bool unsigned = f.Type is PbType.UInt64 or PbType.Fixed64;
                    long v = d == null ? 0 : unsigned ? (long)ulong.Parse(d, CultureInfo.InvariantCulture) : long.Parse(d, CultureInfo.InvariantCulture);
                    if (f.Type is PbType.Int64 or PbType.UInt64 or PbType.SInt64 or PbType.Fixed64 or PbType.SFixed64) PushInt64(L, v, unsigned);
                    else lua_pushinteger(L, v);
                    break;
                }
        }
    }

    // protoc writes bytes defaults C-escaped.
    private static byte[] UnescapeBytes(string s)
    {
        var o = new List<byte>(s.Length);
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (c != '\\' || i + 1 >= s.Length) { o.Add((byte)c); continue; }
            char e = s[++i];
            if (e >= '0' && e <= '7')
            {
                int v = 0, k = 0;
                for (; k < 3 && i < s.Length && s[i] >= '0' && s[i] <= '7'; k++, i++) v = v * 8 + (s[i] - '0');
                i--;
                o.Add((byte)v);
                continue;
            }
            o.Add(e switch { 'n' => (byte)'\n', 'r' => (byte)'\r', 't' => (byte)'\t', _ => (byte)e });
        }
        return o.ToArray();
    }

    /// <summary>The type's defaults table, cached per type; <see cref="PbDefaultsMode.Metatable"/> uses it as __index.</summary>
    public void PushDefaults(IntPtr L, PbMessage m)
    {
        if (m.DefaultsRef >= 0)
        {
            lua_rawgeti(L, RegistryIndex, m.DefaultsRef);
            return;
        }
        lua_createtable(L, 0, m.Fields.Length);
        foreach (var f in m.Fields)
        {
            if (f.Repeated || f.Type is PbType.Message or PbType.Group) continue;
            // proto2 has no implicit zero values: only defaults the schema declares are listed.
            if (!m.Proto3 && f.DefaultText == null) continue;
            PushString(L, f.Name);
            PushDefault(L, f);
            lua_rawset(L, -3);
        }
        lua_pushvalue(L, -1);
        m.DefaultsRef = luaL_ref(L, RegistryIndex);
    }

    public void SetDefaults(IntPtr L, PbMessage m, int idx)
    {
        idx = lua_absindex(L, idx);
        if (m.DefaultsRef >= 0) luaL_unref(L, RegistryIndex, m.DefaultsRef);
        m.DefaultsRef = -1;
        if (lua_type(L, idx) == TTABLE)
        {
            lua_pushvalue(L, idx);
            m.DefaultsRef = luaL_ref(L, RegistryIndex);
        }
    }

    /// <summary>The defaults table serves as the metatable itself, with __index pointing back at it.</summary>
    private void PushDefaultsMeta(IntPtr L, PbMessage m)
    {
        PushDefaults(L, m);
        if (RawGetField(L, -1, "__index") == TNIL)
        {
            lua_pushvalue(L, -2);
            RawSetField(L, -3, "__index");
        }
        Pop(L, 1);
    }
}
