/*
 * Drives the Lua debugger from two sides: some tests call its path mapping, line settling and
 * hit-count logic directly, others speak DAP to it over a local socket. A session needs two
 * threads. The test thread owns the environment and runs the Lua trigger, which blocks at the
 * breakpoint, while a second thread plays the editor through Peer and sends the continue that
 * releases it. Setup order matters: attach, breakpoints, configurationDone, wait for the editor,
 * then the trigger. Both classes share one non-parallel collection because a second live
 * LuaDebugger throws.
 */
using System.Text.Json.Nodes;
using EmberMarch.Scripting.Debugging;

namespace EmberMarch.Scripting.Tests;

/// <summary>One debugger per process: the tests that make one take turns.</summary>
[CollectionDefinition("debugger", DisableParallelization = true)]
public sealed class DebuggerCollection;

/// <summary>The debugger's pieces that need no editor: source mapping, breakpoint lines, hit counts, its cost when idle.</summary>
[Collection("debugger")]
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
        // With a null content root the key comes from the path text alone: everything before the
        // Lua/Src folder goes, backslashes become slashes and the extension is dropped.
        var map = new DebugSourceMap(null);
        Assert.Equal(key, map.KeyOfPath(path));
    }

    [Fact]
    public void Chunk_names_that_are_not_files_have_no_key_and_keys_find_the_content_file()
    {
        // Lua marks a chunk loaded from a file with a leading @. A name starting with = or holding
        // plain source text has no file behind it, so it yields null.
        Assert.Null(DebugSourceMap.KeyOfChunk("=print"));
        Assert.Null(DebugSourceMap.KeyOfChunk("local x = 1"));
        Assert.Equal("Lua/Src/Common/ContentInfo", DebugSourceMap.KeyOfChunk("@Lua/Src/Common/ContentInfo"));
        var root = Path.Combine(Path.GetTempPath(), "content");
        var map = new DebugSourceMap(root);
        Assert.Equal(Path.Combine(root, "Lua", "Src", "Common", "ContentInfo.lua"), map.PathOfKey("Lua/Src/Common/ContentInfo"));
        // The round trip must give back the same key, or a breakpoint set in the file an editor
        // opened would not match the running chunk.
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
        // Zero means that no code line follows, so the breakpoint has nowhere to settle.
        Assert.Equal(0, DebugSourceMap.Settle(code, 10));
    }

    /// <summary>
    /// A bare number means "from that hit on", so "3" stops at hits 3 and 4, while "== 3" stops at
    /// the third alone. "% 2" stops on multiples of two. No condition, or one that cannot be read
    /// such as "often", stops right away.
    /// </summary>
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
        // Polling with no editor connected must leave the hook mask at 0, so scripts do not pay
        // for a debugger that nobody uses.
        debugger.Poll();
        Assert.Equal(0, LuaDebugApi.lua_gethookmask(env.State));
        Assert.False(debugger.Attached);
        // scripts still run, errors still come back as they do without a debugger
        var e = Assert.Throws<LuaScriptException>(() => env.DoString("error('plain')"));
        Assert.Contains("plain", e.Message);
        // and there is one per process: the hook finds it without a context
        Assert.Throws<InvalidOperationException>(() => new LuaDebugger(0, null));
    }
}

/// <summary>In-process sessions over the debugger's socket, for what the sample game's scripts never do.</summary>
[Collection("debugger")]
public class DebuggerSessionTests
{
    /// <summary>A bare DAP peer: sends requests, answers every stop with a stack request and a continue.</summary>
    private sealed class Peer : IDisposable
    {
        private readonly System.Net.Sockets.TcpClient _tcp;
        private readonly Stream _s;
        private int _seq;
        /// <summary>
        /// Filled by the reader thread and drained by whichever thread is waiting for a reply or an
        /// event.
        /// </summary>
        public readonly System.Collections.Concurrent.BlockingCollection<JsonObject> Messages = new();

        public Peer(int port)
        {
            _tcp = new System.Net.Sockets.TcpClient("127.0.0.1", port);
            _s = _tcp.GetStream();
            // A background thread, so a read still blocked on the socket cannot keep the test
            // process alive.
            new Thread(Read) { IsBackground = true }.Start();
        }

