namespace EmberMarch.Engine;

public enum PointerButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>What a UI raycast hit: the object, its depth order and where.</summary>
public struct RaycastResult
{
    public GameObject? gameObject;
    public Vector2 screenPosition;
    public int sortingOrder;
    public int depth;
    public readonly bool isValid => gameObject is not null;
}

/// <summary>The state of one pointer as the event system reports it to handlers.</summary>
public class PointerEventData
{
    public int pointerId { get; set; }
    public PointerButton button { get; set; }
    public Vector2 position { get; set; }
    public Vector2 delta { get; set; }
    public Vector2 pressPosition { get; set; }
    public float clickTime { get; set; }
    public int clickCount { get; set; }
    public bool eligibleForClick { get; set; }
    public bool dragging { get; set; }
    public bool useDragThreshold { get; set; } = true;
    public GameObject? pointerEnter { get; set; }
    public GameObject? pointerPress { get; set; }
    public GameObject? rawPointerPress { get; set; }
    public GameObject? pointerDrag { get; set; }
    public RaycastResult pointerCurrentRaycast { get; set; }
    public RaycastResult pointerPressRaycast { get; set; }
    /// <summary>Set by a handler to stop the event from going further.</summary>
    public bool used { get; private set; }
    public void Use() => used = true;
    internal void Reset() => used = false;
    public bool IsPointerMoving() => delta.sqrMagnitude > 0;
}
