/*
 * Holds JSON documents, compiled schemas and validators as .NET objects for Lua, and registers the
 * functions that work on them. PushBox wraps an object in a userdata that stores a GC handle, and
 * Box<T> turns the userdata back into the object at the start of a call. Documents are JsonNode
 * trees: text is parsed into them, Set edits them in place, and Get and GetText send them through
 * Write, which produces UTF-8 bytes. A schema document must exist before a validator can be made
 * from it, and Validate then checks JSON text against that schema. The registered functions return
 * the number of results they pushed, and bad arguments are reported as LuaArgumentException.
 */
using System.Runtime.InteropServices;
using System.Text.Json;
using System.Text.Json.Nodes;
using Json.Pointer;
using Json.Schema;
using static EmberMarch.Scripting.Native.LuaApi;

namespace EmberMarch.Scripting.Modules.RapidJson;

/// <summary>
/// The native side of rapidjson.Document, SchemaDocument and SchemaValidator. Values cross as JSON
/// text, written and read by the module's own encoder and decoder, so a document holds exactly
/// what encode would produce. JSON Pointer and schema work are JsonPointer.Net and JsonSchema.Net.
/// </summary>
internal static unsafe class JsonDocuments
{
    /// <summary>
    /// Root is null both for a new document and for one holding JSON null. GetText writes "null"
    /// for either, and Set with a non-empty pointer replaces either with a fresh container.
    /// </summary>
    private sealed class DocumentBox
    {
        public JsonNode? Root;
    }

    private sealed class SchemaBox(JsonSchema schema)
    {
        public readonly JsonSchema Schema = schema;
    }

    /// <summary>
    /// The default options match member names by case, so "a" and "A" are two members.
    /// </summary>
    private static readonly JsonNodeOptions NodeOptions = new();

    /// <summary>
    /// Takes the metatable as argument 1, while the schema and validator constructors take it as
    /// argument 2, after their source.
    /// </summary>
    public static readonly int NewDocument = Register("rapidjson.Document", static L =>
    {
        PushBox(L, new DocumentBox(), 1);
        return 1;
    });

    /// <summary>(doc, text): replaces the root; text already checked by the decoder.</summary>
    public static readonly int SetText = Register("rapidjson.document.parse", static L =>
    {
        var d = Box<DocumentBox>(L, 1);
        try
        {
            // The assignment happens after the parse has succeeded, so text that fails to parse
            // leaves the previous root in place and yields false and the message.
            d.Root = JsonNode.Parse(ToSpan(L, 2), NodeOptions);
        }
        catch (JsonException e)
        {
            lua_pushboolean(L, 0);
            PushString(L, e.Message);
            return 2;
        }
        lua_pushboolean(L, 1);
        return 1;
    });

    /// <summary>(doc, pretty): the document as RapidJSON's writers lay it out.</summary>
    public static readonly int GetText = Register("rapidjson.document.text", static L =>
    {
        var d = Box<DocumentBox>(L, 1);
        var w = new System.Buffers.ArrayBufferWriter<byte>(256);
        Write(w, d.Root, lua_toboolean(L, 2) != 0, 0);
        PushBytes(L, w.WrittenSpan);
        return 1;
    });

    private static void Put(System.Buffers.ArrayBufferWriter<byte> w, ReadOnlySpan<byte> s) => System.Buffers.BuffersExtensions.Write(w, s);

    /// <summary>
    /// Starts a new line at the given depth, four spaces a level.
    /// </summary>
    private static void Indent(System.Buffers.ArrayBufferWriter<byte> w, int level)
    {
        Put(w, "\n"u8);
        for (int i = 0; i < level; i++) Put(w, "    "u8);
    }

