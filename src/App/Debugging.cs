using EmberMarch.Client;
using EmberMarch.Engine;

namespace EmberMarch.App;

/// <summary>The editor debugger and live reload, as the command line asks for them.</summary>
internal sealed class Debugging : IDisposable
{
    private Debugging() { }

    /// <summary>Null when the debugger could not listen (the reason is printed).</summary>
    public static Debugging? Start(CommandLine options)
    {
        if (options.DebugPort is int port)
        {
            try
            {
                var d = LuaDebugHost.Start(port, options.WatchDir);
                if (options.DebugWait)
                {
                    Console.Error.WriteLine($"EmberMarch: waiting for an editor to attach on 127.0.0.1:{d.Port}");
                    d.WaitForEditor(Timeout.InfiniteTimeSpan);
                }
            }
            catch (System.Net.Sockets.SocketException e)
            {
                Console.Error.WriteLine($"EmberMarch: cannot listen for an editor on 127.0.0.1:{port}: {e.Message}");
                return null;
            }
        }
        if (options.WatchDir is { } dir) LuaDebugHost.Watch(dir);
        return new Debugging();
    }

    public void Dispose() => LuaDebugHost.Stop();
}
