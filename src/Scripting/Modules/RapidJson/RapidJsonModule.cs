using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using static EmberMarch.Scripting.Native.LuaApi;

namespace EmberMarch.Scripting.Modules.RapidJson;

/// <summary>
/// The "rapidjson" Lua module: decode, encode (pretty, sort_keys, empty_table_as_array), load, dump,
/// null, object, array, isobject, isarray. Parse failures return nil and a message.
/// </summary>
public static unsafe class RapidJsonModule
{
    public const string Name = "rapidjson";

    /// <summary>Deeper documents are refused, so that hostile input cannot exhaust a stack.</summary>
    public const int MaxDepth = 1000;

    private const string Glue = """
local decode_raw, encode_raw, readfile, writefile = ...
local setmetatable, getmetatable, type = setmetatable, getmetatable, type
local M = {}
local objmt = { __jsontype = 'object' }
local arrmt = { __jsontype = 'array' }
local null
null = function() return null end
M.null = null
M._NAME = 'rapidjson'
M._VERSION = '0.7.1'

function M.decode(s) return decode_raw(s, objmt, arrmt, null) end
function M.encode(v, option) return encode_raw(v, option, null) end
function M.load(filename)
  local s, e = readfile(filename)
  if s == nil then return nil, e end
  return decode_raw(s, objmt, arrmt, null)
end
function M.dump(v, filename, option)
  local s = encode_raw(v, option, null)
  return writefile(filename, s)
end
function M.object(t)
  if t ~= nil and type(t) ~= 'table' then error("bad argument #1 to 'object' (table expected, got " .. type(t) .. ")", 2) end
  return setmetatable(t or {}, objmt)
end
function M.array(t)
  if t ~= nil and type(t) ~= 'table' then error("bad argument #1 to 'array' (table expected, got " .. type(t) .. ")", 2) end
  return setmetatable(t or {}, arrmt)
end
local function marked(t, kind)
  if type(t) ~= 'table' then return false end
  local mt = getmetatable(t)
  return type(mt) == 'table' and mt.__jsontype == kind
end
function M.isobject(t) return marked(t, 'object') end
function M.isarray(t) return marked(t, 'array') end
return M
""";

    private static readonly int DecodeFn = LuaEnv.RegisterFn(new NativeEntry("rapidjson.decode", WrapKind.Multi, -1, static (L, _) => Decode(L)));
    private static readonly int EncodeFn = LuaEnv.RegisterFn(new NativeEntry("rapidjson.encode", WrapKind.Multi, -1, static (L, _) => Encode(L)));
    private static readonly int ReadFn = LuaEnv.RegisterFn(new NativeEntry("rapidjson.load", WrapKind.Multi, -1, static (L, _) => ReadFile(L)));
    private static readonly int WriteFn = LuaEnv.RegisterFn(new NativeEntry("rapidjson.dump", WrapKind.Multi, -1, static (L, _) => WriteFile(L)));

    /// <summary>The module opener for <see cref="LuaEnv.RegisterBuiltinModule"/>.</summary>
    public static int Open(IntPtr L)
    {
        LuaEnv env = LuaEnv.FromState(L) ?? throw new InvalidOperationException("rapidjson needs a LuaEnv state");
        int top = lua_gettop(L);
        if (LoadBuffer(L, Encoding.UTF8.GetBytes(Glue), "=rapidjson") != LUA_OK)
            throw new InvalidOperationException(ToStr(L, -1));
        env.PushWrapped(L, DecodeFn);
        env.PushWrapped(L, EncodeFn);
        env.PushWrapped(L, ReadFn);
        env.PushWrapped(L, WriteFn);
        if (lua_pcall(L, 4, 1, 0) != LUA_OK)
        {
            string m = ToStr(L, -1) ?? "?";
            lua_settop(L, top);
            throw new InvalidOperationException(m);
        }
        return 1;
    }

    /// <summary>Registers the module with an environment.</summary>
    public static void Register(LuaEnv env) => env.RegisterBuiltinModule(Name, Opener);

    /// <summary>The opener as one delegate instance, kept alive for native code.</summary>
    public static readonly KeraLua.LuaFunction Opener = Open;

    // ---------------- decode ----------------

    private enum Container : byte { Object, Array }

    private static int Decode(IntPtr L)
    {
        if (lua_type(L, 1) != TSTRING)
            throw new LuaArgumentException("bad argument #1 to 'decode' (string expected, got " + TypeName(lua_type(L, 1)) + ")");
        ReadOnlySpan<byte> text = ToSpan(L, 1);
        return DecodeText(L, text);
    }

