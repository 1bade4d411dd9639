/*
 * Counts arrive from DebugLogWnd.ReceivedLog on whatever thread logged, are raised atomically, and
 * are turned into label text by LateUpdate. Show and Hide only switch the UIGroup, so the object
 * stays active and its late step keeps running. A tap goes to DebugManager.ShowWindow, which shows
 * the window and hides this button.
 */
using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>The small draggable console button: counts new lines by kind while the window is hidden; a tap opens the window.</summary>
public class DebugPopup : ScriptComponent, ITapHandler, IDragStartHandler, IDragMoveHandler, IDragEndHandler
{
    public RectTransform? popupTransform;
    public UIGroup? canvasGroup;
    public DebugManager? debugWnd;
    public Text? newInfoCountText, newWarningCountText, newErrorCountText;

    // written by log lines from any thread, read by the late frame step
    public int newInfoCount, newWarningCount, newErrorCount;
    /// <summary>
    /// Set for the length of a drag so that a click reported during it does not open the window.
    /// </summary>
    public bool isPopupBeingDragged;

    public void Show()
    {
        SetGroup(true);
        // Counting restarts at each showing, so the numbers mean lines since the popup last
        // appeared.
        Interlocked.Exchange(ref newInfoCount, 0);
        Interlocked.Exchange(ref newWarningCount, 0);
        Interlocked.Exchange(ref newErrorCount, 0);
        SetLabel(newInfoCountText, "0");
        SetLabel(newWarningCountText, "0");
        SetLabel(newErrorCountText, "0");
    }

    public void Hide()
    {
        SetGroup(false);
        // Without this, hiding in mid-drag could leave the flag set and make later taps do
        // nothing.
        isPopupBeingDragged = false;
    }

    public void NewInfoLogArrived() => Interlocked.Increment(ref newInfoCount);
    public void NewWarningLogArrived() => Interlocked.Increment(ref newWarningCount);
    public void NewErrorLogArrived() => Interlocked.Increment(ref newErrorCount);

    public void OnPointerClick(PointerEvent eventData)
    {
        if (!isPopupBeingDragged) debugWnd?.ShowWindow();
    }

    public void OnBeginDrag(PointerEvent eventData) => isPopupBeingDragged = true;

    public void OnDrag(PointerEvent eventData)
    {
        if (popupTransform is null) return;
        var canvas = GetComponentInParent<Canvas>();
        float scale = canvas?.ScaleFactor ?? 1f;
        // placed by its pivot at the pointer, moved right by its own width
        var p = eventData.Position / Math.Max(scale, 1e-4f);
        // The anchored position is relative to the anchor point, so that point is subtracted. With
        // scale 2, pointer (600, 400), width 80 and an anchor at (400, 300), the result is (300 +
        // 80 - 400, 200 - 300) = (-20, -100).
        var parentRect = (popupTransform.Parent as RectTransform)?.GetCanvasRect() ?? new Rect(0, 0, 0, 0);
        var anchorRef = new Vector2(
            parentRect.X + parentRect.Width * popupTransform.AnchorMin.X,
            parentRect.Y + parentRect.Height * popupTransform.AnchorMin.Y);
        popupTransform.AnchoredPosition = new Vector2(p.X + popupTransform.SizeDelta.X, p.Y) - anchorRef;
    }

    public void OnEndDrag(PointerEvent eventData) => isPopupBeingDragged = false;

    protected override void LateUpdate()
    {
        // Pulled before the labels are set, so these lines count in this frame. A visible window
        // does this in its own late step.
        if (debugWnd?.debugWnd?.logWnd is { IsLogWindowVisible: false } log) log.TakePendingLines();
        SetCount(newInfoCountText, Volatile.Read(ref newInfoCount));
        SetCount(newWarningCountText, Volatile.Read(ref newWarningCount));
        SetCount(newErrorCountText, Volatile.Read(ref newErrorCount));
    }

    private void SetGroup(bool on)
    {
        if (canvasGroup is null) return;
        canvasGroup.Interactable = on;
        canvasGroup.BlocksRaycasts = on;
        canvasGroup.Alpha = on ? 1f : 0f;
    }

    private static void SetLabel(Text? label, string s) { if (label is not null) label.Content = s; }

    // counts change rarely: only format when the shown number differs, so the frame allocates nothing
    private static void SetCount(Text? label, int n)
    {
        if (label is null) return;
        if (!DebugCountText.Matches(label.Content, n)) label.Content = DebugCountText.Of(n);
    }
}

/// <summary>Cached texts of small counts.</summary>
internal static class DebugCountText
{
    private static readonly string[] Small = Enumerable.Range(0, 1000).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    /// <summary>
    /// The cast to uint turns a negative number into a huge one, so one comparison rejects both
    /// ends: -1 and 1000 are formatted, 999 comes from the cache.
    /// </summary>
    public static string Of(int n) => (uint)n < (uint)Small.Length ? Small[n] : n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Labels filled by Of usually hold the cached string itself, so the reference test settles
    /// most calls without comparing characters.
    /// </summary>
    public static bool Matches(string shown, int n) =>
        (uint)n < (uint)Small.Length ? ReferenceEquals(shown, Small[n]) || shown == Small[n] : shown == n.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
