/*
 * Checks that a thread gets the same array back on each request, that clearing moves the arrays in
 * use into a free pool, and that destroying empties both lists. The lists are static and outlive a
 * test, so the constructor and Dispose both empty them; otherwise the exact counts would depend on
 * which test ran before.
 */
namespace EmberMarch.Client.Data.Tests;

public sealed class ThreadBufferTests : IDisposable
{
    public ThreadBufferTests() => ThreadBuffer.DestroyAllBuffer();

    public void Dispose() => ThreadBuffer.DestroyAllBuffer();

    /// <summary>
    /// Join makes the other thread finish before got is read. Its buffer stays listed after the
    /// thread has ended.
    /// </summary>
    private static byte[] OnOtherThread()
    {
        byte[]? got = null;
        var t = new Thread(() => got = ThreadBuffer.GetBuffer());
        t.Start();
        t.Join();
        return got!;
    }

    [Fact]
    public void Each_thread_keeps_its_own_buffer_until_cleared()
    {
        var mine = ThreadBuffer.GetBuffer();
        Assert.Equal(ThreadBuffer.BufferSize, mine.Length);
        Assert.Same(mine, ThreadBuffer.GetBuffer());
        var other = OnOtherThread();
        Assert.NotSame(mine, other);
        Assert.Equal(2, ThreadBuffer.BufferList.Count);

        ThreadBuffer.ClearAllBuffer();
        Assert.Empty(ThreadBuffer.BufferList);
        Assert.Equal([mine, other], ThreadBuffer.BufferDataList);
        // the pool hands out its last buffer first
        Assert.Same(other, ThreadBuffer.GetBuffer());
        Assert.Same(mine, OnOtherThread());
        Assert.Empty(ThreadBuffer.BufferDataList);
    }

    [Fact]
    public void Destroy_lets_every_buffer_go()
    {
        var mine = ThreadBuffer.GetBuffer();
        ThreadBuffer.DestroyAllBuffer();
        Assert.Empty(ThreadBuffer.BufferList);
        Assert.Empty(ThreadBuffer.BufferDataList);
        Assert.NotSame(mine, ThreadBuffer.GetBuffer());
    }
}
