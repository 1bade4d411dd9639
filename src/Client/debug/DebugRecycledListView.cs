using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>
/// A scrolling list that keeps UI rows only for the entries in view: rows leaving the viewport go back
/// to the manager's pool and rows entering it are taken from there. The scroll position is normalised,
/// 1 at the top and 0 at the bottom.
/// </summary>
public class DebugRecycledListView : ScriptComponent, IWheelHandler, IDragStartHandler, IDragMoveHandler, IDragEndHandler
{
    public RectTransform? Viewport;
    public RectTransform? Container;
    public float ScrollSensitivity = 40f;

    private DebugLogWnd? _manager;
    private List<DebugLogEntry>? _entries;
    private DebugLogIndexList? _indices;
    private float _itemHeight = 30f;
    private float _scroll; // canvas units from the top
    private int _selected = -1; // entry index
    private DebugLogItem?[] _rows = new DebugLogItem?[32];
    private DebugLogItem?[] _scratch = new DebugLogItem?[32];
    private int _firstRow, _rowCount;
    private bool _dragging;

    public float ItemHeight => _itemHeight;
    /// <summary>Rows that exist as UI objects now.</summary>
    public int VisibleRowCount => _rowCount;
    public int FirstVisibleListIndex => _firstRow;

    public void SetLogWindow(DebugLogWnd manager) => _manager = manager;

    public void SetCollectionsReferences(List<DebugLogEntry> entries, DebugLogIndexList indices)
    {
        _entries = entries;
        _indices = indices;
    }

    public void SetItemHeight(float height) => _itemHeight = Math.Max(1f, height);

    public float VerticalNormalizedPosition
    {
        get { float max = MaxScroll; return max <= 0 ? 1f : 1f - _scroll / max; }
        set { _scroll = MathX.Clamp((1f - value) * MaxScroll, 0, Math.Max(0, MaxScroll)); Layout(false); }
    }

    private float ViewportHeight => Viewport is null ? 0 : Viewport.GetCanvasRect().Height;
    private float ContentHeight => (_indices?.Count ?? 0) * _itemHeight;
    private float MaxScroll => Math.Max(0, ContentHeight - ViewportHeight);

    public void OnLogEntriesUpdated(bool updateAllVisibleItemContents)
    {
        // the same distance from the top: lines arriving at the bottom leave a scrolled-up view where it is
        _scroll = MathX.Clamp(_scroll, 0, MaxScroll);
        Layout(updateAllVisibleItemContents);
    }

    public void OnViewportDimensionsChanged() => Layout(true);

    public void DeselectSelectedLogItem()
    {
        _selected = -1;
    }

    internal void OnLogItemClicked(DebugLogItem item)
    {
        _selected = _selected == item.EntryIndex ? -1 : item.EntryIndex;
        Layout(true);
    }

    public void OnScroll(PointerEvent eventData)
    {
        // an empty record only re-clamps (after the list shrank)
        Move(-eventData.Delta.Y * ScrollSensitivity);
    }

    public void OnBeginDrag(PointerEvent eventData) => _dragging = true;
    public void OnDrag(PointerEvent eventData)
    {
        var canvas = GetComponentInParent<Canvas>();
        Move(eventData.Delta.Y / Math.Max(canvas?.ScaleFactor ?? 1f, 1e-4f));
    }
    public void OnEndDrag(PointerEvent eventData)
    {
        _dragging = false;
        Move(0); // dropped at the bottom: follow new lines again
    }

    protected override void Update()
    {
        var wheel = Input.MouseScrollDelta;
        if (wheel.Y != 0 && Viewport is not null && IsPointerOver(Viewport)) Move(-wheel.Y * ScrollSensitivity);
    }

    private static bool IsPointerOver(RectTransform rt)
    {
        var canvas = rt.GetComponentInParent<Canvas>();
        if (canvas is null) return false;
        var p = canvas.ScreenToCanvas(Input.MousePosition);
        var r = rt.GetCanvasRect();
        return p.X >= r.X && p.X <= r.XMax && p.Y >= r.Y && p.Y <= r.YMax;
    }

    private void Move(float delta)
    {
        _scroll = MathX.Clamp(_scroll + delta, 0, MaxScroll);
        _manager?.SetSnapToBottom(!_dragging && MaxScroll - _scroll < 1f || MaxScroll <= 0);
        Layout(false);
    }

    private void Layout(bool refreshAll)
    {
        if (_manager is null || _entries is null || _indices is null || Container is null) return;
        // other threads append to the lists under the log window's lock; it is re-entrant
        lock (_manager.Gate) LayoutLocked(refreshAll);
    }

    private void LayoutLocked(bool refreshAll)
    {
        var manager = _manager!;
        var entries = _entries!;
        var indices = _indices!;
        int count = indices.Count;
        float view = ViewportHeight;
        int first = count == 0 ? 0 : Math.Clamp((int)(_scroll / _itemHeight), 0, count - 1);
        int last = count == 0 ? -1 : Math.Min(count - 1, (int)((_scroll + view) / _itemHeight));
        int want = last - first + 1;

        if (want > _rows.Length) { Array.Resize(ref _rows, Math.Max(want, _rows.Length * 2)); Array.Resize(ref _scratch, _rows.Length); }
        // rows still in view keep their entry; the rest go back to the pool
        for (int i = 0; i < _rowCount; i++)
        {
            int listIndex = _firstRow + i;
            var r = _rows[i];
            _rows[i] = null;
            if (r is null) continue;
            if (listIndex >= first && listIndex <= last) _scratch[listIndex - first] = r;
            else manager.PoolLogItem(r);
        }
        (_rows, _scratch) = (_scratch, _rows);

        for (int i = 0; i < want; i++)
        {
            int listIndex = first + i;
            bool fresh = _rows[i] is null;
            var row = _rows[i] ??= manager.PopLogItem();
            var rt = (RectTransform)row.Transform;
            rt.AnchorMin = new Vector2(0, 1); rt.AnchorMax = new Vector2(1, 1); rt.Pivot = new Vector2(0.5f, 1);
            rt.SizeDelta = new Vector2(0, _itemHeight);
            rt.AnchoredPosition = new Vector2(0, -(listIndex * _itemHeight - _scroll));
            int entryIndex = indices[listIndex];
            if (fresh || refreshAll || row.ListIndex != listIndex || row.EntryIndex != entryIndex)
                row.SetContent(entries[entryIndex], entryIndex, listIndex, entryIndex == _selected);
        }
        _firstRow = first;
        _rowCount = Math.Max(0, want);
    }
}