    /// <summary>Decodes text onto the stack (upvalue-free: metatables and null are arguments 2 to 4).</summary>
    private static int DecodeText(IntPtr L, ReadOnlySpan<byte> text)
    {
        int baseTop = lua_gettop(L);
        try
        {
            if (!DecodeInto(L, text, out string? error))
            {
                lua_settop(L, baseTop);
                lua_pushnil(L);
                PushString(L, error);
                return 2;
            }
            return 1;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or ArgumentException)
        {
            // the reader also throws InvalidOperationException for text it cannot unescape (lone surrogates)
            lua_settop(L, baseTop);
            lua_pushnil(L);
            PushString(L, e.Message);
            return 2;
        }
    }

    private static bool DecodeInto(IntPtr L, ReadOnlySpan<byte> text, out string? error)
    {
        var reader = new Utf8JsonReader(text, new JsonReaderOptions
        {
            MaxDepth = MaxDepth,
            CommentHandling = JsonCommentHandling.Disallow,
            AllowTrailingCommas = false,
        });
        // containers live on the Lua stack; for each we keep its stack index and array length
        var stack = new List<(Container kind, int index, long count)>();
        byte[]? scratch = null;
        error = null;
        bool any = false;
        while (reader.Read())
        {
            any = true;
            switch (reader.TokenType)
            {
                case JsonTokenType.StartObject:
                case JsonTokenType.StartArray:
                    if (lua_checkstack(L, 8) == 0) { error = "document too deep for the Lua stack"; return false; }
                    bool isObj = reader.TokenType == JsonTokenType.StartObject;
                    lua_createtable(L, 0, 0);
                    lua_pushvalue(L, isObj ? 2 : 3);
                    if (lua_type(L, -1) == TTABLE) lua_setmetatable(L, -2); else lua_settop(L, -2);
                    stack.Add((isObj ? Container.Object : Container.Array, lua_gettop(L), 0));
                    continue;
                case JsonTokenType.EndObject:
                case JsonTokenType.EndArray:
                    stack.RemoveAt(stack.Count - 1);
                    break;
                case JsonTokenType.PropertyName:
                    PushJsonString(L, ref reader, ref scratch);
                    continue;
                case JsonTokenType.String:
                    PushJsonString(L, ref reader, ref scratch);
                    break;
                case JsonTokenType.Number:
                    if (reader.TryGetInt64(out long lv)) lua_pushinteger(L, lv);
                    else lua_pushnumber(L, reader.GetDouble());
                    break;
                case JsonTokenType.True: lua_pushboolean(L, 1); break;
                case JsonTokenType.False: lua_pushboolean(L, 0); break;
                case JsonTokenType.Null: lua_pushvalue(L, 4); break;
                default: continue;
            }
            // a finished value sits on top: store it into its container
            if (stack.Count == 0) continue;
            var (kind, index, count) = stack[^1];
            if (kind == Container.Array)
            {
                lua_rawseti(L, index, count + 1);
                stack[^1] = (kind, index, count + 1);
            }
            else lua_rawset(L, index);
        }
        if (!any) { error = "the document is empty"; return false; }
        return true;
    }

    private static void PushJsonString(IntPtr L, ref Utf8JsonReader reader, ref byte[]? scratch)
    {
        if (!reader.ValueIsEscaped && !reader.HasValueSequence) { PushBytes(L, reader.ValueSpan); return; }
        int max = reader.HasValueSequence ? checked((int)reader.ValueSequence.Length) : reader.ValueSpan.Length;
        if (scratch == null || scratch.Length < max) scratch = new byte[Math.Max(max, 256)];
        int n = reader.CopyString(scratch);
        PushBytes(L, scratch.AsSpan(0, n));
    }

    // ---------------- encode ----------------

    private sealed class Options
    {
        public bool Pretty, SortKeys, EmptyTableAsArray;
    }

    private static int Encode(IntPtr L)
    {
        lua_settop(L, 3);
        var opt = new Options();
        if (lua_type(L, 2) == TTABLE)
        {
            opt.Pretty = OptionFlag(L, "pretty");
            opt.SortKeys = OptionFlag(L, "sort_keys");
            opt.EmptyTableAsArray = OptionFlag(L, "empty_table_as_array");
        }
        var w = new ArrayBufferWriter<byte>(256);
        EncodeValue(L, 1, w, opt, 0);
        PushBytes(L, w.WrittenSpan);
        return 1;
    }

