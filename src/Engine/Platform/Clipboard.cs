namespace EmberMarch.Engine;

/// <summary>
/// The system clipboard. A window host plugs in the desktop's; without one (headless, tests) the text
/// stays in the process, so copying still works and can be checked.
/// </summary>
public static class Clipboard
{
    private static string _local = "";

    /// <summary>Set by a window host: writes and reads the desktop clipboard.</summary>
    public static (Action<string> Set, Func<string> Get)? Backend { get; set; }

    public static string Text
    {
        get => Backend is { } b ? b.Get() : _local;
        set
        {
            _local = value ?? "";
            Backend?.Set(_local);
        }
    }
}
