/*
 * Builds the table a Lua script gets from this module and does the byte work behind it. Open
 * compiles the Glue source and calls it with native functions, a finalizer and the null pointer;
 * the glue returns the module table. Decode and Encode work straight on Lua stack slots, and the
 * glue passes the metatables and the null value as arguments, so these handlers keep nothing per
 * Lua state. In the glue, load is ReadFile followed by Decode, and dump is Encode followed by
 * WriteFile. Document and schema objects go through JsonDocuments, with values crossing as JSON
 * text.
 */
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

    /// <summary>
    /// The first line unpacks the values Open pushes, matched by position only, so a new native
    /// needs a name here, a push at the same place in Open and a higher argument count in its
    /// lua_pcall. objmt and arrmt are created once per run of this chunk and shared by the tables
    /// it marks, and isobject and isarray look only at __jsontype. Documents, schemas and
    /// validators are recognised by the identity of their metatable, so docmt, sdmt and valmt must
    /// stay the very tables given to the constructors.
    /// </summary>
    private const string Glue = """
local decode_raw, encode_raw, readfile, writefile, doc_new, doc_parse, doc_text, doc_get, doc_set, schema_new, schema_validate, gc, null, validator_new = ...
local setmetatable, getmetatable, type, select, pcall, error = setmetatable, getmetatable, type, select, pcall, error
local M = {}
local objmt = { __jsontype = 'object' }
local arrmt = { __jsontype = 'array' }
-- A light userdata, as the C module's: type(rapidjson.null) is 'userdata'.
M.null = null
M._NAME = 'rapidjson'
M._VERSION = '0.7.1'

function M.decode(s) return decode_raw(s, objmt, arrmt, null) end
function M.encode(v, option) return encode_raw(v, option, null) end
function M.load(filename)
  local s = readfile(filename)
  return decode_raw(s, objmt, arrmt, null)
end
-- Raises on a value it cannot write or a file it cannot open; returns nothing.
function M.dump(v, filename, option)
  if type(filename) ~= 'string' and type(filename) ~= 'number' then
    error("bad argument #2 to 'dump' (string expected, got " .. type(filename) .. ")", 2)
  end
  local ok, s = pcall(encode_raw, v, option, null, true)
  if not ok then error(s, 2) end
  if not writefile(filename, s) then error("error while open file: " .. filename, 2) end
end
-- Marks t as kind: a table without a metatable gets the shared one; one with a metatable gets
-- the field set on it, shared or not (so remarking a decoded table remarks its kind).
local function mark(t, kind, mt, fname)
  if t == nil then return setmetatable({}, mt) end
  if type(t) ~= 'table' then error("bad argument #1 to '" .. fname .. "' (table expected, got " .. type(t) .. ")", 3) end
  local cur = getmetatable(t)
  if cur == nil then return setmetatable(t, mt) end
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
local function checkdoc(d, fname, arg)
  if getmetatable(d) ~= docmt then
    error("bad argument #" .. (arg or 1) .. " to '" .. fname .. "' (rapidjson.Document expected, got " .. type(d) .. ")", 3)
  end
  return d
end
local function totext(v) return encode_raw(v, nil, null) end
local function fromtext(s) return (decode_raw(s, objmt, arrmt, null)) end
-- Parse failures: nil and RapidJSON's message with the offset.
local function parsetext(d, s)
  local ok, err = decode_raw(s, objmt, arrmt, null)
  if ok == nil and err ~= nil then
    return nil, (err:gsub(' %((%d+)%)$', ' (at Offset %1)'))
  end
  return doc_parse(d, s)
end
function Document:parse(s)
  checkdoc(self, 'parse')
  if type(s) ~= 'string' and type(s) ~= 'number' then
    error("bad argument #2 to 'parse' (string expected, got " .. type(s) .. ")", 2)
  end
  return parsetext(self, s)
end
function Document:parseFile(filename)
  checkdoc(self, 'parseFile')
  if type(filename) ~= 'string' and type(filename) ~= 'number' then
    error("bad argument #2 to 'parseFile' (string expected, got " .. type(filename) .. ")", 2)
  end
  -- A file that cannot be read parses as an empty document.
  local ok, s = pcall(readfile, filename)
  return parsetext(self, ok and s or '')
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
local function pretty(option, arg, fname)
  if option == nil then return false end
  if type(option) ~= 'table' then
    error("bad argument #" .. arg .. " to '" .. fname .. "' (table expected, got " .. type(option) .. ")", 3)
  end
  return option.pretty ~= nil and option.pretty ~= false
end
-- The document as it is held: members in their order, numbers as they were read.
function Document:stringify(option)
  checkdoc(self, 'stringify')
  return doc_text(self, pretty(option, 2, 'stringify'))
end
function Document:save(filename, option)
  checkdoc(self, 'save')
  if type(filename) ~= 'string' and type(filename) ~= 'number' then
    error("bad argument #2 to 'save' (string expected, got " .. type(filename) .. ")", 2)
  end
  local ok, err = writefile(filename, doc_text(self, pretty(option, 3, 'save')))
  if not ok then error(err, 2) end
end
function M.Document(...)
  local v = ...
  local t = type(v)
  if select('#', ...) > 0 and t ~= 'string' and t ~= 'table' then
    error("bad argument #1 to 'Document' (none, string or table expected, got " .. t .. ")", 2)
  end
  local d = doc_new(docmt)
  if t == 'string' then parsetext(d, v)
  elseif t == 'table' then doc_parse(d, totext(v)) end
  return d
end

local sdmt = { __gc = gc, __name = 'rapidjson.SchemaDocument' }
function M.SchemaDocument(...)
  local v = ...
  local text
  if select('#', ...) == 0 then text = '{}'
  elseif getmetatable(v) == docmt then text = doc_text(v, false)
  elseif type(v) == 'string' then text = v
  elseif type(v) == 'table' then text = totext(v)
  elseif type(v) == 'userdata' then error("bad argument #1 to 'SchemaDocument' (rapidjson.Document expected, got userdata)", 2)
  else error("bad argument #1 to 'SchemaDocument' (none, string, table or rapidjson.Document expected, got " .. type(v) .. ")", 2) end
  -- Text that is no JSON object makes an empty schema, which accepts every document.
  local value = decode_raw(text, objmt, arrmt, null)
  if type(value) ~= 'table' or getmetatable(value) == arrmt then text = '{}' end
  return schema_new(text, sdmt)
end
local Validator = {}
local valmt = { __gc = gc, __index = Validator, __name = 'rapidjson.SchemaValidator' }
function M.SchemaValidator(sd)
  if getmetatable(sd) ~= sdmt then error("bad argument #1 to 'SchemaValidator' (rapidjson.SchemaDocument expected, got " .. type(sd) .. ")", 2) end
  return validator_new(sd, valmt)
end
function Validator:validate(d)
  if getmetatable(self) ~= valmt then error("bad argument #1 to 'validate' (rapidjson.SchemaValidator expected, got " .. type(self) .. ")", 2) end
  checkdoc(d, 'validate', 2)
  return schema_validate(self, doc_text(d, false))
end
return M
""";

    /// <summary>
    /// The ids are made once, when this class is initialised, and Open reuses them for each state
    /// it sets up. A handler returns the number of results it left on top of the stack: Decode
    /// gives 1 for a value, or 2 for nil and a message.
    /// </summary>
    private static readonly int DecodeFn = LuaEnv.RegisterFn(new NativeEntry("rapidjson.decode", WrapKind.Multi, -1, static (L, _) => Decode(L)));
    private static readonly int EncodeFn = LuaEnv.RegisterFn(new NativeEntry("rapidjson.encode", WrapKind.Multi, -1, static (L, _) => Encode(L)));
    /// <summary>
    /// Under the name load this only reads bytes; the glue decodes them afterwards, and
    /// Document:parseFile shares it inside a pcall, turning a failed read into empty text.
    /// </summary>
    private static readonly int ReadFn = LuaEnv.RegisterFn(new NativeEntry("rapidjson.load", WrapKind.Multi, -1, static (L, _) => ReadFile(L)));
    /// <summary>
    /// Writes bytes that are already encoded, for both dump and Document:save.
    /// </summary>
    private static readonly int WriteFn = LuaEnv.RegisterFn(new NativeEntry("rapidjson.dump", WrapKind.Multi, -1, static (L, _) => WriteFile(L)));

    /// <summary>The module opener for <see cref="LuaEnv.RegisterBuiltinModule"/>.</summary>
    public static int Open(IntPtr L)
    {
        // The wrapped functions are pushed through the environment, so a state without one cannot
        // host the module.
        LuaEnv env = LuaEnv.FromState(L) ?? throw new InvalidOperationException("rapidjson needs a LuaEnv state");
        // Kept so that a failing glue chunk can be cleared off the stack below.
        int top = lua_gettop(L);
        if (LoadBuffer(L, Encoding.UTF8.GetBytes(Glue), "=rapidjson") != LUA_OK)
            throw new InvalidOperationException(ToStr(L, -1));
        // From here on the push order is the order of the names in the first line of Glue. These
        // four become decode_raw, encode_raw, readfile and writefile.
        env.PushWrapped(L, DecodeFn);
        env.PushWrapped(L, EncodeFn);
        env.PushWrapped(L, ReadFn);
        env.PushWrapped(L, WriteFn);
        // Arguments 5 to 11: doc_new, doc_parse, doc_text, doc_get, doc_set, schema_new and
        // schema_validate. Swapping two would still load and only go wrong when a script calls
        // them.
        foreach (int fn in (ReadOnlySpan<int>)[JsonDocuments.NewDocument, JsonDocuments.SetText, JsonDocuments.GetText, JsonDocuments.Get,
                     JsonDocuments.Set, JsonDocuments.NewSchema, JsonDocuments.Validate])
            env.PushWrapped(L, fn);
        // Argument 12, which the glue installs as __gc in the metatables of documents, schemas and
        // validators alike.
        JsonDocuments.PushFinalizer(L);
        // Argument 13. Light userdata compare by address, so scripts can test a decoded value with
        // == against rapidjson.null.
        lua_pushlightuserdata(L, NullPointer);
        env.PushWrapped(L, JsonDocuments.NewValidator);
        // 4 + 7 + finalizer + null + validator constructor = 14 arguments. The call consumes them
        // with the chunk and leaves one value, the module table.
        if (lua_pcall(L, 14, 1, 0) != LUA_OK)
        {
            // The message has to be read before lua_settop drops it.
            string m = ToStr(L, -1) ?? "?";
            lua_settop(L, top);
            throw new InvalidOperationException(m);
        }
        return 1;
    }

    /// <summary>The address rapidjson.null stands for; its byte is never read.</summary>
    internal static readonly IntPtr NullPointer = (IntPtr)System.Runtime.InteropServices.NativeMemory.Alloc(1);

    /// <summary>Registers the module with an environment.</summary>
    public static void Register(LuaEnv env) => env.RegisterBuiltinModule(Name, Opener);

    /// <summary>The opener as one delegate instance, kept alive for native code.</summary>
    public static readonly KeraLua.LuaFunction Opener = Open;

    // ---------------- decode ----------------

    private static int Decode(IntPtr L)
    {
        // Numbers are let through because Lua converts them to text: decode(12) parses "12". The
        // check must come first, since ToSpan gives an empty span for other types and the script
        // would see a parse error instead of a type error.
        int t = lua_type(L, 1);
        if (t != TSTRING && t != TNUMBER)
            throw new LuaArgumentException("bad argument #1 to 'decode' (string expected, got " + TypeName(t) + ")");
        return DecodeText(L, ToSpan(L, 1));
    }

    /// <summary>Decodes text onto the stack (upvalue-free: metatables and null are arguments 2 to 4).</summary>
    private static int DecodeText(IntPtr L, ReadOnlySpan<byte> text)
    {
        // The glue passes four arguments, so this is normally 4 and the result belongs in slot 5.
        // The arguments stay below it for the whole parse, which also keeps the string that text
        // points into alive.
        int baseTop = lua_gettop(L);
        fixed (byte* p = text)
        {
            // An empty span pins to a null pointer, so for empty text the decoder is given null
            // with length 0.
            var d = new JsonDecoder(L, p, text.Length, MaxDepth);
            if (d.Parse())
            {
                // Moves the value from the top down to the first free slot and cuts off whatever
                // the decoder left above it, so exactly one result is returned.
                lua_copy(L, -1, baseTop + 1);
                lua_settop(L, baseTop + 1);
                return 1;
            }
            // Drops half-built tables and keys of the failed parse before the two results go on.
            lua_settop(L, baseTop);
            lua_pushnil(L);
            // The glue's parsetext matches this ending: "text (5)" becomes "text (at Offset 5)"
            // for documents. Changing the space, the brackets or the plain digits would stop that
            // rewrite.
            PushString(L, d.Error + " (" + d.ErrorOffset.ToString(CultureInfo.InvariantCulture) + ")");
            return 2;
        }
    }

    // ---------------- encode ----------------

    /// <summary>Default nesting limit for encoding; deeper tables (or cycles) raise "nested too depth".</summary>
    public const int DefaultEncodeDepth = 128;

    /// <summary>
    /// Expects the value, the options, the null value and a flag that only dump sets. Errors are
    /// thrown rather than returned; dump catches them with pcall and raises them again at its
    /// caller's level.
    /// </summary>
    private static int Encode(IntPtr L)
    {
        // Pads missing arguments with nil, so encode, which passes three, reads slot 4 as false,
        // and the slots can be used by fixed index.
        lua_settop(L, 4);
        string fn = lua_toboolean(L, 4) != 0 ? "dump" : "encode";
        int optType = lua_type(L, 2);
        bool pretty = false, sortKeys = false, emptyAsArray = false;
        int maxDepth = DefaultEncodeDepth;
        // Options are read with raw access, so defaults supplied through an __index metamethod are
        // not seen.
        if (optType == TTABLE)
        {
            pretty = OptionFlag(L, "pretty");
            sortKeys = OptionFlag(L, "sort_keys");
            emptyAsArray = OptionFlag(L, "empty_table_as_array");
            PushString(L, "max_depth");
            lua_rawget(L, 2);
            int ok;
            // Accepts an integer, a float with an integral value or a string that converts to one;
            // anything else clears ok and keeps the default of 128.
            long md = lua_tointegerx(L, -1, &ok);
            // Clamped while still a long, so a huge number cannot wrap in the cast: 5000 becomes
            // 1000 and -3 becomes 0.
            if (ok != 0) maxDepth = (int)Math.Clamp(md, 0, MaxDepth);
            // Pops the option value; -2 as the new top means one slot fewer.
            lua_settop(L, -2);
        }
        else if (optType != TNIL)
            throw new LuaArgumentException($"bad argument #{(fn == "dump" ? 3 : 2)} to '{fn}' (table expected, got {TypeName(optType)})");
        // The encoder is rented, so it goes back in the finally block even when Encode throws on
        // an unsupported value or on depth. Its output must be pushed before that, because Lua
        // makes its own copy of the bytes and the buffer may be used again after Return.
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

    /// <summary>
    /// Follows Lua truth: a missing key or false is off, while 0 and an empty string are on. The
    /// stack is left as it was found.
    /// </summary>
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
        // Only strings and numbers name a file, and ToStr turns a number into its text. Any other
        // type ends in the argument error below.
        string? path = lua_type(L, 1) is TSTRING or TNUMBER ? ToStr(L, 1) : null;
        if (path == null) throw new LuaArgumentException("bad argument #1 to 'load' (string expected, got " + TypeName(lua_type(L, 1)) + ")");
        // From here path is the resolved one, so the error message shows that and not what the
        // script passed.
        path = LuaEnv.ContentPath(L, path, Binding.PathUse.Read, "rapidjson.load");
        byte[] data;
        // The listed exceptions become a Lua-facing error; others pass through unchanged.
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new LuaArgumentException("error while open file: " + path);
        }
        // A UTF-8 byte-order mark is not part of the document.
        int skip = data.Length >= 3 && data[0] == 0xEF && data[1] == 0xBB && data[2] == 0xBF ? 3 : 0;
        // A file holding only the mark gives an empty span, which PushBytes turns into an empty
        // string.
        PushBytes(L, data.AsSpan(skip));
        return 1;
    }

    /// <summary>
    /// Takes the path in slot 1 and the bytes in slot 2. I/O failures come back as false and a
    /// message, so each caller words its own error: dump uses a fixed text with the file name, save
    /// raises the message itself. The argument error says #2 because that is the position in the
    /// script's call to dump.
    /// </summary>
    private static int WriteFile(IntPtr L)
    {
        string? path = ToStr(L, 1) ?? throw new LuaArgumentException("bad argument #2 to 'dump' (string expected, got " + TypeName(lua_type(L, 1)) + ")");
        path = LuaEnv.ContentPath(L, path, Binding.PathUse.Write, "rapidjson.dump");
        // Replaces an existing file. The bytes go into a managed array first, as the span points
        // into memory Lua owns.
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
