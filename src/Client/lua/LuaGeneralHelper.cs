using System.Collections;
using EmberMarch.Engine;
using EmberMarch.Scripting;
using EmberMarch.Scripting.Binding;

namespace EmberMarch.Client;

/// <summary>What the binding layer exposes to Lua, and helpers with which Lua builds native containers.</summary>
public static class LuaGeneralHelper
{
    /// <summary>Native types Lua may call, beyond the system's own and the engine's namespaces (exposed whole).</summary>
    public static readonly List<Type> LuaCallCSharp =
    [
        typeof(LuaGeneralHelper),
        typeof(object), typeof(string), typeof(int), typeof(long), typeof(float), typeof(double), typeof(bool), typeof(byte),
        typeof(Array), typeof(IList), typeof(IDictionary), typeof(ICollection), typeof(IEnumerable), typeof(IEnumerator),
        typeof(Activator), typeof(Type), typeof(System.Reflection.BindingFlags), typeof(GC), typeof(Path),
        typeof(Vector2), typeof(Vector3), typeof(Quaternion), typeof(Color), typeof(Rect), typeof(MathX),
        typeof(GameObject), typeof(Component), typeof(Transform), typeof(Time), typeof(Log), typeof(Application),
        typeof(Camera), typeof(Sprite), typeof(Texture), typeof(SpriteVisual), typeof(FileAsset),
    ];

    /// <summary>Callback shapes a Lua function can be given as.</summary>
    public static readonly List<Type> CSharpCallLua =
    [
        typeof(Func<IEnumerator>),
        typeof(Action),
        typeof(Action<string, int, byte[]>),
        typeof(NetEventQueue.Callback),
        typeof(Action<LuaTable, string, int>),
        typeof(Func<string, LuaBehaviour?, LuaTable?, LuaTable?>),
        typeof(Func<string, LuaTable?>),
        typeof(Action<LuaTable, string>),
        typeof(Func<LuaTable, string, string>),
        typeof(Action<float>),
        typeof(Action<Vector3>),
        typeof(Action<bool>),
        typeof(Action<int>),
        typeof(Action<Vector2>),
        typeof(Action<LuaTable>),
        typeof(Action<InputParam>),
        typeof(Action<InputParam[]>),
        typeof(Action<LuaTable?>),
        typeof(Action<Shape2D>),
        typeof(Action<Shape3D>),
        typeof(Action<PointerEvent>),
        typeof(Action<Scene>),
    ];

    /// <summary>Types reached by reflection rather than bindings (none exist on this engine yet).</summary>
    public static readonly List<Type> ReflectionUse = [];

    /// <summary>Members the bindings skip: declaring type, member, and for one overload its parameter types.</summary>
    public static readonly List<List<string>> BlackList =
    [
        ["System.Type", "IsSZArray"],
        ["System.IO.Path", "GetFullPath"],
        ["System.IO.Path", "GetTempPath"],
        ["System.IO.Path", "GetTempFileName"],
    ];

    private static bool _rulesApplied;

    /// <summary>Exposes the system's own classes, the engine's types and the listed runtime types to an environment.</summary>
    public static void Expose(LuaEnv env)
    {
        if (!_rulesApplied)
        {
            foreach (var entry in BlackList) BindingRules.Exclude(entry[0], entry[1], [.. entry.Skip(2)]);
            _rulesApplied = true;
        }
        env.ExposeTypes(ExposedTypes());
        // generic types of ours (engine events of T, say): their instances over exposed types are usable too
        env.ExposeTypes(ExposedAssemblies().SelectMany(a => a.Assembly.GetExportedTypes()
            .Where(t => t.IsGenericTypeDefinition && (t.Namespace ?? "").StartsWith(a.Prefix, StringComparison.Ordinal))));
    }

    private static (System.Reflection.Assembly Assembly, string Prefix)[] ExposedAssemblies() =>
    [
        (typeof(LuaGeneralHelper).Assembly, "EmberMarch.Client"), (typeof(PathManager).Assembly, "EmberMarch.Client"),
        (typeof(GameObject).Assembly, "EmberMarch.Engine"), (typeof(EmberMarch.Navigation.NavigationMap).Assembly, "EmberMarch.Navigation"),
    ];

    /// <summary>
    /// Every type Lua reaches under CS: the public types of the system's own, the engine's and the navigation
    /// namespaces, and the listed runtime types. The API reference is generated from the same list.
    /// </summary>
    public static IEnumerable<Type> ExposedTypes()
    {
        foreach (var (assembly, prefix) in ExposedAssemblies())
            foreach (var t in assembly.GetExportedTypes())
                if (!t.IsGenericTypeDefinition && (t.Namespace ?? "").StartsWith(prefix, StringComparison.Ordinal)) yield return t;
        foreach (var t in LuaCallCSharp) yield return t;
    }

    public static Array CreateArrayInstance(Type itemType, int itemCount) => Array.CreateInstance(itemType, itemCount);

    public static IList CreateListInstance(Type itemType) => (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(itemType))!;

    public static IDictionary CreateDictionaryInstance(Type keyType, Type valueType) =>
        (IDictionary)Activator.CreateInstance(typeof(Dictionary<,>).MakeGenericType(keyType, valueType))!;

    public static LuaTable CreateLuaTable(IEnumerable objs)
    {
        var t = GamePlayLuaCore.Instance.Env.NewTable();
        long i = 1;
        foreach (var o in objs) t.Set(i++, o);
        return t;
    }
}

