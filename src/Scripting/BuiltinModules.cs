using System.Reflection;
using EmberMarch.Scripting.Modules.RapidJson;

namespace EmberMarch.Scripting;

/// <summary>The native modules scripts require by name, in the order the gameplay host adds them.</summary>
public static class BuiltinModules
{
    /// <summary>Module names with the class that opens each (a static Opener field or Open method).</summary>
    public static readonly (string Name, string TypeName)[] Known =
    [
        ("rapidjson", typeof(RapidJsonModule).FullName!),
        ("lpeg", "EmberMarch.Scripting.Modules.Lpeg.LpegModule"),
        ("protobuf.c", "EmberMarch.Scripting.Modules.Protobuf.ProtobufModule"),
        ("kcp", "EmberMarch.Scripting.Modules.Kcp.KcpModule"),
        // the names lua-protobuf also answers to, so its scripts and its own test suite require them directly
        ("pb", "EmberMarch.Scripting.Modules.Protobuf.PbModule"),
        ("pb.io", "EmberMarch.Scripting.Modules.Protobuf.PbIoModule"),
        ("pb.buffer", "EmberMarch.Scripting.Modules.Protobuf.PbBufferModule"),
        ("pb.slice", "EmberMarch.Scripting.Modules.Protobuf.PbSliceModule"),
        ("pb.conv", "EmberMarch.Scripting.Modules.Protobuf.PbConvModule"),
        ("pb.unsafe", "EmberMarch.Scripting.Modules.Protobuf.PbUnsafeModule"),
    ];

    private static readonly Dictionary<string, KeraLua.LuaFunction?> Openers = new();

    /// <summary>The opener of a module, or null when this build does not contain it.</summary>
    public static KeraLua.LuaFunction? Find(string name)
    {
        lock (Openers)
        {
            if (Openers.TryGetValue(name, out var f)) return f;
            f = null;
            foreach (var (n, typeName) in Known)
            {
                if (n != name) continue;
                Type? t = typeof(BuiltinModules).Assembly.GetType(typeName);
                if (t?.GetField("Opener", BindingFlags.Public | BindingFlags.Static)?.GetValue(null) is KeraLua.LuaFunction field) f = field;
                else if (t?.GetMethod("Open", BindingFlags.Public | BindingFlags.Static, [typeof(IntPtr)]) is { } open && open.ReturnType == typeof(int))
                    f = open.CreateDelegate<KeraLua.LuaFunction>();
            }
            Openers[name] = f;
            return f;
        }
    }

    /// <summary>Registers one module if this build contains it; returns whether it did.</summary>
    public static bool Register(LuaEnv env, string name)
    {
        var f = Find(name);
        if (f == null) return false;
        env.RegisterBuiltinModule(name, f);
        return true;
    }

    /// <summary>Registers every module this build contains, in the known order; returns their names.</summary>
    public static List<string> RegisterAll(LuaEnv env)
    {
        var done = new List<string>();
        foreach (var (name, _) in Known)
            if (Register(env, name)) done.Add(name);
        return done;
    }
}