        public void Send(string command, JsonObject? args = null)
        {
            // Encoded before the header is written, because Content-Length counts UTF-8 bytes and
            // not characters.
            var body = System.Text.Encoding.UTF8.GetBytes(new JsonObject
            { ["seq"] = ++_seq, ["type"] = "request", ["command"] = command, ["arguments"] = args ?? new() }.ToJsonString());
            // The editor thread and the test thread both send. The lock keeps a header next to its
            // own body, since another message in between would break the framing.
            lock (_s) { _s.Write(System.Text.Encoding.ASCII.GetBytes($"Content-Length: {body.Length}\r\n\r\n")); _s.Write(body); }
        }

        private void Read()
        {
            try
            {
                var r = new BinaryReader(_s);
                while (true)
                {
                    // Read a byte at a time up to the blank line, so that nothing of the JSON body
                    // is consumed with the header.
                    var header = new System.Text.StringBuilder();
                    while (!header.ToString().EndsWith("\r\n\r\n")) header.Append((char)r.ReadByte());
                    // Takes the text after the first colon, so "Content-Length: 52" gives 52. This
                    // relies on the length being the first header.
                    int n = int.Parse(header.ToString().Split(':')[1].Trim());
                    Messages.Add((JsonObject)JsonNode.Parse(r.ReadBytes(n))!);
                }
            }
            catch (Exception) { Messages.CompleteAdding(); }
        }

        /// <summary>
        /// Messages that do not match are thrown away, so callers must wait for replies in the
        /// order they arrive. The 20 seconds apply to each message, and a closed connection ends in
        /// the same TimeoutException once the queue is empty.
        /// </summary>
        public JsonObject Next(Func<JsonObject, bool> match)
        {
            while (Messages.TryTake(out var m, TimeSpan.FromSeconds(20))) if (match(m)) return m;
            throw new TimeoutException("no such message");
        }

        public void Dispose() => _tcp.Dispose();
    }

    private sealed record Stop(JsonObject Event, JsonArray Frames, string? Value);

    /// <summary>
    /// Loads a chunk, attaches an editor with one breakpoint, then runs the trigger; the editor answers the
    /// one stop with a stack request and an evaluate, then continues.
    /// </summary>
    private static (Stop? Stop, object?[] Results) Session(LuaEnv env, string chunkName, int line, string evaluate, Func<object?[]> trigger)
    {
        using var debugger = new LuaDebugger(0, null);
        debugger.AddEnvironment(env, "test");
        // The debugger was given port 0, which lets the system choose a free one, so the real
        // number has to be read back from Port.
        using var peer = new Peer(debugger.Port);
        peer.Send("initialize");
        peer.Send("attach");
        // The made-up folder /c/ shows that only the part from Lua/Src on has to match:
        // "/c/Lua/Src/Co.lua" maps to the chunk "Lua/Src/Co".
        peer.Send("setBreakpoints", new() { ["source"] = new JsonObject { ["path"] = "/c/" + chunkName + ".lua" }, ["breakpoints"] = new JsonArray(new JsonObject { ["line"] = line }) });
        peer.Send("configurationDone");
        // The trigger must not start earlier, or the script could run past the line before the
        // breakpoint is in place.
        Assert.True(debugger.WaitForEditor(TimeSpan.FromSeconds(20)));
        Stop? stop = null;
        Exception? failed = null;
        // a thread of its own, not a task: the environment stays on this one
        var editor = new Thread(() =>
        {
            try
            {
                var stopped = peer.Next(m => (string?)m["event"] == "stopped");
                peer.Send("stackTrace", new() { ["threadId"] = (int)stopped["body"]!["threadId"]! });
                // Both requests go out before either reply is read. The stack reply is then
                // awaited first, because Next would discard it while looking for the evaluate
                // reply.
                peer.Send("evaluate", new() { ["expression"] = evaluate, ["frameId"] = 1 });
                var stack = peer.Next(m => (string?)m["command"] == "stackTrace");
                var value = peer.Next(m => (string?)m["command"] == "evaluate");
                peer.Send("continue");
                stop = new Stop(stopped, (JsonArray)stack["body"]!["stackFrames"]!, (string?)value["body"]!["result"]);
            }
            catch (Exception e) { failed = e; peer.Send("continue"); }
        });
        editor.Start();
        // Runs on the thread that created the environment and blocks at the breakpoint until the
        // editor thread sends continue.
        var results = trigger();
        peer.Send("disconnect");
        // Joining also makes stop and failed ready to read, as the other thread writes both.
        Assert.True(editor.Join(TimeSpan.FromSeconds(30)));
        Assert.Null(failed);
        return (stop, results);
    }

