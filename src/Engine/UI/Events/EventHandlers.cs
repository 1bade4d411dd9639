/*
 * Routes pointer events to components through one small interface per event kind, so a component
 * takes part in an event just by implementing its interface. A caller hands UIEventDispatch an
 * object, the event data and one of the shared delegates, whose type fixes the interface searched
 * for. ExecuteHierarchy climbs from that object to the nearest one with a usable handler, then
 * Execute calls the matching components on that object alone. The dispatcher keeps no state
 * between calls.
 */
namespace EmberMarch.Engine;

/// <summary>Marker of every UI event handler interface.</summary>
public interface IUIEventHandler { }

public interface IHoverEnterHandler : IUIEventHandler { void OnPointerEnter(PointerEvent eventData); }
public interface IHoverExitHandler : IUIEventHandler { void OnPointerExit(PointerEvent eventData); }
public interface IPointerPressHandler : IUIEventHandler { void OnPointerDown(PointerEvent eventData); }
public interface IPointerReleaseHandler : IUIEventHandler { void OnPointerUp(PointerEvent eventData); }
/// <summary>
/// Button adds this to the four interfaces of Control, so a tap on a plain Control passes it by and
/// climbs to a parent that handles taps.
/// </summary>
public interface ITapHandler : IUIEventHandler { void OnPointerClick(PointerEvent eventData); }
public interface IDragPrepareHandler : IUIEventHandler { void OnDragPrepare(PointerEvent eventData); }
public interface IDragStartHandler : IUIEventHandler { void OnBeginDrag(PointerEvent eventData); }
public interface IDragMoveHandler : IUIEventHandler { void OnDrag(PointerEvent eventData); }
public interface IDragEndHandler : IUIEventHandler { void OnEndDrag(PointerEvent eventData); }
public interface IDropTargetHandler : IUIEventHandler { void OnDrop(PointerEvent eventData); }
public interface IWheelHandler : IUIEventHandler { void OnScroll(PointerEvent eventData); }

/// <summary>Sends an event to the first handler on an object or its parents.</summary>
public static class UIEventDispatch
{
    /// <summary>Calls the handlers of that kind on <paramref name="target"/> itself; true when one ran.</summary>
    public static bool Execute<T>(GameObject? target, PointerEvent data, Action<T, PointerEvent> call) where T : class, IUIEventHandler
    {
        if (target is null || !target.ActiveInHierarchy) return false;
        bool any = false;
        // Loops over a copy because a handler may add or remove components on this same object
        // while the loop runs.
        foreach (var c in target.ComponentsView.ToArray())
        {
            // Checked just before each call, so a component destroyed by an earlier handler in
            // this loop is skipped.
            if (c is not T handler || c.IsDestroyed) continue;
            if (c is ScriptComponent b && !b.IsActiveAndEnabled) continue;
            // Set before the call, so a handler that throws still counts as having run.
            any = true;
            // The exception is logged here so that the remaining handlers still get the event.
            try { call(handler, data); }
            catch (Exception e) { Log.Exception(e); }
        }
        return any;
    }

    /// <summary>The object at or above <paramref name="root"/> that handles events of that kind.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? root) where T : class, IUIEventHandler
    {
        for (var t = root?.Transform; t is not null; t = t.Parent)
            if (CanHandle<T>(t.GameObject)) return t.GameObject;
        return null;
    }

    /// <summary>Sends to the first object at or above <paramref name="root"/> that handles it; returns that object.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? root, PointerEvent data, Action<T, PointerEvent> call) where T : class, IUIEventHandler
    {
        // The search stops at the nearest match: a press on a label inside a Button reaches the
        // Button, and handlers further up get nothing.
        var target = GetEventHandler<T>(root);
        if (target is not null) Execute(target, data, call);
        return target;
    }

    /// <summary>
    /// Applies the same component filter as Execute; keep the two in step, or the search may settle
    /// on an object where no handler runs.
    /// </summary>
    public static bool CanHandle<T>(GameObject go) where T : class, IUIEventHandler
    {
        foreach (var c in go.ComponentsView)
            if (c is T && !c.IsDestroyed && (c is not ScriptComponent b || b.IsActiveAndEnabled)) return true;
        return false;
    }

    /// <summary>
    /// These lambdas capture nothing, so each delegate is created once and reused for every event.
    /// </summary>
    public static readonly Action<IHoverEnterHandler, PointerEvent> PointerEnterHandler = static (h, d) => h.OnPointerEnter(d);
    public static readonly Action<IHoverExitHandler, PointerEvent> PointerExitHandler = static (h, d) => h.OnPointerExit(d);
    public static readonly Action<IPointerPressHandler, PointerEvent> PointerPressHandler = static (h, d) => h.OnPointerDown(d);
    public static readonly Action<IPointerReleaseHandler, PointerEvent> PointerReleaseHandler = static (h, d) => h.OnPointerUp(d);
    public static readonly Action<ITapHandler, PointerEvent> PointerClickHandler = static (h, d) => h.OnPointerClick(d);
    public static readonly Action<IDragPrepareHandler, PointerEvent> DragPrepareHandler = static (h, d) => h.OnDragPrepare(d);
    public static readonly Action<IDragStartHandler, PointerEvent> BeginDragHandler = static (h, d) => h.OnBeginDrag(d);
    public static readonly Action<IDragMoveHandler, PointerEvent> DragHandler = static (h, d) => h.OnDrag(d);
    public static readonly Action<IDragEndHandler, PointerEvent> EndDragHandler = static (h, d) => h.OnEndDrag(d);
    public static readonly Action<IDropTargetHandler, PointerEvent> DropHandler = static (h, d) => h.OnDrop(d);
    public static readonly Action<IWheelHandler, PointerEvent> ScrollHandler = static (h, d) => h.OnScroll(d);
}
