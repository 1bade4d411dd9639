/*
 * Runs Lua KCP peers on a clock that the script advances itself, so loss and delay are simulated
 * without waiting. The harness defines transfer as a global: it queues the messages at both ends,
 * then moves time on in steps of 10, updates both peers, hands over the datagrams that are due and
 * collects what each peer has received. Its Lua asserts check count, order and content. Two
 * further tests use a single peer to pin down scheduling and size limits.
 */
namespace EmberMarch.Scripting.Modules.Tests.Kcp;

/// <summary>Two Lua KCP peers over a simulated link with a virtual clock.</summary>
public class KcpLinkTests
{
    // link(loss, minDelay, maxDelay): datagrams are dropped with probability loss and delivered after
    // a random delay, so later datagrams can overtake earlier ones.
    private const string Harness = """
        local kcp = require 'kcp'
        local function peer(conv, loss, dmin, dmax, seed_rng, inbox)
          return kcp.lkcp_create(conv, function(buf)
            if seed_rng() >= loss then
              inbox[#inbox + 1] = { at = NOW + dmin + math.floor(seed_rng() * (dmax - dmin + 1)), data = buf }
            end
          end)
        end
        function transfer(loss, dmin, dmax, count, maxsize, fast)
          math.randomseed(12345)
          local rng = math.random
          local toB, toA = {}, {}
          NOW = 0
          local a = peer(0x11223344, loss, dmin, dmax, rng, toB)
          local b = peer(0x11223344, loss, dmin, dmax, rng, toA)
          for _, k in ipairs({ a, b }) do
            k:lkcp_wndsize(128, 128)
            if fast then k:lkcp_nodelay(1, 10, 2, 1) end
          end
          local sent, got = {}, { a = {}, b = {} }
          for i = 1, count do
            local n = rng(1, maxsize)
            local s = string.format('%06d:', i) .. string.rep(string.char(i % 251), n)
            sent[i] = s
            assert(a:lkcp_send(s) == #s)
            assert(b:lkcp_send(s) == #s)
          end
          local function deliver(box, k)
            local keep = {}
            for _, d in ipairs(box) do
              if d.at <= NOW then assert(k:lkcp_input(d.data) == 0) else keep[#keep + 1] = d end
            end
            for i = #box, 1, -1 do box[i] = nil end
            for i, d in ipairs(keep) do box[i] = d end
          end
          local function drain(k, into)
            while true do
              local n, s = k:lkcp_recv()
              if n < 0 then break end
              assert(n == #s)
              into[#into + 1] = s
            end
          end
          while (#got.a < count or #got.b < count) and NOW < 600000 do
            NOW = NOW + 10
            a:lkcp_update(NOW); b:lkcp_update(NOW)
            deliver(toB, b); deliver(toA, a)
            drain(a, got.a); drain(b, got.b)
          end
          for _, side in pairs(got) do
            assert(#side == count, 'received ' .. #side .. ' of ' .. count)
            for i = 1, count do assert(side[i] == sent[i], 'message ' .. i .. ' differs') end
          end
          return NOW
        end
        """;

    /// <summary>
    /// The first row loses nothing and delays by exactly 1. The others drop about a tenth and delay
    /// by 60 to 125, so datagrams can overtake one another, with the fast settings and with the
    /// defaults.
    /// </summary>
    [Theory]
    [InlineData(0.0, 1, 1, true)]
    [InlineData(0.10, 60, 125, true)]
    [InlineData(0.10, 60, 125, false)]
    public void EveryMessageArrivesOnceWholeAndInOrder(double loss, int dmin, int dmax, bool fast)
    {
        using var lua = new LuaState();
        lua.Run(Harness);
        // Up to 5000 bytes: most messages span several segments.
        string? took = lua.Run($"return transfer({loss}, {dmin}, {dmax}, 400, 5000, {(fast ? "true" : "false")})")[0];
        // transfer gives back the virtual time at which both sides had all 400 messages; 600000 is
        // where its loop gives up.
        Assert.True(int.Parse(took!) < 600000);
    }

    [Fact]
    public void CheckSchedulesTheNextUpdate()
    {
        using var lua = new LuaState();
        // With an interval of 20, the update at 1000 puts the next one at 1020, and an idle
        // session has nothing that is due sooner.
        var r = lua.Run("""
            local kcp = require 'kcp'
            local k = kcp.lkcp_create(1, function() end)
            local before = k:lkcp_check(1000)      -- never updated: now
            k:lkcp_nodelay(1, 20, 2, 1)
            k:lkcp_update(1000)
            local idle = k:lkcp_check(1000)
            return before, idle
            """);
        Assert.Equal("1000", r[0]);
        Assert.Equal("1020", r[1]);
    }

    [Fact]
    public void OversizedMessageIsRefusedAndEmptyQueueReportsNegative()
    {
        using var lua = new LuaState();
        // A segment carries 1376 bytes, so the first message needs 128 fragments and is refused
        // with -2, while 127 fragments pass. The middle call sits inside an expression list, so
        // Lua keeps just its first result, -1.
        var r = lua.Run("""
            local k = require('kcp').lkcp_create(7, function() end)
            return k:lkcp_send(string.rep('x', 1376 * 128)), k:lkcp_recv(), k:lkcp_send(string.rep('x', 1376 * 127))
            """);
        Assert.Equal(new string?[] { "-2", "-1", (1376 * 127).ToString() }, r);
    }
}
