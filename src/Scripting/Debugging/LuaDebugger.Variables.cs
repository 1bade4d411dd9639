/*
 * Answers the editor's requests about a stopped script: its frames, scopes, variables, evaluated
 * expressions and assignments. StackTrace gives out frame ids, Scopes turns an id into container
 * references, and Variables expands a reference, handing out new ones for nested values.
 * References index _handles and their values are pinned in the Lua registry, so both last until
 * ReleaseHandles. Evaluation, conditions, log points and assignments all run their text through
 * EvalPush. The code works directly on the Lua stack of the stopped thread, so each step must
 * leave that stack at the height it found.
 */
using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Json.Nodes;
using static EmberMarch.Scripting.Debugging.LuaDebugApi;
using static EmberMarch.Scripting.Native.LuaApi;
using static EmberMarch.Scripting.Debugging.LuaCApi;

namespace EmberMarch.Scripting.Debugging;

public sealed unsafe partial class LuaDebugger
{
    private enum ContainerKind { Locals, Upvalues, Globals, Value }

    /// <summary>What a variables reference stands for while stopped; values are held by registry refs.</summary>
    private sealed class Container
    {
        public ContainerKind Kind;
        /// <summary>
        /// Raw Lua stack level, read for Locals and Upvalues; Globals and Value leave it at 0.
        /// </summary>
        public int Level;
        public int ValueRef = -1;
        /// <summary>Shown name to the registry ref of its key, for setVariable on a table's field.</summary>
        public Dictionary<string, int>? Keys;
    }

    /// <summary>
    /// Caps one expansion of a table; a native object's members and its enumerated items are each
    /// held to the same number.
    /// </summary>
    private const int MaxChildren = 500;
    /// <summary>
    /// A reference is the position here plus one, which leaves 0 free to mean "cannot be expanded".
    /// </summary>
    private readonly List<Container> _handles = new();
    /// <summary>
    /// Registry refs taken during this stop, for values and table keys alike, so they can be
    /// released together.
    /// </summary>
    private readonly List<int> _refs = new();

    private Stopped Current => _stopped ?? throw new DebugRequestException("not stopped");

    private int Handle(Container c) { _handles.Add(c); return _handles.Count; }

    /// <summary>
    /// Pins a value against collection and returns its registry ref. luaL_ref pops what it stores,
    /// so a copy is pushed first and the caller's value stays in place.
    /// </summary>
    private int Ref(IntPtr L, int idx)
    {
        lua_pushvalue(L, idx);
        int r = luaL_ref(L, LUA_REGISTRYINDEX);
        _refs.Add(r);
        return r;
    }

    /// <summary>
    /// Must run while _stopped is still set, because the Lua state to unref from comes from it.
    /// With a disposed environment the refs are just forgotten, as the registry is gone too.
    /// References given out earlier then fail in ContainerOf.
    /// </summary>
    private void ReleaseHandles()
    {
        if (_stopped is { } s && !s.Env.Env.IsDisposed)
            foreach (int r in _refs) luaL_unref(s.L, LUA_REGISTRYINDEX, r);
        _refs.Clear();
        _handles.Clear();
    }

    private Container ContainerOf(int reference) =>
        reference >= 1 && reference <= _handles.Count ? _handles[reference - 1] : throw new DebugRequestException("unknown variables reference " + reference);

    // ---------------- stack ----------------

    private JsonObject StackTrace(JsonObject args)
    {
        var frames = new JsonArray();
        var s = _stopped;
        int threadId = (int?)args["threadId"] ?? 0;
        // A thread other than the stopped one gets an empty stack, not an error.
        if (s == null || s.Env.ThreadId != threadId) return new JsonObject { ["stackFrames"] = frames, ["totalFrames"] = 0 };
        int start = (int?)args["startFrame"] ?? 0, levels = (int?)args["levels"] ?? 0;
        var all = new List<JsonObject>();
        Debug ar;
        // Walks outward from the first level worth showing until lua_getstack returns 0. Frames
        // that Frame rejects are left out of the total, but the others keep ids based on their
        // real level.
        for (int level = s.BaseLevel; lua_getstack(s.L, level, &ar) != 0; level++)
            if (Frame(s.L, level, &ar) is { } f) all.Add(f);
        // Zero or missing levels means all the rest. With 10 frames, startFrame 2 and levels 3,
        // entries 2 to 4 are sent and the total stays 10.
        foreach (var f in all.Skip(start).Take(levels > 0 ? levels : int.MaxValue)) frames.Add(f);
        return new JsonObject { ["stackFrames"] = frames, ["totalFrames"] = all.Count };
    }

