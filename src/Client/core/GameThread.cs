using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>
/// A background thread that calls one callback, then sleeps, until stopped. <see cref="Running"/>
/// is the only state shared with the starting thread.
/// </summary>
public class GameThread
{
    private readonly Action _callBack;
    private Thread? _thread;
    private int _running;

    public GameThread(string threadName, int sleepTime, Action callBack)
    {
        ArgumentNullException.ThrowIfNull(callBack);
        ArgumentOutOfRangeException.ThrowIfNegative(sleepTime);
        Name = threadName;
        SleepTime = sleepTime;
        _callBack = callBack;
    }

    public Thread? Thread => Volatile.Read(ref _thread);
    public int SleepTime { get; }
    public string Name { get; }

    // Interlocked reads and writes give the full barriers both threads rely on.
    public bool Running => Interlocked.CompareExchange(ref _running, 0, 0) != 0;

    public void Start()
    {
        if (Interlocked.Exchange(ref _running, 1) != 0) return;
        var thread = new Thread(Loop) { Name = Name, IsBackground = true };
        Volatile.Write(ref _thread, thread);
        thread.Start();
    }

    /// <summary>Clears the flag and waits for the loop to end (at most one more callback and one sleep).</summary>
    public void Stop()
    {
        Interlocked.Exchange(ref _running, 0);
        var thread = Volatile.Read(ref _thread);
        // A callback stopping its own thread must not wait for itself.
        if (thread != null && thread != System.Threading.Thread.CurrentThread) thread.Join();
    }

    public static void Sleep(int mesec) => System.Threading.Thread.Sleep(mesec);

    private void Loop()
    {
        // A loop whose thread was replaced by a restart ends even though the flag is set again.
        while (Running && Volatile.Read(ref _thread) == System.Threading.Thread.CurrentThread)
        {
            try
            {
                _callBack();
            }
            catch (Exception e)
            {
                // An exception escaping a thread ends the process; log it and keep the loop alive.
                Log.Exception(e);
            }
            System.Threading.Thread.Sleep(SleepTime);
        }
    }
}
