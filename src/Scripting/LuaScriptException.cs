namespace EmberMarch.Scripting;

/// <summary>A Lua error that reached native code: the Lua message and, when there was one, the Lua traceback.</summary>
public sealed class LuaScriptException : Exception
{
    public LuaScriptException(string message, string? luaTraceback, Exception? inner = null) : base(message, inner)
    {
        LuaTraceback = luaTraceback ?? string.Empty;
    }

    /// <summary>The Lua stack at the point of the error ("stack traceback:" and its lines), or empty.</summary>
    public string LuaTraceback { get; }

    public override string? StackTrace
    {
        get
        {
            string? managed = base.StackTrace;
            if (LuaTraceback.Length == 0) return managed;
            return string.IsNullOrEmpty(managed) ? LuaTraceback : LuaTraceback + "\n" + managed;
        }
    }
}

/// <summary>A bad argument to an exposed member; raised in Lua as the message alone.</summary>
internal sealed class LuaArgumentException : Exception
{
    public LuaArgumentException(string message) : base(message) { }
}
