/*
 * Log lines enter through ReceivedLog, which stores an entry, adds its index to the filtered list
 * if the filter passes it, and raises a total. Callers may be on any thread, so that path changes
 * only data and a dirty flag, and LateUpdate later pushes the result to the labels and the list
 * view. Lines arriving while the UI rebuilds wait in a queue that the late step, or the popup
 * while this window is hidden, replays through ReceivedLog. Awake must run first, since it
 * subscribes to the log and hands both lists to the list view. StopReceiving undoes the
 * subscription and empties the data.
 */
using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>
/// The log tab: every line the application logs (and, when asked, the external log stream) in a
/// recycled list with per-kind filters, totals, clear, resize and snap-to-bottom. Lines come from any
/// thread; one lock guards the lists, the queue and the counters.
/// </summary>
public class DebugLogWnd : DebugWndBase
{
    public const string LogcatPrefix = "LOGCAT: ";
    private const float ResizeHandleHeight = 36f;

    // settings (set in the scene)
    public float minimumHeight = 280f;
    /// <summary>
    /// Read once in Awake, so changing it later neither starts nor stops the stream.
    /// </summary>
    public bool receiveLogcatLogsInAndroid;
    public string logcatArguments = string.Empty;
    public DebugLogItem? LogItemTemplate;
    public Sprite? infoLog, warningLog, errorLog;
    public Color filterButtonsNormalColor = new(0.3f, 0.3f, 0.3f, 1f);
    public Color filterButtonsSelectedColor = new(0.3f, 0.6f, 0.9f, 1f);
    public RectTransform? LogWindowTransform, CanvasTransform, LogItemsContainer;
    public Image? FilterInfoButton, FilterWarningButton, FilterErrorButton;
    public Text? InfoEntryCountText, WarningEntryCountText, ErrorEntryCountText;
    public GameObject? snapToBottomButton;
    public DebugPopup? popupManager;
    public DebugRecycledListView? logItemsScrollRect;
    public DebugRecycledListView? recycledListView;

    // state
    private Dictionary<LogKind, Sprite?> logSpriteRepresentations = new();
    /// <summary>
    /// Entries are only appended or cleared all at once, which keeps the positions stored in
    /// indicesOfListEntriesToShow valid. Removing a single entry would shift each later index.
    /// </summary>
    private List<DebugLogEntry> curDebugLst = new(128);
    private DebugLogIndexList indicesOfListEntriesToShow = new();
    private List<QueuedDebugLogEntry> queuedLogs = new();
    private List<DebugLogItem> pooledLogItems = new();
    private int infoEntryCount, warningEntryCount, errorEntryCount;
    private DebugLogFilter logFilter = DebugLogFilter.All;
    private bool snapToBottom = true;
    /// <summary>
    /// logListChanged is set under the lock by ReceivedLog and consumed by LateUpdate, so a burst
    /// of lines costs one list refresh per frame.
    /// </summary>
    private bool isLogWindowVisible, screenDimensionsChanged, logListChanged;
    private LogcatReader? logcatListener;
    private PointerEvent? emptyPointerEvent;
    private Vector2 _lastWindowSize;
    private readonly object _gate = new();
    /// <summary>
    /// Holds the delegate that was subscribed, so StopReceiving can remove the same one; null means
    /// not subscribed.
    /// </summary>
    private LogCallback? _receiver;

    /// <summary>The one lock over the entry list, the index list, the queue and the totals.</summary>
    internal object Gate => _gate;

    public DebugLogFilter LogFilter => logFilter;
    public bool SnapToBottom => snapToBottom;
    public bool IsLogWindowVisible => isLogWindowVisible;
    public LogcatReader? Logcat => logcatListener;
    public int InfoEntryCount { get { lock (_gate) return infoEntryCount; } }
    public int WarningEntryCount { get { lock (_gate) return warningEntryCount; } }
    public int ErrorEntryCount { get { lock (_gate) return errorEntryCount; } }
    public int EntryCount { get { lock (_gate) return curDebugLst.Count; } }
    public int PooledItemCount => pooledLogItems.Count;

    /// <summary>The entries the filter lets through, in arrival order (a copy, for tools and tests).</summary>
    public List<DebugLogEntry> ShownEntries()
    {
        // The lock covers the whole copy, because a line arriving from another thread would
        // otherwise change both lists during the loop.
        lock (_gate)
        {
            var list = new List<DebugLogEntry>(indicesOfListEntriesToShow.Count);
            for (int i = 0; i < indicesOfListEntriesToShow.Count; i++) list.Add(curDebugLst[indicesOfListEntriesToShow[i]]);
            return list;
        }
    }

