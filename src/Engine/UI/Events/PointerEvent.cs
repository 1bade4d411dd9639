namespace EmberMarch.Engine;

public enum PointerButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>What a UI raycast hit: the object, its depth order and where.</summary>
public struct UIRaycastHit
{
    public GameObject? GameObject;
    public Vector2 ScreenPosition;
    public int SortingOrder;
    public int Depth;
    public readonly bool IsValid => GameObject is not null;
}

/// <summary>The state of one pointer as the event system reports it to handlers.</summary>
public class PointerEvent
{
    public int PointerId { get; set; }
    public PointerButton Button { get; set; }
    public Vector2 Position { get; set; }
    public Vector2 Delta { get; set; }
    public Vector2 PressPosition { get; set; }
    public float ClickTime { get; set; }
    public int ClickCount { get; set; }
    public bool EligibleForClick { get; set; }
    public bool Dragging { get; set; }
    public bool UseDragThreshold { get; set; } = true;
    public GameObject? PointerEnter { get; set; }
    public GameObject? PointerPress { get; set; }
    public GameObject? RawPointerPress { get; set; }
    public GameObject? PointerDrag { get; set; }
    public UIRaycastHit CurrentHit { get; set; }
    public UIRaycastHit PressHit { get; set; }
    /// <summary>Set by a handler to stop the event from going further.</summary>
    public bool Used { get; private set; }
    public void Use() => Used = true;
    internal void Reset() => Used = false;
    public bool IsPointerMoving() => Delta.LengthSquared > 0;
}
