using System.Buffers.Binary;

namespace EmberMarch.Scripting.Modules.Kcp;

/// <summary>Receives each datagram a session wants sent; the span is only valid during the call.</summary>
internal delegate void KcpOutput(ReadOnlySpan<byte> datagram);

/// <summary>
/// A KCP endpoint: ARQ over an unreliable datagram link using the standard 24-byte little-endian
/// segment header (conv u32, cmd u8, frg u8, wnd u16, ts u32, sn u32, una u32, len u32), so it
/// talks to any other KCP peer. Message mode only (no stream mode).
/// </summary>
internal sealed class KcpSession
{
    public const int Overhead = 24;
    private const byte CmdPush = 81, CmdAck = 82, CmdWask = 83, CmdWins = 84;
    private const int AskSend = 1, AskTell = 2;
    private const uint RtoNoDelayMin = 30, RtoMin = 100, RtoDefault = 200, RtoMax = 60000;
    private const uint ProbeInit = 5000, ProbeLimit = 120000;
    private const int DefaultRcvWnd = 128, FastAckLimit = 5;
    private const int MaxFragments = 255;

    private readonly uint _conv;
    private readonly int _mtu, _mss;
    private uint _sndUna, _sndNxt, _rcvNxt;
    // The window opens at the first flush, as in the reference (cwnd 0 until then).
    private uint _ssthresh = 2, _cwnd, _incr, _probe, _tsProbe, _probeWait;
    private int _rxRttVal, _rxSrtt;
    private uint _rxRto = RtoDefault, _rxMinRto = RtoMin;
    private int _sndWnd = 32, _rcvWnd = DefaultRcvWnd, _rmtWnd = DefaultRcvWnd;
    // The largest window the peer has advertised: its receive window is at least this.
    private int _peerWndMax = DefaultRcvWnd;
    private uint _current, _interval = 100, _tsFlush;
    private int _nodelay, _fastResend;
    private bool _noCwnd, _updated;
    private readonly int _deadLink = 20;

    private readonly KcpSegmentList _sndQueue = new(), _sndBuf = new(), _rcvQueue = new(), _rcvBuf = new();
    private readonly Stack<KcpSegment> _pool = new();
    private (uint Sn, uint Ts)[] _acks = new (uint, uint)[64];
    private int _ackCount;
    private readonly byte[] _out;
    private readonly KcpOutput _output;

    /// <summary>Set once a segment has been retransmitted past the dead-link limit.</summary>
    public bool Dead { get; private set; }
    public uint Conv => _conv;
    public int WaitSend => _sndBuf.Count + _sndQueue.Count;

    public KcpSession(uint conv, KcpOutput output, int mtu = 1400)
    {
        _conv = conv;
        _output = output;
        _mtu = mtu;
        _mss = mtu - Overhead;
        _out = new byte[mtu * 3];
    }

    private static int Diff(uint later, uint earlier) => (int)(later - earlier);

    private KcpSegment Rent() => _pool.Count > 0 ? _pool.Pop() : new KcpSegment(_mss);

    private void Return(KcpSegment s)
    {
        s.Len = 0;
        _pool.Push(s);
    }

    public void SetWindow(int snd, int rcv)
    {
        if (snd > 0) _sndWnd = snd;
        // The receive window bounds how many fragments one message may have.
        if (rcv > 0) _rcvWnd = Math.Max(rcv, DefaultRcvWnd);
    }

    public void SetNoDelay(int nodelay, int interval, int resend, int nc)
    {
        if (nodelay >= 0)
        {
            _nodelay = nodelay;
            _rxMinRto = nodelay != 0 ? RtoNoDelayMin : RtoMin;
        }
        if (interval >= 0) _interval = (uint)Math.Clamp(interval, 10, 5000);
        if (resend >= 0) _fastResend = resend;
        if (nc >= 0) _noCwnd = nc != 0;
    }

