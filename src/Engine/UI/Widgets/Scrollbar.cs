/*
 * Turns pointer drags and clicks on a track into a value from 0 to 1 and draws that value by
 * moving the handle's anchors. Pointer input goes through MoveTo, which assigns Value; Set then
 * clamps it, updates the handle and notifies listeners if it changed. Code that only mirrors a
 * position, as ScrollView does, calls SetValueWithoutNotify to avoid being called back.
 */
namespace EmberMarch.Engine;

/// <summary>A handle sliding in a track: <see cref="Value"/> 0..1 is where it is, <see cref="Size"/> how much of the track it covers.</summary>
public class Scrollbar : Control, IDragStartHandler, IDragMoveHandler, ITapHandler
{
    public enum Direction { LeftToRight = 0, RightToLeft = 1, BottomToTop = 2, TopToBottom = 3 }

    private float _value, _size = 0.2f;
    private Vector2 _grabOffset;

    public RectTransform? HandleRect { get; set; }
    public Direction ScrollDirection { get; set; } = Direction.LeftToRight;
    public EngineEvent<float> OnValueChanged { get; } = new();

    public float Value { get => _value; set => Set(value, notify: true); }
    public float Size { get => _size; set { _size = float.IsFinite(value) ? MathX.Clamp01(value) : 0; UpdateVisuals(); } }

    private bool IsVertical => ScrollDirection is Direction.BottomToTop or Direction.TopToBottom;
    private bool IsReversed => ScrollDirection is Direction.RightToLeft or Direction.TopToBottom;

    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    private void Set(float v, bool notify)
    {
        // A non-finite value becomes 0, since NaN would pass through clamping and spoil the
        // anchors.
        v = float.IsFinite(v) ? MathX.Clamp01(v) : 0;
        bool changed = v != _value;
        // Stored before the event is raised, so a listener that reads Value sees the new one.
        _value = v;
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    private void UpdateVisuals()
    {
        if (HandleRect is null || HandleRect.IsDestroyed) return;
        // The handle travels only over the part it does not cover: size 0.2 and value 0.5 give
        // anchors 0.4 to 0.6. At size 1 the start is 0 for any value.
        float start = (1 - _size) * (IsReversed ? 1 - _value : _value);
        var min = HandleRect.AnchorMin; var max = HandleRect.AnchorMax;
        if (IsVertical) { min.Y = start; max.Y = start + _size; } else { min.X = start; max.X = start + _size; }
        HandleRect.AnchorMin = min; HandleRect.AnchorMax = max;
    }

    protected internal override void OnEnable() { base.OnEnable(); UpdateVisuals(); }

    public void OnBeginDrag(PointerEvent e)
    {
        // Stays zero when the press is outside the handle, so the handle's centre jumps to the
        // pointer; a press on the handle keeps its distance from the centre.
        _grabOffset = Vector2.Zero;
        if (HandleRect is not null && Canvas() is { } c)
        {
            var h = c.ToScreen(HandleRect.GetCanvasRect());
            var p = new Vector2(e.PressPosition.X, Screen.Height - e.PressPosition.Y);
            if (h.Contains(p)) _grabOffset = p - h.Center;
        }
    }

    public void OnDrag(PointerEvent e) => MoveTo(e.Position);

    public void OnPointerClick(PointerEvent e) { if (!e.Dragging) MoveTo(e.Position); }

    private Canvas? Canvas() => GetComponentInParent<Canvas>()?.RootCanvas;

    /// <summary>Puts the handle's centre under the pointer (less where it was grabbed).</summary>
    private void MoveTo(Vector2 screen)
    {
        if (!IsActiveAndEnabled || !IsInteractable() || Canvas() is not { } c || Transform is not RectTransform rt) return;
        var track = c.ToScreen(rt.GetCanvasRect());
        var p = new Vector2(screen.X, Screen.Height - screen.Y) - _grabOffset;
        float free, at;
        if (IsVertical) { free = track.Height * (1 - _size); at = track.YMax - p.Y - track.Height * _size / 2; }
        else { free = track.Width * (1 - _size); at = p.X - track.X - track.Width * _size / 2; }
        // A handle that fills the track has nowhere to go, and the division below would fail.
        // Otherwise, on a track 200 wide with size 0.2, a pointer 100 along gives (100 - 20) / 160
        // = 0.5.
        if (free <= 0) return;
        float v = MathX.Clamp01(at / free);
        Value = IsReversed ? 1 - v : v;
    }
}