    /// <summary>Shortest round-trip form; a whole number keeps ".0" and exponents read 1e+21 style as 1e21.</summary>
    internal static string FormatDouble(double d)
    {
        string s = d.ToString("R", CultureInfo.InvariantCulture);
        int e = s.IndexOf('E');
        if (e < 0) return s.Contains('.') ? s : s + ".0";
        return s[..e] + "e" + int.Parse(s[(e + 1)..], CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture);
    }

    private static bool OptionFlag(IntPtr L, string name)
    {
        PushString(L, name);
        lua_rawget(L, 2);
        bool v = lua_toboolean(L, -1) != 0;
        lua_settop(L, -2);
        return v;
    }

    private static void EncodeValue(IntPtr L, int idx, ArrayBufferWriter<byte> w, Options opt, int depth)
    {
        switch (lua_type(L, idx))
        {
            case TNIL: case TNONE: Write(w, "null"u8); return;
            case TBOOLEAN: Write(w, lua_toboolean(L, idx) != 0 ? "true"u8 : "false"u8); return;
            case TNUMBER:
                if (lua_isinteger(L, idx) != 0) { WriteAscii(w, lua_tointegerx(L, idx, null).ToString(CultureInfo.InvariantCulture)); return; }
                double d = lua_tonumberx(L, idx, null);
                if (!double.IsFinite(d)) throw new LuaArgumentException("rapidjson.encode: " + d.ToString(CultureInfo.InvariantCulture) + " is not a valid JSON number");
                WriteAscii(w, FormatDouble(d));
                return;
            case TSTRING: WriteString(w, ToSpan(L, idx)); return;
            case TFUNCTION when lua_rawequal(L, idx, 3) != 0: Write(w, "null"u8); return;
            case TLIGHTUSERDATA when lua_touserdata(L, idx) == IntPtr.Zero: Write(w, "null"u8); return;
            case TTABLE: EncodeTable(L, idx, w, opt, depth + 1); return;
            default:
                throw new LuaArgumentException("rapidjson.encode: value of type " + TypeName(lua_type(L, idx)) + " is not supported");
        }
    }

    private static void EncodeTable(IntPtr L, int idx, ArrayBufferWriter<byte> w, Options opt, int depth)
    {
        if (depth > MaxDepth) throw new LuaArgumentException("rapidjson.encode: nesting is too deep (or the table has a cycle)");
        if (lua_checkstack(L, 6) == 0) throw new LuaArgumentException("rapidjson.encode: Lua stack exhausted");
        if (idx < 0) idx = lua_gettop(L) + idx + 1;
        string? mark = null;
        if (lua_getmetatable(L, idx) != 0)
        {
            PushString(L, "__jsontype");
            lua_rawget(L, -2);
            mark = ToStr(L, -1);
            lua_settop(L, -3);
        }
        long n = (long)lua_rawlen(L, idx);
        bool asArray = mark switch
        {
            "array" => true,
            "object" => false,
            _ => IsSequence(L, idx, n, opt),
        };
        if (asArray) EncodeArray(L, idx, n, w, opt, depth);
        else EncodeObject(L, idx, w, opt, depth);
    }

    /// <summary>An unmarked table is an array when its keys are exactly 1..n (an empty one only when asked).</summary>
    private static bool IsSequence(IntPtr L, int idx, long n, Options opt)
    {
        long count = 0;
        lua_pushnil(L);
        while (lua_next(L, idx) != 0)
        {
            lua_settop(L, -2);
            if (lua_type(L, -1) != TNUMBER || lua_isinteger(L, -1) == 0) { lua_settop(L, -2); return false; }
            long k = lua_tointegerx(L, -1, null);
            if (k < 1 || k > n) { lua_settop(L, -2); return false; }
            count++;
        }
        return count == 0 ? opt.EmptyTableAsArray : count == n;
    }

    private static void EncodeArray(IntPtr L, int idx, long n, ArrayBufferWriter<byte> w, Options opt, int depth)
    {
        Write(w, "["u8);
        for (long i = 1; i <= n; i++)
        {
            if (i > 1) Write(w, ","u8);
            NewLine(w, opt, depth);
            lua_rawgeti(L, idx, i);
            EncodeValue(L, lua_gettop(L), w, opt, depth);
            lua_settop(L, -2);
        }
        if (n > 0) NewLine(w, opt, depth - 1);
        Write(w, "]"u8);
    }