    /// <summary>
    /// Queues one message: 0, or -2 when the peer could not reassemble it. A peer reassembles at
    /// most its receive window less one in fragments; the reference's is 128 unless it has shown
    /// a larger one. Our own window does not matter here.
    /// </summary>
    public int Send(ReadOnlySpan<byte> data)
    {
        int count = data.Length <= _mss ? 1 : (data.Length + _mss - 1) / _mss;
        if (count >= _peerWndMax || count > MaxFragments) return -2;
        for (int i = 0; i < count; i++)
        {
            int size = Math.Min(_mss, data.Length - i * _mss);
            var seg = Rent();
            data.Slice(i * _mss, size).CopyTo(seg.Data);
            seg.Len = size;
            seg.Frg = (byte)(count - i - 1);
            _sndQueue.AddLast(seg);
        }
        // ikcp.c gives the bytes taken (all of them); -2 when the message cannot fit.
        return data.Length;
    }

    /// <summary>Size of the next complete message, or -1 if none is ready.</summary>
    public int PeekSize()
    {
        var s = _rcvQueue.First;
        if (s == null) return -1;
        if (s.Frg == 0) return s.Len;
        if (_rcvQueue.Count < s.Frg + 1) return -1;
        int len = 0;
        for (; s != null; s = s.Next)
        {
            len += s.Len;
            if (s.Frg == 0) break;
        }
        return len;
    }

    /// <summary>Copies the next message into <paramref name="buffer"/>: its length, -1 none, -2 none complete, -3 too small.</summary>
    public int Recv(Span<byte> buffer)
    {
        if (_rcvQueue.Count == 0) return -1;
        int size = PeekSize();
        if (size < 0) return -2;
        if (size > buffer.Length) return -3;
        bool wasFull = _rcvQueue.Count >= _rcvWnd;
        int n = 0;
        while (_rcvQueue.First is { } s)
        {
            s.Data.AsSpan(0, s.Len).CopyTo(buffer[n..]);
            n += s.Len;
            byte frg = s.Frg;
            _rcvQueue.Remove(s);
            Return(s);
            if (frg == 0) break;
        }
        MoveReady();
        // The peer saw a zero window; tell it there is room again.
        if (wasFull && _rcvQueue.Count < _rcvWnd) _probe |= AskTell;
        return n;
    }

    private void MoveReady()
    {
        while (_rcvBuf.First is { } s && s.Sn == _rcvNxt && _rcvQueue.Count < _rcvWnd)
        {
            _rcvBuf.Remove(s);
            _rcvQueue.AddLast(s);
            _rcvNxt++;
        }
    }

    private void UpdateRtt(int rtt)
    {
        if (_rxSrtt == 0)
        {
            _rxSrtt = rtt;
            _rxRttVal = rtt / 2;
        }
        else
        {
            int delta = Math.Abs(rtt - _rxSrtt);
            _rxRttVal = (3 * _rxRttVal + delta) / 4;
            _rxSrtt = Math.Max(1, (7 * _rxSrtt + rtt) / 8);
        }
        long rto = _rxSrtt + Math.Max((long)_interval, 4L * _rxRttVal);
        _rxRto = (uint)Math.Clamp(rto, _rxMinRto, RtoMax);
    }

    private void ShrinkBuf() => _sndUna = _sndBuf.First?.Sn ?? _sndNxt;

    private void AckOne(uint sn)
    {
        if (Diff(sn, _sndUna) < 0 || Diff(sn, _sndNxt) >= 0) return;
        for (var s = _sndBuf.First; s != null; s = s.Next)
        {
            if (s.Sn == sn)
            {
                _sndBuf.Remove(s);
                Return(s);
                return;
            }
            if (Diff(sn, s.Sn) < 0) return;
        }
    }

    private void AckUpTo(uint una)
    {
        while (_sndBuf.First is { } s && Diff(una, s.Sn) > 0)
        {
            _sndBuf.Remove(s);
            Return(s);
        }
    }

