/*
 * Runs one Lua script against live widgets to check the bridge in both directions. The widgets
 * become Lua globals before the script runs, because it uses them at once to add listeners and set
 * fields. C# then triggers the events, and the Lua functions note them in one table, whose order
 * is compared at the end.
 */
using EmberMarch.Client;
using EmberMarch.Engine;
using EmberMarch.Scripting;

namespace EmberMarch.UI.Tests;

/// <summary>The widgets as Lua sees them: events and callbacks take Lua functions, fields are read and written by name.</summary>
public class LuaSurfaceTests : UiTestBase
{
    [Fact]
    public void Lua_listens_to_buttons_drives_the_radar_and_receives_the_widget_callbacks()
    {
        using var lua = new LuaEnv();
        LuaGeneralHelper.Expose(lua);
        var button = Box("b", Vector2.Zero, new Vector2(100, 60)).GameObject.AddComponent<TWButton>();
        var chart = Box("chart", new Vector2(200, 0), new Vector2(100, 100), image: false).GameObject.AddComponent<ImageRadarChart>();
        var select = Box("select", new Vector2(-200, 0), new Vector2(100, 100), image: false).GameObject.AddComponent<ImageDragSelect>();
        for (int i = 0; i < 3; i++) Box("o", Vector2.Zero, new Vector2(10, 10), select.Transform, image: false);
        lua.SetGlobal("button", button);
        lua.SetGlobal("chart", chart);
        lua.SetGlobal("select", select);
        lua.SetGlobal("particle", UIParticle.Instance);
        lua.DoString("""
            seen = {}
            button.onLongPressEvent:AddListener(function() seen[#seen + 1] = "long" end)
            button.onGroupEvent:AddListener(function(on) seen[#seen + 1] = "group " .. tostring(on) end)
            button.clickInterval = 0.25
            chart.Count = 5
            select:SetIndexCallBack(function(i) seen[#seen + 1] = "slot " .. i end)
            particle:SetLuaFunc(function(p) seen[#seen + 1] = "fx " .. p.X end)
            """);
        Step();
        // Index 2 in Lua reaches index 2 in C#: the array is not shifted to Lua's habit of
        // counting from 1.
        lua.DoString("chart.Value[2] = 0.5");
        Assert.Equal(0.25f, button.clickInterval);
        Assert.Equal(0.5f, chart.Value[2]);

        button.onGroupEvent.Invoke(true);
        Pointer(400, 300, true); Step(40); Pointer(400, 300, false);
        select.curMove = 790; select.OnEndDrag(new PointerEvent());
        UIParticle.Instance.PlayClickParticle(new Vector2(12, 0));
        // Joining in Lua lets a single string cross over. X is a float and prints as 12.0, while
        // the slot is an integer and prints as 4.
        Assert.Equal(["group true", "long", "slot 4", "fx 12.0"], lua.DoString("return table.concat(seen, ',')")[0]!.ToString()!.Split(','));
        // The singleton is static and would live on into later tests. Its object is reached
        // through Instance, so it is destroyed before the reference is cleared.
        EngineObject.Destroy(UIParticle.Instance.GameObject);
        UIParticle.ClearSingleton();
    }
}
