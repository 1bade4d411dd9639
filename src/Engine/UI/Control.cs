namespace EmberMarch.Engine;

/// <summary>Colour tints of a selectable for its states.</summary>
public struct SelectableTints
{
    public Color NormalColor, HighlightedColor, PressedColor, DisabledColor, SelectedColor;
    /// <summary>Scales every state colour.</summary>
    public float ColorMultiplier;
    /// <summary>Seconds a change of state takes to blend in.</summary>
    public float FadeDuration;
    public static SelectableTints Default => new()
    {
        SelectedColor = new Color(0.96f, 0.96f, 0.96f),
        ColorMultiplier = 1f,
        FadeDuration = 0.1f,
        NormalColor = Color.White,
        HighlightedColor = new Color(0.96f, 0.96f, 0.96f),
        PressedColor = new Color(0.78f, 0.78f, 0.78f),
        DisabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
    };
}

public enum FocusNavigationMode { None = 0, Horizontal = 1, Vertical = 2, Automatic = 3, Explicit = 4 }

/// <summary>How a selectable is reached by keyboard or pad navigation.</summary>
public struct FocusNavigation
{
    public FocusNavigationMode Mode;
    public Control? SelectOnUp, SelectOnDown, SelectOnLeft, SelectOnRight;
}

/// <summary>A UI element that reacts to the pointer: tints its target graphic by state.</summary>
public class Control : ScriptComponent, IHoverEnterHandler, IHoverExitHandler, IPointerPressHandler, IPointerReleaseHandler
{
    private bool _interactable = true;
    private bool _hover, _pressed;

    public UIVisual? TargetGraphic { get; set; }
    /// <summary>Keyboard and pad navigation between selectables; <see cref="FocusNavigationMode.None"/> takes it out.</summary>
    public FocusNavigation Navigation { get; set; } = new() { Mode = FocusNavigationMode.Automatic };
    public SelectableTints Tints { get; set; } = SelectableTints.Default;
    /// <summary>
    /// Sprites an <see cref="Image"/> target shows while highlighted, pressed or disabled (null: its normal
    /// sprite, tinted); the normal sprite is whatever else the image was given.
    /// </summary>
    public Sprite? HighlightedSprite { get; set; }
    /// <summary>Shown while pressed (see <see cref="HighlightedSprite"/>).</summary>
    public Sprite? PressedSprite { get; set; }
    /// <summary>Shown while not interactable (see <see cref="HighlightedSprite"/>).</summary>
    public Sprite? DisabledSprite { get; set; }
    private Sprite? _normalSprite;

    public bool Interactable
    {
        get => _interactable;
        set { _interactable = value; Tint(); }
    }

    /// <summary>Interactable and not inside a non-interactable group.</summary>
    public bool IsInteractable()
    {
        if (!_interactable) return false;
        for (var t = Transform; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<UIGroup>() is { Enabled: true, Interactable: false }) return false;
        return true;
    }

    protected internal override void Awake() => TargetGraphic ??= GetComponent<UIVisual>();
    protected internal override void OnEnable() => Tint();

    public virtual void OnPointerEnter(PointerEvent eventData) { _hover = true; Tint(); }
    public virtual void OnPointerExit(PointerEvent eventData) { _hover = false; Tint(); }
    public virtual void OnPointerDown(PointerEvent eventData) { _pressed = true; Tint(); }
    public virtual void OnPointerUp(PointerEvent eventData) { _pressed = false; Tint(); }

    private void Tint()
    {
        if (TargetGraphic is null || TargetGraphic.IsDestroyed) return;
        var c = Tints;
        bool disabled = !IsInteractable();
        var tint = disabled ? c.DisabledColor : _pressed ? c.PressedColor : _hover ? c.HighlightedColor : c.NormalColor;
        if (TargetGraphic is Image image && (HighlightedSprite ?? PressedSprite ?? DisabledSprite) is not null)
        {
            var shown = image.Sprite;
            if (shown is null || (shown != HighlightedSprite && shown != PressedSprite && shown != DisabledSprite)) _normalSprite = shown;
            image.Sprite = (disabled ? DisabledSprite : _pressed ? PressedSprite : _hover ? HighlightedSprite : null) ?? _normalSprite;
        }
        float m = c.ColorMultiplier > 0 ? c.ColorMultiplier : 1f;
        TargetGraphic.TintColor = m == 1f ? tint : new Color(Math.Min(1, tint.R * m), Math.Min(1, tint.G * m), Math.Min(1, tint.B * m), Math.Min(1, tint.A * m));
    }
}

/// <summary>A clickable element: <see cref="OnClick"/> runs on a click released over it.</summary>
public class Button : Control, ITapHandler
{
    public EngineEvent OnClick { get; } = new();

    public virtual void OnPointerClick(PointerEvent eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable() || eventData.Button != PointerButton.Left) return;
        OnClick.Invoke();
    }
}
