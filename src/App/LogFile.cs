using EmberMarch.Engine;

namespace EmberMarch.App;

/// <summary>
/// Writes every log line to a file or to standard output, each with its UTC time to the millisecond
/// (the console keeps the short form). Lines may come from any thread.
/// </summary>
internal sealed class LogFile : IDisposable
{
    private readonly TextWriter _writer;
    private readonly bool _ownsWriter;
    private readonly object _gate = new();

    public LogFile(string path)
    {
        if (path == "-")
        {
            _writer = Console.Out;
            Log.ConsoleEnabled = false; // the same lines would otherwise appear twice
        }
        else
        {
            string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            _writer = new StreamWriter(path, append: false, new System.Text.UTF8Encoding(false)) { AutoFlush = true };
            _ownsWriter = true;
        }
        Log.MessageReceived += OnLine;
    }

    private void OnLine(string condition, string stackTrace, LogKind type)
    {
        lock (_gate)
        {
            _writer.WriteLine(Stamp(DateTime.UtcNow) + " " + Log.FormatLine(condition, type));
            if (type is LogKind.Exception && stackTrace.Length > 0) _writer.WriteLine(stackTrace);
            _writer.Flush();
        }
    }

    internal static string Stamp(DateTime utc) => utc.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture);

    public void Dispose()
    {
        Log.MessageReceived -= OnLine;
        lock (_gate) { if (_ownsWriter) _writer.Dispose(); }
        Log.ConsoleEnabled = true;
    }
}
