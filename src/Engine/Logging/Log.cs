using System.Diagnostics;

namespace EmberMarch.Engine;

/// <summary>A log receiver: the message, the stack trace (may be empty) and the level. May be called on any thread.</summary>
public delegate void LogCallback(string condition, string stackTrace, LogKind type);

/// <summary>
/// The engine log. Receivers are held in a copy-on-write array so a line logged on any thread
/// walks a stable snapshot without taking the lock.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static LogCallback[] _receivers = [ConsoleReceiver];
    private static bool _consoleEnabled = true;

    /// <summary>Raised for every line, on the thread that logged it.</summary>
    public static event LogCallback MessageReceived
    {
        add { lock (Gate) _receivers = [.. _receivers, value]; }
        remove
        {
            lock (Gate)
            {
                var list = _receivers.ToList();
                int i = list.LastIndexOf(value);
                if (i >= 0) list.RemoveAt(i);
                _receivers = [.. list];
            }
        }
    }

    /// <summary>Turns the default console receiver on or off (headless runs that log to a file keep it on).</summary>
    public static bool ConsoleEnabled
    {
        get => Volatile.Read(ref _consoleEnabled);
        set => Volatile.Write(ref _consoleEnabled, value);
    }

    public static void Info(object? message) => Emit(ToText(message), LogKind.Log, withTrace: false);
    public static void InfoFormat(string format, params object?[] args) => Emit(string.Format(format, args), LogKind.Log, withTrace: false);
    public static void Warning(object? message) => Emit(ToText(message), LogKind.Warning, withTrace: false);
    public static void WarningFormat(string format, params object?[] args) => Emit(string.Format(format, args), LogKind.Warning, withTrace: false);
    public static void Error(object? message) => Emit(ToText(message), LogKind.Error, withTrace: true);
    public static void ErrorFormat(string format, params object?[] args) => Emit(string.Format(format, args), LogKind.Error, withTrace: true);

    public static void Exception(Exception exception)
    {
        string text = exception.GetType().FullName + ": " + exception.Message;
        string trace = exception.StackTrace ?? string.Empty;
        if (exception.InnerException is { } inner)
            trace += Environment.NewLine + "Inner: " + inner.GetType().FullName + ": " + inner.Message + Environment.NewLine + inner.StackTrace;
        Dispatch(text, trace, LogKind.Exception);
    }

    public static void Assert(bool condition, string? message = null)
    {
        if (!condition) Emit(message ?? "Assertion failed", LogKind.Assert, withTrace: true);
    }

    private static string ToText(object? message) => message?.ToString() ?? "Null";

    private static void Emit(string text, LogKind type, bool withTrace)
    {
        string trace = withTrace ? new StackTrace(2, true).ToString() : string.Empty;
        Dispatch(text, trace, type);
    }

    private static void Dispatch(string text, string trace, LogKind type)
    {
        var receivers = Volatile.Read(ref _receivers);
        foreach (var r in receivers)
        {
            try { r(text, trace, type); }
            catch (Exception e)
            {
                // A broken receiver must not stop the others or recurse into the log.
                Console.Error.WriteLine("log receiver failed: " + e.Message);
            }
        }
    }

    private static void ConsoleReceiver(string condition, string stackTrace, LogKind type)
    {
        if (!ConsoleEnabled) return;
        string line = FormatLine(condition, type);
        lock (Gate)
        {
            if (type is LogKind.Error or LogKind.Exception or LogKind.Assert) Console.Error.WriteLine(line);
            else Console.Out.WriteLine(line);
        }
    }

    /// <summary>The one-line form used by the console and log files: level tag then the message.</summary>
    public static string FormatLine(string condition, LogKind type) => type switch
    {
        LogKind.Log => "[INFO] " + condition,
        LogKind.Warning => "[WARN] " + condition,
        LogKind.Error => "[ERROR] " + condition,
        LogKind.Assert => "[ASSERT] " + condition,
        _ => "[EXCEPTION] " + condition,
    };
}