    /// <summary>
    /// Describes one level, or returns null for a frame to hide. The id is level + 1, so level 0
    /// becomes 1, and LevelOf reverses this.
    /// </summary>
    private JsonObject? Frame(IntPtr L, int level, Debug* ar)
    {
        // The f option pushes the function itself, which both name lookups expect on top of the
        // stack; each path below pops it once.
        GetInfo(L, "nSlf\0"u8, ar);
        string what = Str(ar->What) ?? "";
        string? name = Str(ar->Name);
        string? chunk = Str(ar->Source);
        var frame = new JsonObject { ["id"] = level + 1, ["column"] = 1 };
        if (what == "C")
        {
            // A bound member shows as "name [native]"; other C functions show the call-site name,
            // or "?", with "[C]".
            string? native = NativeFunctionName(L);
            lua_settop(L, -2);
            frame["name"] = native != null ? native + " [native]" : (name ?? "?") + " [C]";
            frame["line"] = 0;
            frame["presentationHint"] = "subtle";
            return frame;
        }
        // called from native code a function has no name at its call site: look it up as Lua's traceback does
        if (name == null && what == "Lua") name = LoadedFunctionName(L);
        lua_settop(L, -2);
        // the binding's own Lua glue is plumbing, not the game's code
        if (chunk == "=binding" || chunk == "=sandbox") return null;
        string? key = DebugSourceMap.KeyOfChunk(chunk);
        frame["name"] = what == "main" ? (key != null ? Path.GetFileName(key) + " (main chunk)" : "main chunk") : name ?? "function";
        frame["line"] = ar->CurrentLine;
        if (key != null) frame["source"] = SourceJson(key);
        else frame["source"] = new JsonObject { ["name"] = Str(ar->ShortSrc) ?? chunk ?? "?" };
        return frame;
    }

    /// <summary>"Update" or "Module.Field" for the function on top of the stack when a loaded module holds it.</summary>
    private static string? LoadedFunctionName(IntPtr L)
    {
        // Kept as an absolute index, since the searches below push keys and values above the
        // function.
        int fn = lua_gettop(L);
        PushString(L, "_LOADED");
        if (lua_rawget(L, LUA_REGISTRYINDEX) != TTABLE) { lua_settop(L, fn); return null; }
        int loaded = fn + 1;
        string? found = null;
        lua_pushnil(L);
        // Testing found first ends the walk without another lua_next. If several modules hold the
        // function, the one met first in table order gives the name.
        while (found == null && lua_next(L, loaded) != 0)
        {
            // Skipping non-string keys also protects the walk: ToStr on a number key could change
            // it in place and confuse lua_next.
            if (lua_type(L, -1) == TTABLE && lua_type(L, -2) == TSTRING)
            {
                int module = lua_gettop(L);
                lua_pushnil(L);
                while (lua_next(L, module) != 0)
                {
                    if (lua_type(L, -2) == TSTRING && lua_rawequal(L, -1, fn) != 0)
                    {
                        // The module's own name is the outer loop's key, which lies directly below
                        // the module table.
                        string field = ToStr(L, -2)!, owner = ToStr(L, module - 1)!;
                        // Globals are shown bare: Update in _G gives "Update", while the same
                        // field in module Hud gives "Hud.Update".
                        found = owner == "_G" ? field : owner + "." + field;
                        lua_settop(L, module);
                        break;
                    }
                    lua_settop(L, -2);
                }
            }
            // Drops the module but leaves its key, which lua_next needs to find the following
            // entry.
            lua_settop(L, loaded + 1);
        }
        lua_settop(L, fn);
        return found;
    }