    protected override void Awake()
    {
        _receiver = ReceivedLog;
        Log.MessageReceived += _receiver;
        if (receiveLogcatLogsInAndroid)
        {
            logcatListener ??= new LogcatReader();
            logcatListener.Start(logcatArguments);
        }
        logSpriteRepresentations = new Dictionary<LogKind, Sprite?>
        {
            [LogKind.Log] = infoLog,
            [LogKind.Warning] = warningLog,
            [LogKind.Error] = errorLog,
            [LogKind.Exception] = errorLog,
            [LogKind.Assert] = errorLog,
        };
        ColorButton(FilterInfoButton, true);
        ColorButton(FilterWarningButton, true);
        ColorButton(FilterErrorButton, true);
        var list = recycledListView ?? logItemsScrollRect;
        if (list is not null)
        {
            list.SetLogWindow(this);
            // The list view receives these very list objects, so the rest of the class clears and
            // refills them in place. Assigning a new list to either field would leave the view
            // with the old one.
            list.SetCollectionsReferences(curDebugLst, indicesOfListEntriesToShow);
            // The template's own height sets the row height; a missing template or a height of
            // zero leaves the view's current value.
            if (LogItemTemplate?.Transform is RectTransform prt && prt.SizeDelta.Y > 0) list.SetItemHeight(prt.SizeDelta.Y);
            list.OnViewportDimensionsChanged();
        }
        emptyPointerEvent = new PointerEvent();
    }

    protected override void OnDestroy() => StopReceiving();

    /// <summary>Unregisters from the log, stops the log stream and drops what was collected.</summary>
    public void StopReceiving()
    {
        // The null check and the reset below make a second call harmless, which matters because
        // both DebugManager.Start and OnDestroy can lead here.
        if (_receiver is not null) Log.MessageReceived -= _receiver;
        _receiver = null;
        logcatListener?.Stop();
        logcatListener = null;
        lock (_gate)
        {
            curDebugLst.Clear();
            indicesOfListEntriesToShow.Clear();
            queuedLogs.Clear();
            infoEntryCount = warningEntryCount = errorEntryCount = 0;
        }
    }

    public override void Show()
    {
        base.Show();
        (recycledListView ?? logItemsScrollRect)?.OnLogEntriesUpdated(true);
        isLogWindowVisible = true;
    }

    public override void Hide()
    {
        base.Hide();
        isLogWindowVisible = false;
    }

    /// <summary>A log line from any thread.</summary>
    public void ReceivedLog(string logString, string stackTrace, LogKind logType)
    {
        // Held from the rebuild check to the counters, so the entry, its index and its total
        // change together for a reader on another thread.
        lock (_gate)
        {
            if (DebugUiRebuild.IsRebuilding)
            {
                // Nothing is counted yet: the line gets its entry, total and popup notice when
                // TakeDeferredLines passes it through here again.
                queuedLogs.Add(new QueuedDebugLogEntry(logString, stackTrace, logType));
                return;
            }
            // A kind missing from the map leaves the sprite null, and the switch below counts it
            // as an error.
            logSpriteRepresentations.TryGetValue(logType, out var sprite);
            var entry = new DebugLogEntry(logString, stackTrace, sprite);
            curDebugLst.Add(entry);
            if (Passes(entry))
            {
                // Stores the position of the entry just added: if it is the fifth line, the index
                // is 4. The append above must therefore come first.
                indicesOfListEntriesToShow.Add(curDebugLst.Count - 1);
                logListChanged = true;
            }
            bool hidden = !isLogWindowVisible;
            switch (logType)
            {
                case LogKind.Warning:
                    warningEntryCount++;
                    if (hidden) popupManager?.NewWarningLogArrived();
                    break;
                case LogKind.Log:
                    infoEntryCount++;
                    if (hidden) popupManager?.NewInfoLogArrived();
                    break;
                // Error, Exception and Assert share this total, matching the one error sprite they
                // share in Awake.
                default:
                    errorEntryCount++;
                    if (hidden) popupManager?.NewErrorLogArrived();
                    break;
            }
        }
    }

    /// <summary>
    /// Tells the kind by comparing the entry's sprite with the three configured ones, since this
    /// check has no LogKind to go by. With only Info and Error set, a warning's sprite matches the
    /// second line but its bit is clear, so the entry is left out. Exceptions and asserts follow
    /// the Error bit.
    /// </summary>
    private bool Passes(DebugLogEntry entry)
    {
        if (logFilter == DebugLogFilter.All) return true;
        var s = entry.KindSprite;
        return s == infoLog && (logFilter & DebugLogFilter.Info) != 0
            || s == warningLog && (logFilter & DebugLogFilter.Warning) != 0
            || s == errorLog && (logFilter & DebugLogFilter.Error) != 0;
    }

