/*
 * Turns the engine's drag callbacks into events that other code can subscribe to. Begin carries
 * nothing, each move carries the pointer's delta, and the end carries the Lua object found under
 * the pointer, or null.
 */
using EmberMarch.Engine;
using EmberMarch.Scripting;

namespace EmberMarch.Client;

/// <summary>Relays the drags of a UI object and names the Lua object of class <see cref="DetectClassName"/> it was dropped on.</summary>
public class DragableGo : ScriptComponent, IDragStartHandler, IDragMoveHandler, IDragEndHandler
{
    public sealed class DragBeginEvent : EngineEvent { }
    public sealed class DragEvent : EngineEvent<Vector2> { }
    public sealed class DragEndEvent : EngineEvent<LuaTable?> { }

    public const string ClassNameField = "_className";

    public readonly DragBeginEvent onDragBegin = new();
    public readonly DragEvent onDrag = new();
    public readonly DragEndEvent onDragEnd = new();
    public string DetectClassName = "";

    public void OnBeginDrag(PointerEvent eventData) => onDragBegin.Invoke();

    public void OnDrag(PointerEvent eventData) => onDrag.Invoke(eventData.Delta);

    public void OnEndDrag(PointerEvent eventData) => onDragEnd.Invoke(FindDropTarget());

    internal LuaTable? FindDropTarget()
    {
        // With no class name set nothing is looked for, yet onDragEnd still fires with null.
        if (string.IsNullOrEmpty(DetectClassName)) return null;
        foreach (var go in GameUtility.GetPointerOverUIObject())
        {
            // The dragged object may itself lie under the pointer and must not be its own drop
            // target.
            if (ReferenceEquals(go, GameObject)) continue;
            var inst = go.GetComponent<LuaBehaviour>()?.LuaInst;
            if (inst is null) continue;
            // The name must match exactly, and the first match in the order of the hit list wins.
            // Only a LuaBehaviour on the hit object itself counts, not one on its parent.
            if (inst.Get<string>(ClassNameField) == DetectClassName) return inst;
        }
        return null;
    }
}
