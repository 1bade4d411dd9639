namespace EmberMarch.Engine;

/// <summary>Finds what lies under a screen point; the UI raycaster is built in, world input adds its own.</summary>
public interface IPointerRaycaster
{
    /// <summary>Appends hits; a higher <see cref="UIRaycastHit.SortingOrder"/> lies on top.</summary>
    void Raycast(Vector2 screenPosition, List<UIRaycastHit> results);
}

/// <summary>
/// Turns the primary pointer into UI events: enter and exit, down, up and click, potential drag, drag
/// start, drag, drop and drag end, scroll. Runs in its own Update; one per world.
/// </summary>
public sealed class UIEventRouter : ScriptComponent
{
    private static UIEventRouter? _current;
    private readonly List<UIRaycastHit> _hits = new(16);
    private readonly List<IPointerRaycaster> _raycasters = new();
    private readonly PointerEvent _pointer = new();
    private Vector2 _lastPosition;
    private bool _hasLast;

    public static UIEventRouter? Current => EngineObject.IsAlive(_current) ? _current : null;

    /// <summary>Movement in pixels before a press turns into a drag.</summary>
    public int PixelDragThreshold { get; set; } = 10;

    public GameObject? CurrentSelectedGameObject { get; private set; }

    /// <summary>The current event system, created on its own surviving object if there is none.</summary>
    public static UIEventRouter EnsureExists()
    {
        if (Current is { } c) return c;
        var found = FindObjectOfType<UIEventRouter>();
        if (found is not null) return _current = found;
        var go = new GameObject("UIEventRouter");
        KeepAcrossScenes(go);
        return go.AddComponent<UIEventRouter>();
    }

    public void AddRaycaster(IPointerRaycaster raycaster) { if (!_raycasters.Contains(raycaster)) _raycasters.Add(raycaster); }
    public void RemoveRaycaster(IPointerRaycaster raycaster) => _raycasters.Remove(raycaster);

    /// <summary>True when the pointer is over a UI element that takes raycasts.</summary>
    public bool IsPointerOverGameObject()
    {
        _hits.Clear();
        UiRaycaster.Raycast(new Vector2(Input.MousePosition.X, Input.MousePosition.Y), _hits);
        return _hits.Count > 0;
    }

    /// <summary>Every hit under <paramref name="data"/>'s position, topmost first.</summary>
    public void RaycastAll(PointerEvent data, List<UIRaycastHit> results)
    {
        results.Clear();
        UiRaycaster.Raycast(data.Position, results);
        foreach (var r in _raycasters) r.Raycast(data.Position, results);
        results.Sort(TopmostFirst);
    }

    // a cached Comparison: List.Sort with an IComparer makes a new delegate each call
    private static readonly Comparison<UIRaycastHit> TopmostFirst = static (a, b) =>
        b.SortingOrder != a.SortingOrder ? b.SortingOrder.CompareTo(a.SortingOrder) : b.Depth.CompareTo(a.Depth);

    protected internal override void OnEnable() { if (Current is null) _current = this; }
    protected internal override void OnDisable() { if (ReferenceEquals(_current, this)) _current = null; }

    protected internal override void Update()
    {
        if (!ReferenceEquals(Current, this)) return;
        var p = _pointer;
        var samples = Input.PointerSamples;
        // each press and release of the frame in order, so a quick tap between two frames still clicks
        for (int i = 0; i < samples.Count; i++) Process(p, samples[i].Position, samples[i].Down);
        var pos = new Vector2(Input.MousePosition.X, Input.MousePosition.Y);
        // the samples carry every change of the button, so what is left is the pointer's movement
        var over = Process(p, pos, _buttonDown);
        var scroll = Input.MouseScrollDelta;
        if (scroll.LengthSquared > 0 && over is not null) UIEventDispatch.ExecuteHierarchy(over, p, UIEventDispatch.ScrollHandler);
    }

    private bool _buttonDown;

    private GameObject? Process(PointerEvent p, Vector2 pos, bool down)
    {
        p.Reset();
        p.Delta = _hasLast ? pos - _lastPosition : Vector2.Zero;
        _lastPosition = pos; _hasLast = true;
        p.Position = pos;
        RaycastAll(p, _hits);
        var hit = _hits.Count > 0 ? _hits[0] : default;
        p.CurrentHit = hit;
        var over = hit.GameObject;
        UpdateHover(p, over);
        bool pressed = down && !_buttonDown, released = !down && _buttonDown;
        _buttonDown = down;
        if (pressed) Press(p, over, hit);
        if (down || released) Drag(p);
        if (released) Release(p, over);
        return over;
    }

    private static void UpdateHover(PointerEvent p, GameObject? over)
    {
        var old = p.PointerEnter;
        if (ReferenceEquals(old, over) && (old is null || EngineObject.IsAlive(old))) return;
        if (old is not null && EngineObject.IsAlive(old)) UIEventDispatch.ExecuteHierarchy(old, p, UIEventDispatch.PointerExitHandler);
        p.PointerEnter = over;
        if (over is not null) UIEventDispatch.ExecuteHierarchy(over, p, UIEventDispatch.PointerEnterHandler);
    }

