namespace EmberMarch.Client;

/// <summary>
/// Large per-thread scratch buffers: a thread that reads whole files keeps one 5 MiB array for good
/// instead of allocating a new one for every read.
/// </summary>
public static class ThreadBuffer
{
    /// <summary>Size of every scratch buffer; a caller must never read more than this into one.</summary>
    public const int BufferSize = 5 * 1024 * 1024;

    /// <summary>One thread's buffer.</summary>
    public sealed class Buffer
    {
        public int id;
        public byte[] data = [];
    }

    private static readonly object lock_obj = new();

    /// <summary>Buffers currently assigned, one per thread that has asked.</summary>
    public static readonly List<Buffer> BufferList = new();

    /// <summary>Free buffers not assigned to any thread.</summary>
    public static readonly List<byte[]> BufferDataList = new();

    /// <summary>The calling thread's buffer, assigned on its first call; its contents are whatever the last use left.</summary>
    public static byte[] GetBuffer()
    {
        int id = Environment.CurrentManagedThreadId;
        lock (lock_obj)
        {
            foreach (var b in BufferList)
                if (b.id == id) return b.data;
        }
        var buffer = new Buffer { id = id, data = AllocBuffer() };
        lock (lock_obj) BufferList.Add(buffer);
        return buffer.data;
    }

    /// <summary>Returns every assigned buffer to the free pool and forgets all assignments.</summary>
    public static void ClearAllBuffer()
    {
        lock (lock_obj)
        {
            foreach (var b in BufferList) FreeBuffer(b.data);
            BufferList.Clear();
        }
    }

    /// <summary>Like <see cref="ClearAllBuffer"/>, then drops the pool so every buffer can be reclaimed.</summary>
    public static void DestroyAllBuffer()
    {
        ClearAllBuffer();
        lock (lock_obj) BufferDataList.Clear();
    }

    private static byte[] AllocBuffer()
    {
        lock (lock_obj)
        {
            int last = BufferDataList.Count - 1;
            if (last >= 0)
            {
                var data = BufferDataList[last];
                BufferDataList.RemoveAt(last);
                return data;
            }
        }
        return new byte[BufferSize];
    }

    private static void FreeBuffer(byte[]? buffer)
    {
        if (buffer is null) return;
        lock (lock_obj) BufferDataList.Add(buffer);
    }
}