    // A segment counts a skip only when the acknowledged one was sent after it: an ACK of a
    // segment sent earlier (a reordered or retransmitted one) says nothing about its loss.
    private void CountSkipped(uint maxAck, uint latestTs)
    {
        if (Diff(maxAck, _sndUna) < 0 || Diff(maxAck, _sndNxt) >= 0) return;
        for (var s = _sndBuf.First; s != null && Diff(maxAck, s.Sn) > 0; s = s.Next)
            if (Diff(latestTs, s.Ts) >= 0) s.FastAck++;
    }

    private void PushAck(uint sn, uint ts)
    {
        if (_ackCount == _acks.Length) Array.Resize(ref _acks, _acks.Length * 2);
        _acks[_ackCount++] = (sn, ts);
    }

    private void AcceptData(uint sn, byte frg, ReadOnlySpan<byte> payload)
    {
        if (Diff(sn, _rcvNxt + (uint)_rcvWnd) >= 0 || Diff(sn, _rcvNxt) < 0) return;
        // Keep rcv_buf ordered by sn; walk from the back since arrivals are mostly in order.
        KcpSegment? at = _rcvBuf.Last;
        for (; at != null; at = at.Prev)
        {
            if (at.Sn == sn) return;
            if (Diff(sn, at.Sn) > 0) break;
        }
        var seg = Rent();
        // Peers with a larger MTU send larger segments.
        if (seg.Data.Length < payload.Length) seg.Data = new byte[payload.Length];
        seg.Sn = sn;
        seg.Frg = frg;
        seg.Len = payload.Length;
        payload.CopyTo(seg.Data);
        _rcvBuf.InsertAfter(at, seg);
        MoveReady();
    }

    /// <summary>
    /// Feeds one received datagram: 0 when taken, -1 too short or another conversation, -2 a length
    /// past the datagram, -3 an unknown command or a payload larger than this side's segments.
    /// </summary>
    public int Input(ReadOnlySpan<byte> data)
    {
        if (data.Length < Overhead) return -1;
        int check = Validate(data);
        if (check != 0) return check;
        uint prevUna = _sndUna;
        uint maxAck = 0, latestTs = 0;
        bool gotAck = false;
        // Fewer bytes than a header after the last segment are ignored, as the reference does.
        while (data.Length >= Overhead)
        {
            uint conv = BinaryPrimitives.ReadUInt32LittleEndian(data);
            if (conv != _conv) return -1;
            byte cmd = data[4];
            byte frg = data[5];
            ushort wnd = BinaryPrimitives.ReadUInt16LittleEndian(data[6..]);
            uint ts = BinaryPrimitives.ReadUInt32LittleEndian(data[8..]);
            uint sn = BinaryPrimitives.ReadUInt32LittleEndian(data[12..]);
            uint una = BinaryPrimitives.ReadUInt32LittleEndian(data[16..]);
            uint len = BinaryPrimitives.ReadUInt32LittleEndian(data[20..]);
            data = data[Overhead..];

            _rmtWnd = wnd;
            if (wnd > _peerWndMax) _peerWndMax = Math.Min((int)wnd, MaxFragments + 1);
            AckUpTo(una);
            ShrinkBuf();
            switch (cmd)
            {
                case CmdAck:
                    if (Diff(_current, ts) >= 0) UpdateRtt(Diff(_current, ts));
                    AckOne(sn);
                    ShrinkBuf();
                    if (!gotAck || (Diff(sn, maxAck) > 0 && Diff(ts, latestTs) > 0))
                    {
                        maxAck = sn;
                        latestTs = ts;
                    }
                    gotAck = true;
                    break;
                case CmdPush:
                    if (Diff(sn, _rcvNxt + (uint)_rcvWnd) < 0)
                    {
                        PushAck(sn, ts);
                        if (Diff(sn, _rcvNxt) >= 0) AcceptData(sn, frg, data[..(int)len]);
                    }
                    break;
                case CmdWask:
                    _probe |= AskTell;
                    break;
            }
            data = data[(int)len..];
        }
        if (gotAck) CountSkipped(maxAck, latestTs);

        // Grow the congestion window when new data got acknowledged.
        if (Diff(_sndUna, prevUna) > 0 && _cwnd < (uint)_rmtWnd)
        {
            uint mss = (uint)_mss;
            if (_cwnd < _ssthresh)
            {
                _cwnd++;
                _incr += mss;
            }
            else
            {
                if (_incr < mss) _incr = mss;
                _incr += mss * mss / _incr + mss / 16;
                if ((_cwnd + 1) * mss <= _incr) _cwnd = (_incr + mss - 1) / mss;
            }
            if (_cwnd > (uint)_rmtWnd)
            {
                _cwnd = (uint)_rmtWnd;
                _incr = (uint)_rmtWnd * mss;
            }
        }
        return 0;
    }