    [Fact]
    public void A_breakpoint_hits_inside_a_coroutine_made_before_the_editor_attached()
    {
        using var env = new LuaEnv();
        env.DoString("co = coroutine.create(function()\n  local x = 1\n  coroutine.yield(x)\n  x = x + 1\n  return x\nend)", "@Lua/Src/Co");
        // the first resume runs up to the yield, before the breakpoint's line; the second goes through it
        Assert.Equal(new object?[] { true, 1L }, env.DoString("return coroutine.resume(co)"));
        var (stop, results) = Session(env, "Lua/Src/Co", 4, "x", () => env.DoString("return coroutine.resume(co)"));
        Assert.Equal(new object?[] { true, 2L }, results);
        Assert.Equal("breakpoint", (string?)stop!.Event["body"]!["reason"]);
        Assert.Equal(4, (int)stop.Frames[0]!["line"]!);
        Assert.Equal("1", stop.Value);
    }

    [Fact]
    public void The_stack_names_the_native_member_between_two_Lua_frames_and_the_plumbing_is_left_out()
    {
        using var env = new LuaEnv();
        env.ExposeType(typeof(Hooks));
        env.DoString("function Callback()\n  local inside = 'callback'\n  return inside\nend", "@Lua/Src/Cb");
        // The field is static and outlives the environment, so it is cleared before and after; a
        // leftover delegate would point into a disposed Lua state.
        Hooks.OnRun = null;
        var (stop, _) = Session(env, "Lua/Src/Cb", 3, "inside", () => env.DoString(
            "local H = CS.EmberMarch.Scripting.Tests.Hooks\nH.OnRun = Callback\nH.Run()\nreturn true", "@Lua/Src/Caller"));
        Hooks.OnRun = null;
        var names = stop!.Frames.Select(f => (string?)f!["name"]).ToList();
        // The debugger shows strings in double quotes, so the expected text is "callback" with its
        // quotes included.
        Assert.Equal("'callback'".Replace('\'', '"'), stop.Value);
        // Frames run from the innermost outwards: the callback first, the native Run in between,
        // the calling chunk last.
        Assert.Equal("Callback", names[0]);
        Assert.Contains("Hooks.Run [native]", names);
        Assert.Equal("Caller (main chunk)", names[^1]);
        Assert.DoesNotContain(stop.Frames, f => ((string?)f!["source"]?["name"])?.Contains("binding") == true);
    }

    [Fact]
    public void An_assignment_in_the_console_reaches_a_local_that_is_nil()
    {
        using var env = new LuaEnv();
        env.DoString("function Pick()\n  local chosen\n  return chosen\nend", "@Lua/Src/Pick");
        var (stop, results) = Session(env, "Lua/Src/Pick", 3, "chosen = 5", () => env.DoString("return Pick()"));
        Assert.NotNull(stop);
        Assert.Equal(new object?[] { 5L }, results);
        // The name must still be nil as a global. Otherwise the assignment would have created a
        // global and left the local untouched.
        Assert.Equal(new object?[] { null }, env.DoString("return chosen"));
    }

    [Fact]
    public void A_malformed_request_fails_alone_and_the_next_one_is_answered()
    {
        using var env = new LuaEnv();
        using var debugger = new LuaDebugger(0, null);
        debugger.AddEnvironment(env, "test");
        using var peer = new Peer(debugger.Port);
        peer.Send("initialize");
        peer.Send("attach");
        peer.Send("configurationDone");
        Assert.True(debugger.WaitForEditor(TimeSpan.FromSeconds(20)));
        // A string where the protocol wants a number makes this request fail while the connection
        // stays open.
        peer.Send("stackTrace", new() { ["threadId"] = "one" });
        peer.Send("evaluate", new() { ["expression"] = "1 + 1" });
        JsonObject? bad = null, good = null;
        for (var until = DateTime.UtcNow.AddSeconds(20); (bad == null || good == null) && DateTime.UtcNow < until;)
        {
            // No script is running that could serve requests from a stop, so this thread has to
            // poll for the evaluate to be answered.
            debugger.Poll();
            while (peer.Messages.TryTake(out var m, 10))
                if ((string?)m["command"] == "stackTrace") bad = m;
                else if ((string?)m["command"] == "evaluate") good = m;
        }
        Assert.False((bool)bad!["success"]!);
        Assert.StartsWith("bad 'stackTrace' request", (string?)bad["message"]);
        Assert.Equal("2", (string?)good!["body"]!["result"]);
    }
}
