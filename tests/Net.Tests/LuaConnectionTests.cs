/*
 * Runs the Lua connection module, and the panel that uses it, against a sample server in the same
 * process or a bare TCP peer. In the connection tests Prepare comes first: it makes the
 * environment and defines open, has and the seen list that the later Lua snippets use. Each test
 * then puts its connections into the Lua global conns, and LuaFramesUntil updates those while it
 * steps engine frames until a Lua condition holds. The panel test makes its own environment and
 * updates its panels by reading their text.
 */
using System.Net;
using System.Net.Sockets;
using EmberMarch.Engine;
using EmberMarch.Scripting;
using EmberMarch.Tools.SampleServer;

namespace EmberMarch.Client.Net.Tests;

/// <summary>The sample content's connection module against the sample server.</summary>
public class LuaConnectionTests : NetTestBase
{
    /// <summary>
    /// Set by Prepare and read by Lua and LuaFramesUntil, so a test has to call Prepare before
    /// either of them.
    /// </summary>
    private LuaEnv _env = null!;

    /// <summary>The environment for one test, made on the test's thread (Lua refuses others); disposed by the test.</summary>
    private LuaEnv Prepare()
    {
        _env = ContentLua.NewEnv();
        // Each received packet becomes one line in seen, name<Kind:player:x,y, with 0 for a
        // missing field. A position 2.5, 4 from player 1 that reaches b reads
        // b<Position:1:2.5,4.0. The has function compares whole lines, so an expected line must
        // spell its numbers the way Lua prints them. The short reconnect and heartbeat times keep
        // the tests quick.
        _env.DoString("""
            Connection = require('Completed.Net.Connection')
            seen = {}
            function open(name, port, transport)
              local c = Connection.new({ name = name, port = port, transport = transport, reconnectSeconds = 0.1, heartbeatSeconds = 0.2,
                onPacket = function(conn, p) seen[#seen + 1] = name .. '<' .. Connection.KindName[p.kind] .. ':' .. (p.player_id or 0) .. ':' .. (p.x or 0) .. ',' .. (p.y or 0) end })
              c:Connect()
              return c
            end
            function has(line) for _, s in ipairs(seen) do if s == line then return true end end return false end
            """);
        return _env;
    }

    private string Lua(string expr) => Convert.ToString(_env.DoString("return " + expr)[0])!;

    /// <summary>Frames in which Lua's connections are updated too, as the gameplay frame does.</summary>
    private void LuaFramesUntil(string condition, int timeoutMs = 10000)
    {
        try
        {
            // Each poll first updates every connection in conns by 1/30 s, the same step as an
            // engine frame, and then evaluates the condition. The condition must give a real Lua
            // boolean, hence forms such as a.playerId ~= nil, because the result is cast to bool.
            FramesUntil(() =>
            {
                _env.DoString("for _, c in ipairs(conns or {}) do c:Update(1 / 30) end");
                return (bool)_env.DoString("return " + condition)[0]!;
            }, timeoutMs);
        }
        catch (TimeoutException e)
        {
            // A bare timeout would not say what was awaited, so the condition and the packets seen
            // so far are added.
            throw new TimeoutException($"{condition}: {e.Message}; seen {Lua("table.concat(seen, ' ')")}");
        }
    }

    [Fact]
    public void Offline_the_connection_waits_twice_as_long_after_each_failed_try_up_to_its_cap()
    {
        using var env = Prepare();
        // Port 0 lets the system pick a free port; stopping the listener then leaves a number
        // where connecting fails.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop(); // nothing listens there now
        _env.DoString($"c = open('lonely', {port}, 'tcp') conns = {{ c }} waits = {{}}");
        // each failure sets the next wait: record them as they come
        // a wait counts down frame by frame; a new one is where it jumps up
        LuaFramesUntil("(function() local w = c.reconnectIn if w and (prev == nil or w > prev) then waits[#waits + 1] = w end prev = w return #waits >= 7 end)()", 20000);
        // Rounded to one decimal to hide floating point noise. Doubling 1.6 would give 3.2, but
        // the cap of 20 x 0.1 holds it at 2.0.
        var waits = ((string)_env.DoString("local t = {} for i, w in ipairs(waits) do t[i] = string.format('%.1f', w) end return table.concat(t, ' ')")[0]!).Split(' ');
        // 0.1 s at first, doubling, then held at twenty times the first
        Assert.Equal(["0.1", "0.2", "0.4", "0.8", "1.6", "2.0", "2.0"], waits.Take(7));
    }

