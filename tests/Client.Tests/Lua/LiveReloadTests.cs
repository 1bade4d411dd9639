using System.Text;
using EmberMarch.Engine;
using EmberMarch.Scripting;

namespace EmberMarch.Client.Tests;

/// <summary>Reloading a module in place: the new one replaces the loaded one and gets the old; a failure keeps the old.</summary>
public class LiveReloadTests
{
    private static byte[] Src(string s) => Encoding.UTF8.GetBytes(s);

    [Fact]
    public void A_module_reloads_in_place_and_a_broken_one_leaves_the_old_running()
    {
        using var env = new LuaEnv(ContentSandbox.Create());
        env.DoString("package.loaded['Game.Counter'] = { count = 41, Tick = function() return 'old' end }");
        var errors = new List<string>();
        LogCallback capture = (text, _, kind) => { if (kind == LogKind.Error) lock (errors) errors.Add(text); };
        Log.MessageReceived += capture;
        try
        {
            // never required: nothing to replace
            Assert.False(LiveReload.Reload(env, "Game.Other", Src("return {}"), null));
            foreach (var (broken, kind) in new[] { ("return {", "syntax"), ("error('boom')", "run-time") })
            {
                errors.Clear();
                Assert.False(LiveReload.Reload(env, "Game.Counter", Src(broken), null));
                Assert.Equal("old", env.DoString("return package.loaded['Game.Counter'].Tick()")[0]);
                Assert.True(errors.Count == 1 && errors[0].StartsWith(LiveReload.Prefix + " Game.Counter kept the old version"), kind + ": " + string.Join("|", errors));
            }
            Assert.True(LiveReload.Reload(env, "Game.Counter", Src("""
                local name = ...
                local M = { Tick = function() return 'new' end, name = name }
                function M.OnReload(old) M.count = old.count + 1 end
                return M
                """), null));
            Assert.Equal(new object?[] { "new", 42L, "Game.Counter" },
                env.DoString("local m = require('Game.Counter') return m.Tick(), m.count, m.name"));
        }
        finally { Log.MessageReceived -= capture; }
    }
}
