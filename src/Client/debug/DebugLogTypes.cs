using EmberMarch.Engine;

namespace EmberMarch.Client;

[Flags]
public enum DebugLogFilter
{
    None = 0,
    Info = 1,
    Warning = 2,
    Error = 4,
    All = 7,
}

/// <summary>A line that arrived while the UI was rebuilding, kept until the next late frame step.</summary>
public readonly struct QueuedDebugLogEntry
{
    public readonly string logString;
    public readonly string stackTrace;
    public readonly LogKind logType;

    public QueuedDebugLogEntry(string logString, string stackTrace, LogKind logType)
    {
        this.logString = logString;
        this.stackTrace = stackTrace;
        this.logType = logType;
    }
}

/// <summary>One line of the log list: its texts, the sprite of its kind and how many times it came.</summary>
public sealed class DebugLogEntry
{
    public string logString;
    public string stackTrace;
    public Sprite? KindSprite;
    public int Count;

    public DebugLogEntry(string logString, string stackTrace, Sprite? sprite)
    {
        this.logString = logString;
        this.stackTrace = stackTrace;
        KindSprite = sprite;
        Count = 1;
    }
}

/// <summary>Indexes into the entry list of the entries that pass the filter, ascending.</summary>
public sealed class DebugLogIndexList
{
    private int[] _items = new int[64];

    public int Count { get; private set; }
    public int this[int i] => (uint)i < (uint)Count ? _items[i] : throw new ArgumentOutOfRangeException(nameof(i));

    public void Add(int index)
    {
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[Count++] = index;
    }

    public void Clear() => Count = 0;
}

/// <summary>
/// True while the UI rebuilds its layout (or while a host says so); log lines arriving then are queued
/// instead of touching the list.
/// </summary>
public static class DebugUiRebuild
{
    private static volatile bool _rebuilding;
    public static bool IsRebuilding { get => _rebuilding || UIRebuild.IsRebuilding; set => _rebuilding = value; }
}