    /// <summary>
    /// Both clients use the same port number whatever their transport, so the mixed row also checks
    /// that the server passes packets between a kcp player and a tcp player.
    /// </summary>
    [Theory]
    [InlineData("tcp", "tcp")]
    [InlineData("kcp", "kcp")]
    [InlineData("kcp", "tcp")]
    public void Two_clients_log_in_and_the_second_sees_the_first_ones_position(string transportA, string transportB)
    {
        using var env = Prepare();
        using var server = new SampleGameServer();
        server.Start();
        _env.SetGlobal("PORT", server.Port);
        _env.SetGlobal("TA", transportA);
        _env.SetGlobal("TB", transportB);
        _env.DoString("a = open('a', PORT, TA); conns = { a }");
        LuaFramesUntil("a.playerId ~= nil");
        Assert.Equal("connected", Lua("a.status"));
        // The second client is logged in before the first one moves, so the position it sees is a
        // live broadcast and not the one a newcomer is told on joining.
        _env.DoString("b = open('b', PORT, TB); conns = { a, b }");
        LuaFramesUntil("b.playerId ~= nil");
        string a = Lua("a.playerId");
        _env.DoString("a:SendPosition(2.5, 4)");
        LuaFramesUntil($"has('b<Position:{a}:2.5,4.0')");
        _env.DoString("a:SendChat('hi')");
        LuaFramesUntil($"has('a<Chat:{a}:0.0,0.0')");
        // Nothing here sends a heartbeat by hand: the connection's own updates do, with the 0.2 s
        // interval from open. The reply has no player id, so its line shows 0.
        LuaFramesUntil("has('a<Heartbeat:0:0.0,0.0')");
        // Checked last, after the replies to later packets are in, so an echo would have had time
        // to show up.
        Assert.False((bool)_env.DoString($"return has('a<Position:{a}:2.5,4.0')")[0]!); // not echoed to the mover
        _env.DoString("a:Close(); b:Close()");
    }

    [Theory]
    [InlineData("tcp")]
    [InlineData("kcp")]
    public void Without_a_server_it_says_so_and_it_reconnects_with_a_new_socket_once_the_server_is_up(string transport)
    {
        using var env = Prepare();
        int port;
        // The probe only finds a free port and is closed at once, so the first try meets no
        // server. The server is later started on this same number, where the retries look for it.
        using (var probe = new TcpListener(IPAddress.Loopback, 0)) { probe.Start(); port = ((IPEndPoint)probe.LocalEndpoint).Port; }
        _env.SetGlobal("PORT", port);
        _env.SetGlobal("T", transport);
        _env.DoString("a = open('a', PORT, T); conns = { a }");
        LuaFramesUntil("a.status == 'disconnected'");
        Assert.Contains($"127.0.0.1:{port} ({transport}) is not running", Lua("a:StatusText()"));

        using var server = new SampleGameServer(port);
        server.Start();
        LuaFramesUntil("a.playerId ~= nil");
        // At least the failed first try and the one that logged in; how many retries fall in
        // between depends on timing.
        Assert.True(double.Parse(Lua("a.connects")) >= 2);
        _env.DoString("a:Close()");
        Assert.Equal("closed", Lua("a.status"));
    }

    /// <summary>
    /// The first row is only a length, 0x7F000000 = 2130706432, refused before any body arrives.
    /// The other two announce their true lengths, 2 and 3, so they pass the framing and fail in
    /// decoding.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x7F, 0, 0, 0 }, "frame length 2130706432 is over 65536")]
    [InlineData(new byte[] { 0, 0, 0, 2, 0x08, 0x63 }, "undecodable packet of 2 bytes")]
    [InlineData(new byte[] { 0, 0, 0, 3, 0x12, 0x05, 0x41 }, "undecodable packet of 3 bytes")]
    public void Garbage_from_the_peer_drops_the_connection_with_a_clear_line(byte[] garbage, string reason)
    {
        using var env = Prepare();
        using var peer = new TcpPeer();
        _env.SetGlobal("PORT", peer.Port);
        // No transport is given, so the module's default applies, and it has to be TCP to reach
        // this peer.
        _env.DoString("a = open('a', PORT); conns = { a }");
        _ = peer.Accepted;
        LuaFramesUntil("a.status == 'connected'");
        peer.Accepted.Send(garbage);
        LuaFramesUntil("a.status == 'disconnected'");
        Assert.Contains(Errors, e => e.Contains($"sample connection to 127.0.0.1:{peer.Port} dropped: {reason}"));
        // The detail may go on after a colon, so only the part before the first one is compared; a
        // reason in the rows above must therefore contain no colon.
        Assert.Equal(reason, Lua("a.detail").Split(':')[0]);
        _env.DoString("a:Close()");
    }

}

