/*
 * Copies a list of named values into a Lua table and remembers that table as the object's
 * instance. Injection walks the list in order, turns each name into a key and picks the value by
 * its type; a nested LuaBehaviour becomes an instance made by GamePlayLuaCore, or a plain table
 * filled by the same method. LuaInst stays null until the first Injection has finished and is null
 * again after OnDestroy, so readers such as TriggerHelper must expect null.
 */
using System.Globalization;
using EmberMarch.Engine;
using EmberMarch.Scripting;

namespace EmberMarch.Client;

public enum EValueType
{
    /// <summary>
    /// Has no case in Injection, so a member left at this value sets nothing.
    /// </summary>
    Default = 0,
    LuaBehaviour = 1,
    Number = 2,
    Vector2 = 3,
    Vector3 = 4,
    Text = 5,
    GameObject = 6,
    Component = 7,
}

/// <summary>One named value a <see cref="LuaBehaviour"/> injects into its Lua instance.</summary>
[Serializable]
public class InjectionMember
{
    public string name = "";
    /// <summary>
    /// Selects the one value field below that Injection reads; whatever the others hold is ignored.
    /// </summary>
    public EValueType valueType;
    public LuaBehaviour? luaBehaviour;
    public float numberValue;
    public Vector2 vector2Value;
    public Vector3 vector3Value;
    public string? textValue;
    public GameObject? gameobjctValue;
    public Component? componentValue;

    public InjectionMember() { }

    public InjectionMember(string name, EValueType valueType, LuaBehaviour? luaBehaviour, float numberValue, Vector2 vector2Value,
        Vector3 vector3Value, string? textValue, GameObject? gameobjctValue, Component? componentValue)
    {
        this.name = name;
        this.valueType = valueType;
        this.luaBehaviour = luaBehaviour;
        this.numberValue = numberValue;
        this.vector2Value = vector2Value;
        this.vector3Value = vector3Value;
        this.textValue = textValue;
        this.gameobjctValue = gameobjctValue;
        this.componentValue = componentValue;
    }
}

/// <summary>Ties a scene object to one Lua class instance and fills it with the object's named values.</summary>
public class LuaBehaviour : ScriptComponent
{
    public List<InjectionMember> injectionMembers = new();
    private LuaTable? _luaInst;

    public LuaTable? LuaInst => _luaInst;

    public LuaTable Injection(LuaTable luaInst)
    {
        ArgumentNullException.ThrowIfNull(luaInst);
        foreach (var m in injectionMembers)
        {
            // Unnamed members are skipped. When two members give the same key, the later one in
            // the list replaces the earlier.
            if (string.IsNullOrEmpty(m.name)) continue;
            object key = getkey(m.name);
            switch (m.valueType)
            {
                case EValueType.LuaBehaviour:
                    if (m.luaBehaviour == null) break;
                    string objName = m.luaBehaviour.GameObject.Name;
                    int cut = objName.LastIndexOf('_');
                    // The class is the part after the last underscore: "Left_Bar_ItemCell" gives
                    // "ItemCell", and "ItemCell" without an underscore is used whole.
                    string className = cut < 0 ? objName : objName[(cut + 1)..];
                    // The table being filled is passed as the owner, so the nested instance may
                    // see it before the later members are set.
                    var inst = GamePlayLuaCore.Instance.CreateLuaClassFunc(className, m.luaBehaviour, luaInst);
                    if (inst != null) luaInst.Set(key, inst);
                    else
                    {
                        var plain = GamePlayLuaCore.Instance.Env.NewTable();
                        m.luaBehaviour.Injection(plain);
                        luaInst.Set(key, plain);
                    }
                    break;
                case EValueType.Number: luaInst.Set(key, (double)m.numberValue); break;
                case EValueType.Vector2: luaInst.Set(key, m.vector2Value); break;
                case EValueType.Vector3: luaInst.Set(key, m.vector3Value); break;
                case EValueType.Text: luaInst.Set(key, m.textValue); break;
                case EValueType.GameObject: luaInst.Set(key, m.gameobjctValue); break;
                case EValueType.Component: luaInst.Set(key, m.componentValue); break;
            }
        }
        // Lua hands the instance in as an argument: keep a reference of our own
        _luaInst = luaInst.Keep();
        return _luaInst;
    }

    // Members named 1, 2, 3 fill the array part of the instance.
    private static object getkey(string name) =>
        int.TryParse(name, NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture, out int i)
            ? (long)i : name;

    protected override void OnDestroy()
    {
        // Dropping the list and the table releases the scene objects and the Lua instance they
        // refer to.
        injectionMembers = new();
        _luaInst = null;
    }
}