    private static void EncodeObject(IntPtr L, int idx, ArrayBufferWriter<byte> w, Options opt, int depth)
    {
        // keys are gathered first: converting a number key in place would confuse lua_next
        var keys = new List<(byte[] text, object key)>();
        lua_pushnil(L);
        while (lua_next(L, idx) != 0)
        {
            lua_settop(L, -2);
            int kt = lua_type(L, -1);
            if (kt == TSTRING) keys.Add((ToSpan(L, -1).ToArray(), ToSpan(L, -1).ToArray()));
            else if (kt == TNUMBER)
            {
                object key = lua_isinteger(L, -1) != 0 ? lua_tointegerx(L, -1, null) : lua_tonumberx(L, -1, null);
                string text = key is long l ? l.ToString(CultureInfo.InvariantCulture) : ((double)key).ToString("R", CultureInfo.InvariantCulture);
                keys.Add((Encoding.UTF8.GetBytes(text), key));
            }
            // other key types have no JSON form and are skipped
        }
        if (opt.SortKeys) keys.Sort(static (a, b) => a.text.AsSpan().SequenceCompareTo(b.text));
        Write(w, "{"u8);
        for (int i = 0; i < keys.Count; i++)
        {
            if (i > 0) Write(w, ","u8);
            NewLine(w, opt, depth);
            WriteString(w, keys[i].text);
            Write(w, opt.Pretty ? ": "u8 : ":"u8);
            switch (keys[i].key)
            {
                case byte[] b: PushBytes(L, b); break;
                case long l: lua_pushinteger(L, l); break;
                case double d: lua_pushnumber(L, d); break;
            }
            lua_rawget(L, idx);
            EncodeValue(L, lua_gettop(L), w, opt, depth);
            lua_settop(L, -2);
        }
        if (keys.Count > 0) NewLine(w, opt, depth - 1);
        Write(w, "}"u8);
    }

    private static void NewLine(ArrayBufferWriter<byte> w, Options opt, int depth)
    {
        if (!opt.Pretty) return;
        Write(w, "\n"u8);
        for (int i = 0; i < depth; i++) Write(w, "    "u8);
    }

    private static void Write(ArrayBufferWriter<byte> w, ReadOnlySpan<byte> s) => w.Write(s);

    private static void WriteAscii(ArrayBufferWriter<byte> w, string s)
    {
        Span<byte> buf = w.GetSpan(s.Length);
        for (int i = 0; i < s.Length; i++) buf[i] = (byte)s[i];
        w.Advance(s.Length);
    }

    private static void WriteString(ArrayBufferWriter<byte> w, ReadOnlySpan<byte> s)
    {
        Write(w, "\""u8);
        int start = 0;
        for (int i = 0; i < s.Length; i++)
        {
            byte c = s[i];
            if (c >= 0x20 && c != (byte)'"' && c != (byte)'\\') continue;
            if (i > start) w.Write(s[start..i]);
            start = i + 1;
            switch (c)
            {
                case (byte)'"': Write(w, "\\\""u8); break;
                case (byte)'\\': Write(w, "\\\\"u8); break;
                case (byte)'\n': Write(w, "\\n"u8); break;
                case (byte)'\r': Write(w, "\\r"u8); break;
                case (byte)'\t': Write(w, "\\t"u8); break;
                case (byte)'\b': Write(w, "\\b"u8); break;
                case (byte)'\f': Write(w, "\\f"u8); break;
                default: WriteAscii(w, "\\u00" + c.ToString("X2", CultureInfo.InvariantCulture)); break;
            }
        }
        if (s.Length > start) w.Write(s[start..]);
        Write(w, "\""u8);
    }

    // ---------------- files ----------------

    private static int ReadFile(IntPtr L)
    {
        string? path = ToStr(L, 1) ?? throw new LuaArgumentException("bad argument #1 to 'load' (string expected, got " + TypeName(lua_type(L, 1)) + ")");
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            lua_pushnil(L);
            PushString(L, "cannot open " + path + ": " + e.Message);
            return 2;
        }
        PushBytes(L, data);
        return 1;
    }

    private static int WriteFile(IntPtr L)
    {
        string? path = ToStr(L, 1) ?? throw new LuaArgumentException("bad argument #2 to 'dump' (string expected, got " + TypeName(lua_type(L, 1)) + ")");
        try { File.WriteAllBytes(path, ToSpan(L, 2).ToArray()); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            lua_pushnil(L);
            PushString(L, "cannot write " + path + ": " + e.Message);
            return 2;
        }
        lua_pushboolean(L, 1);
        return 1;
    }
}