    /// <summary>The bound member behind the C function on top of the stack, or null when it is not one.</summary>
    private static string? NativeFunctionName(IntPtr L)
    {
        // The check comes first because the first upvalue is a member id just for the binding's
        // own functions; in another C function it could be anything.
        if (!LuaEnv.IsBindingFunction(lua_tocfunction(L, -1))) return null;
        if (lua_getupvalue(L, -1, 1) == null) return null;
        long id = lua_tointegerx(L, -1, null);
        // Pops the upvalue, so the function is on top again for the caller.
        lua_settop(L, -2);
        return LuaEnv.NativeName(id);
    }

    /// <summary>
    /// Turns a frameId back into a level, so id 4 is level 3. Levels before BaseLevel and levels
    /// past the end of the stack are refused.
    /// </summary>
    private int LevelOf(JsonObject args)
    {
        var s = Current;
        int frameId = (int?)args["frameId"] ?? throw new DebugRequestException("frameId is needed");
        int level = frameId - 1;
        Debug ar;
        if (level < s.BaseLevel || lua_getstack(s.L, level, &ar) == 0) throw new DebugRequestException("no frame " + frameId);
        return level;
    }

    /// <summary>
    /// Creates three new handles per request without reading any variable; the reading waits until
    /// Variables is asked for one of them. Globals is marked expensive so that an editor can leave
    /// it collapsed.
    /// </summary>
    private JsonObject Scopes(JsonObject args)
    {
        int level = LevelOf(args);
        var scopes = new JsonArray
        {
            new JsonObject { ["name"] = "Locals", ["presentationHint"] = "locals", ["variablesReference"] = Handle(new Container { Kind = ContainerKind.Locals, Level = level }), ["expensive"] = false },
            new JsonObject { ["name"] = "Upvalues", ["variablesReference"] = Handle(new Container { Kind = ContainerKind.Upvalues, Level = level }), ["expensive"] = false },
            new JsonObject { ["name"] = "Globals", ["variablesReference"] = Handle(new Container { Kind = ContainerKind.Globals }), ["expensive"] = true },
        };
        return new JsonObject { ["scopes"] = scopes };
    }

    // ---------------- variables ----------------

    private JsonObject Variables(JsonObject args)
    {
        var s = Current;
        var c = ContainerOf((int?)args["variablesReference"] ?? 0);
        IntPtr L = s.L;
        // The branches below leave tables and values behind; restoring this height in the finally
        // block also covers a failed read.
        int top = lua_gettop(L);
        var list = new JsonArray();
        try
        {
            switch (c.Kind)
            {
                case ContainerKind.Locals:
                    ForEachLocal(L, c.Level, (name, _) => list.Add(Variable(L, name, -1, s.Env)));
                    break;
                case ContainerKind.Upvalues:
                    ForEachUpvalue(L, c.Level, (name, _) => list.Add(Variable(L, name, -1, s.Env)));
                    break;
                case ContainerKind.Globals:
                    lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
                    TableChildren(L, lua_gettop(L), c, list, s.Env);
                    break;
                case ContainerKind.Value:
                    lua_rawgeti(L, LUA_REGISTRYINDEX, c.ValueRef);
                    // The order matters: a type table is itself a Lua table, so it must be
                    // recognised before the plain table case or its raw fields would be listed in
                    // place of its static members.
                    if (lua_type(L, -1) == TUSERDATA) NativeChildren(L, lua_gettop(L), list, s.Env, null);
                    else if (s.Env.Env.ToType(L, -1) is { } type) NativeChildren(L, lua_gettop(L), list, s.Env, type);
                    else if (lua_type(L, -1) == TTABLE) TableChildren(L, lua_gettop(L), c, list, s.Env);
                    break;
            }
        }
        finally { lua_settop(L, top); }
        return new JsonObject { ["variables"] = list };
    }

    /// <summary>Calls back with each named local of the frame, its value pushed (and popped after).</summary>
    private static void ForEachLocal(IntPtr L, int level, Action<string, int> each)
    {
        Debug ar;
        if (lua_getstack(L, level, &ar) == 0) return;
        // Slots count from 1. lua_getlocal returns null past the last active local and pushes
        // nothing then, so the break needs no pop.
        for (int n = 1; ; n++)
        {
            string? name = Str(lua_getlocal(L, &ar, n));
            if (name == null) break;
            // Names starting with a parenthesis are Lua's own, such as "(temporary)" or "(for
            // state)".
            if (name.Length > 0 && name[0] != '(') each(name, n);
            lua_settop(L, -2);
        }
    }