    protected override void LateUpdate()
    {
        var list = recycledListView ?? logItemsScrollRect;
        // Runs before the refresh below so that replayed lines show in this same frame.
        TakeDeferredLines();
        lock (_gate)
        {
            if (logListChanged)
            {
                // The view is refreshed inside the lock because it works from the shared lists,
                // which other threads may be appending to.
                if (isLogWindowVisible) list?.OnLogEntriesUpdated(false);
                SetCount(InfoEntryCountText, infoEntryCount);
                SetCount(WarningEntryCountText, warningEntryCount);
                SetCount(ErrorEntryCountText, errorEntryCount);
                logListChanged = false;
            }
        }
        if (LogWindowTransform is not null)
        {
            var size = LogWindowTransform.GetCanvasRect().Size;
            // Compares with the last seen size, so any change of the window's rectangle is
            // noticed, whether from Resize or from a new screen size.
            if (size != _lastWindowSize) { _lastWindowSize = size; screenDimensionsChanged = true; }
        }
        if (screenDimensionsChanged)
        {
            if (isLogWindowVisible) list?.OnViewportDimensionsChanged();
            screenDimensionsChanged = false;
        }
        if (list is not null)
        {
            if (snapToBottom)
            {
                // Position 0 is the bottom. Writing it each frame keeps the newest line in view as
                // the list grows.
                list.VerticalNormalizedPosition = 0f;
                if (snapToBottomButton is { ActiveSelf: true }) snapToBottomButton.SetActive(false);
            }
            else
            {
                float pos = list.VerticalNormalizedPosition;
                // The button is offered only strictly between the two ends: 0.5 shows it, while 0
                // and 0.99995 hide it.
                bool show = pos > 0.000001f && pos < 0.9999f;
                if (snapToBottomButton is not null && snapToBottomButton.ActiveSelf != show) snapToBottomButton.SetActive(show);
            }
        }
        // Stream lines are read after the refresh above, so they reach the labels and the list in
        // the next frame.
        TakeLogcatLines();
    }

    /// <summary>
    /// Lines deferred during a UI rebuild, then the pending log stream lines. The tab's late step does
    /// this; while the window is hidden (the tab inactive) the popup's late step asks, so its counters stay true.
    /// </summary>
    public void TakePendingLines()
    {
        TakeDeferredLines();
        TakeLogcatLines();
    }

    private void TakeDeferredLines()
    {
        lock (_gate)
        {
            // If another rebuild is under way the queue is left alone, as ReceivedLog would only
            // queue the lines again.
            if (queuedLogs.Count == 0 || DebugUiRebuild.IsRebuilding) return;
            // ReceivedLog takes the same lock again; the lock is re-entrant
            for (int i = 0; i < queuedLogs.Count; i++) ReceivedLog(queuedLogs[i].logString, queuedLogs[i].stackTrace, queuedLogs[i].logType);
            queuedLogs.Clear();
        }
    }

    private void TakeLogcatLines()
    {
        // Drains the reader until it returns null; each line is stored as plain info with no stack
        // trace, told apart only by its prefix.
        if (logcatListener is null) return;
        string? line;
        while ((line = logcatListener.ReadLog()) is not null) ReceivedLog(LogcatPrefix + line, string.Empty, LogKind.Log);
    }

    public void ClearButtonPressed()
    {
        // Clearing also resumes following the newest line, even if the user had scrolled away.
        snapToBottom = true;
        lock (_gate)
        {
            infoEntryCount = warningEntryCount = errorEntryCount = 0;
            SetCount(InfoEntryCountText, 0);
            SetCount(WarningEntryCountText, 0);
            SetCount(ErrorEntryCountText, 0);
            curDebugLst.Clear();
            indicesOfListEntriesToShow.Clear();
        }
        var list = recycledListView ?? logItemsScrollRect;
        list?.DeselectSelectedLogItem();
        list?.OnLogEntriesUpdated(true);
    }

    public void FilterLogButtonPressed() => Toggle(DebugLogFilter.Info, FilterInfoButton);
    public void FilterWarningButtonPressed() => Toggle(DebugLogFilter.Warning, FilterWarningButton);
    public void FilterErrorButtonPressed() => Toggle(DebugLogFilter.Error, FilterErrorButton);

