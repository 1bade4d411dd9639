/*
 * Passes the three drag callbacks of its object on to public events, handing listeners the very
 * PointerEvent it received. It keeps no drag state, so listeners must track for themselves whether
 * a drag is under way.
 */
using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>Relays drag begin, drag and drag end with the pointer record unchanged.</summary>
public class ExchangeNode : ScriptComponent, IDragStartHandler, IDragMoveHandler, IDragEndHandler
{
    public sealed class DragBeginEvent : EngineEvent<PointerEvent> { }
    public sealed class DragUpdateEvent : EngineEvent<PointerEvent> { }
    public sealed class DragEndEvent : EngineEvent<PointerEvent> { }

    /// <summary>
    /// Created with the component and never replaced, so listeners may subscribe before the first
    /// drag.
    /// </summary>
    public readonly DragBeginEvent onDragBegin = new();
    public readonly DragUpdateEvent onDragUpdate = new();
    public readonly DragEndEvent onDragEnd = new();

    public void OnBeginDrag(PointerEvent eventData) => onDragBegin.Invoke(eventData);
    public void OnDrag(PointerEvent eventData) => onDragUpdate.Invoke(eventData);
    public void OnEndDrag(PointerEvent eventData) => onDragEnd.Invoke(eventData);
}