    // Checks the whole datagram before any of it is applied, so a bad one changes nothing. The
    // checks and codes come in the reference's order: conversation, length, command.
    private int Validate(ReadOnlySpan<byte> data)
    {
        while (data.Length >= Overhead)
        {
            if (BinaryPrimitives.ReadUInt32LittleEndian(data) != _conv) return -1;
            byte cmd = data[4];
            uint len = BinaryPrimitives.ReadUInt32LittleEndian(data[20..]);
            if (len > (uint)(data.Length - Overhead)) return -2;
            if (cmd < CmdPush || cmd > CmdWins) return -3;
            data = data[(Overhead + (int)len)..];
        }
        return 0;
    }

    private ushort WndUnused() => (ushort)Math.Clamp(_rcvWnd - _rcvQueue.Count, 0, ushort.MaxValue);

    private int Put(int at, byte cmd, byte frg, ushort wnd, uint ts, uint sn, uint una, ReadOnlySpan<byte> payload)
    {
        if (at + Overhead + payload.Length > _mtu)
        {
            _output(_out.AsSpan(0, at));
            at = 0;
        }
        var p = _out.AsSpan(at);
        BinaryPrimitives.WriteUInt32LittleEndian(p, _conv);
        p[4] = cmd;
        p[5] = frg;
        BinaryPrimitives.WriteUInt16LittleEndian(p[6..], wnd);
        BinaryPrimitives.WriteUInt32LittleEndian(p[8..], ts);
        BinaryPrimitives.WriteUInt32LittleEndian(p[12..], sn);
        BinaryPrimitives.WriteUInt32LittleEndian(p[16..], una);
        BinaryPrimitives.WriteUInt32LittleEndian(p[20..], (uint)payload.Length);
        payload.CopyTo(p[Overhead..]);
        return at + Overhead + payload.Length;
    }

