namespace EmberMarch.Engine;

/// <summary>
/// A transform laid out inside its parent's rectangle by anchors, pivot, size and anchored position.
/// Canvas space is in pixels, y up, origin at the canvas's bottom-left corner.
/// </summary>
public sealed class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100, 100);
    private Vector2 _anchoredPosition;

    internal RectTransform() { }

    public Vector2 anchorMin { get => _anchorMin; set { _anchorMin = value; MarkDirty(); } }
    public Vector2 anchorMax { get => _anchorMax; set { _anchorMax = value; MarkDirty(); } }
    public Vector2 pivot { get => _pivot; set { _pivot = value; MarkDirty(); } }
    public Vector2 sizeDelta { get => _sizeDelta; set { _sizeDelta = value; MarkDirty(); } }
    public Vector2 anchoredPosition { get => _anchoredPosition; set { _anchoredPosition = value; MarkDirty(); } }

    public Vector2 offsetMin
    {
        get => _anchoredPosition - Vector2.Scale(_sizeDelta, _pivot);
        set
        {
            var d = value - offsetMin;
            _sizeDelta -= d;
            _anchoredPosition += Vector2.Scale(d, Vector2.one - _pivot);
            MarkDirty();
        }
    }

    public Vector2 offsetMax
    {
        get => _anchoredPosition + Vector2.Scale(_sizeDelta, Vector2.one - _pivot);
        set
        {
            var d = value - offsetMax;
            _sizeDelta += d;
            _anchoredPosition += Vector2.Scale(d, _pivot);
            MarkDirty();
        }
    }

    /// <summary>The rectangle in local space, relative to the pivot.</summary>
    public Rect rect
    {
        get
        {
            var size = RootCanvas() is { } c ? c.CanvasSize : Size();
            return new Rect(-_pivot.x * size.x, -_pivot.y * size.y, size.x, size.y);
        }
    }

    /// <summary>Stretch to fill the parent.</summary>
    public void StretchToParent()
    {
        _anchorMin = Vector2.zero; _anchorMax = Vector2.one; _sizeDelta = Vector2.zero; _anchoredPosition = Vector2.zero;
        MarkDirty();
    }

    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parentSize = ParentRect().size;
        var s = _sizeDelta;
        if (axis == Axis.Horizontal) s.x = size - parentSize.x * (_anchorMax.x - _anchorMin.x);
        else s.y = size - parentSize.y * (_anchorMax.y - _anchorMin.y);
        sizeDelta = s;
    }

    public enum Axis { Horizontal = 0, Vertical = 1 }

    private Canvas? RootCanvas() => GameObjectOrNull?.GetComponent<Canvas>() is { isRootCanvas: true } c ? c : null;

    private Vector2 Size()
    {
        var pr = ParentRect();
        return new Vector2(pr.width * (_anchorMax.x - _anchorMin.x) + _sizeDelta.x,
                           pr.height * (_anchorMax.y - _anchorMin.y) + _sizeDelta.y);
    }

    /// <summary>The parent's rectangle in the parent's local space; a root rectangle fills the canvas (or the screen).</summary>
    private Rect ParentRect()
    {
        if (parent is RectTransform prt) return prt.rect;
        // A loose root rectangle lays out against the screen.
        return new Rect(-Screen.width / 2f, -Screen.height / 2f, Screen.width, Screen.height);
    }

    /// <summary>Rectangle in canvas space (y up, canvas bottom-left at 0,0), including local scale of the chain.</summary>
    public Rect GetCanvasRect()
    {
        if (RootCanvas() is { } canvas) return new Rect(0, 0, canvas.CanvasSize.x, canvas.CanvasSize.y);
        if (parent is not RectTransform prt)
        {
            var r = rect;
            return new Rect(Screen.width / 2f + _anchoredPosition.x + r.x, Screen.height / 2f + _anchoredPosition.y + r.y, r.width, r.height);
        }
        var pr = prt.GetCanvasRect();
        var pLocal = prt.rect;
        var ps = prt.ChainScale();
        // Parent's local-space rect maps to pr with scale ps.
        var anchorRefMin = new Vector2(pLocal.x + pLocal.width * _anchorMin.x, pLocal.y + pLocal.height * _anchorMin.y);
        var anchorRefMax = new Vector2(pLocal.x + pLocal.width * _anchorMax.x, pLocal.y + pLocal.height * _anchorMax.y);
        var size2 = new Vector2(anchorRefMax.x - anchorRefMin.x + _sizeDelta.x, anchorRefMax.y - anchorRefMin.y + _sizeDelta.y);
        var pivotPos = new Vector2(anchorRefMin.x + (anchorRefMax.x - anchorRefMin.x) * _pivot.x + _anchoredPosition.x,
                                   anchorRefMin.y + (anchorRefMax.y - anchorRefMin.y) * _pivot.y + _anchoredPosition.y);
        // Parent pivot (local origin) in canvas space.
        var parentOrigin = new Vector2(pr.x - pLocal.x * ps.x, pr.y - pLocal.y * ps.y);
        var s = ChainScale();
        var origin = new Vector2(parentOrigin.x + pivotPos.x * ps.x, parentOrigin.y + pivotPos.y * ps.y);
        return new Rect(origin.x - _pivot.x * size2.x * s.x, origin.y - _pivot.y * size2.y * s.y, size2.x * s.x, size2.y * s.y);
    }

    private Vector2 ChainScale()
    {
        float sx = 1, sy = 1;
        for (Transform? t = this; t is RectTransform rt; t = t.parent)
        {
            if (rt.GameObjectOrNull?.GetComponent<Canvas>() is { isRootCanvas: true }) break;
            sx *= rt.localScale.x; sy *= rt.localScale.y;
        }
        return new Vector2(sx, sy);
    }
}
