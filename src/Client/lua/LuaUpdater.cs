/*
 * Drives the gameplay scripts' global Update, LateUpdate and FixedUpdate functions from the
 * engine's matching steps. Init looks them up and must succeed before Startup, which runs the Lua
 * manager's own start function and then sets the flag Forward checks. Forward stops script errors
 * from escaping, so a failing step is logged, reported and called again next time.
 */
using EmberMarch.Engine;
using EmberMarch.Scripting;

namespace EmberMarch.Client;

/// <summary>Forwards the frame, late-frame and physics steps to the gameplay scripts once started.</summary>
public class LuaUpdater : ScriptComponent
{
    public bool isInit;
    private LuaTable? _luaAppUpdateMgr;
    private LuaFunctionRef? _startupFunc;
    // Bound once as delegates so forwarding a frame allocates nothing.
    private Action? _luaUpdate, _luaLateUpdate, _luaFixedUpdate;

    public int Init()
    {
        var g = GamePlayLuaCore.Instance.Env.Global;
        if ((_luaAppUpdateMgr = g.GetTable("ApplicationUpdateManager")) is null) return -1;
        // May be null without failing Init, unlike the lookups around it, which return -1.
        _startupFunc = _luaAppUpdateMgr.GetFunction("Startup");
        if ((_luaUpdate = g.GetFunction("Update")?.ToDelegate<Action>()) is null) return -1;
        if ((_luaLateUpdate = g.GetFunction("LateUpdate")?.ToDelegate<Action>()) is null) return -1;
        if ((_luaFixedUpdate = g.GetFunction("FixedUpdate")?.ToDelegate<Action>()) is null) return -1;
        return 0;
    }

    public void Startup()
    {
        // The manager table goes in as the first argument, the self of a Lua method.
        _startupFunc?.Call(_luaAppUpdateMgr);
        // Not reached if the Lua call throws, so nothing is forwarded then.
        isInit = true;
    }

    public void OnDispose()
    {
        isInit = false;
        _luaAppUpdateMgr = null;
        _startupFunc = null;
        _luaUpdate = _luaLateUpdate = _luaFixedUpdate = null;
    }

    protected override void Update() => Forward(_luaUpdate, "luaUpdate err : \nlua message : ");
    protected override void LateUpdate() => Forward(_luaLateUpdate, "luaLateUpdate err : \nlua message : ");
    protected override void FixedUpdate() => Forward(_luaFixedUpdate, "luaFixedUpdate err : \nlua message : ");

    private void Forward(Action? f, string prefix)
    {
        if (!isInit || f is null) return;
        try { f(); }
        catch (Exception e)
        {
            Log.Error(prefix + e.Message + "\nC# StackTrace : " + e.StackTrace);
            ScriptErrors.Raise(f == _luaUpdate ? "Update" : f == _luaLateUpdate ? "LateUpdate" : "FixedUpdate", e);
        }
    }
}
