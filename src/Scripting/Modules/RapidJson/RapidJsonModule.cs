using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using static EmberMarch.Scripting.Native.LuaApi;

namespace EmberMarch.Scripting.Modules.RapidJson;

/// <summary>
/// The "rapidjson" Lua module: decode, encode (pretty, sort_keys, empty_table_as_array, max_depth),
/// load, dump, null, object, array, isobject, isarray. Parse failures return nil and a message.
/// </summary>
public static unsafe class RapidJsonModule
{
    public const string Name = "rapidjson";

    /// <summary>Deeper documents are refused, so that hostile input cannot exhaust a stack.</summary>
    public const int MaxDepth = 1000;

    private const string Glue = """
local decode_raw, encode_raw, readfile, writefile, doc_new, doc_parse, doc_text, doc_get, doc_set, schema_new, schema_validate, gc = ...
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
  local s = readfile(filename)
  return decode_raw(s, objmt, arrmt, null)
end
function M.dump(v, filename, option)
  if type(filename) ~= 'string' and type(filename) ~= 'number' then
    error("bad argument #2 to 'dump' (string expected, got " .. type(filename) .. ")", 2)
  end
  local ok, s = pcall(encode_raw, v, option, null, true)
  if not ok then
    if type(option) ~= 'table' and option ~= nil then error(s, 2) end
    return false, s
  end
  return writefile(filename, s)
end
-- Marks t as kind; a table of some other class keeps its metatable, which gets the mark.
local function mark(t, kind, mt, fname)
  if t == nil then return setmetatable({}, mt) end
  if type(t) ~= 'table' then error("bad argument #1 to '" .. fname .. "' (table expected, got " .. type(t) .. ")", 3) end
  local cur = getmetatable(t)
  if cur == nil or cur == objmt or cur == arrmt then return setmetatable(t, mt) end
  if type(cur) ~= 'table' then error("cannot mark a table with a protected metatable", 3) end
  cur.__jsontype = kind
  return t
end
function M.object(t) return mark(t, 'object', objmt, 'object') end
function M.array(t) return mark(t, 'array', arrmt, 'array') end
local function marked(t, kind)
  if type(t) ~= 'table' then return false end
  local mt = getmetatable(t)
  return type(mt) == 'table' and mt.__jsontype == kind
end
function M.isobject(t) return marked(t, 'object') end
function M.isarray(t) return marked(t, 'array') end

-- Document, SchemaDocument, SchemaValidator
local docmt = { __gc = gc, __name = 'rapidjson.Document' }
local Document = {}
docmt.__index = Document
local function checkdoc(d, fname)
  if getmetatable(d) ~= docmt then error("bad argument #1 to '" .. fname .. "' (rapidjson.Document expected, got " .. type(d) .. ")", 3) end
  return d
end
local function totext(v) return encode_raw(v, nil, null) end
local function fromtext(s) return (decode_raw(s, objmt, arrmt, null)) end
function Document:parse(s)
  checkdoc(self, 'parse')
  local ok, err = decode_raw(s, objmt, arrmt, null)
  if ok == nil then return false, err end
  return doc_parse(self, s)
end
function Document:get(pointer, default)
  checkdoc(self, 'get')
  local s = doc_get(self, pointer)
  if s == nil then return default end
  return fromtext(s)
end
function Document:set(pointer, value)
  checkdoc(self, 'set')
  doc_set(self, pointer, totext(value))
end
function Document:stringify(option)
  checkdoc(self, 'stringify')
  local s = doc_text(self)
  if option == nil then return s end
  return encode_raw(fromtext(s), option, null)
end
function M.Document(v)
  local d = doc_new(docmt)
  if type(v) == 'string' then d:parse(v)
  elseif v ~= nil then doc_parse(d, totext(v)) end
  return d
end

local sdmt = { __gc = gc, __name = 'rapidjson.SchemaDocument' }
function M.SchemaDocument(v)
  local text
  if getmetatable(v) == docmt then text = doc_text(v)
  elseif type(v) == 'string' then text = v
  elseif type(v) == 'table' then text = totext(v)
  else error("bad argument #1 to 'SchemaDocument' (rapidjson.Document, table or string expected, got " .. type(v) .. ")", 2) end
  return schema_new(text, sdmt)
end
local Validator = {}
local valmt = { __index = Validator, __name = 'rapidjson.SchemaValidator' }
function M.SchemaValidator(sd)
  if getmetatable(sd) ~= sdmt then error("bad argument #1 to 'SchemaValidator' (rapidjson.SchemaDocument expected, got " .. type(sd) .. ")", 2) end
  return setmetatable({ sd = sd }, valmt)
end
function Validator:validate(d)
  local text
  if getmetatable(d) == docmt then text = doc_text(d)
  elseif type(d) == 'string' then
    local ok, err = decode_raw(d, objmt, arrmt, null)
    if ok == nil then return false, err end
    text = d
  else text = totext(d) end
  return schema_validate(self.sd, text)
end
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
        foreach (int fn in (ReadOnlySpan<int>)[JsonDocuments.NewDocument, JsonDocuments.SetText, JsonDocuments.GetText, JsonDocuments.Get,
                     JsonDocuments.Set, JsonDocuments.NewSchema, JsonDocuments.Validate])
            env.PushWrapped(L, fn);
        JsonDocuments.PushFinalizer(L);
        if (lua_pcall(L, 12, 1, 0) != LUA_OK)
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

    private static int Decode(IntPtr L)
    {
        int t = lua_type(L, 1);
        if (t != TSTRING && t != TNUMBER)
            throw new LuaArgumentException("bad argument #1 to 'decode' (string expected, got " + TypeName(t) + ")");
        return DecodeText(L, ToSpan(L, 1));
    }

    /// <summary>Decodes text onto the stack (upvalue-free: metatables and null are arguments 2 to 4).</summary>
    private static int DecodeText(IntPtr L, ReadOnlySpan<byte> text)
    {
        int baseTop = lua_gettop(L);
        fixed (byte* p = text)
        {
            var d = new JsonDecoder(L, p, text.Length, MaxDepth);
            if (d.Parse())
            {
                lua_copy(L, -1, baseTop + 1);
                lua_settop(L, baseTop + 1);
                return 1;
            }
            lua_settop(L, baseTop);
            lua_pushnil(L);
            PushString(L, d.Error + " (" + d.ErrorOffset.ToString(CultureInfo.InvariantCulture) + ")");
            return 2;
        }
    }

    // ---------------- encode ----------------

    /// <summary>Default nesting limit for encoding; deeper tables (or cycles) raise "nested too depth".</summary>
    public const int DefaultEncodeDepth = 128;

    private static int Encode(IntPtr L)
    {
        lua_settop(L, 4);
        string fn = lua_toboolean(L, 4) != 0 ? "dump" : "encode";
        int optType = lua_type(L, 2);
        bool pretty = false, sortKeys = false, emptyAsArray = false;
        int maxDepth = DefaultEncodeDepth;
        if (optType == TTABLE)
        {
            pretty = OptionFlag(L, "pretty");
            sortKeys = OptionFlag(L, "sort_keys");
            emptyAsArray = OptionFlag(L, "empty_table_as_array");
            PushString(L, "max_depth");
            lua_rawget(L, 2);
            int ok;
            long md = lua_tointegerx(L, -1, &ok);
            if (ok != 0) maxDepth = (int)Math.Clamp(md, 0, MaxDepth);
            lua_settop(L, -2);
        }
        else if (optType != TNIL)
            throw new LuaArgumentException($"bad argument #{(fn == "dump" ? 3 : 2)} to '{fn}' (table expected, got {TypeName(optType)})");
        var e = JsonEncoder.Rent();
        try
        {
            e.Encode(L, 1, pretty, sortKeys, emptyAsArray, maxDepth);
            PushBytes(L, e.Written);
        }
        finally
        {
            JsonEncoder.Return(e);
        }
        return 1;
    }

    private static bool OptionFlag(IntPtr L, string name)
    {
        PushString(L, name);
        lua_rawget(L, 2);
        bool v = lua_toboolean(L, -1) != 0;
        lua_settop(L, -2);
        return v;
    }

    // ---------------- files ----------------

    private static int ReadFile(IntPtr L)
    {
        string? path = lua_type(L, 1) is TSTRING or TNUMBER ? ToStr(L, 1) : null;
        if (path == null) throw new LuaArgumentException("bad argument #1 to 'load' (string expected, got " + TypeName(lua_type(L, 1)) + ")");
        path = LuaEnv.ContentPath(L, path, Binding.PathUse.Read, "rapidjson.load");
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new LuaArgumentException("rapidjson.load: cannot open " + path + ": " + e.Message);
        }
        // A UTF-8 byte-order mark is not part of the document.
        int skip = data.Length >= 3 && data[0] == 0xEF && data[1] == 0xBB && data[2] == 0xBF ? 3 : 0;
        PushBytes(L, data.AsSpan(skip));
        return 1;
    }

    private static int WriteFile(IntPtr L)
    {
        string? path = ToStr(L, 1) ?? throw new LuaArgumentException("bad argument #2 to 'dump' (string expected, got " + TypeName(lua_type(L, 1)) + ")");
        path = LuaEnv.ContentPath(L, path, Binding.PathUse.Write, "rapidjson.dump");
        try { File.WriteAllBytes(path, ToSpan(L, 2).ToArray()); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            lua_pushboolean(L, 0);
            PushString(L, "cannot write " + path + ": " + e.Message);
            return 2;
        }
        lua_pushboolean(L, 1);
        return 1;
    }
}
