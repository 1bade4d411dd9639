/*
 * Gives tests a Lua environment whose require reads the modules from content/Lua/Src, so the
 * scripts run as they stand on disk.
 */
using EmberMarch.Scripting;

namespace EmberMarch.Client.Net.Tests;

/// <summary>A gameplay-like Lua environment that loads modules straight from the sample content.</summary>
internal static class ContentLua
{
    public static string Root
    {
        get
        {
            // Climbs from the test binaries' folder, so the nearest ancestor that holds the folder
            // wins.
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            {
                string candidate = Path.Combine(dir.FullName, "content", "Lua", "Src");
                if (Directory.Exists(candidate)) return candidate;
            }
            throw new DirectoryNotFoundException("content/Lua/Src not found above " + AppContext.BaseDirectory);
        }
    }

    public static LuaEnv NewEnv()
    {
        var env = new LuaEnv();
        LuaGeneralHelper.Expose(env);
        foreach (var name in GamePlayLuaCore.GameplayModules) BuiltinModules.Register(env, name);
        string root = Root;
        // Completed.Net.Connection becomes Completed/Net/Connection.lua under the root; null means
        // no such file here, and a hit puts the full path into module.
        env.AddLoader((ref string module) =>
        {
            string path = Path.Combine(root, module.Replace('.', '/') + ".lua");
            if (!File.Exists(path)) return null;
            module = path;
            return File.ReadAllBytes(path);
        });
        return env;
    }
}
