/*
 * Binds native code to the gameplay scripts: Init registers the native modules, runs the driver
 * script and caches the Lua tables and functions that the later calls forward to. The Setup
 * methods run in a fixed order and return 0 or -1, and the first failure ends Init. Startup then
 * starts the per-object LuaUpdater and the Lua application. LuaBehaviour relies on
 * CreateLuaClassFunc to build its nested instances. Dispose takes this apart in order: updater,
 * Lua quit hook, cached references, base class.
 */
using EmberMarch.Engine;
using EmberMarch.Scripting;

namespace EmberMarch.Client;

/// <summary>The Lua environment that runs the game after start-up, with the functions native components call.</summary>
public class GamePlayLuaCore : LuaCoreBase<GamePlayLuaCore>
{
    public const string DriverModule = "Completed.GameFrameWork.Application.ApplicationDriver";

    private LuaUpdater? _luaUpdater;
    private LuaTable? _luaAppDriver, _soundManager, _effectManager, _messenger, _localizationMgr;
    private LuaFunctionRef? _createLuaClassFunc, _getClassTypeFunc, _startupFunc, _onAppQuitFunc, _AnimEventFunc, _playSoundFunc, _getLanguageFunc;

    /// <summary>The native modules the gameplay scripts may require, in the order they are added.</summary>
    public static readonly string[] GameplayModules = ["rapidjson", "lpeg", "protobuf.c", "kcp"];

    /// <summary>The other names the protobuf module answers to, as lua-protobuf has them.</summary>
    public static readonly string[] ProtobufNames = ["pb", "pb.io", "pb.buffer", "pb.slice", "pb.conv", "pb.unsafe"];

    public LuaTable? LuaApp => _luaAppDriver;

    // The environment runs the game until quit, so its object must outlive every scene switch.
    protected override void Awake() => KeepAcrossScenes(GameObject);

    public override int Init()
    {
        var env = Env;
        env.AddLoader(LuaScriptLoader.Loadlua);
        foreach (var name in GameplayModules) BuiltinModules.Register(env, name);
        // scripts written for lua-protobuf require it by its own names
        foreach (var name in ProtobufNames) BuiltinModules.Register(env, name);
        // Goes first because it runs the driver, the only script Init loads; the managers looked
        // up by the steps below are globals that must exist by then.
        if (SetupApplicationFunc() != 0) return -1;
        if (SetupSoundFunc() != 0) return -1;
        if (SetupEffectFunc() != 0) return -1;
        if (SetupMessageFunc() != 0) return -1;
        if (SetupLanguageFunc() != 0) return -1;
        return 0;
    }

    public int SetupApplicationFunc()
    {
        loadScript(DriverModule);
        var g = Env.Global;
        if ((_luaAppDriver = g.GetTable("ApplicationDriver")) is null) return -1;
        if ((_createLuaClassFunc = _luaAppDriver.GetFunction("CreateLuaClassIns")) is null) return -1;
        if ((_getClassTypeFunc = _luaAppDriver.GetFunction("GetClassTypeFunc")) is null) return -1;
        if ((_onAppQuitFunc = _luaAppDriver.GetFunction("OnApplicationQuit")) is null) return -1;
        if ((_startupFunc = _luaAppDriver.GetFunction("Startup")) is null) return -1;
        // An updater already on the object is reused, so running the setup again doesn't add a
        // second one.
        _luaUpdater = GetComponent<LuaUpdater>() ?? GameObject.AddComponent<LuaUpdater>();
        // Any non-zero code from the updater becomes -1, the single failure value the Setup
        // methods share.
        return _luaUpdater.Init() == 0 ? 0 : -1;
    }

    public int SetupSoundFunc()
    {
        if ((_soundManager = Env.Global.GetTable("SoundManager")) is null) return -1;
        return (_playSoundFunc = _soundManager.GetFunction("PlaySound")) is null ? -1 : 0;
    }

