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
    // lua-protobuf has no limit but the C stack; these keep ours (and table cycles) bounded.
    private const int MaxDepth = 1000;
    public PbSchema Schema = new();
    public readonly PbWriter Writer = new();
    // Options belong to the state: a fresh state starts from the defaults.
    public bool EnumAsName { get => Schema.Options.EnumAsName; set => Schema.Options.EnumAsName = value; }
    public PbInt64Mode Int64Mode { get => Schema.Options.Int64Mode; set => Schema.Options.Int64Mode = value; }
    public PbDefaultsMode DefaultsMode { get => Schema.Options.DefaultsMode; set => Schema.Options.DefaultsMode = value; }
    public bool EncodeDefaultValues { get => Schema.Options.EncodeDefaultValues; set => Schema.Options.EncodeDefaultValues = value; }
    public bool DecodeHooks { get => Schema.Options.DecodeHooks; set => Schema.Options.DecodeHooks = value; }
    public bool EncodeHooks { get => Schema.Options.EncodeHooks; set => Schema.Options.EncodeHooks = value; }
    public bool DecodeDefaultArray { get => Schema.Options.DecodeDefaultArray; set => Schema.Options.DecodeDefaultArray = value; }
    public bool DecodeDefaultMessage { get => Schema.Options.DecodeDefaultMessage; set => Schema.Options.DecodeDefaultMessage = value; }
    public byte[] LastTypeName = [];
    public PbMessage? LastType;
    public PbSchema? LastSchema;
    private bool[] _seen = new bool[256];
    /// <summary>Used part of the scratch array; reset per decode call, as a failed decode leaves it raised.</summary>
    public int SeenTop;

    private static PbFormatException Bad(PbField f, string what, IntPtr L, int idx) =>
        new(what == "table"
            ? $"table expected at field '{f.Name}', got {TypeName(L, idx)}"
            : $"{what} expected for field '{f.Name}', got {TypeName(L, idx)}");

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

    /// <summary>pb.pack and pb.unpack leave the top-level type's hooks out, as lua-protobuf does.</summary>
    public bool SkipTopHook;

    public void Encode(IntPtr L, PbMessage m, int t, int depth)
    {
        if (depth > MaxDepth) throw new PbFormatException("message nesting too deep (or a table cycle)");
        // A level uses under 8 slots; reserve for 8 levels at a time rather than per message.
        if ((depth & 7) == 0 && lua_checkstack(L, 72) == 0) throw new PbFormatException("Lua stack overflow");
        t = lua_absindex(L, t);
        int extra = 0;
        // The top-level message goes through its encode hook here; fields do before their checks.
        if (depth == 0 && !SkipTopHook && EncodeHooks && m.EncHookRef >= 0 && CallHook(L, m.EncHookRef, t))
        {
            if (lua_type(L, -1) != TTABLE) throw new PbFormatException($"table expected, got {TypeName(L, -1)}");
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
            // A singular field of a type cleared away is left out.
            if (f.Message == null && !f.Repeated && f.Type is PbType.Message or PbType.Group)
            {
                Pop(L, 1);
                continue;
            }
            if (f.IsMap) EncodeMap(L, f, v, depth);
            else if (f.Repeated)
            {
                if (vt != TTABLE) throw Bad(f, "table", L, v);
                // Elements run up to the first nil, as lua-protobuf reads them.
                long n = 0;
                while (lua_rawgeti(L, v, n + 1) != TNIL) { Pop(L, 1); n++; }
                Pop(L, 1);
                if (f.Packed && f.Type != PbType.Message)
                {
                    // An empty list is an empty run, left out only where proto3 leaves out zeros.
                    if (n > 0 || EncodeDefaultValues || !m.Proto3 || f.Oneof >= 0)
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
            case PbType.Enum:
                {
                    // One read of the value, so an encode hook runs once.
                    long e = EnumValue(L, f, v);
                    if (e != 0 || always)
                    {
                        w.Varint(f.Tag);
                        w.Varint((ulong)e);
                    }
                    return true;
                }
            case PbType.Message:
                // A table is never a zero value, so presence does not matter here.
                if (vt != TTABLE || f.Message == null || (EncodeHooks && f.Message.EncHookRef >= 0)) return false;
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
            // Zero keys and values are left out of an entry; reading it back gives them again.
            int kt = lua_type(L, -2), vt2 = lua_type(L, -1);
            if (!IsZero(L, kf, -2)) { w.Varint(kf.Tag); WriteValue(L, kf, -2, depth, kt); }
            if (vf.Type is PbType.Message || !IsZero(L, vf, -1)) { w.Varint(vf.Tag); WriteValue(L, vf, -1, depth, vt2); }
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

    /// <summary>
    /// An integer the way lua-protobuf reads one: a Lua integer (or integral float), or text made
    /// of any run of '#', '+' and '-' (each '-' flips the sign) and then decimal digits, or "0x"
    /// and hex digits; it wraps past 64 bits, and empty digits read as 0.
    /// </summary>
    private static bool TryInt64(IntPtr L, int idx, out long value)
    {
        int ok;
        value = lua_tointegerx(L, idx, &ok);
        if (ok != 0) return true;
        value = 0;
        if (!TryBytes(L, idx, out var s)) return false;
        int i = 0;
        bool neg = false;
        while (i < s.Length && s[i] is (byte)'#' or (byte)'+' or (byte)'-') { if (s[i] == '-') neg = !neg; i++; }
        ulong v = 0;
        if (i + 1 < s.Length && s[i] == '0' && (s[i + 1] | 0x20) == 'x')
        {
            for (i += 2; i < s.Length; i++)
            {
                int d = HexDigit(s[i]);
                if (d < 0) break;
                v = v << 4 | (uint)d;
            }
        }
        else
        {
            for (; i < s.Length; i++)
            {
                int d = s[i] - '0';
                if (d < 0 || d > 9) break;
                v = v * 10 + (uint)d;
            }
        }
        if (i != s.Length) return false;
        value = (long)(neg ? ~v + 1 : v);
        return true;
    }

    private static int HexDigit(byte c) => c switch
    {
        >= (byte)'0' and <= (byte)'9' => c - '0',
        >= (byte)'a' and <= (byte)'f' => c - 'a' + 10,
        >= (byte)'A' and <= (byte)'F' => c - 'A' + 10,
        _ => -1,
    };

    // A number that is no integer shows as a string: lua-protobuf has converted it by then.
    private static PbFormatException NotANumber(PbField f, IntPtr L, int idx) =>
        new($"number/'#number' expected for field '{f.Name}', got {(lua_type(L, idx) == TNUMBER ? "string" : TypeName(L, idx))}");

    private long Int(IntPtr L, PbField f, int idx)
    {
        if (TryInt64(L, idx, out long v)) return v;
        throw NotANumber(f, L, idx);
    }

    /// <summary>The number to write for an enum field, after the enum type's encode hook if any.</summary>
    private long EnumValue(IntPtr L, PbField f, int idx)
    {
        if (EncodeHooks && f.Enum is { EncHookRef: >= 0 } en)
        {
            idx = lua_absindex(L, idx);
            if (CallHook(L, en.EncHookRef, idx))
            {
                long v = EnumNumber(L, f, lua_gettop(L));
                Pop(L, 1);
                return v;
            }
        }
        return EnumNumber(L, f, idx);
    }

    private long EnumNumber(IntPtr L, PbField f, int idx)
    {
        int t = lua_type(L, idx);
        if (t == TNUMBER)
        {
            int ok;
            long i = lua_tointegerx(L, idx, &ok);
            return ok != 0 ? i : (long)(ulong)lua_tonumberx(L, idx, null);
        }
        if (t != TSTRING) throw new PbFormatException($"number/string expected at enum field '{f.Name}', got {TypeName(L, idx)}");
        if (f.Enum != null)
        {
            idx = lua_absindex(L, idx);
            PushEnumMap(L, f.Enum);
            lua_pushvalue(L, idx);
            bool found = lua_rawget(L, -2) == TNUMBER;
            long n = lua_tointegerx(L, -1, null);
            Pop(L, 2);
            if (found) return n;
        }
        if (TryInt64(L, idx, out long hv)) return hv;
        throw new PbFormatException($"can not encode unknown enum '{ToStr(L, idx)}' at field '{f.Name}'");
    }

    private double Num(IntPtr L, PbField f, int idx)
    {
        int ok;
        double d = lua_tonumberx(L, idx, &ok);
        if (ok == 0) throw NotANumber(f, L, idx);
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
            case PbType.Enum: w.Varint((ulong)EnumValue(L, f, idx)); break;
            case PbType.Float: w.Fixed32(BitConverter.SingleToUInt32Bits((float)Num(L, f, idx))); break;
            case PbType.Double: w.Fixed64(BitConverter.DoubleToUInt64Bits(Num(L, f, idx))); break;
            case PbType.String:
            case PbType.Bytes:
                if (vt != TSTRING) throw Bad(f, "string", L, idx);
                w.Bytes(StringBytes(L, idx));
                break;
            case PbType.Message:
                {
                    idx = lua_absindex(L, idx);
                    // The field type's encode hook may hand back another value to encode instead.
                    bool hooked = EncodeHooks && f.Message is { EncHookRef: >= 0 } hm && CallHook(L, hm.EncHookRef, idx);
                    if (hooked) { idx = lua_gettop(L); vt = lua_type(L, idx); }
                    if (vt != TTABLE) throw Bad(f, "table", L, idx);
                    int start = w.BeginBlock();
                    // A type not loaded (yet) writes as an empty message.
                    if (f.Message != null) Encode(L, f.Message, idx, depth + 1);
                    w.EndBlock(start);
                    if (hooked) Pop(L, 1);
                    break;
                }
            case PbType.Group:
                if (vt != TTABLE) throw Bad(f, "table", L, idx);
                if (f.Message != null) Encode(L, f.Message, idx, depth + 1);
                w.Varint((ulong)(f.Number << 3 | 4));
                break;
            default:
                throw new PbFormatException("unknown type <unknown>");
        }
    }

    // ---- decode ----

    /// <summary>
    /// Decodes into a new table (with the defaults the options ask for), or into the table at
    /// <paramref name="into"/> when non-zero. Reading stops quietly where no further tag can be
    /// read, unknown fields that cannot be skipped are stepped over tag by tag, and a field seen
    /// twice keeps its last value: what lua-protobuf does.
    /// </summary>
    public void Decode(IntPtr L, PbMessage m, ref PbReader r, int into, int depth, int endGroup = 0)
    {
        if (depth > MaxDecodeDepth) throw new PbFormatException("message nesting too deep");
        if ((depth & 7) == 0 && lua_checkstack(L, 90) == 0) throw new PbFormatException("Lua stack overflow");
        int t;
        if (into != 0) t = lua_absindex(L, into);
        else
        {
            PushTypeTable(L, m, depth);
            t = lua_gettop(L);
        }
        PushKeys(L, m);
        int keys = lua_gettop(L);
        // The array of the repeated field being read stays at keys + 1 while its elements keep
        // coming, which they usually do back to back.
        int arr = keys + 1, runField = 0;
        long runN = 0;
        while (r.TryVarint32(out uint tag))
        {
            int wt = (int)(tag & 7);
            int num = (int)(tag >> 3);
            if (wt == 4 && endGroup > 0 && num == endGroup)
            {
                endGroup = -1;
                break;
            }
            var f = num == 0 ? null : m.ByNumber(num);
            if (f == null)
            {
                r.TrySkip(tag);
                continue;
            }
            if (f.IsMap)
            {
                if (runField != 0) { Pop(L, 1); runField = 0; }
                if (wt != 2) throw Mismatch(f, wt, 2, r.Offset);
                DecodeMapEntry(L, f, t, keys, ref r, depth);
            }
            else if (f.Repeated)
            {
                if (f.KeyIndex != runField)
                {
                    if (runField != 0) Pop(L, 1);
                    PushArray(L, f, t, keys, 4);
                    runField = f.KeyIndex;
                    // Counted here from now on: only this loop adds to the array while the run lasts.
                    runN = (long)lua_rawlen(L, arr);
                }
                if (wt != 2 || (!f.Packed && f.Wire == 2))
                {
                    if (wt != f.Wire) throw Mismatch(f, wt, f.Wire, r.Offset);
                    PushField(L, f, ref r, depth);
                    lua_rawseti(L, arr, ++runN);
                }
                else
                {
                    byte* ps = r.Bytes(out int plen);
                    var pr = r.Sub(ps, plen);
                    while (!pr.AtEnd)
                    {
                        PushField(L, f, ref pr, depth);
                        lua_rawseti(L, arr, ++runN);
                    }
                }
            }
            else
            {
                if (runField != 0) { Pop(L, 1); runField = 0; }
                // A oneof names its member that came last; members seen before stay.
                if (f.Oneof >= 0)
                {
                    lua_rawgeti(L, keys, m.Fields.Length + 1 + f.Oneof);
                    lua_rawgeti(L, keys, f.KeyIndex);
                    lua_rawset(L, t);
                }
                if (wt != f.Wire) throw Mismatch(f, wt, f.Wire, r.Offset);
                lua_rawgeti(L, keys, f.KeyIndex);
                PushField(L, f, ref r, depth);
                lua_rawset(L, t);
            }
        }
        if (runField != 0) Pop(L, 1);
        if (endGroup > 0) throw new PbFormatException("unterminated group");
        Pop(L, 1);
        // A decode hook sees the finished message and may replace it.
        if (DecodeHooks && m.HookRef >= 0 && !(depth == 0 && SkipTopHook) && CallHook(L, m.HookRef, t))
        {
            lua_copy(L, -1, t);
            Pop(L, 1);
        }
    }

    // A table cycle cannot come from bytes, but defaults of a self-nesting type could recurse forever.
    private const int MaxDecodeDepth = 1000;

    /// <summary>A new table for a message of type m, holding the defaults the options ask for.</summary>
    private void PushTypeTable(IntPtr L, PbMessage m, int depth)
    {
        if (depth > MaxDecodeDepth || lua_checkstack(L, 5) == 0) throw new PbFormatException("too many levels");
        lua_createtable(L, 0, m.Fields.Length);
        var mode = m.Proto3 && DefaultsMode == PbDefaultsMode.Auto ? PbDefaultsMode.Use : DefaultsMode;
        switch (mode)
        {
            case PbDefaultsMode.Use:
                SetDefaultFields(L, m, true, depth);
                break;
            case PbDefaultsMode.Metatable:
                SetDefaultFields(L, m, false, depth);
                PushDefaultsMeta(L, m);
                lua_setmetatable(L, -2);
                break;
            default:
                if (DecodeDefaultArray || DecodeDefaultMessage) SetDefaultFields(L, m, false, depth);
                break;
        }
    }

    /// <summary>Fills the table on top: empty arrays, default sub-messages and (with scalars) field defaults.</summary>
    private void SetDefaultFields(IntPtr L, PbMessage m, bool scalars, int depth)
    {
        // The table on top is new: nothing to check before setting. Names come from the keys table.
        int t = lua_gettop(L);
        PushKeys(L, m);
        int keys = t + 1;
        foreach (var f in m.Fields)
        {
            if (f.Repeated)
            {
                if (!(m.Proto3 || DecodeDefaultArray)) continue;
                lua_rawgeti(L, keys, f.KeyIndex);
                lua_createtable(L, 0, 0);
                ContainerMeta(L, -1, f.IsMap);
                lua_rawset(L, t);
                continue;
            }
            bool message = f.Type is PbType.Message or PbType.Group;
            // Oneof members get no default; a proto3 optional field is a oneof of its own.
            if (f.Oneof >= 0 || (m.Proto3 && f.HasPresence && !message)) continue;
            if (message ? !DecodeDefaultMessage : !scalars) continue;
            lua_rawgeti(L, keys, f.KeyIndex);
            if (PushFieldDefault(L, f, m.Proto3, depth)) lua_rawset(L, t);
            else Pop(L, 1);
        }
        Pop(L, 1);
    }

    /// <summary>Pushes the value an absent field reads as; false (nothing pushed) when it has none.</summary>
    public bool PushFieldDefault(IntPtr L, PbField f, bool proto3, int depth)
    {
        switch (f.Type)
        {
            case PbType.Message:
            case PbType.Group:
                if (f.Message == null) return false;
                PushTypeTable(L, f.Message, depth + 1);
                return true;
            case PbType.Enum:
                {
                    if (f.Enum == null) return false;
                    if (f.DefaultText != null)
                    {
                        foreach (var (name, num) in f.Enum.Values)
                            if (name == f.DefaultText) { PushEnumValue(L, f, (ulong)(long)num); return true; }
                    }
                    if (!proto3) return false;
                    PushEnumValue(L, f, 0);
                    return true;
                }
            default:
                if (f.DefaultText == null && !proto3) return false;
                PushDefault(L, f);
                return true;
        }
    }

    /// <summary>Reads one value of field f (a whole sub-message for message fields) and pushes it.</summary>
    private void PushField(IntPtr L, PbField f, ref PbReader r, int depth)
    {
        switch (f.Type)
        {
            case PbType.Message:
                {
                    byte* s = r.Bytes(out int len);
                    // A type not loaded (yet) reads as nothing.
                    if (f.Message == null) { lua_pushnil(L); return; }
                    var sub = r.Sub(s, len);
                    Decode(L, f.Message, ref sub, 0, depth + 1);
                    return;
                }
            case PbType.Group:
                if (f.Message == null) { r.Skip(3, f.Number); lua_pushnil(L); return; }
                Decode(L, f.Message, ref r, 0, depth + 1, f.Number);
                return;
            default:
                PushScalar(L, f, ref r);
                return;
        }
    }

    /// <summary>The "*array" or "*map" metatable, made on first use: a table whose __index is itself.</summary>
    public void PushContainerMeta(IntPtr L, bool map)
    {
        ref int slot = ref map ? ref Schema.MapMetaRef : ref Schema.ArrayMetaRef;
        if (slot >= 0) { lua_rawgeti(L, RegistryIndex, slot); return; }
        lua_createtable(L, 0, 1);
        lua_pushvalue(L, -1);
        RawSetField(L, -2, "__index");
        lua_pushvalue(L, -1);
        slot = luaL_ref(L, RegistryIndex);
    }

    // A decoded array or map without a metatable gets the "*array" / "*map" one while it is on.
    private void ContainerMeta(IntPtr L, int idx, bool map)
    {
        if (!(map ? Schema.MapMetaOn : Schema.ArrayMetaOn)) return;
        idx = lua_absindex(L, idx);
        if (lua_getmetatable(L, idx) != 0) { Pop(L, 1); return; }
        PushContainerMeta(L, map);
        lua_setmetatable(L, idx);
    }

    /// <summary>Pushes t[f] if it is a table, else a new one set there.</summary>
    private void PushArray(IntPtr L, PbField f, int t, int keys, int sizeHint)
    {
        PushArrayRaw(L, f, t, keys, sizeHint);
        ContainerMeta(L, -1, f.IsMap);
    }

    private static void PushArrayRaw(IntPtr L, PbField f, int t, int keys, int sizeHint)
    {
        lua_rawgeti(L, keys, f.KeyIndex);
        lua_pushvalue(L, -1);
        if (lua_rawget(L, t) == TTABLE)
        {
            lua_rotate(L, -2, 1);
            Pop(L, 1);
            return;
        }
        Pop(L, 1);
        lua_createtable(L, sizeHint, 0);
        lua_pushvalue(L, -1);
        lua_rotate(L, -3, 1);
        lua_rawset(L, t);
    }

    private static readonly string[] WireNames = ["varint", "64bit", "bytes", "gstart", "gend", "32bit", "<unknown>", "<unknown>"];

    private static PbFormatException Mismatch(PbField f, int got, int expected, int offset) =>
        new($"type mismatch for {(f.Packed ? "packed " : "")}{(f.Repeated ? "repeated " : "")}field '{f.Name}' at offset {offset + 1}, "
            + $"{WireNames[expected]} expected for type {PbField.TypeNames[(int)f.Type]}, got {WireNames[got & 7]}");

    private void DecodeMapEntry(IntPtr L, PbField f, int t, int keys, ref PbReader r, int depth)
    {
        byte* s = r.Bytes(out int len);
        var entry = f.Message;
        if (entry == null) return;
        PushArray(L, f, t, keys, 4);
        int map = lua_gettop(L);
        var er = r.Sub(s, len);
        int top = lua_gettop(L);
        int mask = 0;
        // Key at top+1, value at top+2.
        lua_pushnil(L);
        lua_pushnil(L);
        while (er.TryVarint32(out uint tag))
        {
            int num = (int)(tag >> 3), wt = (int)(tag & 7);
            // lua-protobuf steps over anything else tag by tag, its value bytes included.
            if (num != 1 && num != 2) continue;
            var vf = entry.ByNumber(num);
            if (vf == null) continue;
            mask |= num;
            if (wt != vf.Wire) throw Mismatch(vf, wt, vf.Wire, er.Offset);
            PushField(L, vf, ref er, depth);
            lua_copy(L, -1, top + num);
            Pop(L, 1);
        }
        for (int n = 1; n <= 2; n++)
        {
            if ((mask & n) != 0) continue;
            var df = entry.ByNumber(n);
            if (df == null || !PushFieldDefault(L, df, true, depth)) continue;
            lua_copy(L, -1, top + n);
            Pop(L, 1);
            mask |= n;
        }
        if (mask == 3) lua_rawset(L, map);
        else Pop(L, 2);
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
            case PbType.Enum: PushEnum(L, f, r.Varint()); break;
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
            default: throw new PbFormatException($"unknown type {PbField.TypeNames[(int)f.Type]} ({(int)f.Type})");
        }
    }

    private void PushEnum(IntPtr L, PbField f, ulong n)
    {
        PushEnumValue(L, f, n);
        // A decode hook of the enum type sees each value and may replace it.
        if (DecodeHooks && f.Enum is { HookRef: >= 0 } en && CallHook(L, en.HookRef, lua_gettop(L)))
        {
            lua_rotate(L, -2, 1);
            Pop(L, 1);
        }
    }

    private void PushEnumValue(IntPtr L, PbField f, ulong n)
    {
        if (!EnumAsName || f.Enum == null)
        {
            PushInt64(L, (long)n, true);
            return;
        }
        PushEnumMap(L, f.Enum);
        if (lua_rawgeti(L, -1, (int)n) != TSTRING)
        {
            // Unknown numbers stay numbers, read as unsigned 64-bit.
            Pop(L, 2);
            PushInt64(L, (long)n, true);
            return;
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
                    PushEnumValue(L, f, (ulong)(long)n);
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