    /// <summary>
    /// Recurses over the tree. The level is that of the container itself, so members are indented
    /// by level + 1 and the closing bracket by level. Object members keep the order in which
    /// JsonObject enumerates them.
    /// </summary>
    private static void Write(System.Buffers.ArrayBufferWriter<byte> w, JsonNode? n, bool pretty, int level)
    {
        switch (n)
        {
            case null: Put(w, "null"u8); return;
            case JsonObject o:
                {
                    Put(w, "{"u8);
                    bool first = true;
                    foreach (var (k, v) in o)
                    {
                        if (!first) Put(w, ","u8);
                        first = false;
                        if (pretty) Indent(w, level + 1);
                        WriteString(w, k);
                        Put(w, pretty ? ": "u8 : ":"u8);
                        Write(w, v, pretty, level + 1);
                    }
                    // An empty object skips the line break and stays "{}"; arrays do the same
                    // below.
                    if (pretty && !first) Indent(w, level);
                    Put(w, "}"u8);
                    return;
                }
            case JsonArray a:
                {
                    Put(w, "["u8);
                    for (int i = 0; i < a.Count; i++)
                    {
                        if (i > 0) Put(w, ","u8);
                        if (pretty) Indent(w, level + 1);
                        Write(w, a[i], pretty, level + 1);
                    }
                    if (pretty && a.Count > 0) Indent(w, level);
                    Put(w, "]"u8);
                    return;
                }
            default:
                {
                    // Value nodes in these trees come from JsonNode.Parse or are clones of such
                    // nodes, so they are backed by a JsonElement. A node made from a CLR value,
                    // such as JsonValue.Create(1), would make this GetValue throw.
                    var e = n.AsValue().GetValue<JsonElement>();
                    switch (e.ValueKind)
                    {
                        case JsonValueKind.String: WriteString(w, e.GetString()!); return;
                        case JsonValueKind.True: Put(w, "true"u8); return;
                        case JsonValueKind.False: Put(w, "false"u8); return;
                        case JsonValueKind.Number: WriteNumber(w, e); return;
                        default: Put(w, "null"u8); return;
                    }
                }
        }
    }

    // Integers as they are; other numbers as doubles in the shortest form, "1.0" for whole ones.
    private static void WriteNumber(System.Buffers.ArrayBufferWriter<byte> w, JsonElement e)
    {
        // The decision is made on the source text: 100 stays "100", but 1e2 contains an exponent
        // and becomes "100.0". Integers outside the long and ulong ranges also take the double
        // path and can lose digits. An integer "-0" is written "0", while "-0.0" keeps its sign.
        string raw = e.GetRawText();
        if (raw.AsSpan().IndexOfAny(".eE") < 0 && (e.TryGetInt64(out _) || e.TryGetUInt64(out _)))
        {
            Put(w, System.Text.Encoding.ASCII.GetBytes(raw.StartsWith("-0") && raw.Length == 2 ? "0" : raw));
            return;
        }
        // 32 bytes is the most that Format says it writes.
        Span<byte> text = stackalloc byte[32];
        Put(w, text[..JsonDoubleText.Format(e.GetDouble(), text)]);
    }

    // UTF-8 as it is; quote, backslash and control characters escaped as RapidJSON's writer does.
    private static void WriteString(System.Buffers.ArrayBufferWriter<byte> w, string s)
    {
        Put(w, "\""u8);
        // Working byte by byte is enough, because all bytes of a multi-byte UTF-8 character are
        // 0x80 or above and cannot match a quote, a backslash or a control character.
        foreach (byte b in System.Text.Encoding.UTF8.GetBytes(s))
        {
            switch (b)
            {
                case (byte)'"': Put(w, "\\\""u8); break;
                case (byte)'\\': Put(w, "\\\\"u8); break;
                case (byte)'\b': Put(w, "\\b"u8); break;
                case (byte)'\f': Put(w, "\\f"u8); break;
                case (byte)'\n': Put(w, "\\n"u8); break;
                case (byte)'\r': Put(w, "\\r"u8); break;
                case (byte)'\t': Put(w, "\\t"u8); break;
                default:
                    if (b < 0x20)
                    {
                        const string hex = "0123456789ABCDEF";
                        Put(w, [(byte)'\\', (byte)'u', (byte)'0', (byte)'0', (byte)hex[b >> 4], (byte)hex[b & 15]]);
                    }
                    else Put(w, [b]);
                    break;
            }
        }
        Put(w, "\""u8);
    }

    /// <summary>(doc, pointer): the value's JSON text, or nothing when the pointer leads nowhere.</summary>
    public static readonly int Get = Register("rapidjson.document.get", static L =>
    {
        var d = Box<DocumentBox>(L, 1);
        var p = Pointer(L, 2, "get");
        // Returning 0 pushes no result for a missing path. A path that leads to JSON null is found
        // and yields the text "null", so the caller can tell the two apart.
        if (!p.TryEvaluate(d.Root, out var node)) return 0;
        var w = new System.Buffers.ArrayBufferWriter<byte>(64);
        Write(w, node, false, 0);
        PushBytes(L, w.WrittenSpan);
        return 1;
    });