    public int SetupEffectFunc() => (_effectManager = Env.Global.GetTable("EffectManager")) is null ? -1 : 0;

    public int SetupMessageFunc()
    {
        if ((_messenger = Env.Global.GetTable("Messenger")) is null) return -1;
        return (_AnimEventFunc = _messenger.GetFunction("OnAnimEvent")) is null ? -1 : 0;
    }

    public int SetupLanguageFunc()
    {
        if ((_localizationMgr = Env.Global.GetTable("LocalizationManager")) is null) return -1;
        return (_getLanguageFunc = _localizationMgr.GetFunction("GetLanguage")) is null ? -1 : 0;
    }

    public override void Startup()
    {
        // The updater is started before the Lua Startup function, so it is already started when
        // the scripts begin.
        _luaUpdater?.Startup();
        _startupFunc?.Call();
    }

    /// <summary>
    /// Returns null when the function isn't bound or Lua returns nothing; LuaBehaviour.Injection
    /// then fills a plain table instead. No driver table is passed as self, unlike the messenger,
    /// sound and language calls below.
    /// </summary>
    public LuaTable? CreateLuaClassFunc(string className, ScriptComponent self, LuaTable? owner) =>
        _createLuaClassFunc?.Call<LuaTable>(className, self, owner);

    public LuaTable? GetClassTypeFunc(string classType) => _getClassTypeFunc?.Call<LuaTable>(classType);

    public void CastAnimEvent(string evtName, int arg) => _AnimEventFunc?.Call(_messenger, evtName, arg);

    public void PlaySound(string soundName) => _playSoundFunc?.Call(_soundManager, soundName);

    public string? GetLanguage(string key) => _getLanguageFunc?.Call<string>(_localizationMgr, key);

    public void ReloadScript(string scriptName)
    {
        // Lua's require returns the cached entry in package.loaded without running the file again,
        // so the entry is removed first. An exception here is only logged, and the script is
        // loaded all the same.
        try { Env.Global.GetTable("package")?.GetTable("loaded")?.Set(scriptName, null); }
        catch (Exception e) { Log.Error(ErrorPrefix + " exception : " + e.Message + "\n " + e.StackTrace); }
        loadScript(scriptName);
    }

    public void StartCPUProfiler() => SafeDoString("FunctionProfiler:Start()");
    public void StopCPUProfiler() => SafeDoString("FunctionProfiler:Stop()");

    public void StartMemorySnapshot_1()
    {
        // A full collection first keeps dead objects out of the snapshot, so that comparing the
        // two shows memory still in use. Take snapshot 1, then snapshot 2, then compare.
        if (HasEnv) Env.FullCollect();
        SafeDoString("LuaMain.MemoryProfiler.Methods.DumpMemorySnapshot_1()");
    }

    public void StartMemorySnapshot_2()
    {
        if (HasEnv) Env.FullCollect();
        SafeDoString("LuaMain.MemoryProfiler.Methods.DumpMemorySnapshot_2()");
    }

    public void CompareMemorySnapshot_1_2() => SafeDoString("LuaMain.MemoryProfiler.Methods.CompareMemorySnapshot_1_2()");

    public override void Dispose()
    {
        // The updater is stopped before the quit hook, while the hook still runs with every cached
        // table in place.
        if (_luaUpdater is not null) { _luaUpdater.OnDispose(); _luaUpdater = null; }
        // The field is emptied before the call, so a nested or repeated Dispose can't run the hook
        // twice.
        if (_onAppQuitFunc is { } quit) { _onAppQuitFunc = null; quit.Call(); }
        _luaAppDriver = _soundManager = _effectManager = _messenger = _localizationMgr = null;
        _createLuaClassFunc = _getClassTypeFunc = _startupFunc = _AnimEventFunc = _playSoundFunc = _getLanguageFunc = null;
        base.Dispose();
    }
}
