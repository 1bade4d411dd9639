/*
 * Moves Content under a viewport in response to drags, the wheel, scrollbars and code. Drag
 * handlers work from the press point and the content position saved in OnBeginDrag, while
 * LateUpdate measures speed during the drag and afterwards applies inertia or the elastic return.
 * Drag, wheel and inertia moves pass through SetContent, which honours the locked axes and raises
 * OnValueChanged; normalized positions are written directly by SetNormalized. BoundsOffset
 * supplies the correction that both the elastic and the clamped modes build on. The scrollbars are
 * refreshed last in each LateUpdate, so they show where the content ended up.
 */
namespace EmberMarch.Engine;

/// <summary>
/// A viewport over a larger content rectangle that the pointer drags. Released content keeps its speed
/// (inertia) and, when elastic or clamped, is kept within the viewport's bounds.
/// </summary>
public class ScrollView : ScriptComponent, IDragPrepareHandler, IDragStartHandler, IDragMoveHandler, IDragEndHandler, IWheelHandler
{
    public enum MovementKind { Unrestricted = 0, Elastic = 1, Clamped = 2 }

    private Vector2 _pointerStart, _contentStart, _prevPosition;
    private bool _dragging;
    private bool _warnedNoContent;

    public RectTransform? Content { get; set; }
    /// <summary>The visible area; the scroll view's own rectangle when unset.</summary>
    public RectTransform? Viewport { get; set; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public MovementKind MovementType { get; set; } = MovementKind.Elastic;
    /// <summary>Seconds an elastic overshoot takes to settle back (roughly).</summary>
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    /// <summary>Speed kept per second after release, 0..1.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    public float ScrollSensitivity { get; set; } = 1f;
    public Vector2 Velocity { get; set; }
    public bool Dragging => _dragging;

    public EngineEvent<Vector2> OnValueChanged { get; } = new();

    private Scrollbar? _hBar, _vBar;
    private Action<float>? _hBarMoved, _vBarMoved;

    /// <summary>Shows and drives the horizontal scroll position.</summary>
    public Scrollbar? HorizontalScrollbar
    {
        get => _hBar;
        // The delegate is created once and kept, so RemoveListener is handed the same instance
        // that was added. A new lambda on each assignment would leave the old bar still driving
        // this view.
        set { if (_hBar is not null && _hBarMoved is not null) _hBar.OnValueChanged.RemoveListener(_hBarMoved); _hBar = value; _hBar?.OnValueChanged.AddListener(_hBarMoved ??= v => HorizontalNormalizedPosition = v); }
    }

    /// <summary>Shows and drives the vertical scroll position.</summary>
    public Scrollbar? VerticalScrollbar
    {
        get => _vBar;
        set { if (_vBar is not null && _vBarMoved is not null) _vBar.OnValueChanged.RemoveListener(_vBarMoved); _vBar = value; _vBar?.OnValueChanged.AddListener(_vBarMoved ??= v => VerticalNormalizedPosition = v); }
    }

    private void UpdateScrollbars()
    {
        if (Content is null || Content.IsDestroyed || (_hBar is null && _vBar is null)) return;
        var (view, c) = Bounds(Content.AnchoredPosition);
        var n = NormalizedPosition;
        // Size is the visible share: a view 100 wide over content 400 wide gives 0.25. The value
        // is set without notifying, otherwise the bar's event would come back through
        // SetNormalized and move the content again, undoing an elastic overshoot because the bar
        // clamps to 0..1.
        if (_hBar is not null && !_hBar.IsDestroyed) { _hBar.Size = c.Width > 0 ? Math.Min(1, view.Width / c.Width) : 1; _hBar.SetValueWithoutNotify(n.X); }
        if (_vBar is not null && !_vBar.IsDestroyed) { _vBar.Size = c.Height > 0 ? Math.Min(1, view.Height / c.Height) : 1; _vBar.SetValueWithoutNotify(n.Y); }
    }

    private RectTransform ViewRect => Viewport ?? (RectTransform)Transform;

    private float ScaleFactor => GetComponentInParent<Canvas>()?.RootCanvas.ScaleFactor ?? 1f;

    private bool HasContent()
    {
        if (Content is not null && !Content.IsDestroyed) return true;
        if (!_warnedNoContent) { _warnedNoContent = true; Log.Warning("scroll view \"" + GameObject.Name + "\" has no content"); }
        return false;
    }

    /// <summary>
    /// Clearing the speed here stops content that is still gliding before the drag begins.
    /// </summary>
    public virtual void OnDragPrepare(PointerEvent e) => Velocity = Vector2.Zero;

    public virtual void OnBeginDrag(PointerEvent e)
    {
        if (e.Button != PointerButton.Left || !IsActiveAndEnabled || !HasContent()) return;
        // from the press, so the movement that crossed the drag threshold is not lost
        _pointerStart = e.PressPosition / ScaleFactor;
        // OnDrag adds the whole pointer travel to this saved position instead of accumulating
        // steps, so the rubber-band correction of one event never feeds into the next.
        _contentStart = Content!.AnchoredPosition;
        _prevPosition = _contentStart;
        _dragging = true;
    }

    public virtual void OnDrag(PointerEvent e)
    {
        if (!_dragging || !IsActiveAndEnabled || !HasContent()) return;
        var delta = e.Position / ScaleFactor - _pointerStart;
        var pos = _contentStart + delta;
        var offset = BoundsOffset(pos);
        // Adding the offset puts the content exactly on the edge it was pulled past. Clamped mode
        // stops there; elastic mode then lets part of the pull back out.
        pos += offset;
        if (MovementType == MovementKind.Elastic)
        {
            // resist the pull past the edge
            var view = ViewRect.Rect.Size;
            if (offset.X != 0) pos.X -= RubberDelta(offset.X, view.X);
            if (offset.Y != 0) pos.Y -= RubberDelta(offset.Y, view.Y);
        }
        SetContent(pos);
    }

    public virtual void OnEndDrag(PointerEvent e)
    {
        if (e.Button != PointerButton.Left) return;
        // Velocity is left as Move last measured it, which is what carries the content on after
        // release.
        _dragging = false;
    }

    public virtual void OnScroll(PointerEvent e)
    {
        if (!HasContent()) return;
        var d = Input.MouseScrollDelta * 20f * ScrollSensitivity;
        var pos = Content!.AnchoredPosition + new Vector2(-d.X, -d.Y);
        // Only clamped mode corrects at once. An elastic view may be wheeled past its edge, and
        // Move brings it back over the next frames.
        if (MovementType == MovementKind.Clamped) pos += BoundsOffset(pos);
        SetContent(pos);
    }

    protected internal override void LateUpdate()
    {
        Move();
        UpdateScrollbars();
    }

    private void Move()
    {
        if (Content is null || Content.IsDestroyed) return;
        float dt = Time.UnscaledDeltaTime;
        if (dt <= 0) return;
        var pos = Content.AnchoredPosition;
        if (_dragging)
        {
            // Speed comes from the content's actual movement, not the pointer's, and is blended to
            // smooth out jitter: at dt 0.016 the newest sample weighs 0.16. The early return on dt
            // above also protects this division.
            if (Inertia) Velocity = Vector2.Lerp(Velocity, (pos - _prevPosition) / dt, dt * 10);
            _prevPosition = pos;
            return;
        }
        var offset = BoundsOffset(pos);
        var v = Velocity;
        for (int axis = 0; axis < 2; axis++)
        {
            float off = axis == 0 ? offset.X : offset.Y;
            float p = axis == 0 ? pos.X : pos.Y, vel = axis == 0 ? v.X : v.Y;
            if (MovementType == MovementKind.Elastic && off != 0)
            {
                // settle back towards the edge, most of the way within Elasticity seconds
                float target = p + off;
                // The remaining overshoot shrinks exponentially, so the pace does not depend on
                // frame rate. With Elasticity 0.1, about 5% is left after 0.1 s (e^-3). The floor
                // of 1e-3 avoids dividing by zero, and the half-unit snap below ends the otherwise
                // endless approach.
                p = target - off * MathF.Exp(-3f * dt / Math.Max(Elasticity, 1e-3f));
                if (Math.Abs(target - p) < 0.5f) p = target;
                vel = 0;
            }
            else if (Inertia)
            {
                // Raising the rate to dt makes the loss per second the same at any frame rate: at
                // 0.135, a speed of 1000 falls to 135 after one second. Speeds under 1 are cut to
                // zero so the content comes to rest.
                vel *= MathF.Pow(DecelerationRate, dt);
                if (Math.Abs(vel) < 1) vel = 0;
                p += vel * dt;
            }
            else vel = 0;
            if (axis == 0) { pos.X = p; v.X = vel; } else { pos.Y = p; v.Y = vel; }
        }
        Velocity = v;
        if (MovementType == MovementKind.Clamped) pos += BoundsOffset(pos);
        if (pos != Content.AnchoredPosition) SetContent(pos);
    }

    private void SetContent(Vector2 pos)
    {
        // A locked axis keeps its present coordinate, so callers may pass a full position. The
        // equality test must follow these two lines, or a move on a locked axis alone would raise
        // the event.
        if (!Horizontal) pos.X = Content!.AnchoredPosition.X;
        if (!Vertical) pos.Y = Content!.AnchoredPosition.Y;
        if (!float.IsFinite(pos.X) || !float.IsFinite(pos.Y)) return;
        if (pos == Content!.AnchoredPosition) return;
        Content.AnchoredPosition = pos;
        OnValueChanged.Invoke(NormalizedPosition);
    }

    /// <summary>
    /// Gives how far past the edge the content stays for a given pull: with a view of 200, a pull
    /// of 100 leaves about 56.9. The sign of the pull is kept, and a view without size gives no
    /// resistance.
    /// </summary>
    private static float RubberDelta(float overStretch, float viewSize) =>
        viewSize <= 0 ? overStretch : overStretch - (1 - 1 / (Math.Abs(overStretch) * 0.55f / viewSize + 1)) * viewSize * Math.Sign(overStretch);

    /// <summary>What to add to a content position so the content covers the viewport (0 when unrestricted).</summary>
    private Vector2 BoundsOffset(Vector2 contentPos)
    {
        if (MovementType == MovementKind.Unrestricted || Content is null) return Vector2.Zero;
        var (view, content) = Bounds(contentPos);
        return new Vector2(AxisOffset(view.X, view.XMax, content.X, content.XMax), AxisOffset(view.Y, view.YMax, content.Y, content.YMax));
    }

    private static float AxisOffset(float vMin, float vMax, float cMin, float cMax)
    {
        if (cMax - cMin < vMax - vMin)
        {
            // smaller than the view: keep it inside
            if (cMin < vMin) return vMin - cMin;
            if (cMax > vMax) return vMax - cMax;
            return 0;
        }
        // Content at least as large as the view can leave a gap on one side only, so the order of
        // these tests does not matter. For a view 0..100, content 10..300 gives -10 and content
        // -250..90 gives 10.
        if (cMin > vMin) return vMin - cMin;
        if (cMax < vMax) return vMax - cMax;
        return 0;
    }

    /// <summary>View and content rectangles in canvas space, the content as if at <paramref name="contentPos"/>.</summary>
    private (Rect View, Rect Content) Bounds(Vector2 contentPos)
    {
        var view = ViewRect.GetCanvasRect();
        var c = Content!.GetCanvasRect();
        // Lets callers test a position before applying it: the current rectangle is moved by the
        // difference in anchored position.
        var shift = contentPos - Content.AnchoredPosition;
        return (view, new Rect(c.X + shift.X, c.Y + shift.Y, c.Width, c.Height));
    }

    /// <summary>Scroll position 0..1 on each axis (0 = left / bottom); 0 when the content fits the view.</summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            if (Content is null || Content.IsDestroyed) return Vector2.Zero;
            var (view, c) = Bounds(Content.AnchoredPosition);
            return new Vector2(Normalized(view.X, view.Width, c.X, c.Width), Normalized(view.Y, view.Height, c.Y, c.Height));
        }
        // Each axis is applied separately, so listeners may be called twice, the first time with
        // only X updated.
        set { HorizontalNormalizedPosition = value.X; VerticalNormalizedPosition = value.Y; }
    }

    public float HorizontalNormalizedPosition { get => NormalizedPosition.X; set => SetNormalized(0, value); }
    public float VerticalNormalizedPosition { get => NormalizedPosition.Y; set => SetNormalized(1, value); }

    private static float Normalized(float vMin, float vSize, float cMin, float cSize)
    {
        float range = cSize - vSize;
        return range <= 0 ? 0 : (vMin - cMin) / range;
    }

    private void SetNormalized(int axis, float value)
    {
        if (Content is null || Content.IsDestroyed || !float.IsFinite(value)) return;
        var (view, c) = Bounds(Content.AnchoredPosition);
        float range = axis == 0 ? c.Width - view.Width : c.Height - view.Height;
        if (range <= 0) return;
        // Inverse of Normalized: with the view at 0, width 100, and content 300 wide, a value of
        // 0.5 puts the content's left edge at -100, and (0 + 100) / 200 reads back as 0.5.
        float wantMin = (axis == 0 ? view.X : view.Y) - MathX.Clamp01(value) * range;
        float delta = wantMin - (axis == 0 ? c.X : c.Y);
        var pos = Content.AnchoredPosition;
        if (axis == 0) pos.X += delta; else pos.Y += delta;
        Content.AnchoredPosition = pos;
        OnValueChanged.Invoke(NormalizedPosition);
    }

    public void StopMovement() => Velocity = Vector2.Zero;
}