    private void Press(PointerEvent p, GameObject? over, UIRaycastHit hit)
    {
        p.EligibleForClick = true;
        p.Delta = Vector2.Zero;
        p.Dragging = false;
        p.PressPosition = p.Position;
        p.PressHit = hit;
        p.RawPointerPress = over;
        var press = UIEventDispatch.ExecuteHierarchy(over, p, UIEventDispatch.PointerPressHandler)
                    ?? UIEventDispatch.GetEventHandler<ITapHandler>(over);
        float now = Time.UnscaledElapsed;
        if (press is not null && ReferenceEquals(press, p.PointerPress) && now - p.ClickTime < 0.3f) p.ClickCount++;
        else p.ClickCount = 1;
        p.ClickTime = now;
        p.PointerPress = press;
        CurrentSelectedGameObject = press;
        p.PointerDrag = UIEventDispatch.GetEventHandler<IDragMoveHandler>(over);
        if (p.PointerDrag is not null) UIEventDispatch.Execute(p.PointerDrag, p, UIEventDispatch.DragPrepareHandler);
    }

    private void Drag(PointerEvent p)
    {
        var target = p.PointerDrag;
        if (target is null || !EngineObject.IsAlive(target)) return;
        if (!p.Dragging)
        {
            bool moved = !p.UseDragThreshold || (p.PressPosition - p.Position).LengthSquared >= PixelDragThreshold * PixelDragThreshold;
            if (!moved) return;
            UIEventDispatch.Execute(target, p, UIEventDispatch.BeginDragHandler);
            p.Dragging = true;
            // a drag is not a click; the pressed object hears its release now
            if (p.PointerPress is not null && !ReferenceEquals(p.PointerPress, target))
            {
                UIEventDispatch.Execute(p.PointerPress, p, UIEventDispatch.PointerReleaseHandler);
                p.PointerPress = null;
            }
            p.EligibleForClick = false;
        }
        if (p.IsPointerMoving()) UIEventDispatch.Execute(target, p, UIEventDispatch.DragHandler);
    }

    private static void Release(PointerEvent p, GameObject? over)
    {
        if (p.PointerPress is not null && EngineObject.IsAlive(p.PointerPress))
        {
            UIEventDispatch.Execute(p.PointerPress, p, UIEventDispatch.PointerReleaseHandler);
            var clickTarget = UIEventDispatch.GetEventHandler<ITapHandler>(over);
            if (p.EligibleForClick && clickTarget is not null && ReferenceEquals(clickTarget, p.PointerPress))
                UIEventDispatch.Execute(p.PointerPress, p, UIEventDispatch.PointerClickHandler);
        }
        if (p.Dragging)
        {
            if (over is not null) UIEventDispatch.ExecuteHierarchy(over, p, UIEventDispatch.DropHandler);
            if (p.PointerDrag is not null && EngineObject.IsAlive(p.PointerDrag)) UIEventDispatch.Execute(p.PointerDrag, p, UIEventDispatch.EndDragHandler);
        }
        p.EligibleForClick = false;
        p.PointerPress = null;
        p.RawPointerPress = null;
        p.PointerDrag = null;
        p.Dragging = false;
    }
}

/// <summary>Hits on UI graphics that take raycasts, topmost canvas and last drawn first.</summary>
internal static class UiRaycaster
{
    private static readonly List<Canvas> Layers = new(8);

    public static void Raycast(Vector2 screenPosition, List<UIRaycastHit> results)
    {
        var yDown = new Vector2(screenPosition.X, Screen.Height - screenPosition.Y);
        Layers.Clear();
        foreach (var c in Canvas.EnabledCanvases)
            if (c.IsSortingRoot && c.GameObject.ActiveInHierarchy) Layers.Add(c);
        // the same order as drawing, so a later depth is always drawn above an earlier one
        Layers.Sort(static (a, b) => a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : a.CreationOrder.CompareTo(b.CreationOrder));
        int depth = 0;
        foreach (var canvas in Layers)
        {
            if (canvas.Transform is not RectTransform rt || (!canvas.IsRootCanvas && canvas.InheritsRaycastBlock())) continue;
            if (!canvas.IsRootCanvas && ClipMask.IsClippedAbove(rt, canvas.RootCanvas, yDown)) continue;
            Walk(canvas.RootCanvas, canvas.SortingOrder, rt, yDown, screenPosition, results, ref depth);
        }
    }

    private static void Walk(Canvas root, int order, RectTransform rt, Vector2 yDown, Vector2 screen, List<UIRaycastHit> results, ref int depth)
    {
        var go = rt.GameObject;
        if (!go.ActiveInHierarchy) return;
        var group = go.GetComponent<UIGroup>();
        if (group is not null && group.Enabled && !group.BlocksRaycasts) return;
        depth++;
        bool inside = root.ToScreen(rt.GetCanvasRect()).Contains(yDown);
        var g = go.GetComponent<UIVisual>();
        if (g is not null && g.RaycastTarget && g.IsActiveAndEnabled && inside)
            results.Add(new UIRaycastHit { GameObject = go, ScreenPosition = screen, SortingOrder = order, Depth = depth });
        // nothing under a mask shows outside it, so nothing there takes the pointer
        if (!inside && go.GetComponent<ClipMask>() is { IsActiveAndEnabled: true }) return;
        var children = rt.ChildrenView;
        for (int i = 0; i < children.Count; i++)
            if (children[i] is RectTransform child && child.GameObject.GetComponent<Canvas>() is not { OverrideSorting: true })
                Walk(root, order, child, yDown, screen, results, ref depth);
    }
}
