namespace EmberMarch.Engine;

/// <summary>A value within a range, clamped, shown by stretching its fill rectangle.</summary>
public class Slider : MonoBehaviour
{
    private float _min, _max = 1f, _value;
    private bool _wholeNumbers;

    public EngineEvent<float> onValueChanged { get; } = new();
    public RectTransform? fillRect { get; set; }
    public RectTransform? handleRect { get; set; }
    public bool interactable { get; set; } = true;

    public float minValue { get => _min; set { _min = value; Set(_value, notify: true); } }
    public float maxValue { get => _max; set { _max = value; Set(_value, notify: true); } }
    public bool wholeNumbers { get => _wholeNumbers; set { _wholeNumbers = value; Set(_value, notify: true); } }

    public float value { get => _value; set => Set(value, notify: true); }

    public float normalizedValue
    {
        get => Mathf.Approximately(_min, _max) ? 0f : Mathf.InverseLerp(_min, _max, _value);
        set => this.value = Mathf.Lerp(_min, _max, value);
    }

    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    private void Set(float v, bool notify)
    {
        float lo = Math.Min(_min, _max), hi = Math.Max(_min, _max);
        v = Mathf.Clamp(v, lo, hi);
        if (_wholeNumbers) v = MathF.Round(v);
        bool changed = v != _value;
        _value = v;
        UpdateVisuals();
        if (changed && notify) onValueChanged.Invoke(v);
    }

    private void UpdateVisuals()
    {
        float n = normalizedValue;
        if (fillRect is not null && !fillRect.IsDestroyed)
        {
            fillRect.anchorMin = new Vector2(0, fillRect.anchorMin.y);
            fillRect.anchorMax = new Vector2(n, fillRect.anchorMax.y);
        }
        if (handleRect is not null && !handleRect.IsDestroyed)
        {
            handleRect.anchorMin = new Vector2(n, handleRect.anchorMin.y);
            handleRect.anchorMax = new Vector2(n, handleRect.anchorMax.y);
        }
    }

    protected internal override void OnEnable() => UpdateVisuals();
}
