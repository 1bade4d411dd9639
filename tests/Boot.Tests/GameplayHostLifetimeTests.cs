/*
 * Boots the game with the CDN switched off and takes the Lua host through three scene loads:
 * Login, Level1 and Login again. After each load the same host object must still be there, its Lua
 * frame counter must still advance, and injection and table creation must still work in its
 * environment. Disposing the fixture then plays the part of quitting, which must log the quit line
 * exactly once.
 */
using EmberMarch.Client;
using EmberMarch.Engine;
using EmberMarch.Scripting;

namespace EmberMarch.Boot.Tests;

public class GameplayHostLifetimeTests
{
    [Fact]
    public void The_gameplay_host_keeps_working_across_scene_switches_until_quit()
    {
        var fx = new BootFixture(cdnMode: "None");
        fx.Boot(() => fx.Logged("Journey: at SignIn")); // the sample's own first switch is done
        Scenes.Register("Level1", _ => new GameObject("LevelRoot"));
        var host = GamePlayLuaCore.Instance;
        host.SafeDoString("ApplicationDriver.RegisterClass('HeroCell', {})");

        foreach (var scene in new[] { "Login", "Level1", "Login" })
        {
            // The request goes into a Lua global because the polling chunk below is a separate
            // call and could not see a local.
            host.SafeDoString($"req = CS.EmberMarch.Client.SceneManager.Instance:Load('{scene}')");
            fx.Run(() => host.SafeDoString("return req.IsDone")![0] is true, 300);
            Assert.Equal(scene, Scenes.GetActiveScene().Name);
            Assert.True(GamePlayLuaCore.HaveInstance(), "the host was destroyed by the switch to " + scene);
            Assert.Same(host, GamePlayLuaCore.Instance);

            // frame forwarding goes on
            long before = (long)host.SafeDoString("return ApplicationUpdateManager.frames")![0]!;
            // The condition is never true, so all 3 frames run: a counter at 100 must read 103.
            fx.Run(() => false, 3);
            Assert.Equal(before + 3, (long)host.SafeDoString("return ApplicationUpdateManager.frames")![0]!);

            // injection still finds the class tables for nested behaviours
            var root = new GameObject("Panel_Root").AddComponent<LuaBehaviour>();
            var cell = new GameObject("Panel_Item_HeroCell").AddComponent<LuaBehaviour>();
            root.injectionMembers.Add(new InjectionMember("cell", EValueType.LuaBehaviour, cell, 0, default, default, null, null, null));
            host.Env.SetGlobal("root", root);
            Assert.Equal("HeroCell", host.SafeDoString("return root:Injection({}).cell._className")![0]);

            // the bridge helpers make values of this same environment
            host.Env.SetGlobal("t", LuaGeneralHelper.CreateLuaTable(new[] { "a", "b" }));
            Assert.Equal(2L, host.SafeDoString("return #t")![0]);
        }
        Assert.Empty(fx.Errors());

        // Disposed by hand rather than with a using declaration, because the quit line can only be
        // checked afterwards.
        fx.Dispose(); // the application quits
        Assert.Equal(1, fx.Lines().Count(l => l == "ApplicationDriver OnApplicationQuit"));
    }
}
