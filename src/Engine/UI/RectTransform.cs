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

    public Vector2 AnchorMin { get => _anchorMin; set { _anchorMin = value; MarkDirty(); } }
    public Vector2 AnchorMax { get => _anchorMax; set { _anchorMax = value; MarkDirty(); } }
    public Vector2 Pivot { get => _pivot; set { _pivot = value; MarkDirty(); } }
    public Vector2 SizeDelta { get => _sizeDelta; set { _sizeDelta = value; MarkDirty(); } }
    public Vector2 AnchoredPosition { get => _anchoredPosition; set { _anchoredPosition = value; MarkDirty(); } }

    public Vector2 OffsetMin
    {
        get => _anchoredPosition - Vector2.Scale(_sizeDelta, _pivot);
        set
        {
            var d = value - OffsetMin;
            _sizeDelta -= d;
            _anchoredPosition += Vector2.Scale(d, Vector2.One - _pivot);
            MarkDirty();
        }
    }

    public Vector2 OffsetMax
    {
        get => _anchoredPosition + Vector2.Scale(_sizeDelta, Vector2.One - _pivot);
        set
        {
            var d = value - OffsetMax;
            _sizeDelta += d;
            _anchoredPosition += Vector2.Scale(d, _pivot);
            MarkDirty();
        }
    }

    /// <summary>The rectangle in local space, relative to the pivot.</summary>
    public Rect Rect
    {
        get
        {
            var size = RootCanvas() is { } c ? c.CanvasSize : Size();
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Stretch to fill the parent.</summary>
    public void StretchToParent()
    {
        _anchorMin = Vector2.Zero; _anchorMax = Vector2.One; _sizeDelta = Vector2.Zero; _anchoredPosition = Vector2.Zero;
        MarkDirty();
    }

    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parentSize = ParentRect().Size;
        var s = _sizeDelta;
        if (axis == Axis.Horizontal) s.X = size - parentSize.X * (_anchorMax.X - _anchorMin.X);
        else s.Y = size - parentSize.Y * (_anchorMax.Y - _anchorMin.Y);
        SizeDelta = s;
    }

    public enum Axis { Horizontal = 0, Vertical = 1 }

    private Canvas? RootCanvas() => GameObjectOrNull?.GetComponent<Canvas>() is { IsRootCanvas: true } c ? c : null;

    private Vector2 Size()
    {
        var pr = ParentRect();
        return new Vector2(pr.Width * (_anchorMax.X - _anchorMin.X) + _sizeDelta.X,
                           pr.Height * (_anchorMax.Y - _anchorMin.Y) + _sizeDelta.Y);
    }

    /// <summary>The parent's rectangle in the parent's local space; a root rectangle fills the canvas (or the screen).</summary>
    private Rect ParentRect()
    {
        if (Parent is RectTransform prt) return prt.Rect;
        // A loose root rectangle lays out against the screen.
        return new Rect(-Screen.Width / 2f, -Screen.Height / 2f, Screen.Width, Screen.Height);
    }

    /// <summary>Rectangle in canvas space (y up, canvas bottom-left at 0,0), including local scale of the chain.</summary>
    public Rect GetCanvasRect()
    {
        if (RootCanvas() is { } canvas) return new Rect(0, 0, canvas.CanvasSize.X, canvas.CanvasSize.Y);
        if (Parent is not RectTransform prt)
        {
            var r = Rect;
            return new Rect(Screen.Width / 2f + _anchoredPosition.X + r.X, Screen.Height / 2f + _anchoredPosition.Y + r.Y, r.Width, r.Height);
        }
        var pr = prt.GetCanvasRect();
        var pLocal = prt.Rect;
        var ps = prt.ChainScale();
        // Parent's local-space rect maps to pr with scale ps.
        var anchorRefMin = new Vector2(pLocal.X + pLocal.Width * _anchorMin.X, pLocal.Y + pLocal.Height * _anchorMin.Y);
        var anchorRefMax = new Vector2(pLocal.X + pLocal.Width * _anchorMax.X, pLocal.Y + pLocal.Height * _anchorMax.Y);
        var size2 = new Vector2(anchorRefMax.X - anchorRefMin.X + _sizeDelta.X, anchorRefMax.Y - anchorRefMin.Y + _sizeDelta.Y);
        var pivotPos = new Vector2(anchorRefMin.X + (anchorRefMax.X - anchorRefMin.X) * _pivot.X + _anchoredPosition.X,
                                   anchorRefMin.Y + (anchorRefMax.Y - anchorRefMin.Y) * _pivot.Y + _anchoredPosition.Y);
        // Parent pivot (local origin) in canvas space.
        var parentOrigin = new Vector2(pr.X - pLocal.X * ps.X, pr.Y - pLocal.Y * ps.Y);
        var s = ChainScale();
        var origin = new Vector2(parentOrigin.X + pivotPos.X * ps.X, parentOrigin.Y + pivotPos.Y * ps.Y);
        return new Rect(origin.X - _pivot.X * size2.X * s.X, origin.Y - _pivot.Y * size2.Y * s.Y, size2.X * s.X, size2.Y * s.Y);
    }

    private Vector2 ChainScale()
    {
        float sx = 1, sy = 1;
        for (Transform? t = this; t is RectTransform rt; t = t.Parent)
        {
            if (rt.GameObjectOrNull?.GetComponent<Canvas>() is { IsRootCanvas: true }) break;
            sx *= rt.LocalScale.X; sy *= rt.LocalScale.Y;
        }
        return new Vector2(sx, sy);
    }
}
