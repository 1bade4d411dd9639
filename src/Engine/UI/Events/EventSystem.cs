/*
 * Polls the mouse once per Update and turns its position and left button into handler calls sent
 * through ExecuteEvents. Each pass raycasts first, then handles hover, press, drag, release and
 * scroll in that order, because later steps rely on state set by earlier ones. A single
 * PointerEventData lives across frames and remembers the hovered, pressed and dragged objects
 * between passes. UiRaycaster supplies the UI hits by walking each root canvas, registered
 * raycasters add theirs, and the topmost hit becomes the target.
 */
namespace EmberMarch.Engine;

/// <summary>Finds what lies under a screen point; the UI raycaster is built in, world input adds its own.</summary>
public interface IPointerRaycaster
{
    /// <summary>Appends hits; a higher <see cref="RaycastResult.sortingOrder"/> lies on top.</summary>
    void Raycast(Vector2 screenPosition, List<RaycastResult> results);
}

/// <summary>
/// Turns the primary pointer into UI events: enter and exit, down, up and click, potential drag, drag
/// start, drag, drop and drag end, scroll. Runs in its own Update; one per world.
/// </summary>
public sealed class EventSystem : MonoBehaviour
{
    /// <summary>
    /// May still point at a destroyed object, so read it through current, which checks that it is
    /// alive.
    /// </summary>
    private static EventSystem? _current;
    /// <summary>
    /// Scratch list shared by Update and IsPointerOverGameObject. Update copies the top hit out
    /// before any handler runs, so a handler that asks IsPointerOverGameObject does not change the
    /// target of the running pass.
    /// </summary>
    private readonly List<RaycastResult> _hits = new(16);
    private readonly List<IPointerRaycaster> _raycasters = new();
    private readonly PointerEventData _pointer = new();
    private Vector2 _lastPosition;
    private bool _hasLast;

    public static EventSystem? current => EngineObject.IsAlive(_current) ? _current : null;

    /// <summary>Movement in pixels before a press turns into a drag.</summary>
    public int pixelDragThreshold { get; set; } = 10;

    /// <summary>
    /// The target of the latest press. It outlives the release, and a press that finds no handler
    /// sets it to null.
    /// </summary>
    public GameObject? currentSelectedGameObject { get; private set; }

    /// <summary>The current event system, created on its own surviving object if there is none.</summary>
    public static EventSystem EnsureExists()
    {
        if (current is { } c) return c;
        // An instance that exists but has not claimed the slot is adopted before a new one is
        // made.
        var found = FindObjectOfType<EventSystem>();
        if (found is not null) return _current = found;
        var go = new GameObject("EventSystem");
        DontDestroyOnLoad(go);
        // Nothing is stored here: the new component claims _current in its OnEnable.
        return go.AddComponent<EventSystem>();
    }

    /// <summary>
    /// Adding the same raycaster twice has no effect, so its hits are not listed twice.
    /// </summary>
    public void AddRaycaster(IPointerRaycaster raycaster) { if (!_raycasters.Contains(raycaster)) _raycasters.Add(raycaster); }
    public void RemoveRaycaster(IPointerRaycaster raycaster) => _raycasters.Remove(raycaster);

    /// <summary>True when the pointer is over a UI element that takes raycasts.</summary>
    public bool IsPointerOverGameObject()
    {
        // Casts anew at the present mouse position and asks the UI alone; hits from added
        // raycasters do not count.
        _hits.Clear();
        UiRaycaster.Raycast(new Vector2(Input.mousePosition.x, Input.mousePosition.y), _hits);
        return _hits.Count > 0;
    }

    /// <summary>Every hit under <paramref name="data"/>'s position, topmost first.</summary>
    public void RaycastAll(PointerEventData data, List<RaycastResult> results)
    {
        results.Clear();
        UiRaycaster.Raycast(data.position, results);
        foreach (var r in _raycasters) r.Raycast(data.position, results);
        // Each raycaster just appends, so the merged list has to be sorted before index 0 can be
        // taken as the top.
        results.Sort(TopmostFirst.Instance);
    }

    /// <summary>
    /// Descending by sortingOrder, then by depth: order 5 with depth 1 comes before order 0 with
    /// depth 9.
    /// </summary>
    private sealed class TopmostFirst : IComparer<RaycastResult>
    {
        public static readonly TopmostFirst Instance = new();
        public int Compare(RaycastResult a, RaycastResult b) =>
            b.sortingOrder != a.sortingOrder ? b.sortingOrder.CompareTo(a.sortingOrder) : b.depth.CompareTo(a.depth);
    }

