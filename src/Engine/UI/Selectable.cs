/*
 * Tints a graphic by pointer state and availability, and adds a button that turns a left click
 * into an event. The pointer handlers record hover and press in two flags, and each then calls
 * Tint, as do the interactable setter and OnEnable, to pick one colour from the block. Both Tint
 * and the button's click ask IsInteractable, which looks at the element's own flag and then at the
 * groups above it.
 */
namespace EmberMarch.Engine;

/// <summary>Colour tints of a selectable for its states.</summary>
public struct ColorBlock
{
    public Color normalColor, highlightedColor, pressedColor, disabledColor;
    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(0.96f, 0.96f, 0.96f),
        pressedColor = new Color(0.78f, 0.78f, 0.78f),
        disabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
    };
}

/// <summary>A UI element that reacts to the pointer: tints its target graphic by state.</summary>
public class Selectable : MonoBehaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    private bool _interactable = true;
    private bool _hover, _pressed;

    public Graphic? targetGraphic { get; set; }
    public ColorBlock colors { get; set; } = ColorBlock.defaultColorBlock;

    public bool interactable
    {
        get => _interactable;
        set { _interactable = value; Tint(); }
    }

    /// <summary>Interactable and not inside a non-interactable group.</summary>
    public bool IsInteractable()
    {
        if (!_interactable) return false;
        // The walk starts at the element itself, so a group on the same object counts too. One
        // enabled, non-interactable group at any level is enough to block; an interactable group
        // nearer by does not shield from it.
        for (var t = transform; t is not null; t = t.parent)
            if (t.gameObject.GetComponent<CanvasGroup>() is { enabled: true, interactable: false }) return false;
        return true;
    }

    /// <summary>
    /// A graphic assigned before Awake is kept; only a missing one is looked up on the same object.
    /// </summary>
    protected internal override void Awake() => targetGraphic ??= GetComponent<Graphic>();
    protected internal override void OnEnable() => Tint();

    public virtual void OnPointerEnter(PointerEventData eventData) { _hover = true; Tint(); }
    public virtual void OnPointerExit(PointerEventData eventData) { _hover = false; Tint(); }
    public virtual void OnPointerDown(PointerEventData eventData) { _pressed = true; Tint(); }
    public virtual void OnPointerUp(PointerEventData eventData) { _pressed = false; Tint(); }

    private void Tint()
    {
        if (targetGraphic is null || targetGraphic.IsDestroyed) return;
        var c = colors;
        // The order sets the precedence: disabled beats pressed, and pressed beats hover. An
        // element still held after the pointer has left it therefore keeps the pressed colour
        // until OnPointerUp.
        targetGraphic.tintColor = !IsInteractable() ? c.disabledColor : _pressed ? c.pressedColor : _hover ? c.highlightedColor : c.normalColor;
    }
}

/// <summary>A clickable element: <see cref="onClick"/> runs on a click released over it.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public EngineEvent onClick { get; } = new();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (!isActiveAndEnabled || !IsInteractable() || eventData.button != PointerButton.Left) return;
        onClick.Invoke();
    }
}
