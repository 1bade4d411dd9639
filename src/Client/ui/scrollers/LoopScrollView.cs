using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>
/// A scroll list that keeps only the visible items alive: items leaving the viewport go back to
/// <see cref="PrefabSource"/> and items coming in are taken from it and filled by <see cref="DataSource"/>.
/// A vertical list runs top to bottom, a horizontal one (<see cref="ScrollView.Vertical"/> off) left to right.
/// </summary>
public class LoopScrollView : ScrollView
{
    public LoopScrollItemSource? PrefabSource;
    /// <summary>Fills an item object with the data of its index.</summary>
    public Action<Transform, int>? DataSource;
    /// <summary>Number of items; a negative count scrolls without end.</summary>
    public int TotalCount;
    /// <summary>Extent of one item along the scroll axis, spacing included.</summary>
    public float ItemSize = 100;

    private readonly List<(int Index, Transform Item)> _live = new();
    private readonly List<(int Index, Transform Item)> _keep = new();
    private int _first, _last = -1;

    private bool IsVerticalList => Vertical || !Horizontal;

    public IReadOnlyList<(int Index, Transform Item)> LiveItems => _live;

    /// <summary>Drops every item and fills the view again from <paramref name="startIndex"/>.</summary>
    public void RefillCells(int startIndex = 0)
    {
        ClearCells();
        if (Content is null) return;
        SizeContent();
        float offset = Math.Max(0, startIndex) * ItemSize;
        var p = Content.AnchoredPosition;
        Content.AnchoredPosition = IsVerticalList ? new Vector2(p.X, offset) : new Vector2(-offset, p.Y);
        UpdateCells();
    }

    /// <summary>Fills every live item again (data changed, count unchanged).</summary>
    public void RefreshCells()
    {
        foreach (var (i, item) in _live) DataSource?.Invoke(item, i);
    }

    public void ClearCells()
    {
        foreach (var (_, item) in _live) Return(item);
        _live.Clear();
        _first = 0; _last = -1;
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        UpdateCells();
    }

    private void SizeContent()
    {
        if (Content is null || TotalCount < 0) return;
        var view = (Viewport ?? (RectTransform)Transform).Rect.Size;
        float length = TotalCount * ItemSize;
        Content.AnchorMin = Content.AnchorMax = new Vector2(0, 1);
        Content.Pivot = new Vector2(0, 1);
        Content.SizeDelta = IsVerticalList ? new Vector2(view.X, length) : new Vector2(length, view.Y);
    }

    private void UpdateCells()
    {
        if (Content is null || !IsAlive(Content) || PrefabSource is null || !(ItemSize > 0)) return;
        var view = (Viewport ?? (RectTransform)Transform).Rect.Size;
        float scrolled = IsVerticalList ? Content.AnchoredPosition.Y : -Content.AnchoredPosition.X;
        float extent = IsVerticalList ? view.Y : view.X;
        int first = (int)MathF.Floor(scrolled / ItemSize);
        int last = (int)MathF.Ceiling((scrolled + extent) / ItemSize) - 1;
        if (TotalCount >= 0) { first = Math.Max(0, first); last = Math.Min(TotalCount - 1, last); }
        if (first == _first && last == _last) return;
        _first = first; _last = last;

        _keep.Clear();
        foreach (var e in _live)
        {
            if (e.Index >= first && e.Index <= last) _keep.Add(e);
            else Return(e.Item);
        }
        _live.Clear();
        _live.AddRange(_keep);
        for (int i = first; i <= last; i++)
        {
            if (_live.Exists(e => e.Index == i)) continue;
            var go = PrefabSource.GetObject();
            if (go is null) continue;
            go.Transform.SetParent(Content, false);
            go.SetActive(true);
            Place(go.Transform, i);
            _live.Add((i, go.Transform));
            int data = TotalCount > 0 ? ((i % TotalCount) + TotalCount) % TotalCount : i;
            DataSource?.Invoke(go.Transform, data);
        }
    }

    private void Place(Transform item, int index)
    {
        if (item is not RectTransform rt) return;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
        var size = rt.SizeDelta;
        rt.AnchoredPosition = IsVerticalList
            ? new Vector2(size.X * rt.Pivot.X, -(index * ItemSize + size.Y * (1 - rt.Pivot.Y)))
            : new Vector2(index * ItemSize + size.X * rt.Pivot.X, -size.Y * (1 - rt.Pivot.Y));
    }

    private void Return(Transform item)
    {
        if (!IsAlive(item)) return;
        try { PrefabSource?.ReturnObject(item); }
        catch (Exception e) { Log.Exception(e); }
    }
}

/// <summary>Passes the drags it receives on to a loop scroll view, so a background behind the list scrolls it too.</summary>
public class LoopBackground : ScriptComponent, IDragPrepareHandler, IDragStartHandler, IDragMoveHandler, IDragEndHandler
{
    public LoopScrollView? loop;

    protected override void Start()
    {
        if (loop is null && Transform.Parent is { } parent) loop = parent.GameObject.GetComponent<LoopScrollView>();
    }

    public void OnDragPrepare(PointerEvent eventData) => loop?.OnDragPrepare(eventData);
    public void OnBeginDrag(PointerEvent eventData) => loop?.OnBeginDrag(eventData);
    public void OnDrag(PointerEvent eventData) => loop?.OnDrag(eventData);
    public void OnEndDrag(PointerEvent eventData) => loop?.OnEndDrag(eventData);
}