    /// <summary>
    /// The first enabled instance keeps the slot while it lives; a later one stays idle because
    /// Update returns early for it.
    /// </summary>
    protected internal override void OnEnable() { if (current is null) _current = this; }
    protected internal override void OnDisable() { if (ReferenceEquals(_current, this)) _current = null; }

    protected internal override void Update()
    {
        if (!ReferenceEquals(current, this)) return;
        var p = _pointer;
        // Clears just the used flag. Press, drag and hover state must survive from frame to frame.
        p.Reset();
        var pos = new Vector2(Input.mousePosition.x, Input.mousePosition.y);
        // The first pass has no earlier position, so it reports no movement instead of a jump from
        // the origin.
        p.delta = _hasLast ? pos - _lastPosition : Vector2.zero;
        _lastPosition = pos; _hasLast = true;
        p.position = pos;

        RaycastAll(p, _hits);
        // With no hits the default result has a null gameObject, which the steps below read as
        // "over nothing".
        var hit = _hits.Count > 0 ? _hits[0] : default;
        p.pointerCurrentRaycast = hit;
        var over = hit.gameObject;

        UpdateHover(p, over);
        if (Input.GetMouseButtonDown(0)) Press(p, over, hit);
        // The button no longer counts as held in the frame it goes up, so the second test delivers
        // that frame's movement before Release ends the drag.
        if (Input.GetMouseButton(0) || Input.GetMouseButtonUp(0)) Drag(p);
        if (Input.GetMouseButtonUp(0)) Release(p, over);
        var scroll = Input.mouseScrollDelta;
        if (scroll.sqrMagnitude > 0 && over is not null) ExecuteEvents.ExecuteHierarchy(over, p, ExecuteEvents.scrollHandler);
    }

    private static void UpdateHover(PointerEventData p, GameObject? over)
    {
        var old = p.pointerEnter;
        // Nothing to report while the pointer stays on the same living object, or stays over
        // nothing.
        if (ReferenceEquals(old, over) && (old is null || EngineObject.IsAlive(old))) return;
        // Exit goes out before pointerEnter changes, so its handlers still see the object being
        // left; a destroyed one is skipped.
        if (old is not null && EngineObject.IsAlive(old)) ExecuteEvents.ExecuteHierarchy(old, p, ExecuteEvents.pointerExitHandler);
        p.pointerEnter = over;
        if (over is not null) ExecuteEvents.ExecuteHierarchy(over, p, ExecuteEvents.pointerEnterHandler);
    }

    private void Press(PointerEventData p, GameObject? over, RaycastResult hit)
    {
        p.eligibleForClick = true;
        // Movement made before the press must not reach the drag handler when Drag runs later in
        // this same frame.
        p.delta = Vector2.zero;
        p.dragging = false;
        p.pressPosition = p.position;
        p.pointerPressRaycast = hit;
        p.rawPointerPress = over;
        // The press belongs to the object returned for pointer down; if there is none, to the
        // click handler found from the hit object.
        var press = ExecuteEvents.ExecuteHierarchy(over, p, ExecuteEvents.pointerDownHandler)
                    ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        float now = Time.unscaledTime;
        if (press is not null && ReferenceEquals(press, p.pointerPress) && now - p.clickTime < 0.3f) p.clickCount++;
        else p.clickCount = 1;
        p.clickTime = now;
        p.pointerPress = press;
        currentSelectedGameObject = press;
        // Looked up apart from the press target, so the two may differ, as with a button inside a
        // draggable panel.
        p.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
        if (p.pointerDrag is not null) ExecuteEvents.Execute(p.pointerDrag, p, ExecuteEvents.initializePotentialDrag);
    }