    /// <summary>Sends pending acks, probes and data now. Does nothing before the first update.</summary>
    public void Flush()
    {
        if (!_updated) return;
        ushort wnd = WndUnused();
        int at = 0;
        for (int i = 0; i < _ackCount; i++)
            at = Put(at, CmdAck, 0, wnd, _acks[i].Ts, _acks[i].Sn, _rcvNxt, default);
        _ackCount = 0;

        // A zero remote window: probe it, backing off.
        if (_rmtWnd == 0)
        {
            if (_probeWait == 0)
            {
                _probeWait = ProbeInit;
                _tsProbe = _current + _probeWait;
            }
            else if (Diff(_current, _tsProbe) >= 0)
            {
                if (_probeWait < ProbeInit) _probeWait = ProbeInit;
                _probeWait = Math.Min(_probeWait + _probeWait / 2, ProbeLimit);
                _tsProbe = _current + _probeWait;
                _probe |= AskSend;
            }
        }
        else
        {
            _tsProbe = _probeWait = 0;
        }
        if ((_probe & AskSend) != 0) at = Put(at, CmdWask, 0, wnd, 0, 0, _rcvNxt, default);
        if ((_probe & AskTell) != 0) at = Put(at, CmdWins, 0, wnd, 0, 0, _rcvNxt, default);
        _probe = 0;

        uint cwnd = (uint)Math.Min(_sndWnd, _rmtWnd);
        if (!_noCwnd) cwnd = Math.Min(cwnd, _cwnd);
        while (Diff(_sndNxt, _sndUna + cwnd) < 0 && _sndQueue.First is { } q)
        {
            _sndQueue.Remove(q);
            q.Sn = _sndNxt++;
            q.FastAck = 0;
            q.Xmit = 0;
            q.Rto = _rxRto;
            q.ResendTs = _current;
            _sndBuf.AddLast(q);
        }

        uint resent = _fastResend > 0 ? (uint)_fastResend : uint.MaxValue;
        uint rtomin = _nodelay == 0 ? _rxRto >> 3 : 0;
        bool lost = false, change = false;
        for (var s = _sndBuf.First; s != null; s = s.Next)
        {
            bool send = false;
            if (s.Xmit == 0)
            {
                send = true;
                s.Xmit = 1;
                s.Rto = _rxRto;
                s.ResendTs = _current + s.Rto + rtomin;
            }
            else if (Diff(_current, s.ResendTs) >= 0)
            {
                send = true;
                s.Xmit++;
                if (_nodelay == 0) s.Rto += Math.Max(s.Rto, _rxRto);
                else s.Rto += (_nodelay < 2 ? s.Rto : _rxRto) / 2;
                s.ResendTs = _current + s.Rto;
                lost = true;
            }
            else if (s.FastAck >= resent && s.Xmit <= FastAckLimit)
            {
                send = true;
                s.Xmit++;
                s.FastAck = 0;
                s.ResendTs = _current + s.Rto;
                change = true;
            }
            if (!send) continue;
            s.Ts = _current;
            at = Put(at, CmdPush, s.Frg, wnd, _current, s.Sn, _rcvNxt, s.Data.AsSpan(0, s.Len));
            if (s.Xmit >= _deadLink) Dead = true;
        }
        if (at > 0) _output(_out.AsSpan(0, at));

        if (change)
        {
            uint inflight = _sndNxt - _sndUna;
            _ssthresh = Math.Max(inflight / 2, 2);
            _cwnd = _ssthresh + resent;
            _incr = _cwnd * (uint)_mss;
        }
        if (lost)
        {
            _ssthresh = Math.Max(cwnd / 2, 2);
            _cwnd = 1;
            _incr = (uint)_mss;
        }
        if (_cwnd < 1)
        {
            _cwnd = 1;
            _incr = (uint)_mss;
        }
    }

    /// <summary>Advances the clock (ms); flushes once per interval.</summary>
    public void Update(uint current)
    {
        _current = current;
        if (!_updated)
        {
            _updated = true;
            _tsFlush = current;
        }
        int slap = Diff(current, _tsFlush);
        if (slap >= 10000 || slap < -10000)
        {
            _tsFlush = current;
            slap = 0;
        }
        if (slap >= 0)
        {
            _tsFlush += _interval;
            if (Diff(current, _tsFlush) >= 0) _tsFlush = current + _interval;
            Flush();
        }
    }

    /// <summary>When Update should next be called, given the time now.</summary>
    public uint Check(uint current)
    {
        if (!_updated) return current;
        uint tsFlush = _tsFlush;
        if (Diff(current, tsFlush) >= 10000 || Diff(current, tsFlush) < -10000) tsFlush = current;
        if (Diff(current, tsFlush) >= 0) return current;
        int next = Diff(tsFlush, current);
        for (var s = _sndBuf.First; s != null; s = s.Next)
        {
            int d = Diff(s.ResendTs, current);
            if (d <= 0) return current;
            if (d < next) next = d;
        }
        return current + (uint)Math.Min(next, (int)_interval);
    }
}