    /// <summary>(doc, pointer, text): sets the value, creating the objects and arrays on the way as RapidJSON does.</summary>
    public static readonly int Set = Register("rapidjson.document.set", static L =>
    {
        var d = Box<DocumentBox>(L, 1);
        string ptr = ToStr(L, 2) ?? throw new LuaArgumentException("bad argument #2 to 'set' (string expected, got " + TypeName(lua_type(L, 2)) + ")");
        // Called for its check alone: it throws on an invalid pointer before the string is split
        // by hand below.
        Pointer(L, 2, "set");
        // Parsed before the tree is touched, so bad value text cannot leave half-built containers
        // behind.
        var value = JsonNode.Parse(ToSpan(L, 3), NodeOptions);
        if (ptr.Length == 0)
        {
            d.Root = value;
            return 0;
        }
        // Drops the leading slash, then unescapes. The order of the replacements matters: "~01"
        // must become "~1", and replacing "~0" first would turn it into "/".
        var tokens = ptr[1..].Split('/').Select(t => t.Replace("~1", "/").Replace("~0", "~")).ToArray();
        // A missing container is an array only for a numeric token; "-" makes an object member.
        d.Root ??= IsNumber(tokens[0]) ? new JsonArray() : new JsonObject();
        JsonNode cur = d.Root;
        for (int i = 0; i < tokens.Length; i++)
        {
            bool last = i == tokens.Length - 1;
            // Supplies what goes into an empty place: the value at the last token, otherwise a
            // container suited to the following token. With an empty document, "/a/0/b" makes an
            // object for "a", an array in it for "0" and an object for "b", giving
            // {"a":[{"b":value}]}.
            JsonNode? Fresh() => last ? value?.DeepClone() : IsNumber(tokens[i + 1]) ? new JsonArray() : new JsonObject();
            string t = tokens[i];
            JsonNode? next;
            if (cur is JsonArray arr && IsIndex(t))
            {
                // "-" means one past the end and so appends. A larger index is padded with nulls
                // first: "/3" on [1] gives [1,null,null,value].
                int at = t == "-" ? arr.Count : int.Parse(t, System.Globalization.CultureInfo.InvariantCulture);
                while (arr.Count < at) arr.Add(null);
                if (at == arr.Count) { arr.Add(Fresh()); next = arr[at]; }
                else if (last) { arr[at] = Fresh(); next = null; }
                else next = arr[at] ??= Fresh();
            }
            else
            {
                if (cur is not JsonObject obj)
                    throw new LuaArgumentException($"rapidjson: cannot set '{ptr}': '{t}' is not a member of an object");
                // The last token overwrites an existing member. On the way there, a missing member
                // or one holding null is replaced by a new container, and anything else is
                // followed as it is.
                if (last || !obj.TryGetPropertyValue(t, out next) || next == null)
                {
                    obj[t] = Fresh();
                    next = obj[t];
                }
            }
            // Must come before the null check, because next is legitimately null after a JSON null
            // has been stored.
            if (last) return 0;
            cur = next ?? throw new LuaArgumentException($"rapidjson: cannot set '{ptr}'");
        }
        return 0;
    });

    /// <summary>
    /// Takes the schema text and the metatable. The listed failures while building are turned into
    /// a Lua argument error that carries the library's message.
    /// </summary>
    public static readonly int NewSchema = Register("rapidjson.SchemaDocument", static L =>
    {
        JsonSchema schema;
        try
        {
            // A registry of its own keeps the identifiers declared by one schema from meeting
            // those of another.
            schema = JsonSchema.FromText(ToStr(L, 1)!, new BuildOptions { SchemaRegistry = new SchemaRegistry() });
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException or FormatException)
        {
            throw new LuaArgumentException("rapidjson.SchemaDocument: invalid schema: " + e.Message);
        }
        PushBox(L, new SchemaBox(schema), 2);
        return 1;
    });

    /// <summary>(schemadoc, mt): a validator userdata over the schema document's schema.</summary>
    public static readonly int NewValidator = Register("rapidjson.SchemaValidator", static L =>
    {
        // The new box refers to the JsonSchema and not to the SchemaBox, so the validator still
        // works after the schema document's userdata has been collected.
        var s = Box<SchemaBox>(L, 1);
        PushBox(L, new ValidatorBox(s.Schema), 2);
        return 1;
    });

    /// <summary>
    /// A type separate from SchemaBox, so that Box&lt;ValidatorBox&gt; refuses a schema document
    /// passed in place of a validator.
    /// </summary>
    private sealed class ValidatorBox(JsonSchema schema)
    {
        public readonly JsonSchema Schema = schema;
    }