/// <summary>The on-screen panel of the sample conversation, headless: its label is in the frame's draw list.</summary>
public class SampleNetPanelTests : NetTestBase
{
    [Fact]
    public void The_panel_shows_the_other_players_position_and_says_when_the_server_is_gone()
    {
        using var env = ContentLua.NewEnv();
        new GameObject("cam").AddComponent<Camera>();
        // Not a using declaration, because the test disposes the server midway to see what the
        // panel says then.
        var server = new SampleGameServer();
        server.Start();
        env.SetGlobal("PORT", server.Port);
        env.DoString("""
            Panel = require('Completed.Net.SampleNetPanel')
            mine = Panel.Start({ name = 'me', port = PORT, reconnectSeconds = 0.1 })
            other = Panel.Start({ name = 'other', port = PORT, reconnectSeconds = 0.1 })
            other:MoveTo(7.5, -3)
            """);
        // Reading the text also moves both panels on by 1/30 s. That is why later conditions call
        // Text() and ignore its result: without it neither panel would be updated.
        string Text() => (string)env.DoString("mine:Update(1/30) other:Update(1/30) return mine:Text()")[0]!;
        FramesUntil(() => Text().Contains("at (7.5, -3.0)"));
        string otherId = Convert.ToString(env.DoString("return other.connection.playerId")[0])!;
        Assert.Contains($"player {otherId} at (7.5, -3.0)", Text());
        Assert.Contains(EngineLoop.DrawList.Items.ToArray(), d => d.Kind == DrawKind.Text && d.Text!.Contains("at (7.5, -3.0)"));
        // the other player stands in the world, named, and glides to a new position rather than jumping
        var avatar = GameObject.Find("OtherPlayer_" + otherId)!.Transform;
        // Exact equality: the figure stands on the first reported position and does not glide in
        // from elsewhere.
        Assert.Equal(new Vector3(7.5f, -3, 0), avatar.Position);
        env.DoString("other:MoveTo(1.5, 1)");
        // Going from x 7.5 to 1.5, this stops at the first frame below 7.4. A glide is then still
        // far from the goal, while a jump would already be at 1.5 and fail the check for more than
        // 1.6.
        FramesUntil(() => { Text(); return avatar.Position.X < 7.4f; });
        Assert.True(avatar.Position.X > 1.6f, $"the figure jumped to {avatar.Position}");
        FramesUntil(() => { Text(); return (avatar.Position - new Vector3(1.5f, 1, 0)).Length < 0.01f; });
        // Copied once, so that the sprite and the label are looked up in the same frame's list.
        var drawn = EngineLoop.DrawList.Items.ToArray();
        Assert.Contains(drawn, d => ReferenceEquals(d.Source, avatar.GetComponent<SpriteVisual>()));
        var name = Assert.Single(drawn, d => d.Kind == DrawKind.Text && d.Text == "player " + otherId);
        // over the figure's head (drawn before the last glide step, under 0.01 units)
        var head = Camera.Main!.WorldToScreenPoint(avatar.Position + new Vector3(0, 0.9f, 0));
        // The label is centred over a point 0.9 units above the figure, and its lower edge rests
        // there. Screen points count y from the bottom and draw rectangles from the top, hence
        // Screen.Height - head.Y.
        Assert.InRange(name.Rect.X + name.Rect.Width / 2, head.X - 1.5f, head.X + 1.5f);
        Assert.InRange(name.Rect.YMax, Screen.Height - head.Y - 1.5f, Screen.Height - head.Y + 1.5f);

        server.Dispose();
        FramesUntil(() => Text().Contains("is not running"));
        Assert.DoesNotContain("at (7.5", Text());
        env.DoString("mine:Stop() other:Stop()");
    }
}
