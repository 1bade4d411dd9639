/*
 * Loads one driver script and holds on to the Lua tables and functions that native code calls
 * later. Init must return 0 before the rest is used: it registers the loader and the JSON module,
 * runs the driver, then looks up each global in turn. Startup and GetLanguage do nothing or return
 * null while their function is missing, whereas ShowPompt requires it. Dispose runs the Lua quit
 * hook first and then lets the references go.
 */
using System.Collections;
using EmberMarch.Scripting;

namespace EmberMarch.Client;

/// <summary>The small Lua environment that serves prompts and localised texts while the hot update runs.</summary>
public class GameInitLuaCore : LuaCoreBase<GameInitLuaCore>
{
    public const string DriverModule = "Simplified.GameFrameWork.Application.SimpApplicationDiver";

    private LuaTable? _luaAppDriver, _promptManager, _localizationMgr;
    private LuaFunctionRef? _waitJobReqFunc, _showPromptFunc, _startupFunc, _onAppQuitFunc, _getLanguageFunc;

    public LuaTable? LuaApp => _luaAppDriver;
    public LuaTable? PromptMgr => _promptManager;

    public override int Init()
    {
        var env = Env;
        // The loader and rapidjson go in before the driver script runs, so that its own require
        // calls can find them.
        env.AddLoader(LuaScriptLoader.Loadlua);
        BuiltinModules.Register(env, "rapidjson");
        loadScript(DriverModule);
        var g = env.Global;
        if ((_luaAppDriver = g.GetTable("SimpApplicationDiver")) is null) return -1;
        if ((_startupFunc = _luaAppDriver.GetFunction("Startup")) is null) return -1;
        if ((_onAppQuitFunc = _luaAppDriver.GetFunction("OnApplicationQuit")) is null) return -1;
        var helper = g.GetTable("LuaHelper");
        if (helper is null) return -1;
        if ((_waitJobReqFunc = helper.GetFunction("WaitJobRequest")) is null) return -1;
        if ((_promptManager = g.GetTable("UIPromptManager")) is null) return -1;
        if ((_showPromptFunc = _promptManager.GetFunction("ShowPrompt")) is null) return -1;
        if ((_localizationMgr = g.GetTable("LocalizationManager")) is null) return -1;
        if ((_getLanguageFunc = _localizationMgr.GetFunction("GetLanguage")) is null) return -1;
        return 0;
    }

    public override void Startup() => _startupFunc?.Call();

    /// <summary>
    /// The manager table goes first as the self argument, as a Lua colon call would pass it.
    /// </summary>
    public string? GetLanguage(string key) => _getLanguageFunc?.Call<string>(_localizationMgr, key);

    /// <summary>Shows a prompt through the Lua prompt manager and waits until its job is done.</summary>
    public IEnumerator ShowPompt(object?[] args)
    {
        // the scripts take the argument array as a Lua sequence
        var array = Env.NewTable();
        for (int i = 0; i < args.Length; i++) array.Set(i + 1, args[i]);
        // The prompt function is handed over, not called here; WaitJobRequest returns the job as
        // its first result. With no result, or one that isn't IAsyncable, the coroutine ends
        // without waiting.
        var results = _waitJobReqFunc!.Call(_showPromptFunc, array);
        if (results.Length == 0 || results[0] is not IAsyncable job) yield break;
        yield return new WaitAsyncJob(job);
    }

    public override void Dispose()
    {
        if (_onAppQuitFunc is { } quit)
        {
            // Cleared before the call, so a second or nested Dispose doesn't run the quit hook
            // again.
            _onAppQuitFunc = null;
            quit.Call();
        }
        _localizationMgr = null; _waitJobReqFunc = null; _showPromptFunc = null; _startupFunc = null; _getLanguageFunc = null;
        base.Dispose();
    }
}
