using System.Text;
using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>
/// The device log feed of the console. Desktops have no logcat: this follows an external log stream
/// instead, a text file named by the argument string that another process appends to, from its end
/// onwards, on one reader thread. Lines wait in a queue until the main thread takes them.
/// </summary>
public sealed class LogcatReader
{
    private readonly Queue<string> _pending = new();
    private readonly object _gate = new();
    private Thread? _thread;
    private volatile bool _running;

    public bool IsRunning => _running;

    /// <summary>Starts following the file named by <paramref name="arguments"/> from its current end; an empty name starts nothing.</summary>
    public void Start(string? arguments)
    {
        Stop();
        string path = (arguments ?? string.Empty).Trim();
        if (path.Length == 0) { Log.Warning("LogcatReader: no log stream named, nothing to read"); return; }
        // an existing stream is opened here, at its end, so no line written after Start is missed
        FileStream? stream = null;
        try
        {
            if (File.Exists(path))
            {
                stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                stream.Seek(0, SeekOrigin.End);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("LogcatReader: log stream '" + path + "' is not readable: " + e.Message);
            return;
        }
        _running = true;
        _thread = new Thread(() => Follow(path, stream)) { IsBackground = true, Name = "log stream reader" };
        _thread.Start();
    }

    public void Stop()
    {
        _running = false;
        _thread?.Join(500);
        _thread = null;
    }

    /// <summary>The next pending line, or null when none waits.</summary>
    public string? ReadLog()
    {
        lock (_gate) return _pending.Count > 0 ? _pending.Dequeue() : null;
    }

    /// <summary>Adds a line as if the stream had produced it (the reader thread's path, also used by hosts that pipe their own feed).</summary>
    public void Enqueue(string line)
    {
        lock (_gate) _pending.Enqueue(line);
    }

    private void Follow(string path, FileStream? opened)
    {
        try
        {
            // a stream that appears later is read from its start: all of it is new
            while (opened is null && _running)
            {
                if (File.Exists(path)) opened = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                else Thread.Sleep(200);
            }
            if (opened is null) return;
            using var stream = opened;
            using var reader = new StreamReader(stream, Encoding.UTF8);
            var partial = new StringBuilder();
            while (_running)
            {
                int c = reader.Read();
                if (c < 0) { Thread.Sleep(50); continue; }
                if (c == '\n') { Enqueue(partial.ToString().TrimEnd('\r')); partial.Clear(); }
                else partial.Append((char)c);
            }
        }
        catch (IOException e)
        {
            Log.Warning("LogcatReader: log stream '" + path + "' stopped: " + e.Message);
        }
        catch (UnauthorizedAccessException e)
        {
            Log.Warning("LogcatReader: log stream '" + path + "' is not readable: " + e.Message);
        }
    }
}