    /// <summary>
    /// The exclusive or flips one bit and leaves the others, so a second press restores the earlier
    /// filter. The button colour is taken from the new state.
    /// </summary>
    private void Toggle(DebugLogFilter bit, Image? button)
    {
        logFilter ^= bit;
        ColorButton(button, (logFilter & bit) != 0);
        FilterLogs();
    }

    private void FilterLogs()
    {
        // Rebuilds the indices from all entries in ascending order, which keeps arrival order.
        // With None the list simply stays empty; the entries and totals are untouched, so
        // switching a filter back on brings the lines back.
        lock (_gate)
        {
            indicesOfListEntriesToShow.Clear();
            if (logFilter == DebugLogFilter.All)
                for (int i = 0; i < curDebugLst.Count; i++) indicesOfListEntriesToShow.Add(i);
            else if (logFilter != DebugLogFilter.None)
                for (int i = 0; i < curDebugLst.Count; i++)
                    if (Passes(curDebugLst[i])) indicesOfListEntriesToShow.Add(i);
        }
        var list = recycledListView ?? logItemsScrollRect;
        list?.DeselectSelectedLogItem();
        list?.OnLogEntriesUpdated(true);
        ValidateScrollPosition();
    }

    public void SetSnapToBottom(bool snap) => snapToBottom = snap;

    /// <summary>
    /// Sends the view a scroll event with no movement of its own, so it can correct its position
    /// after the row count changed.
    /// </summary>
    public void ValidateScrollPosition() => (recycledListView ?? logItemsScrollRect)?.OnScroll(emptyPointerEvent ?? new PointerEvent());

    /// <summary>The resize handle was dragged to <paramref name="dat"/>'s pointer position (screen pixels, y up).</summary>
    public void Resize(PointerEvent dat)
    {
        if (LogWindowTransform is null) return;
        var canvas = GetComponentInParent<Canvas>();
        float scale = canvas?.ScaleFactor ?? 1f;
        var windowRect = LogWindowTransform.GetCanvasRect();
        // Canvas units times scale gives screen pixels, the unit of the pointer. With Y 400,
        // height 320 and scale 2 the top is at 1440; a pointer at 700 then gives (1440 - 700) / 2
        // + 36 = 406 units.
        float windowTop = (windowRect.Y + windowRect.Height) * scale;
        float newHeight = (windowTop - dat.Position.Y) / scale + ResizeHandleHeight;
        if (newHeight < minimumHeight) newHeight = minimumHeight;
        float canvasHeight = CanvasTransform?.GetCanvasRect().Height ?? canvas?.CanvasSize.Y ?? Screen.Height;
        var anchorMin = LogWindowTransform.AnchorMin;
        // Height is set through the lower anchor, as a fraction measured down from the top: 406 of
        // 720 gives about 0.436. A height above the canvas's would turn negative and is held at 0.
        anchorMin.Y = Math.Max(0f, 1f - newHeight / canvasHeight);
        LogWindowTransform.AnchorMin = anchorMin;
        (recycledListView ?? logItemsScrollRect)?.OnViewportDimensionsChanged();
    }

    /// <summary>
    /// Reuses the last pooled row, or builds one when the pool is empty. A reused row still carries
    /// its previous content, so the caller has to fill it.
    /// </summary>
    public DebugLogItem PopLogItem()
    {
        if (pooledLogItems.Count > 0)
        {
            var item = pooledLogItems[^1];
            pooledLogItems.RemoveAt(pooledLogItems.Count - 1);
            item.GameObject.SetActive(true);
            return item;
        }
        var created = DebugConsoleBuilder.CreateLogItem(LogItemTemplate, LogItemsContainer ?? (RectTransform)Transform);
        // Set only on creation; a row keeps its manager while it sits in the pool.
        created.Manager = recycledListView ?? logItemsScrollRect;
        return created;
    }

    /// <summary>
    /// Return a row only once: a duplicate in the pool would later be handed out for two different
    /// lines.
    /// </summary>
    public void PoolLogItem(DebugLogItem item)
    {
        item.GameObject.SetActive(false);
        pooledLogItems.Add(item);
    }

    private void ColorButton(Image? button, bool selected)
    {
        if (button is not null) button.Color = selected ? filterButtonsSelectedColor : filterButtonsNormalColor;
    }

    private static void SetCount(Text? label, int n)
    {
        // Skips the assignment when the label already shows the number, so an unchanged total does
        // not touch the text.
        if (label is not null && !DebugCountText.Matches(label.Content, n)) label.Content = DebugCountText.Of(n);
    }
}
