using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>One visible row of the log list: the kind icon and the first line of the message.</summary>
public class DebugLogItem : ScriptComponent, ITapHandler
{
    public Image? KindImage;
    public Text? LogText;
    public Image? Background;
    public DebugRecycledListView? Manager;

    /// <summary>Index into the entry list of the line shown, -1 when unused.</summary>
    public int EntryIndex { get; private set; } = -1;
    /// <summary>Position in the filtered list.</summary>
    public int ListIndex { get; private set; } = -1;

    public void SetContent(DebugLogEntry entry, int entryIndex, int listIndex, bool selected)
    {
        EntryIndex = entryIndex;
        ListIndex = listIndex;
        // a row is one line high: a selected row adds the first frame of its stack trace
        if (LogText is not null) LogText.Content = selected && entry.stackTrace.Length > 0 ? FirstLine(entry.logString) + "  @ " + FirstLine(entry.stackTrace) : FirstLine(entry.logString);
        if (KindImage is not null) KindImage.Sprite = entry.KindSprite;
        if (Background is not null) Background.Color = selected ? new Color(0.3f, 0.4f, 0.6f, 0.9f) : listIndex % 2 == 0 ? new Color(0.15f, 0.15f, 0.15f, 0.85f) : new Color(0.2f, 0.2f, 0.2f, 0.85f);
    }

    public void OnPointerClick(PointerEvent eventData) => Manager?.OnLogItemClicked(this);

    private static string FirstLine(string s)
    {
        int i = s.IndexOf('\n');
        return i < 0 ? s : s[..i].TrimEnd('\r');
    }
}
