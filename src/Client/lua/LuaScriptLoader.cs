using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>Turns a require name into the bytes of its script asset under Lua/Src/.</summary>
public static class LuaScriptLoader
{
    public static byte[]? Loadlua(ref string filePath)
    {
        string path = PathManager.LuaPath + filePath.Replace('.', '/');
        filePath = path;
        if (LoaderBase.LoadAsset(path) is FileAsset text)
        {
            LuaEnvironmentEvents.RaiseScriptLoaded("@" + path, text.Bytes);
            return text.Bytes;
        }
        Log.Error(string.Format("无法加载 {0}", path));
        return null;
    }
}
