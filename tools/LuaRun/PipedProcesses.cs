using System.Diagnostics;

namespace EmberMarch.Tools.LuaRun;

/// <summary>
/// What io.popen needs from the platform: a shell command with its output (mode "r") or input (mode "w")
/// piped to the script, addressed by a small number so Lua holds no native object.
/// </summary>
public sealed class PipedProcesses : IDisposable
{
    private readonly Dictionary<int, Process> _open = new();
    private int _next = 1;

    public int Open(string command, string mode)
    {
        bool write = mode.StartsWith('w');
        var psi = OperatingSystem.IsWindows() ? new ProcessStartInfo("cmd.exe") : new ProcessStartInfo("/bin/sh");
        psi.ArgumentList.Add(OperatingSystem.IsWindows() ? "/c" : "-c");
        psi.ArgumentList.Add(command);
        psi.UseShellExecute = false;
        psi.RedirectStandardOutput = !write;
        psi.RedirectStandardInput = write;
        var p = Process.Start(psi) ?? throw new InvalidOperationException("cannot start: " + command);
        _open[_next] = p;
        return _next++;
    }

    public string? ReadLine(int handle) => Get(handle).StandardOutput.ReadLine();

    public string ReadAll(int handle) => Get(handle).StandardOutput.ReadToEnd();

    public void Write(int handle, string text) => Get(handle).StandardInput.Write(text);

    /// <summary>Closes the pipe, waits for the command and returns its exit code.</summary>
    public int Close(int handle)
    {
        var p = Get(handle);
        _open.Remove(handle);
        if (p.StartInfo.RedirectStandardInput) p.StandardInput.Close();
        p.WaitForExit();
        int code = p.ExitCode;
        p.Dispose();
        return code;
    }

    private Process Get(int handle) =>
        _open.TryGetValue(handle, out var p) ? p : throw new InvalidOperationException("attempt to use a closed file");

    public void Dispose()
    {
        foreach (var p in _open.Values) { try { p.Kill(true); } catch (InvalidOperationException) { } p.Dispose(); }
        _open.Clear();
    }
}
