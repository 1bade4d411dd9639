using EmberMarch.Scripting.Debugging;

namespace EmberMarch.Scripting.Tests;

/// <summary>The debugger's pieces that need no editor: source mapping, breakpoint lines, hit counts, its cost when idle.</summary>
public class DebuggerTests
{
    [Theory]
    [InlineData("/home/me/game/content/Lua/Src/Common/Localization.lua", "Lua/Src/Common/Localization")]
    [InlineData(@"C:\game\content\Lua\Src\Completed\Game\Journey.lua", "Lua/Src/Completed/Game/Journey")]
    [InlineData("Lua/Src/A.lua", "Lua/Src/A")]
    // a folder that only ends like the script folder is not it
    [InlineData("/x/MyLua/Src/A.lua", "/x/MyLua/Src/A")]
    public void Editor_paths_map_to_the_chunk_names_scripts_load_under(string path, string key)
    {
        var map = new DebugSourceMap(null);
        Assert.Equal(key, map.KeyOfPath(path));
    }

    [Fact]
    public void Chunk_names_that_are_not_files_have_no_key_and_keys_find_the_content_file()
    {
        Assert.Null(DebugSourceMap.KeyOfChunk("=print"));
        Assert.Null(DebugSourceMap.KeyOfChunk("local x = 1"));
        Assert.Equal("Lua/Src/Common/ContentInfo", DebugSourceMap.KeyOfChunk("@Lua/Src/Common/ContentInfo"));
        var root = Path.Combine(Path.GetTempPath(), "content");
        var map = new DebugSourceMap(root);
        Assert.Equal(Path.Combine(root, "Lua", "Src", "Common", "ContentInfo.lua"), map.PathOfKey("Lua/Src/Common/ContentInfo"));
        Assert.Equal("Lua/Src/Common/ContentInfo", map.KeyOfPath(map.PathOfKey("Lua/Src/Common/ContentInfo")));
    }

    [Fact]
    public void A_breakpoint_on_a_blank_or_comment_line_settles_on_the_next_code_line()
    {
        const string source = "-- header\n\nlocal a = 1\n--[[ long\ncomment ]] local b = 2\n--[==[\n]]\n]==]\nreturn a\n  -- trailing\n";
        var code = DebugSourceMap.CodeLines(source);
        Assert.Equal(3, DebugSourceMap.Settle(code, 1));
        Assert.Equal(3, DebugSourceMap.Settle(code, 3));
        // code after a long comment closes on its line
        Assert.Equal(5, DebugSourceMap.Settle(code, 4));
        // a long comment with a level ends only at its own closer
        Assert.Equal(9, DebugSourceMap.Settle(code, 6));
        Assert.Equal(0, DebugSourceMap.Settle(code, 10));
    }

    [Theory]
    [InlineData(null, 1, true)]
    [InlineData("3", 2, false)]
    [InlineData("3", 3, true)]
    [InlineData("3", 4, true)]
    [InlineData("== 3", 4, false)]
    [InlineData("==3", 3, true)]
    [InlineData("> 3", 3, false)]
    [InlineData(">= 3", 3, true)]
    [InlineData("% 2", 3, false)]
    [InlineData("% 2", 4, true)]
    [InlineData("often", 1, true)]
    public void Hit_conditions_read_as_editors_write_them(string? condition, int hits, bool stops) =>
        Assert.Equal(stops, LuaDebugger.HitConditionMet(condition, hits));

    [Fact]
    public void No_hook_is_installed_until_an_editor_attaches()
    {
        using var env = new LuaEnv();
        using var debugger = new LuaDebugger(0, null);
        debugger.AddEnvironment(env, "test");
        debugger.Poll();
        Assert.Equal(0, LuaDebugApi.lua_gethookmask(env.State));
        Assert.False(debugger.Attached);
        // scripts still run, errors still come back as they do without a debugger
        var e = Assert.Throws<LuaScriptException>(() => env.DoString("error('plain')"));
        Assert.Contains("plain", e.Message);
    }
}
