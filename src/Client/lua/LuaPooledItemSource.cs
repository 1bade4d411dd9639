using EmberMarch.Engine;
using EmberMarch.Scripting;

namespace EmberMarch.Client;

/// <summary>Where a looping scroll list gets its item objects and gives them back.</summary>
public abstract class LoopScrollItemSource
{
    /// <summary>The template the items are made from; for Lua pools, the class name.</summary>
    public string PrefabName = "";

    public abstract GameObject? GetObject();
    public abstract void ReturnObject(Transform item);
}

/// <summary>Item source backed by the Lua-side object pools of "UIUtils".</summary>
public class LuaPooledItemSource : LoopScrollItemSource
{
    private Func<LuaTable?, GameObject?>? GetObjectFromLua;
    private Action<LuaTable?, LuaTable?>? ReturnObjectFromLua;

    // both functions are fetched together on the first use of either
    private void Fetch()
    {
        if (GetObjectFromLua != null && ReturnObjectFromLua != null) return;
        var utils = GamePlayLuaCore.Instance.Env.Global.GetTable("UIUtils")
            ?? throw new InvalidOperationException("the Lua global 'UIUtils' is missing");
        GetObjectFromLua = (utils.GetFunction("GetPooledUIGameObject") ?? throw new InvalidOperationException("UIUtils.GetPooledUIGameObject is missing"))
            .ToDelegate<Func<LuaTable?, GameObject?>>();
        ReturnObjectFromLua = (utils.GetFunction("ReturnPooledUIObject") ?? throw new InvalidOperationException("UIUtils.ReturnPooledUIObject is missing"))
            .ToDelegate<Action<LuaTable?, LuaTable?>>();
    }

    public override GameObject? GetObject()
    {
        Fetch();
        return GetObjectFromLua!(GamePlayLuaCore.Instance.GetClassTypeFunc(PrefabName));
    }

    public override void ReturnObject(Transform item)
    {
        Fetch();
        ReturnObjectFromLua!(GamePlayLuaCore.Instance.GetClassTypeFunc(PrefabName), item.GetComponent<LuaBehaviour>()?.LuaInst);
    }
}