    private void Drag(PointerEventData p)
    {
        var target = p.pointerDrag;
        if (target is null || !EngineObject.IsAlive(target)) return;
        if (!p.dragging)
        {
            // Squared lengths avoid a root. With a threshold of 10, a move of (6, 8) gives 36 + 64
            // = 100 and starts the drag; (5, 8) gives 89 and does not.
            bool moved = !p.useDragThreshold || (p.pressPosition - p.position).sqrMagnitude >= pixelDragThreshold * pixelDragThreshold;
            if (!moved) return;
            // Sent while dragging is still false, and once per drag because the flag is set right
            // after.
            ExecuteEvents.Execute(target, p, ExecuteEvents.beginDragHandler);
            p.dragging = true;
            // a drag is not a click; the pressed object hears its release now
            if (p.pointerPress is not null && !ReferenceEquals(p.pointerPress, target))
            {
                ExecuteEvents.Execute(p.pointerPress, p, ExecuteEvents.pointerUpHandler);
                // Keeps Release from sending this object a second pointer up.
                p.pointerPress = null;
            }
            // Matters when one object is both pressed and dragged: it still gets its pointer up in
            // Release, but no click.
            p.eligibleForClick = false;
        }
        if (p.IsPointerMoving()) ExecuteEvents.Execute(target, p, ExecuteEvents.dragHandler);
    }

    private static void Release(PointerEventData p, GameObject? over)
    {
        if (p.pointerPress is not null && EngineObject.IsAlive(p.pointerPress))
        {
            // Goes to the pressed object wherever the pointer is now.
            ExecuteEvents.Execute(p.pointerPress, p, ExecuteEvents.pointerUpHandler);
            var clickTarget = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
            // A click needs the release to resolve to the same object as the press, so sliding off
            // a button before letting go cancels it.
            if (p.eligibleForClick && clickTarget is not null && ReferenceEquals(clickTarget, p.pointerPress))
                ExecuteEvents.Execute(p.pointerPress, p, ExecuteEvents.pointerClickHandler);
        }
        if (p.dragging)
        {
            // Drop runs before drag end, and both run before the fields are cleared, so a drop
            // handler can still read pointerDrag.
            if (over is not null) ExecuteEvents.ExecuteHierarchy(over, p, ExecuteEvents.dropHandler);
            if (p.pointerDrag is not null && EngineObject.IsAlive(p.pointerDrag)) ExecuteEvents.Execute(p.pointerDrag, p, ExecuteEvents.endDragHandler);
        }
        // Ends the gesture. pointerEnter is left alone because hovering goes on without a button.
        p.eligibleForClick = false;
        p.pointerPress = null;
        p.rawPointerPress = null;
        p.pointerDrag = null;
        p.dragging = false;
    }
}

/// <summary>Hits on UI graphics that take raycasts, topmost canvas and last drawn first.</summary>
internal static class UiRaycaster
{
    public static void Raycast(Vector2 screenPosition, List<RaycastResult> results)
    {
        // Input counts y from the bottom, canvas rectangles from the top: at height 600, y 100
        // becomes 500. Hits keep the unflipped position.
        var yDown = new Vector2(screenPosition.x, Screen.height - screenPosition.y);
        foreach (var canvas in Canvas.Enabled)
        {
            // Nested canvases are skipped here because Walk reaches them as children of their
            // root.
            if (!canvas.isRootCanvas || canvas.transform is not RectTransform rt) continue;
            int depth = 0;
            Walk(canvas, rt, yDown, screenPosition, results, ref depth);
        }
    }

    /// <summary>
    /// Visits parents before children and siblings in order, so a higher depth means drawn later: a
    /// parent gets 1, its first child 2, that child's child 3, the second child 4.
    /// </summary>
    private static void Walk(Canvas canvas, RectTransform rt, Vector2 yDown, Vector2 screen, List<RaycastResult> results, ref int depth)
    {
        var go = rt.gameObject;
        if (!go.activeInHierarchy) return;
        var group = go.GetComponent<CanvasGroup>();
        // An enabled group that lets raycasts through removes its whole subtree, not just its own
        // graphic.
        if (group is not null && group.enabled && !group.blocksRaycasts) return;
        var g = go.GetComponent<Graphic>();
        depth++;
        if (g is not null && g.raycastTarget && g.isActiveAndEnabled && canvas.ToScreen(rt.GetCanvasRect()).Contains(yDown))
            results.Add(new RaycastResult { gameObject = go, screenPosition = screen, sortingOrder = canvas.sortingOrder, depth = depth });
        // Children are visited even when the point misses this rectangle, since they may extend
        // beyond it.
        var children = rt.ChildrenView;
        for (int i = 0; i < children.Count; i++)
            if (children[i] is RectTransform child) Walk(canvas, child, yDown, screen, results, ref depth);
    }
}