    /// <summary>(validator, text): true, or false and where the document first breaks the schema.</summary>
    public static readonly int Validate = Register("rapidjson.validate", static L =>
    {
        var s = Box<ValidatorBox>(L, 1);
        // JsonDocument keeps reading from the memory it was given, so the bytes are copied out of
        // the Lua string into an array first.
        using var doc = JsonDocument.Parse(ToSpan(L, 2).ToArray());
        // The list format flattens nested results into Details, which lets the single loop below
        // find an error at whatever depth it arose.
        var result = s.Schema.Evaluate(doc.RootElement, new EvaluationOptions { OutputFormat = OutputFormat.List });
        if (result.IsValid)
        {
            lua_pushboolean(L, 1);
            return 1;
        }
        // These defaults remain when no result carries an error text. Otherwise the overall result
        // is looked at first, then the details in order, and the first with errors supplies
        // keyword and location.
        string keyword = "schema", at = "";
        foreach (var r in (result.Details ?? []).Prepend(result))
        {
            if (r.Errors is not { Count: > 0 }) continue;
            keyword = r.Errors.Keys.First();
            at = r.InstanceLocation.ToString();
            break;
        }
        lua_pushboolean(L, 0);
        // The location is written as a URI fragment: "/a b/0" is escaped to "%2Fa%20b%2F0", then
        // the slashes are restored, giving "#/a%20b/0".
        PushString(L, $"invalid \"{keyword}\" in document at pointer \"#{Uri.EscapeDataString(at).Replace("%2F", "/")}\"");
        return 2;
    });

    private static bool IsNumber(string t) => t != "-" && IsIndex(t);

    /// <summary>
    /// Accepts "-", "0" and "12", but not "", "1a" or "01". A leading zero makes the token a member
    /// name, so "01" cannot address an array element.
    /// </summary>
    private static bool IsIndex(string t) => t == "-" || (t.Length > 0 && t.All(char.IsAsciiDigit) && (t.Length == 1 || t[0] != '0'));

    /// <summary>
    /// The type test comes first, so a Lua number is refused as a pointer and not read as text.
    /// </summary>
    private static JsonPointer Pointer(IntPtr L, int arg, string fn)
    {
        string? s = lua_type(L, arg) == TSTRING ? ToStr(L, arg) : null;
        if (s == null || !JsonPointer.TryParse(s, out var p))
            throw new LuaArgumentException($"bad argument #{arg} to '{fn}' (invalid JSON pointer)");
        return p;
    }

    /// <summary>
    /// Runs from the static field initializers, so the functions are registered when this class is
    /// initialized; the public fields keep the ids that come back.
    /// </summary>
    private static int Register(string name, Func<IntPtr, int> fn) =>
        LuaEnv.RegisterFn(new NativeEntry(name, WrapKind.Multi, -1, (L, _) => fn(L)));

    // Boxes live in userdata holding a GC handle, with the metatable the glue passes at metaArg.
    private static void PushBox(IntPtr L, object box, int metaArg)
    {
        // Checked before the handle is allocated, since a handle made before this throw would have
        // no userdata to free it.
        if (lua_type(L, metaArg) != TTABLE) throw new LuaArgumentException("rapidjson: metatable expected");
        IntPtr* ud = (IntPtr*)lua_newuserdatauv(L, (nuint)sizeof(IntPtr), 0);
        *ud = GCHandle.ToIntPtr(GCHandle.Alloc(box));
        // metaArg must be a positive index, because the new userdata has already shifted negative
        // ones. Setting the metatable pops the copy and leaves the userdata on top as the result.
        lua_pushvalue(L, metaArg);
        lua_setmetatable(L, -2);
    }

    /// <summary>
    /// Recovers the object behind a userdata argument. A zero handle is tested for because
    /// GCHandle.FromIntPtr throws on it, and a box of another type ends in the same argument error.
    /// </summary>
    private static T Box<T>(IntPtr L, int idx) where T : class
    {
        if (lua_type(L, idx) == TUSERDATA)
        {
            IntPtr* ud = (IntPtr*)lua_touserdata(L, idx);
            if (ud != null && *ud != IntPtr.Zero && GCHandle.FromIntPtr(*ud).Target is T t) return t;
        }
        throw new LuaArgumentException($"bad argument #{idx} (rapidjson object expected)");
    }

    /// <summary>__gc for the boxes.</summary>
    public static void PushFinalizer(IntPtr L) => lua_pushcclosure(L, &ModuleLua.FreeHandleGc, 0);
}