    /// <summary>
    /// Calls back like ForEachLocal, but for the variables the frame's function captured. The
    /// function stays on the stack during the walk because lua_getupvalue takes its index.
    /// </summary>
    private static void ForEachUpvalue(IntPtr L, int level, Action<string, int> each)
    {
        Debug ar;
        if (lua_getstack(L, level, &ar) == 0) return;
        GetInfo(L, "f\0"u8, &ar);
        int fn = lua_gettop(L);
        for (int n = 1; ; n++)
        {
            string? name = Str(lua_getupvalue(L, fn, n));
            if (name == null) break;
            // C functions have upvalues with empty names, and _ENV holds the function's globals
            // table, which is not a captured variable of the script.
            if (name.Length > 0 && name != "_ENV") each(name, n);
            lua_settop(L, -2);
        }
        lua_settop(L, fn - 1);
    }

    /// <summary>
    /// Lists a table by raw traversal, so __index and __pairs do not run. The index t must be
    /// absolute, since the stack grows meanwhile. Each key is also stored in the container's Keys
    /// so that SetVariable can assign by the exact key.
    /// </summary>
    private void TableChildren(IntPtr L, int t, Container c, JsonArray list, EnvInfo env)
    {
        var items = new List<(string Name, bool Numeric, double Order, JsonObject V)>();
        c.Keys ??= new Dictionary<string, int>(StringComparer.Ordinal);
        lua_pushnil(L);
        // The count is tested after lua_next has pushed a pair; when the cap ends the loop, the
        // lua_settop below it removes that pair.
        while (lua_next(L, t) != 0 && items.Count < MaxChildren)
        {
            // copy the key before reading it as text: converting it in place would upset lua_next
            lua_pushvalue(L, -2);
            int kt = lua_type(L, -1);
            // String keys appear bare and others in brackets, so key 1 is "[1]" and true is
            // "[true]".
            string name = kt == TSTRING ? ToStr(L, -1)! : kt == TNUMBER ? "[" + Plain(L, -1) + "]" : "[" + Plain(L, -1) + "]";
            bool numeric = kt == TNUMBER;
            double order = numeric ? lua_tonumberx(L, -1, null) : 0;
            c.Keys[name] = Ref(L, -1);
            // Removes the key's copy, which puts the value back at -1 for Variable.
            lua_settop(L, -2);
            items.Add((name, numeric, order, Variable(L, name, -1, env)));
            // Pops the value and leaves the original key for the next lua_next.
            lua_settop(L, -2);
        }
        lua_settop(L, t);
        if (lua_getmetatable(L, t) != 0)
        {
            items.Add(("(metatable)", false, 0, Variable(L, "(metatable)", -1, env)));
            lua_settop(L, t);
        }
        // Number keys come first by value, then the rest by ordinal text: 10, "b", 2, "a" are
        // listed as [2], [10], a, b.
        foreach (var i in items.OrderBy(i => i.Numeric ? 0 : 1).ThenBy(i => i.Order).ThenBy(i => i.Name, StringComparer.Ordinal)) list.Add(i.V);
    }

