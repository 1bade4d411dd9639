using System.Buffers.Binary;
using EmberMarch.Scripting.Modules.Kcp;

namespace EmberMarch.Scripting.Modules.Tests.Kcp;

/// <summary>Where the session must do exactly what the reference KCP does.</summary>
public class KcpReferenceBehaviourTests
{
    private static byte[] Ack(uint sn, uint ts, ushort wnd = 128)
    {
        var b = new byte[24];
        BinaryPrimitives.WriteUInt32LittleEndian(b, 1);
        b[4] = 82;
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(6), wnd);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(8), ts);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(12), sn);
        return b;
    }

    // Sequence numbers of the data segments in the datagrams sent.
    private static List<uint> PushedSns(List<byte[]> outs)
    {
        var sns = new List<uint>();
        foreach (var d in outs)
            for (int at = 0; at + 24 <= d.Length; at += 24 + (int)BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(at + 20)))
                if (d[at + 4] == 81) sns.Add(BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(at + 12)));
        return sns;
    }

    [Theory]
    [InlineData(0u, false)]     // the ACK is of the first sending of sn 1, older than sn 0's resend
    [InlineData(230u, true)]    // the ACK is of a sending no older than sn 0's: sn 0 was skipped
    public void FastRetransmitCountsOnlyAcksOfLaterSendings(uint ackTs, bool resends)
    {
        var outs = new List<byte[]>();
        var k = new KcpSession(1, d => outs.Add(d.ToArray()));
        k.SetNoDelay(0, 10, 1, 1);
        k.Send("a"u8);
        k.Send("b"u8);
        k.Update(0);
        k.Update(230);                       // both time out and go again, stamped 230
        Assert.Equal(new uint[] { 0, 1, 0, 1 }, PushedSns(outs));
        outs.Clear();
        Assert.Equal(0, k.Input(Ack(1, ackTs)));
        k.Update(240);
        Assert.Equal(resends, PushedSns(outs).Contains(0u));
    }

    [Fact]
    public void MessagesThePeerCannotReassembleAreRefused()
    {
        var k = new KcpSession(1, _ => { }, mtu: 124);   // 100-byte segments
        k.SetWindow(32, 256);                              // our own window does not raise the limit
        var big = new byte[200 * 100];
        Assert.Equal(-2, k.Send(big));
        Assert.Equal(-2, k.Send(new byte[128 * 100]));
        Assert.Equal(127 * 100, k.Send(new byte[127 * 100]));   // the bytes taken, as ikcp_send returns
        // Once the peer shows a larger window, messages up to it fit.
        Assert.Equal(0, k.Input(Ack(0, 0, wnd: 256)));
        Assert.Equal(big.Length, k.Send(big));
    }

    [Fact]
    public void TheWindowOpensAtTheFirstFlush()
    {
        var outs = new List<byte[]>();
        var k = new KcpSession(1, d => outs.Add(d.ToArray()));
        k.Send("a"u8);
        k.Update(0);
        Assert.Empty(PushedSns(outs));
        k.Update(100);
        Assert.Equal(new uint[] { 0 }, PushedSns(outs));
    }

    // Times at which window probes (WASK, command 83) go out once the peer shows a zero window.
    private static List<uint> ProbeTimes(uint until)
    {
        var outs = new List<byte[]>();
        var k = new KcpSession(1, d => outs.Add(d.ToArray()));
        k.Update(0);
        Assert.Equal(0, k.Input(Ack(0, 0, wnd: 0)));
        var times = new List<uint>();
        for (uint t = 10; t <= until; t += 10)
        {
            outs.Clear();
            k.Update(t);
            foreach (var d in outs)
                for (int at = 0; at + 24 <= d.Length; at += 24 + (int)BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(at + 20)))
                    if (d[at + 4] == 83) times.Add(t);
        }
        return times;
    }

    [Fact]
    public void AZeroWindowIsProbedAfterFiveSecondsThenBackingOffByHalf()
    {
        // 5 s after the first flush that sees the zero window, then waits of 7.5 s, 11.25 s, ...
        Assert.Equal(new uint[] { 5100, 12600, 23900 }, ProbeTimes(30000));
    }
}
