/*
 * Provides a temp directory and a log recorder for the tests, both meant to be held only as long
 * as a test needs them and then disposed.
 */
using EmberMarch.Engine;

namespace EmberMarch.Client.Tests;

/// <summary>A fresh directory under the temp folder, deleted on dispose.</summary>
internal sealed class TempDir : IDisposable
{
    public TempDir()
    {
        // The new GUID keeps instances from sharing a folder.
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "em-client-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string this[string relative] => System.IO.Path.Combine(Path, relative);

    public void Dispose()
    {
        // A file still held open must not fail the test, so the folder may be left behind.
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}

/// <summary>Records log lines while alive.</summary>
internal sealed class LogCapture : IDisposable
{
    public readonly List<(string Text, LogKind Type)> Lines = new();

    public LogCapture() => Log.MessageReceived += OnMessage;

    private void OnMessage(string condition, string stackTrace, LogKind type)
    {
        // The lock covers messages raised from several threads.
        lock (Lines) Lines.Add((condition, type));
    }

    public void Dispose() => Log.MessageReceived -= OnMessage;
}
