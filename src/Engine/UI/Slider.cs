/*
 * Keeps a number inside a range and mirrors it in the horizontal anchors of a fill and a handle
 * rectangle. The setters of the value, the bounds and the whole-number mode end in Set, which
 * clamps, rounds, stores, redraws and then notifies. Presses and drags go to FollowPointer, which
 * turns a screen position into a fraction and assigns NormalizedValue, so they reach Set as well.
 */
namespace EmberMarch.Engine;

/// <summary>A value within a range, clamped, shown by stretching its fill rectangle; pressed or dragged, it follows the pointer.</summary>
public class Slider : ScriptComponent, IPointerPressHandler, IDragPrepareHandler, IDragMoveHandler
{
    private float _min, _max = 1f, _value;
    private bool _wholeNumbers;

    public EngineEvent<float> OnValueChanged { get; } = new();
    public RectTransform? FillRect { get; set; }
    public RectTransform? HandleRect { get; set; }
    public bool Interactable { get; set; } = true;

    public float MinValue { get => _min; set { _min = value; Set(_value, notify: true); } }
    /// <summary>
    /// Setting the value again fits it to the new bound: with a value of 0.8, lowering the maximum
    /// to 0.5 gives 0.5 and raises OnValueChanged. If the value stands, the rectangles are still
    /// refreshed.
    /// </summary>
    public float MaxValue { get => _max; set { _max = value; Set(_value, notify: true); } }
    public bool WholeNumbers { get => _wholeNumbers; set { _wholeNumbers = value; Set(_value, notify: true); } }

    public float Value { get => _value; set => Set(value, notify: true); }

    public float NormalizedValue
    {
        // Equal bounds leave no range to take a fraction of, so the result is 0.
        get => MathX.Approximately(_min, _max) ? 0f : MathX.InverseLerp(_min, _max, _value);
        set => this.Value = MathX.Lerp(_min, _max, value);
    }

    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    private void Set(float v, bool notify)
    {
        // The bounds may be reversed: a minimum of 10 and a maximum of 0 clamp between 0 and 10,
        // while NormalizedValue still runs from 10 towards 0.
        float lo = Math.Min(_min, _max), hi = Math.Max(_min, _max);
        v = MathX.Clamp(v, lo, hi);
        // Halves round to the even neighbour: 2.5 becomes 2 and 3.5 becomes 4.
        if (_wholeNumbers) v = MathF.Round(v);
        bool changed = v != _value;
        _value = v;
        UpdateVisuals();
        // Raised last, so listeners find the new value stored and the rectangles already moved.
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    private void UpdateVisuals()
    {
        float n = NormalizedValue;
        if (FillRect is not null && !FillRect.IsDestroyed)
        {
            FillRect.AnchorMin = new Vector2(0, FillRect.AnchorMin.Y);
            FillRect.AnchorMax = new Vector2(n, FillRect.AnchorMax.Y);
        }
        if (HandleRect is not null && !HandleRect.IsDestroyed)
        {
            // Both anchors sit at the same fraction, so the handle moves along without being
            // stretched; the fill instead spans from 0 to it.
            HandleRect.AnchorMin = new Vector2(n, HandleRect.AnchorMin.Y);
            HandleRect.AnchorMax = new Vector2(n, HandleRect.AnchorMax.Y);
        }
    }

    protected internal override void OnEnable() => UpdateVisuals();

    public void OnPointerDown(PointerEvent eventData) => FollowPointer(eventData.Position);
    public void OnDragPrepare(PointerEvent eventData) { }
    public void OnDrag(PointerEvent eventData) => FollowPointer(eventData.Position);

    /// <summary>Left to right along its own rectangle: the pointer's place there is the normalised value.</summary>
    private void FollowPointer(Vector2 screen)
    {
        if (!Interactable || !IsActiveAndEnabled || Transform is not RectTransform rt) return;
        for (var t = Transform; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<UIGroup>() is { Enabled: true, Interactable: false }) return;
        var canvas = GetComponentInParent<Canvas>()?.RootCanvas;
        if (canvas is null) return;
        var r = canvas.ToScreen(rt.GetCanvasRect());
        if (r.Width <= 0) return;
        // For a rectangle starting at x 100 and 200 wide, a pointer at 150 gives 0.25, which is
        // 2.5 in a range of 0 to 10. A drag past either end stays at that end.
        NormalizedValue = MathX.Clamp01((screen.X - r.X) / r.Width);
    }
}
