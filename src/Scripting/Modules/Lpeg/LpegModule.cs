/*
 * Exposes LPeg-style patterns to Lua as userdata that wrap immutable-looking trees of PNode. Open
 * must run first, since it registers the metatable by which AsPattern recognises a pattern.
 * Constructors and operators run through Entry, which sets up a KBuild; ToNode then turns
 * arguments into nodes while merging their Lua values into the KBuild's table, and NewPattern
 * stores tree and table in a new userdata. Capture nodes refer to those values by integer keys
 * that are unique in the process, so tables merge without renumbering. FMatch compiles a tree on
 * first use, runs it on a rented LpegVm and pushes the captures.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using static EmberMarch.Scripting.Modules.ModuleLua;

namespace EmberMarch.Scripting.Modules.Lpeg;

/// <summary>A pattern object behind a Lua userdata; its Lua values live in the userdata's user value table.</summary>
internal sealed class LpegPattern(PNode tree)
{
    public readonly PNode Tree = tree;
    /// <summary>
    /// Null until the first match, then kept for later ones.
    /// </summary>
    public LpegProgram? Program;
    /// <summary>Identity and size of the value table LPeg would give this pattern.</summary>
    public object? KtId;
    /// <summary>
    /// When this is 0, KBuild.Join ignores the pattern and its KtId.
    /// </summary>
    public int KtLen;
    /// <summary>
    /// Meaningful only once Program is set; FMatch fills both together.
    /// </summary>
    public bool HasRuntime;
}

/// <summary>Lua module "lpeg", following the LPeg 1.1 manual.</summary>
public static unsafe class LpegModule
{
    public const string Version = "1.1.0";
    /// <summary>
    /// This and the next two are one-byte allocations used for their addresses alone, as registry
    /// keys that no other live allocation can equal. They must stay allocated as long as a Lua
    /// state may use them.
    /// </summary>
    private static readonly byte* MetaKey = (byte*)NativeMemory.Alloc(1);
    private static readonly byte* NameIdsKey = (byte*)NativeMemory.Alloc(1);
    private static readonly byte* MaxStackKey = (byte*)NativeMemory.Alloc(1);
    /// <summary>
    /// Only ever rises, so an id from a collected value is not handed to another one.
    /// </summary>
    private static long _nextNameId;
    private const int MaxRules = 1000;
    private const int MaxBehind = 255;
    private static long _nextKey;

    /// <summary>Opener as a delegate; keep this instance for native code, not a fresh one.</summary>
    public static readonly KeraLua.LuaFunction Opener = Open;

    /// <summary>
    /// Reserves n consecutive keys and returns the first. With the counter at 10 and n = 3 it moves
    /// to 13 and the result is 13 - 3 + 1 = 11, giving 11 to 13. The first key handed out is 1,
    /// which leaves 0 free to mean "no value".
    /// </summary>
    private static long NewKeys(int n) => Interlocked.Add(ref _nextKey, n) - n + 1;

    public static int Open(IntPtr L)
    {
        try
        {
            // The operators are wrapped together with the public functions and moved to the
            // metatable further down.
            string? err = PushWrappedFunctions(L, [
                ("P", (IntPtr)(delegate* unmanaged<IntPtr, int>)&FP),
                ("R", (IntPtr)(delegate* unmanaged<IntPtr, int>)&FR),
                ("S", (IntPtr)(delegate* unmanaged<IntPtr, int>)&FS),
                ("V", (IntPtr)(delegate* unmanaged<IntPtr, int>)&FV),
                ("B", (IntPtr)(delegate* unmanaged<IntPtr, int>)&FB),
                ("C", (IntPtr)(delegate* unmanaged<IntPtr, int>)&FC),
                ("Carg", (IntPtr)(delegate* unmanaged<IntPtr, int>)&FCarg),
                ("Cb", (IntPtr)(delegate* unmanaged<IntPtr, int>)&FCb),
                ("Cc", (IntPtr)(delegate* unmanaged<IntPtr, int>)&FCc),
                ("Cf", (IntPtr)(delegate* unmanaged<IntPtr, int>)&FCf),
                ("Cg", (IntPtr)(delegate* unmanaged<IntPtr, int>)&FCg),
                ("Cmt", (IntPtr)(delegate* unmanaged<IntPtr, int>)&FCmt),
                ("Cp", (IntPtr)(delegate* unmanaged<IntPtr, int>)&FCp),
                ("Cs", (IntPtr)(delegate* unmanaged<IntPtr, int>)&FCs),
                ("Ct", (IntPtr)(delegate* unmanaged<IntPtr, int>)&FCt),
                ("utfR", (IntPtr)(delegate* unmanaged<IntPtr, int>)&FUtfR),
                ("locale", (IntPtr)(delegate* unmanaged<IntPtr, int>)&FLocale),
                ("match", (IntPtr)(delegate* unmanaged<IntPtr, int>)&FMatch),
                ("setmaxstack", (IntPtr)(delegate* unmanaged<IntPtr, int>)&FSetMaxStack),
                ("type", (IntPtr)(delegate* unmanaged<IntPtr, int>)&FType),
                ("__add", (IntPtr)(delegate* unmanaged<IntPtr, int>)&MAdd),
                ("__sub", (IntPtr)(delegate* unmanaged<IntPtr, int>)&MSub),
                ("__mul", (IntPtr)(delegate* unmanaged<IntPtr, int>)&MMul),
                ("__pow", (IntPtr)(delegate* unmanaged<IntPtr, int>)&MPow),
                ("__div", (IntPtr)(delegate* unmanaged<IntPtr, int>)&MDiv),
                ("__mod", (IntPtr)(delegate* unmanaged<IntPtr, int>)&MMod),
                ("__unm", (IntPtr)(delegate* unmanaged<IntPtr, int>)&MUnm),
                ("__len", (IntPtr)(delegate* unmanaged<IntPtr, int>)&MLen),
            ]);
            if (err != null) return Fail(L, err);
            RawGetField(L, -1, "t");
            int t = lua_gettop(L);

            // Metatable: operators, methods, finaliser.
            lua_createtable(L, 0, 12);
            int mt = lua_gettop(L);
            foreach (string mm in new[] { "__add", "__sub", "__mul", "__pow", "__div", "__mod", "__unm", "__len" })
            {
                RawGetField(L, t, mm);
                RawSetField(L, mt, mm);
                // Setting the name to nil removes the operator from the module table, so scripts
                // do not see it as a function of lpeg.
                PushString(L, mm);
                lua_pushnil(L);
                lua_rawset(L, t);
            }
            // Every function of the module is also a method of patterns (p:C(), p:match(s)).
            lua_pushvalue(L, t);
            RawSetField(L, mt, "__index");
            // A userdata holds a GCHandle, which roots its LpegPattern until it is released, so
            // collection of the userdata needs a finaliser.
            lua_pushcclosure(L, &ModuleLua.FreeHandleGc, 0);
            RawSetField(L, mt, "__gc");
            PushString(L, "lpeg-pattern");
            RawSetField(L, mt, "__name");
            // This pops the metatable and leaves the module table on top, ready to be returned.
            lua_rawsetp(L, RegistryIndex, MetaKey);

            PushString(L, Version);
            RawSetField(L, t, "version");
            return 1;
        }
        catch (Exception e)
        {
            return Fail(L, e);
        }
    }


    // ---- pattern values and their ktables ----

    private static LpegPattern? AsPattern(IntPtr L, int idx)
    {
        // When there is no metatable nothing has been pushed, so the early return leaves the stack
        // balanced.
        if (lua_type(L, idx) != TUSERDATA || lua_getmetatable(L, idx) == 0) return null;
        lua_rawgetp(L, RegistryIndex, MetaKey);
        bool ok = lua_rawequal(L, -1, -2) != 0;
        // The pop comes before idx is used again, so a relative index such as -1 still means the
        // same slot.
        Pop(L, 2);
        if (!ok) return null;
        IntPtr* ud = (IntPtr*)lua_touserdata(L, idx);
        // The metatable comparison above is what justifies the unchecked cast. A zeroed handle
        // counts as "not a pattern".
        return *ud == IntPtr.Zero ? null : Unsafe.As<LpegPattern>(GCHandle.FromIntPtr(*ud).Target!);
    }

    /// <summary>
    /// Collects the Lua values a new pattern refers to into one table on the stack. It also keeps
    /// the count LPeg keeps for its value table, so the same patterns hit the same limit: operands
    /// with one shared table share it, others add up, and every new value counts once.
    /// </summary>
    private sealed class KBuild
    {
        private readonly IntPtr _l;
        /// <summary>
        /// Absolute stack index of the value table; it stays valid while a builder pushes and pops
        /// above it.
        /// </summary>
        public readonly int Kt;
        /// <summary>
        /// Number of arguments the script really passed, taken before the padding to three. FR and
        /// FCc loop up to it.
        /// </summary>
        public readonly int NArgs;
        /// <summary>
        /// Stands for the set of values counted so far. A fresh object means that the set is no
        /// longer that of any single operand.
        /// </summary>
        public object? Id;
        public int Len;
        /// <summary>Rules of a grammar always add up, even when they share a table.</summary>
        public bool Concat;

        private const int MaxValues = ushort.MaxValue;

        // Arguments 1..3 always exist (nil when not given), so the table never poses as one.
        public KBuild(IntPtr L)
        {
            _l = L;
            NArgs = lua_gettop(L);
            if (NArgs < 3) lua_settop(L, 3);
            lua_createtable(L, 0, 0);
            Kt = lua_gettop(L);
        }

        /// <summary>
        /// Say p has 2 values and q has 3. p * p joins the same Id twice and stays at 2; p * q
        /// gives 2 + 3 = 5 and a fresh Id. Under Concat, p twice gives 4, and the first join also
        /// takes the adding branch.
        /// </summary>
        public void Join(object? id, int len)
        {
            if (len == 0) return;
            if (Len == 0 && !Concat) { Id = id; Len = len; }
            else if (Concat || !ReferenceEquals(Id, id))
            {
                if (Len + len > MaxValues) throw new LpegException("too many Lua values in pattern");
                Len += len;
                Id = new object();
            }
        }

        /// <summary>
        /// Copies the pattern's values into this table under their old keys. Keys are unique, so an
        /// entry met twice is just written again with the same value.
        /// </summary>
        public void Merge(int patternIdx, LpegPattern p)
        {
            Join(p.KtId, p.KtLen);
            if (lua_getiuservalue(_l, patternIdx, 1) == TTABLE)
            {
                lua_pushnil(_l);
                while (lua_next(_l, -2) != 0)
                {
                    // lua_next needs the key afterwards, so it is duplicated: key, value, key is
                    // rotated to key, key, value, and the raw set pops the last two.
                    lua_pushvalue(_l, -2);
                    lua_rotate(_l, -2, 1);
                    lua_rawset(_l, Kt);
                }
            }
            Pop(_l, 1);
        }

        /// <summary>Counts <paramref name="n"/> new values (nil values are not stored, so they never count).</summary>
        public void Count(int n)
        {
            // Must return before Id is replaced, or a pattern that adds no values would stop
            // sharing its operand's identity.
            if (n == 0) return;
            if (Len + n > MaxValues || Len >= MaxValues) throw new LpegException("too many Lua values in pattern");
            Len += n;
            Id = new object();
        }

        public long Add(int valueIdx)
        {
            // None and nil are not counted, but they still get a key; looking that key up later
            // simply yields nil.
            if (lua_type(_l, valueIdx) > TNIL) Count(1);
            long k = NewKeys(1);
            lua_pushvalue(_l, valueIdx);
            lua_rawseti(_l, Kt, k);
            return k;
        }
    }

    /// <summary>
    /// Leaves the new userdata on top and returns 1, the result count for Lua. The tree must be
    /// complete before the call, because Id and Len are read from kb here.
    /// </summary>
    private static int NewPattern(IntPtr L, PNode tree, KBuild kb)
    {
        // The handle keeps the managed object alive while only native memory refers to it.
        var handle = GCHandle.Alloc(new LpegPattern(tree) { KtId = kb.Id, KtLen = kb.Len });
        IntPtr* ud = (IntPtr*)lua_newuserdatauv(L, (nuint)sizeof(IntPtr), 1);
        *ud = GCHandle.ToIntPtr(handle);
        // The metatable goes on after the handle is written, so the finaliser cannot run on
        // uninitialised memory.
        lua_rawgetp(L, RegistryIndex, MetaKey);
        lua_setmetatable(L, -2);
        // The table itself is attached, not a copy; FLocale lets several patterns share one.
        lua_pushvalue(L, kb.Kt);
        lua_setiuservalue(L, -2, 1);
        return 1;
    }

    /// <summary>
    /// A single byte becomes a set, so that MAdd and MSub can fold it: 'a' + 'b' ends up as one set
    /// of two bytes and not as a choice.
    /// </summary>
    private static PNode Str(ReadOnlySpan<byte> s)
    {
        if (s.Length == 0) return PTrue.Instance;
        if (s.Length == 1) return Set(s[0]);
        return new PStr(s.ToArray());
    }

    private static PSet Set(int c)
    {
        var p = new PSet();
        p.Add(c);
        return p;
    }

    /// <summary>
    /// A rule name as a string key: strings as they are, numbers tagged \u0001, any other value by
    /// identity through a weak registry table (tagged \u0002, with its display after \u0003).
    /// </summary>
    private static string KeyName(IntPtr L, int idx)
    {
        // Made absolute because the pushes below would shift a relative index.
        idx = lua_absindex(L, idx);
        int t = lua_type(L, idx);
        if (t == TSTRING) return ToStr(L, idx)!;
        if (t == TNUMBER)
        {
            int ok;
            long v = lua_tointegerx(L, idx, &ok);
            // A float with an integral value takes this path too, so 1 and 1.0 give the same name,
            // just as they are the same key in a Lua table.
            if (ok != 0) return "\u0001" + v.ToString(System.Globalization.CultureInfo.InvariantCulture);
            double d = lua_tonumberx(L, idx, null);
            if (double.IsNaN(d)) throw new LpegException("rule name may not be NaN");
            // The round-trip format keeps different floats from sharing a name.
            return "\u0001" + d.ToString("R", System.Globalization.CultureInfo.InvariantCulture);
        }
        if (t <= TNIL) throw new LpegException("rule name may not be nil");
        lua_checkstack(L, 4);
        // Maps values such as tables or booleans to ids. It is created on first use in a Lua
        // state, and its weak keys mean that naming a rule does not keep the value alive.
        if (lua_rawgetp(L, RegistryIndex, NameIdsKey) != TTABLE)
        {
            Pop(L, 1);
            lua_createtable(L, 0, 4);
            lua_createtable(L, 0, 1);
            PushString(L, "k");
            RawSetField(L, -2, "__mode");
            lua_setmetatable(L, -2);
            lua_pushvalue(L, -1);
            lua_rawsetp(L, RegistryIndex, NameIdsKey);
        }
        lua_pushvalue(L, idx);
        lua_rawget(L, -2);
        long id;
        if (lua_type(L, -1) == TNUMBER) id = lua_tointegerx(L, -1, null);
        else
        {
            id = Interlocked.Increment(ref _nextNameId);
            lua_pushvalue(L, idx);
            lua_pushinteger(L, id);
            // The stack is table, nil, value, id, so the table sits at -4. Two slots remain for
            // the pop below.
            lua_rawset(L, -4);
        }
        Pop(L, 2);
        return "\u0002" + id.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\u0003(a " + TypeName(L, idx) + ")";
    }

    /// <summary>The pattern for any value lpeg.P accepts; its Lua values are merged into kb.</summary>
    private static PNode ToNode(IntPtr L, int idx, KBuild kb, string fn, int argn)
    {
        // Nested calls push values, so the index is fixed first.
        idx = lua_absindex(L, idx);
        switch (lua_type(L, idx))
        {
            case TUSERDATA:
                {
                    var p = AsPattern(L, idx);
                    // A userdata that is not a pattern leaves the switch and gets the type error
                    // at the end.
                    if (p == null) break;
                    // The tree's captures hold keys into the operand's table, so its values must
                    // be merged before the tree is reused.
                    kb.Merge(idx, p);
                    return p.Tree;
                }
            case TSTRING:
                TryBytes(L, idx, out var s);
                return Str(s);
            case TNUMBER:
                {
                    long n = CheckInteger(L, idx, fn);
                    // The range is symmetric so that -n below also fits an int.
                    if (n > int.MaxValue || n < -int.MaxValue) throw new LpegException("pattern too large");
                    if (n >= 0) return n == 0 ? PTrue.Instance : new PAny((int)n);
                    // A negative number succeeds only near the end: -3 becomes "not 3 bytes",
                    // which matches when fewer than 3 are left.
                    return new PNot(new PAny((int)-n));
                }
            case TBOOLEAN:
                return lua_toboolean(L, idx) != 0 ? PTrue.Instance : PFalse.Instance;
            case TTABLE:
                return Grammar(L, idx, kb, fn);
            case TFUNCTION:
                // A bare function becomes a runtime capture around an empty match.
                return new PCapture(CapKind.Runtime, PTrue.Instance, kb.Add(idx));
        }
        throw new LuaArgException($"bad argument #{argn} to '{fn}' (pattern expected, got {TypeName(L, idx)})");
    }

    /// <summary>
    /// Only the counters are swapped out; the values of the rules go straight into the same Lua
    /// table. Two rules sharing a one-value table count 1 + 1, and the two names bring the total to
    /// 4. After an exception the counters are not restored, which does not matter because the build
    /// is abandoned.
    /// </summary>
    private static PNode Grammar(IntPtr L, int t, KBuild kb, string fn)
    {
        // The grammar counts its values as a pattern of its own, then joins the outer pattern.
        var (outerId, outerLen, outerConcat) = (kb.Id, kb.Len, kb.Concat);
        (kb.Id, kb.Len, kb.Concat) = (null, 0, true);
        var g = GrammarRules(L, t, kb, fn);
        kb.Concat = false;
        kb.Count(g.Rules.Length);   // rule names
        var (id, len) = (kb.Id, kb.Len);
        (kb.Id, kb.Len, kb.Concat) = (outerId, outerLen, outerConcat);
        kb.Join(id, len);
        return g;
    }

    private static PGrammar GrammarRules(IntPtr L, int t, KBuild kb, string fn)
    {
        lua_checkstack(L, 8);
        var rules = new List<(string, PNode)>();
        string initial;
        // Entry 1 is either the name of the initial rule or the initial rule itself.
        int t1 = lua_rawgeti(L, t, 1);
        if (t1 == TSTRING || t1 == TNUMBER)
        {
            // The name is read before the raw get, which replaces it on the stack with the rule.
            initial = KeyName(L, -1);
            lua_rawget(L, t);                  // the initial rule by its name
        }
        else
        {
            Pop(L, 1);
            // This is the name KeyName gives the number 1, so V(1) finds the rule.
            initial = "\u00011";
            lua_rawgeti(L, t, 1);
        }
        // Strings, numbers and other values that ToNode would accept are refused as rules; they
        // have to be patterns already.
        if (AsPattern(L, -1) == null)
        {
            if (lua_type(L, -1) <= TNIL) throw new LpegException("grammar has no initial rule");
            throw new LpegException($"initial rule '{LpegGrammar.Display(initial)}' is not a pattern");
        }
        // The initial rule has to be first, because the compiler starts a grammar at rule 0.
        rules.Add((initial, ToNode(L, -1, kb, fn, 1)));
        Pop(L, 1);
        lua_pushnil(L);
        while (lua_next(L, t) != 0)
        {
            // The key stays at -2 for lua_next; it is copied before anything converts it.
            lua_pushvalue(L, -2);
            // Entry 1 has been dealt with above, whether as a name or as a rule.
            bool skip = lua_type(L, -1) == TNUMBER && lua_tonumberx(L, -1, null) == 1;
            string name = KeyName(L, -1);
            Pop(L, 1);
            // When entry 1 names the initial rule, the traversal meets that rule again under its
            // own key; a second copy would shift the binding to the later index.
            if (!skip && name != initial)
            {
                if (AsPattern(L, -1) == null) throw new LpegException($"rule '{LpegGrammar.Display(name)}' is not a pattern");
                rules.Add((name, ToNode(L, -1, kb, fn, 1)));
                if (rules.Count > MaxRules) throw new LpegException("grammar has too many rules");
            }
            Pop(L, 1);
        }
        return LpegGrammar.Close(rules);
    }

    /// <summary>
    /// Shared frame of constructors and operators. Exceptions are turned into a Lua failure here,
    /// since a managed exception must not leave an unmanaged callback.
    /// </summary>
    private static int Entry(IntPtr L, Func<IntPtr, KBuild, int> build)
    {
        try
        {
            var kb = new KBuild(L);
            return build(L, kb);
        }
        catch (Exception e) { return Fail(L, e); }
    }

    /// <summary>
    /// For n &gt;= 0 the repeat is unbounded, so a body that matches nothing would loop forever. A
    /// negative n means at most -n copies and needs no such test.
    /// </summary>
    private static PNode Loop(PNode p, int n)
    {
        // An open reference counts as not nullable until its grammar closes.
        if (n >= 0 && p.Nullable) throw new LpegException("loop body may accept empty string");
        return new PRep(p, n);
    }

    // ---- constructors ----

    [UnmanagedCallersOnly] private static int FP(IntPtr L) => Entry(L, static (L, kb) =>
    {
        // A pattern is returned as the same object; cutting the stack to one drops the padding and
        // the unused value table.
        if (AsPattern(L, 1) != null) { lua_settop(L, 1); return 1; }
        return NewPattern(L, ToNode(L, 1, kb, "P", 1), kb);
    });

    [UnmanagedCallersOnly] private static int FR(IntPtr L) => Entry(L, static (L, kb) =>
    {
        var set = new PSet();
        for (int i = 1; i <= kb.NArgs; i++)
        {
            var r = CheckBytes(L, i, "R");
            if (r.Length != 2) throw new LuaArgException($"bad argument #{i} to 'R' (range must have two characters)");
            // The counter is an int because a byte would wrap after 255 and never leave the loop.
            // A reversed range such as "za" adds nothing.
            for (int c = r[0]; c <= r[1]; c++) set.Add(c);
        }
        return NewPattern(L, set, kb);
    });

    [UnmanagedCallersOnly] private static int FS(IntPtr L) => Entry(L, static (L, kb) =>
    {
        var set = new PSet();
        foreach (byte b in CheckBytes(L, 1, "S")) set.Add(b);
        // An empty set can match no byte, so it becomes the node that fails.
        return NewPattern(L, set.Count == 0 ? PFalse.Instance : set, kb);
    });

    [UnmanagedCallersOnly] private static int FUtfR(IntPtr L) => Entry(L, static (L, kb) =>
    {
        // The casts turn negative numbers into huge ones, so the two comparisons below also reject
        // them.
        ulong lo = (ulong)CheckInteger(L, 1, "utfR"), hi = (ulong)CheckInteger(L, 2, "utfR");
        if (lo > hi) throw new LuaArgException("bad argument #2 to 'utfR' (empty range)");
        if (hi > 0x10FFFF) throw new LuaArgException("bad argument #2 to 'utfR' (invalid code point)");
        return NewPattern(L, new PUtfRange((int)lo, (int)hi), kb);
    });

    [UnmanagedCallersOnly] private static int FV(IntPtr L) => Entry(L, static (L, kb) =>
    {
        if (lua_type(L, 1) <= TNIL) throw new LuaArgException("bad argument #1 to 'V' (non-nil value expected)");
        // The name is counted as a Lua value but not stored in the table, since the node carries
        // it as a string.
        kb.Count(1);
        return NewPattern(L, new POpenRef(KeyName(L, 1)), kb);
    });

    [UnmanagedCallersOnly] private static int FB(IntPtr L) => Entry(L, static (L, kb) =>
    {
        var p = ToNode(L, 1, kb, "B", 1);
        // The length is how far the match steps back, so it must be known when the pattern is
        // built.
        int n = p.FixedLength;
        if (n < 0) throw new LuaArgException("bad argument #1 to 'B' (pattern may not have fixed length)");
        if (LpegAnalysis.AnyCaptures(p)) throw new LuaArgException("bad argument #1 to 'B' (pattern have captures)");
        if (n > MaxBehind) throw new LuaArgException("bad argument #1 to 'B' (pattern too long to look behind)");
        return NewPattern(L, new PBehind(p, n), kb);
    });

    /// <summary>
    /// The pattern is always argument 1. A key of 0 means the capture has no Lua value.
    /// </summary>
    private static int Cap(IntPtr L, KBuild kb, CapKind kind, string fn, long key = 0, int arg = 0) =>
        NewPattern(L, new PCapture(kind, ToNode(L, 1, kb, fn, 1), key, arg), kb);

    [UnmanagedCallersOnly] private static int FC(IntPtr L) => Entry(L, static (L, kb) => Cap(L, kb, CapKind.Simple, "C"));
    [UnmanagedCallersOnly] private static int FCs(IntPtr L) => Entry(L, static (L, kb) => Cap(L, kb, CapKind.Subst, "Cs"));
    [UnmanagedCallersOnly] private static int FCt(IntPtr L) => Entry(L, static (L, kb) => Cap(L, kb, CapKind.Table, "Ct"));
    [UnmanagedCallersOnly] private static int FCp(IntPtr L) => Entry(L, static (L, kb) => NewPattern(L, new PCapture(CapKind.Position, PTrue.Instance, 0), kb));

    [UnmanagedCallersOnly] private static int FCarg(IntPtr L) => Entry(L, static (L, kb) =>
    {
        // The index travels in the node's Arg, so no Lua value is stored or counted.
        long n = CheckInteger(L, 1, "Carg");
        if (n < 1 || n > 250) throw new LuaArgException("bad argument #1 to 'Carg' (invalid argument index)");
        return NewPattern(L, new PCapture(CapKind.Arg, PTrue.Instance, 0, (int)n), kb);
    });

    [UnmanagedCallersOnly] private static int FCb(IntPtr L) => Entry(L, static (L, kb) =>
        NewPattern(L, new PCapture(CapKind.Backref, PTrue.Instance, kb.Add(1)), kb));

    [UnmanagedCallersOnly] private static int FCc(IntPtr L) => Entry(L, static (L, kb) =>
    {
        int n = kb.NArgs;
        // No values: nothing to capture, just an empty match.
        if (n == 0) return NewPattern(L, PTrue.Instance, kb);
        int values = 0;
        for (int i = 1; i <= n; i++) if (lua_type(L, i) > TNIL) values++;
        kb.Count(values);
        // Nils are not counted but do get a key, which keeps positions intact. For Cc('a', nil,
        // 'c') with first = 11, the count rises by 2, keys 11 and 13 hold values, and 12 reads as
        // nil. The node records first and n = 3.
        long first = NewKeys(Math.Max(n, 1));
        for (int i = 1; i <= n; i++)
        {
            lua_pushvalue(L, i);
            lua_rawseti(L, kb.Kt, first + i - 1);
        }
        return NewPattern(L, new PCapture(CapKind.Const, PTrue.Instance, first, n), kb);
    });

    private static long CheckFunction(IntPtr L, int arg, KBuild kb, string fn)
    {
        // Checked before Add, so a wrong argument is neither stored nor counted.
        if (lua_type(L, arg) != TFUNCTION)
            throw new LuaArgException($"bad argument #{arg} to '{fn}' (function expected, got {TypeName(L, arg)})");
        return kb.Add(arg);
    }

    [UnmanagedCallersOnly] private static int FCf(IntPtr L) => Entry(L, static (L, kb) =>
    {
        long f = CheckFunction(L, 2, kb, "Cf");
        return Cap(L, kb, CapKind.Fold, "Cf", f);
    });

    [UnmanagedCallersOnly] private static int FCmt(IntPtr L) => Entry(L, static (L, kb) =>
    {
        long f = CheckFunction(L, 2, kb, "Cmt");
        return Cap(L, kb, CapKind.Runtime, "Cmt", f);
    });

    [UnmanagedCallersOnly] private static int FCg(IntPtr L) => Entry(L, static (L, kb) =>
    {
        // Ct stores the group under its name with a raw set, which must not see a NaN key.
        if (lua_type(L, 2) == TNUMBER && double.IsNaN(lua_tonumberx(L, 2, null)))
            throw new LuaArgException("bad argument #2 to 'Cg' (group name is NaN)");
        // Without a name the key is 0, which marks an anonymous group.
        long name = lua_type(L, 2) <= TNIL ? 0 : kb.Add(2);
        return Cap(L, kb, CapKind.Group, "Cg", name);
    });

    // ---- operators ----

    [UnmanagedCallersOnly] private static int MAdd(IntPtr L) => Entry(L, static (L, kb) =>
    {
        // Lua calls the operator when either side is a pattern, so both go through ToNode and 'a'
        // + p works like p + 'a'. Both sides' values are merged even if one side is dropped below.
        var a = ToNode(L, 1, kb, "+", 1);
        var b = ToNode(L, 2, kb, "+", 2);
        if (a is PSet sa && b is PSet sb)
        {
            // Two sets merge into one, which the compiler can test with a single instruction.
            var u = new PSet();
            for (int k = 0; k < 4; k++) u.Bits[k] = sa.Bits[k] | sb.Bits[k];
            return NewPattern(L, u, kb);
        }
        // An alternative after one that cannot fail is never tried: it is dropped, unchecked.
        if (b is PFalse || LpegAnalysis.NoFail(a)) return NewPattern(L, a, kb);
        if (a is PFalse) return NewPattern(L, b, kb);
        return NewPattern(L, new PChoice(a, b), kb);
    });

    [UnmanagedCallersOnly] private static int MSub(IntPtr L) => Entry(L, static (L, kb) =>
    {
        var a = ToNode(L, 1, kb, "-", 1);
        var b = ToNode(L, 2, kb, "-", 2);
        // Set difference stays a set, so (1 - S'x')^0 still compiles to a span.
        PSet? sa = a as PSet ?? (a is PAny { N: 1 } ? Full() : null);
        if (sa != null && b is PSet sb)
        {
            var d = new PSet();
            for (int k = 0; k < 4; k++) d.Bits[k] = sa.Bits[k] & ~sb.Bits[k];
            return NewPattern(L, d, kb);
        }
        // In general a - b means "not b here, then a"; the predicate consumes nothing, so a starts
        // at the same place.
        return NewPattern(L, new PSeq(new PNot(b), a), kb);
    });

    private static PSet Full()
    {
        var s = new PSet();
        for (int k = 0; k < 4; k++) s.Bits[k] = ulong.MaxValue;
        return s;
    }

    [UnmanagedCallersOnly] private static int MMul(IntPtr L) => Entry(L, static (L, kb) =>
    {
        var a = ToNode(L, 1, kb, "*", 1);
        var b = ToNode(L, 2, kb, "*", 2);
        // What follows a certain failure is never reached, and an empty match on either side adds
        // nothing.
        if (a is PFalse || b is PTrue) return NewPattern(L, a, kb);
        if (a is PTrue) return NewPattern(L, b, kb);
        return NewPattern(L, new PSeq(a, b), kb);
    });

    [UnmanagedCallersOnly] private static int MPow(IntPtr L) => Entry(L, static (L, kb) =>
    {
        var a = ToNode(L, 1, kb, "^", 1);
        // n >= 0 asks for at least n copies, a negative n for at most -n: p^2 is two or more, p^-2
        // is none to two.
        long n = CheckInteger(L, 2, "^");
        if (n > 100000 || n < -100000) throw new LpegException("repetition count too large");
        // Both nodes match any one byte.
        if (a is PSet set && n >= 0 && set.Count == 256) a = PAny.One;
        return NewPattern(L, Loop(a, (int)n), kb);
    });

    [UnmanagedCallersOnly] private static int MDiv(IntPtr L) => Entry(L, static (L, kb) =>
    {
        var a = ToNode(L, 1, kb, "/", 1);
        // The type of the right operand selects the capture. Since lua_type does not convert, the
        // string '1' is a string capture and the number 1 a numbered one.
        switch (lua_type(L, 2))
        {
            case TSTRING: return NewPattern(L, new PCapture(CapKind.String, a, kb.Add(2)), kb);
            case TNUMBER:
                {
                    long n = CheckInteger(L, 2, "/");
                    if (n < 0 || n > 1000) throw new LuaArgException("bad argument #2 to '/' (invalid number)");
                    // The number is kept in Arg, so unlike the other replacement values it takes
                    // no place in the value table.
                    return NewPattern(L, new PCapture(CapKind.Num, a, 0, (int)n), kb);
                }
            case TTABLE: return NewPattern(L, new PCapture(CapKind.Query, a, kb.Add(2)), kb);
            case TFUNCTION: return NewPattern(L, new PCapture(CapKind.Function, a, kb.Add(2)), kb);
        }
        throw new LuaArgException($"bad argument #2 to '/' (invalid replacement value, got {TypeName(L, 2)})");
    });

    [UnmanagedCallersOnly] private static int MMod(IntPtr L) => Entry(L, static (L, kb) =>
    {
        var a = ToNode(L, 1, kb, "%", 1);
        long f = CheckFunction(L, 2, kb, "%");
        return NewPattern(L, new PCapture(CapKind.Accum, a, f), kb);
    });

    /// <summary>
    /// Lua passes the operand of a unary operator twice; only the first is read.
    /// </summary>
    [UnmanagedCallersOnly] private static int MUnm(IntPtr L) => Entry(L, static (L, kb) =>
        NewPattern(L, new PNot(ToNode(L, 1, kb, "-", 1)), kb));

    [UnmanagedCallersOnly] private static int MLen(IntPtr L) => Entry(L, static (L, kb) =>
        NewPattern(L, new PAnd(ToNode(L, 1, kb, "#", 1)), kb));

    // ---- utilities ----

    [UnmanagedCallersOnly]
    private static int FType(IntPtr L)
    {
        // This function builds nothing, so it skips Entry and its value table and does its own
        // catching.
        try
        {
            if (AsPattern(L, 1) != null) PushString(L, "pattern"); else lua_pushnil(L);
            return 1;
        }
        catch (Exception e) { return Fail(L, e); }
    }

    [UnmanagedCallersOnly]
    private static int FSetMaxStack(IntPtr L)
    {
        try
        {
            long n = CheckInteger(L, 1, "setmaxstack");
            if (n <= 0 || n > int.MaxValue / 2) throw new LuaArgException("bad argument #1 to 'setmaxstack' (positive limit expected)");
            lua_pushinteger(L, n);
            // Kept in the registry, so the limit belongs to one Lua state and later matches there
            // read it.
            lua_rawsetp(L, RegistryIndex, MaxStackKey);
            return 0;
        }
        catch (Exception e) { return Fail(L, e); }
    }

    /// <summary>
    /// Fixed ASCII classes that do not depend on the culture of the host.
    /// </summary>
    private static readonly (string Name, Func<int, bool> Test)[] Classes =
    [
        ("alnum", c => char.IsAsciiLetterOrDigit((char)c)),
        ("alpha", c => char.IsAsciiLetter((char)c)),
        ("cntrl", c => c < 32 || c == 127),
        ("digit", c => c >= '0' && c <= '9'),
        ("graph", c => c > 32 && c < 127),
        ("lower", c => c >= 'a' && c <= 'z'),
        ("print", c => c >= 32 && c < 127),
        ("punct", c => c > 32 && c < 127 && !char.IsAsciiLetterOrDigit((char)c)),
        ("space", c => c == ' ' || (c >= 9 && c <= 13)),
        ("upper", c => c >= 'A' && c <= 'Z'),
        ("xdigit", c => char.IsAsciiHexDigit((char)c)),
    ];

    [UnmanagedCallersOnly]
    private static int FLocale(IntPtr L)
    {
        try
        {
            // Either way slot 1 ends up holding the table to fill, and it is the only slot in use
            // when KBuild adds its padding.
            if (lua_type(L, 1) <= TNIL) { lua_settop(L, 0); lua_createtable(L, 0, 12); }
            else if (lua_type(L, 1) != TTABLE) throw new LuaArgException($"bad argument #1 to 'locale' (table expected, got {TypeName(L, 1)})");
            else lua_settop(L, 1);
            var kb = new KBuild(L);
            foreach (var (name, test) in Classes)
            {
                var set = new PSet();
                // Bytes from 128 up belong to no class.
                for (int c = 0; c < 128; c++) if (test(c)) set.Add(c);
                NewPattern(L, set, kb);
                // Pops the new pattern, so the stack does not grow over the loop. The patterns
                // share one empty value table.
                RawSetField(L, 1, name);
            }
            lua_settop(L, 1);
            return 1;
        }
        catch (Exception e) { return Fail(L, e); }
    }

    // ---- matching ----

    [UnmanagedCallersOnly]
    private static int FMatch(IntPtr L)
    {
        // Declared outside the try so that the finally block can give it back on every exit.
        LpegVm? vm = null;
        try
        {
            var p = AsPattern(L, 1);
            if (p == null)
            {
                var kb = new KBuild(L);
                NewPattern(L, ToNode(L, 1, kb, "match", 1), kb);
                // The converted pattern takes slot 1, and the pop removes it and the value table
                // from the top, leaving subject and further arguments where they were. The pattern
                // is new on each call, so its compiled program is not reused.
                lua_copy(L, -1, 1);
                Pop(L, 2);
                p = AsPattern(L, 1)!;
            }
            var subject = CheckBytes(L, 2, "match");
            int len = subject.Length;
            // With a subject of 5 bytes, 3 starts at offset 2, 10 at 5, 0 at 5, -2 at 3 and -9 at
            // 0.
            long init = OptInteger(L, 3, "match", 1);
            // A position past either end is clamped to it; 0 counts from the end, like any non-positive one.
            int start = init > 0 ? (int)Math.Min(init - 1, len) : -init <= len ? (int)(len + init) : 0;
            // Taken before anything else is pushed, because the count of extra arguments is
            // derived from it.
            int top = lua_gettop(L);
            if (p.Program == null)
            {
                // An open V reference that never went into a grammar is reported here and not when
                // it was built. Program then stays null.
                p.Program = LpegCompiler.Compile(p.Tree);
                p.HasRuntime = Array.Exists(p.Program.Code, i => i.Op == Op.CloseRunTime);
            }
            lua_getiuservalue(L, 1, 1);
            int kt = lua_gettop(L);
            // Stack indexes start at 1, so 0 can mean that there is no such table.
            int dyn = 0;
            if (p.HasRuntime)
            {
                lua_createtable(L, 0, 0);
                dyn = lua_gettop(L);
            }
            vm = LpegVm.Rent();
            // The raw get pushes a value whether or not a limit was set, hence the pop that
            // follows in both cases.
            vm.MaxStack = lua_rawgetp(L, RegistryIndex, MaxStackKey) == TNUMBER ? (int)lua_tointegerx(L, -1, null) : LpegVm.DefaultMaxStack;
            Pop(L, 1);
            var caps = vm.Eval;
            caps.L = L;
            // The pointer is valid only inside this block, so captures are evaluated here as well
            // as the match.
            fixed (byte* s = subject)
            {
                caps.Subject = s;
                caps.Length = len;
                caps.SubjectIdx = 2;
                caps.KtIdx = kt;
                caps.ArgBase = 4;
                // Slots 1 to 3 are pattern, subject and start; what comes after them serves Carg.
                caps.ArgCount = Math.Max(0, top - 3);
                caps.DynIdx = dyn;
                // The evaluator comes with a rented machine, so state from an earlier match has to
                // be cleared.
                caps.Reset();
                int end = vm.Match(p.Program, s, len, start, p.HasRuntime ? caps.Hook : null);
                if (end < 0)
                {
                    lua_pushnil(L);
                    return 1;
                }
                // The table of values, and whatever the match itself left, lie below this mark;
                // capture results start just above it.
                int before = lua_gettop(L);
                caps.FirstCap = before + 1;
                int n = vm.CapCount == 0 ? 0 : caps.PushRange(0, vm.CapCount, end);
                if (n == 0)
                {
                    lua_settop(L, before);
                    // Without capture values the result is the 1-based position after the match:
                    // 'ab' on "abc" ends at offset 2 and returns 3.
                    lua_pushinteger(L, end + 1);
                    return 1;
                }
                return n;
            }
        }
        catch (Exception e)
        {
            return Fail(L, e);
        }
        finally
        {
            if (vm != null) LpegVm.Return(vm);
        }
    }
}