    /// <summary>
    /// A native object's readable members (a type table's static ones), each read through the binding as a
    /// script would read it.
    /// </summary>
    private void NativeChildren(IntPtr L, int ud, JsonArray list, EnvInfo env, Type? statics)
    {
        // For a type table no instance is needed; the statics argument alone decides which members
        // are listed.
        object? o = statics == null ? env.Env.ToObject(L, ud) : null;
        Type? t = statics ?? o?.GetType();
        if (t == null) return;
        var flags = BindingFlags.Public | (statics != null ? BindingFlags.Static : BindingFlags.Instance);
        // The set sorts the names and merges duplicates, as when a derived class hides a base
        // property of the same name.
        var names = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var p in t.GetProperties(flags))
            if (p.CanRead && p.GetIndexParameters().Length == 0) names.Add(p.Name);
        foreach (var f in t.GetFields(flags)) names.Add(f.Name);
        foreach (string name in names)
        {
            // Saved for each member, so whatever a read leaves behind, a result or an error, is
            // gone before the next.
            int top = lua_gettop(L);
            PushString(L, name);
            // members the binding keeps from content fail here and are left out, as they are to scripts
            if (env.Env.TryIndex(L, ud, -1)) list.Add(Variable(L, name, -1, env));
            lua_settop(L, top);
            if (list.Count >= MaxChildren) break;
        }
        // Collections also show their items, numbered from 0 in enumeration order. This runs the
        // object's own enumerator. Strings are excluded because they would expand into characters.
        if (o is System.Collections.IEnumerable seq and not string)
        {
            int i = 0;
            foreach (var item in seq)
            {
                if (i >= MaxChildren) break;
                int top = lua_gettop(L);
                env.Env.PushObject(L, item);
                list.Add(Variable(L, "[" + i++ + "]", -1, env));
                lua_settop(L, top);
            }
        }
    }

    /// <summary>
    /// Leaves the value on the stack; the caller pops it.
    /// </summary>
    private JsonObject Variable(IntPtr L, string name, int idx, EnvInfo env)
    {
        var (value, type, reference) = Describe(L, idx, env);
        return new JsonObject { ["name"] = name, ["value"] = value, ["type"] = type, ["variablesReference"] = reference };
    }

    /// <summary>A value as the editor shows it, with a reference when it can be expanded.</summary>
    private (string Value, string Type, int Reference) Describe(IntPtr L, int idx, EnvInfo env)
    {
        int t = lua_type(L, idx);
        switch (t)
        {
            // Has to stand before the general table case, which would match a type table as well.
            case TTABLE when env.Env.ToType(L, idx) is { } type:
            {
                // Handles are made only while stopped: ReleaseHandles finds the Lua state through
                // _stopped, so a ref taken at another time could not be released by it. The same
                // test guards the cases below.
                int r = _stopped != null ? Handle(new Container { Kind = ContainerKind.Value, ValueRef = Ref(L, idx) }) : 0;
                return (type.FullName ?? type.Name, "type", r);
            }
            case TTABLE:
            {
                // The raw length ignores __len and does not count named fields, so a table with
                // just those shows as "table" with no number.
                int n = (int)lua_rawlen(L, idx);
                int r = _stopped != null ? Handle(new Container { Kind = ContainerKind.Value, ValueRef = Ref(L, idx) }) : 0;
                return (n > 0 ? $"table [{n}]" : "table", "table", r);
            }
            case TUSERDATA:
            {
                object? o = null;
                // An object that cannot be resolved is shown as plain userdata, so one bad value
                // does not fail the whole list.
                try { o = env.Env.ToObject(L, idx); } catch (Exception) { }
                if (o == null) return ("userdata", "userdata", 0);
                string text;
                // ToString is the object's own code, so an exception from it becomes part of the
                // shown text.
                try { text = o.ToString() ?? ""; } catch (Exception e) { text = "(ToString failed: " + e.Message + ")"; }
                int r = _stopped != null ? Handle(new Container { Kind = ContainerKind.Value, ValueRef = Ref(L, idx) }) : 0;
                string typeName = o.GetType().Name;
                // Without an override, ToString returns the type's full name; the short name is
                // then shown once, not followed by its longer form.
                return (text == o.GetType().FullName || text == typeName ? typeName : typeName + " " + text, typeName, r);
            }
            case TFUNCTION:
            {
                // The > option makes lua_getinfo take the function from the stack and pop it, so
                // this copy is consumed and needs no cleanup.
                lua_pushvalue(L, idx);
                Debug ar;
                GetInfo(L, ">S\0"u8, &ar);
                string? key = DebugSourceMap.KeyOfChunk(Str(ar.Source));
                // A script function shows its file and first line, such as "function
                // (Localization.lua:12)".
                return (Str(ar.What) == "C" ? "function [native]" : key != null ? $"function ({Path.GetFileName(key)}.lua:{ar.LineDefined})" : "function", "function", 0);
            }
            default:
                return (t == TSTRING ? Quote(ToStr(L, idx)!) : Plain(L, idx), TypeName(t), 0);
        }
    }

    /// <summary>Text of a value without running any metamethod.</summary>
    private static string Plain(IntPtr L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case TNIL: return "nil";
            case TBOOLEAN: return lua_toboolean(L, idx) != 0 ? "true" : "false";
            case TNUMBER:
                // Integers are read as 64-bit values, since a double would round large ones:
                // 9007199254740993 would show as 9007199254740992.
                if (lua_isinteger(L, idx) != 0) return lua_tointegerx(L, idx, null).ToString(CultureInfo.InvariantCulture);
                double d = lua_tonumberx(L, idx, null);
                // Infinities and NaN are spelled out here because .NET would format them
                // differently.
                return double.IsFinite(d) ? d.ToString("R", CultureInfo.InvariantCulture) : double.IsNaN(d) ? "nan" : d > 0 ? "inf" : "-inf";
            case TSTRING:
                lua_pushvalue(L, idx);
                string s = ToStr(L, -1)!;
                lua_settop(L, -2);
                return s;
            default: return TypeName(lua_type(L, idx)) + ": 0x" + lua_topointer(L, idx).ToString("x");
        }
    }

    /// <summary>
    /// Escapes a string for display on one line. Text over 4096 characters is cut there and marked
    /// with an ellipsis before the closing quote.
    /// </summary>
    private static string Quote(string s)
    {
        var sb = new StringBuilder(s.Length + 2).Append('"');
        foreach (char ch in s.Length > 4096 ? s[..4096] : s)
            sb.Append(ch switch { '"' => "\\\"", '\\' => "\\\\", '\n' => "\\n", '\r' => "\\r", '\t' => "\\t", _ => ch.ToString() });
        if (s.Length > 4096) sb.Append('…');
        return sb.Append('"').ToString();
    }

    // ---------------- evaluate ----------------

    private JsonObject Evaluate(JsonObject args)
    {
        string expr = (string?)args["expression"] ?? "";
        IntPtr L;
        // Level -1 means no frame, so names resolve to globals alone; it also applies while
        // stopped if the request has no frameId.
        int level = -1;
        EnvInfo env;
        if (_stopped is { } s)
        {
            L = s.L;
            env = s.Env;
            if (args["frameId"] != null) level = LevelOf(args);
        }
        else
        {
            // not stopped: the newest environment's globals (the gameplay one, once it runs)
            Prune();
            env = _envs.Count > 0 ? _envs[^1] : throw new DebugRequestException("no Lua environment yet");
            L = env.L;
        }
        int top = lua_gettop(L);
        // A count, not a flag; it is lowered in the finally block so that a failing expression
        // cannot leave it raised.
        _suppress++;
        try
        {
            int first = EvalPush(L, level, expr, out string? error);
            if (first < 0) throw new DebugRequestException(error!);
            int last = lua_gettop(L);
            // A statement such as x = 5 returns nothing, which leaves the top below first.
            if (last < first) return new JsonObject { ["result"] = "nil", ["variablesReference"] = 0 };
            var (value, type, reference) = Describe(L, first, env);
            // Further results are added as text, so the expression 1, "a" shows both; just the
            // first can be expanded.
            for (int i = first + 1; i <= last; i++) value += ", " + Describe(L, i, env).Value;
            return new JsonObject { ["result"] = value, ["type"] = type, ["variablesReference"] = reference };
        }
        finally
        {
            lua_settop(L, top);
            _suppress--;
        }
    }

    // a name of the frame stays the frame's while it is nil, so an assignment to it reaches the local
    private static ReadOnlySpan<byte> ScopeMetatable => """
        local names, G = ...
        return {
          __index = function(_, k) if names[k] then return nil end return G[k] end,
          __newindex = function(t, k, v) if names[k] then rawset(t, k, v) else G[k] = v end end,
        }
        """u8;

    /// <summary>
    /// Runs code in a frame's scope (its locals and upvalues over the environment's globals) as a text chunk of
    /// that environment, so under its sandbox; assigned locals are written back. Pushes the results and returns
    /// the index of the first, or -1 with the error.
    /// </summary>
    private int EvalPush(IntPtr L, int level, string code, out string? error)
    {
        error = null;
        int top = lua_gettop(L);
        lua_newtable(L);
        int scope = lua_gettop(L);
        // A table cannot store nil, so this second table records which names belong to the frame
        // even when their value is nil.
        lua_newtable(L);
        int names = scope + 1;
        // Expects the variable's value on top of the stack and leaves it there. A repeated name
        // replaces the earlier entry.
        void Add(string name)
        {
            PushString(L, name); lua_pushvalue(L, -2); lua_rawset(L, scope);
            PushString(L, name); lua_pushboolean(L, 1); lua_rawset(L, names);
        }
        if (level >= 0)
        {
            // Upvalues go in first so that a local of the same name overrides them, as it does in
            // the script; among locals the later, inner one wins.
            ForEachUpvalue(L, level, (name, _) => Add(name));
            ForEachLocal(L, level, (name, _) => Add(name));
        }
        if (LoadBuffer(L, ScopeMetatable, "=debugger", textOnly: true) != LUA_OK) { error = ToStr(L, -1); lua_settop(L, top); return -1; }
        lua_pushvalue(L, names);
        lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        if (lua_pcall(L, 2, 1, 0) != LUA_OK) { error = ToStr(L, -1); lua_settop(L, top); return -1; }
        lua_setmetatable(L, scope);
        // Drops the names table from the stack; the metatable's functions still hold it.
        lua_settop(L, scope);
        // Tried first as an expression, so "x + 1" gives a value. "x = 5" does not compile after
        // return and is compiled again as a statement. Nothing has run by then, so no code
        // executes twice.
        if (LoadBuffer(L, Encoding.UTF8.GetBytes("return " + code), "=(debug console)", textOnly: true) != LUA_OK)
        {
            lua_settop(L, scope);
            if (LoadBuffer(L, Encoding.UTF8.GetBytes(code), "=(debug console)", textOnly: true) != LUA_OK)
            {
                error = ToStr(L, -1) ?? "syntax error";
                lua_settop(L, top);
                return -1;
            }
        }
        lua_pushvalue(L, scope);
        // The first upvalue of a loaded chunk is _ENV, so after this each global name in the code
        // goes through the scope table.
        lua_setupvalue(L, -2, 1);
        // The function's own index: lua_pcall removes the function and puts the first result in
        // its place.
        int first = lua_gettop(L);
        if (lua_pcall(L, 0, LUA_MULTRET, 0) != LUA_OK)
        {
            error = lua_type(L, -1) == TSTRING ? ToStr(L, -1) : "(error object is a " + TypeName(lua_type(L, -1)) + " value)";
            lua_settop(L, top);
            return -1;
        }
        // Reached only after a successful run, so code that raises an error leaves the frame's
        // locals unwritten.
        if (level >= 0) WriteBackLocals(L, level, scope);
        // the results sit above the scope; move the scope out of the way
        lua_rotate(L, scope, -1);
        // With the scope at 5 and results at 6 and 7, the rotation moves the scope to the top,
        // this pops it, and the results end at 5 and 6. With no results the returned index lies
        // one above the top, which is how callers detect that case.
        lua_settop(L, -2);
        return first - 1;
    }

    /// <summary>
    /// Compares each named local with the scope's entry and writes it where they differ.
    /// </summary>
    private static void WriteBackLocals(IntPtr L, int level, int scope)
    {
        Debug ar;
        if (lua_getstack(L, level, &ar) == 0) return;
        for (int n = 1; ; n++)
        {
            string? name = Str(lua_getlocal(L, &ar, n));
            if (name == null) break;
            if (name.Length > 0 && name[0] != '(')
            {
                PushString(L, name);
                // A raw read, because __index would return a global for a name the scope lacks.
                lua_rawget(L, scope);
                // Both branches remove the scope's value, as lua_setlocal pops what it assigns;
                // the local's old value is popped below.
                if (lua_rawequal(L, -1, -2) == 0) lua_setlocal(L, &ar, n); else lua_settop(L, -2);
            }
            lua_settop(L, -2);
        }
    }

    /// <summary>
    /// Evaluates a condition by Lua's rules: nil, false and no result are "false", while 0 and an
    /// empty string are "true". If the code fails, Ok is false and Value holds the error.
    /// </summary>
    private (bool Ok, string Value) EvaluateTruth(IntPtr L, int level, string condition)
    {
        int top = lua_gettop(L);
        try
        {
            int first = EvalPush(L, level, condition, out string? error);
            if (first < 0) return (false, error!);
            bool truthy = lua_gettop(L) >= first && lua_toboolean(L, first) != 0;
            return (true, truthy ? "true" : "false");
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>A log point's message with each {expression} replaced by its value in the frame.</summary>
    private string Interpolate(IntPtr L, int level, string message)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < message.Length; i++)
        {
            int close;
            // The expression ends at the first closing brace; an opening brace with none after it
            // is copied as text.
            if (message[i] == '{' && (close = message.IndexOf('}', i + 1)) > i)
            {
                string expr = message[(i + 1)..close];
                int top = lua_gettop(L);
                int first = EvalPush(L, level, expr, out string? error);
                // Strings appear without quotes and errors in angle brackets. "hp={hp}" with hp at
                // 12 gives "hp=12", and empty braces give "nil".
                sb.Append(first < 0 ? "<" + error + ">" : lua_gettop(L) >= first ? Plain(L, first) : "nil");
                lua_settop(L, top);
                i = close;
            }
            else sb.Append(message[i]);
        }
        return sb.ToString();
    }

    // ---------------- setVariable ----------------

    private JsonObject SetVariable(JsonObject args)
    {
        var s = Current;
        var c = ContainerOf((int?)args["variablesReference"] ?? 0);
        string name = (string?)args["name"] ?? throw new DebugRequestException("name is needed");
        string text = (string?)args["value"] ?? "nil";
        IntPtr L = s.L;
        int top = lua_gettop(L);
        _suppress++;
        try
        {
            // The new value is evaluated in the frame that owns the variable; for globals and
            // fields, in the innermost frame shown.
            int level = c.Kind is ContainerKind.Locals or ContainerKind.Upvalues ? c.Level : s.BaseLevel;
            int first = EvalPush(L, level, text, out string? error);
            if (first < 0) throw new DebugRequestException(error!);
            // Text that returns nothing assigns nil; results after the first are ignored.
            if (lua_gettop(L) < first) lua_pushnil(L);
            int value = first;
            switch (c.Kind)
            {
                case ContainerKind.Locals:
                {
                    int slot = 0;
                    // The last match is kept, which is the innermost of several locals with one
                    // name. Slots start at 1, so 0 means not found.
                    ForEachLocal(L, c.Level, (n, i) => { if (n == name) slot = i; });
                    if (slot == 0) throw new DebugRequestException("no local '" + name + "'");
                    Debug ar;
                    lua_getstack(L, c.Level, &ar);
                    // lua_setlocal pops its value, so a copy is given and the original stays for
                    // the reply.
                    lua_pushvalue(L, value);
                    lua_setlocal(L, &ar, slot);
                    break;
                }
                case ContainerKind.Upvalues:
                {
                    int slot = 0;
                    ForEachUpvalue(L, c.Level, (n, i) => { if (n == name) slot = i; });
                    if (slot == 0) throw new DebugRequestException("no upvalue '" + name + "'");
                    Debug ar;
                    lua_getstack(L, c.Level, &ar);
                    GetInfo(L, "f\0"u8, &ar);
                    lua_pushvalue(L, value);
                    // Other closures that share this upvalue see the new value too.
                    lua_setupvalue(L, -2, slot);
                    break;
                }
                default:
                {
                    if (c.Kind == ContainerKind.Globals) lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
                    else lua_rawgeti(L, LUA_REGISTRYINDEX, c.ValueRef);
                    int obj = lua_gettop(L);
                    // A listed name gives back its real key, so "[1]" assigns to the number 1. Any
                    // other name is used as a string key, which covers native members and new
                    // fields.
                    if (c.Keys != null && c.Keys.TryGetValue(name, out int keyRef)) lua_rawgeti(L, LUA_REGISTRYINDEX, keyRef);
                    else PushString(L, name);
                    // On failure the error message is expected on top of the stack.
                    if (!s.Env.Env.TryAssign(L, obj, -1, value)) throw new DebugRequestException(ToStr(L, -1) ?? "could not set " + name);
                    break;
                }
            }
            // The reply describes the evaluated value; the variable is not read again.
            var (shown, type, reference) = Describe(L, value, s.Env);
            return new JsonObject { ["value"] = shown, ["type"] = type, ["variablesReference"] = reference };
        }
        finally
        {
            lua_settop(L, top);
            _suppress--;
        }
    }
}
