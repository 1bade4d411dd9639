/*
 * Keeps KCP segments in doubly linked queues whose links live in the segments themselves, so a
 * segment can be in one list at a time and must be removed before it is added elsewhere.
 */
namespace EmberMarch.Scripting.Modules.Kcp;

/// <summary>One KCP segment, pooled by its session; also a node of an intrusive list.</summary>
internal sealed class KcpSegment
{
    public uint Conv, Sn, Una, Ts, ResendTs, Rto, FastAck, Xmit;
    public byte Cmd, Frg;
    public ushort Wnd;
    public int Len;
    public byte[] Data;
    public KcpSegment? Prev, Next;

    public KcpSegment(int capacity) => Data = new byte[capacity];
}

/// <summary>Doubly linked segment queue: O(1) removal from the middle without allocation.</summary>
internal sealed class KcpSegmentList
{
    public KcpSegment? First, Last;
    public int Count;

    public void AddLast(KcpSegment s)
    {
        s.Next = null;
        s.Prev = Last;
        if (Last != null) Last.Next = s; else First = s;
        Last = s;
        Count++;
    }

    /// <summary>
    /// A null position means the front. With 5 and 7 queued, inserting 6 after 5 gives 5, 6, 7.
    /// </summary>
    public void InsertAfter(KcpSegment? at, KcpSegment s)
    {
        if (at == null)
        {
            s.Prev = null;
            s.Next = First;
            if (First != null) First.Prev = s; else Last = s;
            First = s;
        }
        else
        {
            s.Prev = at;
            s.Next = at.Next;
            if (at.Next != null) at.Next.Prev = s; else Last = s;
            at.Next = s;
        }
        Count++;
    }

    /// <summary>
    /// Membership is not checked, so the segment must belong to this list. Its links are cleared,
    /// so a loop that removes must read Next beforehand.
    /// </summary>
    public void Remove(KcpSegment s)
    {
        if (s.Prev != null) s.Prev.Next = s.Next; else First = s.Next;
        if (s.Next != null) s.Next.Prev = s.Prev; else Last = s.Prev;
        s.Prev = s.Next = null;
        Count--;
    }
}
