/*
 * Exercises LiveReload on a Lua module and on an image. The module test puts a table into
 * package.loaded, hands new source bytes to the static Reload and reads the outcome back through
 * the Lua environment, with the log captured to see what a failure reports. The image test runs a
 * LiveReload instance over a content folder and calls Apply until the loaded texture takes on the
 * new pixels. Both tests change process-wide state, the log event or the resource root, and
 * restore it in a finally block.
 */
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
        // Writing to package.loaded directly makes the module count as loaded without a file or
        // loader; the count of 41 is the state a later version must be able to take over.
        env.DoString("package.loaded['Game.Counter'] = { count = 41, Tick = function() return 'old' end }");
        var errors = new List<string>();
        LogCallback capture = (text, _, kind) => { if (kind == LogKind.Error) lock (errors) errors.Add(text); };
        Log.MessageReceived += capture;
        try
        {
            // never required: nothing to replace
            Assert.False(LiveReload.Reload(env, "Game.Other", Src("return {}"), null));
            // The first source fails while compiling and the second while running, so both points
            // of failure must leave the old Tick callable.
            foreach (var (broken, kind) in new[] { ("return {", "syntax"), ("error('boom')", "run-time") })
            {
                // Without this the second round would see two errors and break the count of
                // exactly one.
                errors.Clear();
                Assert.False(LiveReload.Reload(env, "Game.Counter", Src(broken), null));
                Assert.Equal("old", env.DoString("return package.loaded['Game.Counter'].Tick()")[0]);
                Assert.True(errors.Count == 1 && errors[0].StartsWith(LiveReload.Prefix + " Game.Counter kept the old version"), kind + ": " + string.Join("|", errors));
            }
            // The module name arrives as the chunk's vararg, and OnReload receives the old table,
            // so count becomes 41 + 1 = 42.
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

    [Fact]
    public void A_changed_image_re_imports_into_the_loaded_texture_in_place()
    {
        string root = Directory.CreateTempSubdirectory("em-reload-").FullName;
        string before = Resources.RootFolder;
        try
        {
            // Four bytes per pixel, opaque with only red set, so a 2 by 2 image is built from 16
            // bytes.
            static byte[] Png(int w, int h, byte red) => ImageCodec.EncodePng(w, h, Enumerable.Range(0, w * h).SelectMany(_ => new byte[] { red, 0, 0, 255 }).ToArray());
            string built = Path.Combine(root, "Resources"), content = Path.Combine(root, "content");
            Directory.CreateDirectory(Path.Combine(built, "Art"));
            Directory.CreateDirectory(Path.Combine(content, "Art"));
            File.WriteAllBytes(Path.Combine(built, "Art", "Tile.png"), Png(2, 2, 10));
            File.WriteAllBytes(Path.Combine(content, "Art", "Tile.png"), Png(2, 2, 10));
            Resources.RootFolder = built;
            var texture = Resources.Load<Texture>("Art/Tile");
            Assert.NotNull(texture);
            int version = texture!.Version;
            using var reload = new LiveReload(content);
            File.WriteAllBytes(Path.Combine(content, "Art", "Tile.png"), Png(4, 3, 200));
            // The change is noticed at no fixed moment, so Apply is repeated every 20 ms for up to
            // ten seconds; on a timeout the loop simply ends and the size assertion fails.
            var until = DateTime.UtcNow.AddSeconds(10);
            while (texture.Width != 4 && DateTime.UtcNow < until) { Thread.Sleep(20); reload.Apply(null, null); }
            Assert.Equal((4, 3), (texture.Width, texture.Height));
            Assert.Equal(200, texture.GetPixel32(1, 1).R);
            Assert.True(texture.Version > version, "the renderer would not see the new pixels");
            // the same object: whatever draws it shows the change
            Assert.Same(texture, Resources.Load<Texture>("Art/Tile"));
        }
        finally
        {
            // The reloader is already disposed here, as its scope is the try block, so the folder
            // can be deleted after the root stops pointing into it.
            Resources.RootFolder = before;
            Directory.Delete(root, recursive: true);
        }
    }
}
