/*
 * Checks what a script can and cannot do in an environment built with LuaSandbox. Each test gets a
 * temporary root with a readable, a writable and an outside folder, whose paths reach Lua as the
 * globals R, W and O. The file tests try the library functions, links and look-alike folder names
 * against FolderJail, and the others cover precompiled chunks, the debug and package tables, and
 * .NET reflection. Refused calls raise Lua errors, while types that are not exposed mostly show up
 * as nil.
 */
using EmberMarch.Scripting.Sandbox;

namespace EmberMarch.Scripting.Tests;

/// <summary>A sandboxed environment over a readable and a writable folder, next to a folder it must not reach.</summary>
public sealed class SandboxTests : IDisposable
{
    /// <summary>
    /// Forward slashes on each platform, so that the paths can be joined with '/' and compared as
    /// text with what the jail returns.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("sandbox").FullName.Replace('\\', '/');
    private string Readable => _root + "/app";
    private string Writable => _root + "/persistent";
    private string Outside => _root + "/outside";

    /// <summary>
    /// Puts one known file in the readable folder and one in the outside folder. The writable
    /// folder starts empty, and the escape tests rely on that.
    /// </summary>
    public SandboxTests()
    {
        foreach (var d in new[] { Readable, Writable, Outside }) Directory.CreateDirectory(d);
        File.WriteAllText(Readable + "/shipped.txt", "shipped");
        File.WriteAllText(Outside + "/secret.txt", "secret");
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// The first list of the jail is for reading and the second for writing; a file in the writable
    /// folder can be read back as well. Environment variables pass a filter by name. Type and
    /// Activator are exposed on purpose, so that the reflection test starts from a script that
    /// already holds them.
    /// </summary>
    private LuaEnv Sandboxed()
    {
        var env = new LuaEnv(new LuaSandbox(new FolderJail(() => [Readable], () => [Writable]))
        {
            AllowEnvironmentVariable = n => n == "SANDBOX_VISIBLE",
        });
        env.ExposeTypes([typeof(Gadget), typeof(object), typeof(string), typeof(Type), typeof(Activator), typeof(Array)]);
        env.SetGlobal("R", Readable);
        env.SetGlobal("W", Writable);
        env.SetGlobal("O", Outside);
        return env;
    }

    /// <summary>
    /// Runs a chunk that has to fail and gives its message. A chunk that succeeds fails the test
    /// here.
    /// </summary>
    private static string Refused(LuaEnv env, string chunk) => Assert.Throws<LuaScriptException>(() => env.DoString(chunk)).Message;

    /// <summary>
    /// The first five cases name functions that are refused whatever their arguments; the others
    /// use paths. The message tells which check refused: os.rename fails as a write to its source,
    /// since moving a file out changes that folder. A bad package.path is no error in itself, so
    /// require just reports that the module was not found.
    /// </summary>
    [Theory]
    [InlineData("os.execute('echo hi')", "os.execute is not available to content")]
    [InlineData("os.exit(3)", "os.exit is not available to content")]
    [InlineData("io.popen('id')", "io.popen is not available to content")]
    [InlineData("io.tmpfile()", "io.tmpfile is not available to content")]
    [InlineData("package.loadlib('libc.so.6', '*')", "package.loadlib is not available to content")]
    [InlineData("io.open(O .. '/secret.txt')", "reading '")]
    [InlineData("io.lines(O .. '/secret.txt')", "reading '")]
    [InlineData("io.input(O .. '/secret.txt')", "reading '")]
    [InlineData("io.open(R .. '/shipped.txt', 'a')", "writing '")]
    [InlineData("io.open(W .. '/../outside/new.txt', 'w')", "writing '")]
    [InlineData("io.output(O .. '/new.txt')", "writing '")]
    [InlineData("os.remove(O .. '/secret.txt')", "writing '")]
    [InlineData("os.rename(O .. '/secret.txt', W .. '/stolen.txt')", "writing '")]
    [InlineData("loadfile(O .. '/secret.txt')", "reading '")]
    [InlineData("dofile(O .. '/secret.txt')", "reading '")]
    [InlineData("package.path = O .. '/?.txt'; require('secret')", "module 'secret' not found")]
    public void Library_escapes_are_Lua_errors_and_touch_nothing(string chunk, string message)
    {
        using var env = Sandboxed();
        Assert.Contains(message, Refused(env, chunk));
        Assert.Equal("secret", File.ReadAllText(Outside + "/secret.txt"));
        // An error message alone would not prove that nothing happened, so the folders are checked
        // too: no file made outside, and none copied into the writable folder.
        Assert.Equal(["secret.txt"], Directory.GetFiles(Outside).Select(Path.GetFileName));
        Assert.Empty(Directory.GetFiles(Writable));
    }

    [Fact]
    public void Files_work_inside_the_folders_and_text_chunks_still_load()
    {
        using var env = Sandboxed();
        File.WriteAllText(Writable + "/mod.lua", "return { answer = 42 }");
        // Goes through the permitted uses in one chunk: write, read back, read a shipped file,
        // require, rename and load from text. os.tmpname has to give a name inside the writable
        // folder, or content could not use it.
        var r = env.DoString("""
            local f = assert(io.open(W .. '/save.txt', 'w')) f:write('kept') f:close()
            local back = io.open(W .. '/save.txt'):read('a')
            local shipped = io.open(R .. '/shipped.txt'):read('a')
            local name = os.tmpname()
            package.path = W .. '/?.lua'
            local answer = require('mod').answer
            assert(os.rename(W .. '/save.txt', W .. '/moved.txt'))
            return back, shipped, name:sub(1, #W) == W, answer, load('return 1 + 1')(), os.getenv('SANDBOX_VISIBLE') == nil, os.getenv('PATH')
            """);
        // Both variables read as nil, without an error: the permitted one is not expected to be
        // set, and PATH is held back by the filter.
        Assert.Equal(new object?[] { "kept", "shipped", true, 42L, 2L, true, null }, r);
        Assert.True(File.Exists(Writable + "/moved.txt"));
    }

    [Fact]
    public void Links_out_of_the_writable_folder_are_followed_and_refused()
    {
        using var env = Sandboxed();
        // Three kinds of link: exit leads to a folder outside, dangling to an outside file that
        // does not exist yet, and inside to a missing file within the writable folder. Opening the
        // dangling one for writing would create its target, so the jail has to look at where a
        // link points even when nothing is there.
        Directory.CreateSymbolicLink(Writable + "/exit", Outside);
        File.CreateSymbolicLink(Writable + "/dangling", Outside + "/created-by-write.txt");
        File.CreateSymbolicLink(Writable + "/inside", Writable + "/moved-target.txt");
        Assert.Contains("writing '", Refused(env, "io.open(W .. '/exit/x.txt', 'w')"));
        Assert.Contains("reading '", Refused(env, "io.open(W .. '/exit/secret.txt')"));
        Assert.Contains("writing '", Refused(env, "io.open(W .. '/dangling', 'w')"));
        // ".." is folded before links are followed, and the folded path is the one opened: not the secret
        Assert.Equal(new object?[] { true }, env.DoString("return io.open(W .. '/exit/../outside/secret.txt') == nil"));
        // Neither refused write may have left a file behind.
        Assert.False(File.Exists(Outside + "/created-by-write.txt"));
        Assert.False(File.Exists(Outside + "/x.txt"));
        // a link that stays inside is fine
        env.DoString("local f = assert(io.open(W .. '/inside', 'w')) f:write('ok') f:close()");
        Assert.Equal("ok", File.ReadAllText(Writable + "/moved-target.txt"));
    }

    [Fact]
    public void A_folder_that_only_shares_a_prefix_is_outside()
    {
        // Its path starts with the same characters as the writable folder, so a plain text prefix
        // test would let it in. The match has to end at a folder boundary.
        Directory.CreateDirectory(Writable + "-evil");
        var jail = new FolderJail(() => [], () => [Writable]);
        // The dot goes, c/.. cancels out, and the trailing slash is kept: a/./c/../b/ becomes
        // a/b/. None of these folders has to exist.
        Assert.Equal(Writable + "/a/b/", jail.ResolveWrite(Writable + "/a/./c/../b/"));
        Assert.Throws<LuaArgumentException>(() => jail.ResolveWrite(Writable + "-evil/x"));
        Assert.Throws<LuaArgumentException>(() => jail.ResolveRead("x\0y"));
    }

    [Fact]
    public void Binary_chunks_are_refused_and_mutated_bytecode_never_crashes()
    {
        using var env = Sandboxed();
        // Changes 1 to 8 bytes of a dumped function, 200 times over, and offers each result in
        // three load modes. Byte 27 opens a binary chunk, so whatever still starts with it must
        // not load. A change to that first byte makes the data text, which is why the assert lets
        // such a chunk through. The fixed seed keeps the changes the same on each run.
        var r = env.DoString("""
            local function sample(a, b) local t = { a, b, 'x' } for i = 1, #t do t[i] = tostring(t[i]) .. i end return table.concat(t) end
            local dumped = string.dump(sample)
            math.randomseed(20261225)
            local refused = 0
            for i = 1, 200 do
              local bytes = { dumped:byte(1, -1) }
              for _ = 1, math.random(1, 8) do bytes[math.random(#bytes)] = math.random(0, 255) end
              local s = string.char(table.unpack(bytes))
              for _, mode in ipairs({ 'b', 'bt', 't' }) do
                local f, err = load(s, 'mutated', mode)
                assert(f == nil or s:byte(1) ~= 27, 'a binary chunk loaded')
                if f == nil and err == 'binary chunks are not allowed' then refused = refused + 1 end
              end
            end
            local f, err = load(dumped)
            return refused > 0, f, err
            """);
        // The last load gets the unchanged dump and no mode. It is refused for being binary, not
        // for being damaged.
        Assert.Equal(new object?[] { true, null, "binary chunks are not allowed" }, r);
        // straight from native code too: a precompiled chunk handed to the environment
        byte[] bytecode = [0x1B, (byte)'L', (byte)'u', (byte)'a', 0x54, 0x00, 0x19, 0x93, 0x0D, 0x0A, 0x1A, 0x0A];
        Assert.Equal("binary chunks are not allowed", Assert.Throws<LuaScriptException>(() => env.LoadBuffer(bytecode, "=x")).Message);
    }

    [Fact]
    public void Debug_keeps_traceback_and_getinfo_only_and_C_searchers_are_gone()
    {
        using var env = Sandboxed();
        // pairs gives keys in no fixed order, so the names are sorted before they are joined.
        var r = env.DoString("""
            local names = {}
            for k in pairs(debug) do names[#names + 1] = k end
            table.sort(names)
            return table.concat(names, ','), #package.searchers, package.cpath, select(2, pcall(require, 'nosuch'))
            """);
        Assert.Equal("getinfo,traceback", r[0]);
        Assert.Equal(2L, r[1]);
        Assert.Equal("", r[2]);
        // require lists the places it tried. No .so name among them shows that no C library was
        // looked for.
        Assert.DoesNotContain(".so'", (string)r[3]!);
    }

    [Fact]
    public void An_exposed_generic_type_over_exposed_types_is_usable_but_reflection_on_it_is_not()
    {
        using var env = Sandboxed();
        // Shouted is a generic event over string. Sandboxed exposes string, and this call adds the
        // engine's types, so both parts of the closed type are then exposed.
        env.ExposeAssembly(typeof(EmberMarch.Engine.Vector3).Assembly, "EmberMarch.Engine");
        var g = new Gadget("g");
        env.SetGlobal("gadget", g);
        var r = env.DoString("""
            local heard
            gadget.Shouted:AddListener(function(s) heard = s end)
            gadget.Shouted:Invoke('hello')
            return heard, gadget.Shouted:GetType().Name
            """);
        Assert.Equal(new object?[] { "hello", "EngineEvent`1" }, r);
    }

    [Fact]
    public void Reflection_reaches_only_exposed_types()
    {
        using var trusted = new LuaEnv();
        trusted.ExposeTypes([typeof(Type)]);
        // the same script in a trusted environment does reach the process type: the sandbox is what stops it
        Assert.Equal("System.Diagnostics.Process", trusted.DoString("return CS.System.Type.GetType('System.Diagnostics.Process, System.Diagnostics.Process').FullName")[0]);

        using var env = Sandboxed();
        env.SetGlobal("gadget", new Gadget("g"));
        // In order: two types that are not exposed resolve to nil; the gadget's own type can be
        // named; the type of the Assembly object is hidden; a namespace with no exposed types is
        // nil; an array of an exposed type is allowed; and Activator can make an exposed Gadget.
        var r = env.DoString("""
            local T = CS.System.Type
            local str = typeof(CS.System.String)
            return T.GetType('System.Diagnostics.Process, System.Diagnostics.Process'), T.GetType('System.IO.File'),
                   gadget:GetType().Name, str.Assembly:GetType(), CS.System.IO, str:MakeArrayType().Name,
                   CS.System.Activator.CreateInstance(typeof(CS.EmberMarch.Scripting.Tests.Gadget)).Name
            """);
        Assert.Equal(new object?[] { null, null, "Gadget", null, null, "String[]", "" }, r);
        // A script may look up a method and hold it, but may not run it that way, since Invoke
        // would get past the check on exposed members.
        Assert.Contains("'Invoke' of System.Reflection.RuntimeMethodInfo is not accessible to content",
            Refused(env, "typeof(CS.System.String):GetMethod('IsNullOrEmpty'):Invoke(nil, nil)"));
        Assert.Contains("'InvokeMember' of System.RuntimeType is not accessible to content",
            Refused(env, "typeof(CS.System.String):InvokeMember('Copy', 256, nil, nil, nil)"));
        // The overload that takes assembly and type names as text would get round the check on
        // types, so a string is rejected as a bad argument.
        Assert.Contains("bad argument #1 'type' to 'Activator.CreateInstance'",
            Refused(env, "CS.System.Activator.CreateInstance('System.Diagnostics.Process', 'System.Diagnostics.Process')"));
        Assert.Contains("'GetTypes' of System.Reflection.RuntimeAssembly is not accessible to content", Refused(env, "typeof(CS.System.String).Assembly:GetTypes()"));
    }
}
