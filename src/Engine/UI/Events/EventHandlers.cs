namespace EmberMarch.Engine;

/// <summary>Marker of every UI event handler interface.</summary>
public interface IEventSystemHandler { }

public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEvent eventData); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEvent eventData); }
public interface IPointerPressHandler : IEventSystemHandler { void OnPointerDown(PointerEvent eventData); }
public interface IPointerReleaseHandler : IEventSystemHandler { void OnPointerUp(PointerEvent eventData); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEvent eventData); }
public interface IDragPrepareHandler : IEventSystemHandler { void OnDragPrepare(PointerEvent eventData); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEvent eventData); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEvent eventData); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEvent eventData); }
public interface IDropHandler : IEventSystemHandler { void OnDrop(PointerEvent eventData); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEvent eventData); }

/// <summary>Sends an event to the first handler on an object or its parents.</summary>
public static class UIEventDispatch
{
    /// <summary>Calls the handlers of that kind on <paramref name="target"/> itself; true when one ran.</summary>
    public static bool Execute<T>(GameObject? target, PointerEvent data, Action<T, PointerEvent> call) where T : class, IEventSystemHandler
    {
        if (target is null || !target.ActiveInHierarchy) return false;
        bool any = false;
        foreach (var c in target.ComponentsView.ToArray())
        {
            if (c is not T handler || c.IsDestroyed) continue;
            if (c is Behaviour b && !b.IsActiveAndEnabled) continue;
            any = true;
            try { call(handler, data); }
            catch (Exception e) { Log.Exception(e); }
        }
        return any;
    }

    /// <summary>The object at or above <paramref name="root"/> that handles events of that kind.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? root) where T : class, IEventSystemHandler
    {
        for (var t = root?.Transform; t is not null; t = t.Parent)
            if (CanHandle<T>(t.GameObject)) return t.GameObject;
        return null;
    }

    /// <summary>Sends to the first object at or above <paramref name="root"/> that handles it; returns that object.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? root, PointerEvent data, Action<T, PointerEvent> call) where T : class, IEventSystemHandler
    {
        var target = GetEventHandler<T>(root);
        if (target is not null) Execute(target, data, call);
        return target;
    }

    public static bool CanHandle<T>(GameObject go) where T : class, IEventSystemHandler
    {
        foreach (var c in go.ComponentsView)
            if (c is T && !c.IsDestroyed && (c is not Behaviour b || b.IsActiveAndEnabled)) return true;
        return false;
    }

    public static readonly Action<IPointerEnterHandler, PointerEvent> PointerEnterHandler = static (h, d) => h.OnPointerEnter(d);
    public static readonly Action<IPointerExitHandler, PointerEvent> PointerExitHandler = static (h, d) => h.OnPointerExit(d);
    public static readonly Action<IPointerPressHandler, PointerEvent> PointerPressHandler = static (h, d) => h.OnPointerDown(d);
    public static readonly Action<IPointerReleaseHandler, PointerEvent> PointerReleaseHandler = static (h, d) => h.OnPointerUp(d);
    public static readonly Action<IPointerClickHandler, PointerEvent> PointerClickHandler = static (h, d) => h.OnPointerClick(d);
    public static readonly Action<IDragPrepareHandler, PointerEvent> DragPrepareHandler = static (h, d) => h.OnDragPrepare(d);
    public static readonly Action<IBeginDragHandler, PointerEvent> BeginDragHandler = static (h, d) => h.OnBeginDrag(d);
    public static readonly Action<IDragHandler, PointerEvent> DragHandler = static (h, d) => h.OnDrag(d);
    public static readonly Action<IEndDragHandler, PointerEvent> EndDragHandler = static (h, d) => h.OnEndDrag(d);
    public static readonly Action<IDropHandler, PointerEvent> DropHandler = static (h, d) => h.OnDrop(d);
    public static readonly Action<IScrollHandler, PointerEvent> ScrollHandler = static (h, d) => h.OnScroll(d);
}
