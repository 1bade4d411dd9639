/*
 * Gives other code events to subscribe to for the enter, stay and exit contacts of 2D and 3D
 * triggers. Each handler passes the other collider to the generic Relay with its own pair of
 * events, one for the Lua table and one for the collider. Relay holds the rule for what is raised
 * and in which order, so a change there affects all six contacts. No state is kept between
 * contacts.
 */
using EmberMarch.Engine;
using EmberMarch.Scripting;

namespace EmberMarch.Client;

/// <summary>
/// Relays this object's trigger contacts: when the other collider's object is bound to Lua, first its
/// instance table, then always the collider itself.
/// </summary>
public class TriggerHelper : ScriptComponent, ITriggerHandler2D, ITriggerHandler
{
    /// <summary>
    /// Each event has its own closed type over EngineEvent, and Relay accepts them through that
    /// base class. The table events allow null because a bound object may have no instance yet.
    /// </summary>
    public sealed class TriggerEnter2DEvent : EngineEvent<Shape2D> { }
    public sealed class TriggerEnter2DLuaTableEvent : EngineEvent<LuaTable?> { }
    public sealed class TriggerStay2DEvent : EngineEvent<Shape2D> { }
    public sealed class TriggerStay2DLuaTableEvent : EngineEvent<LuaTable?> { }
    public sealed class TriggerExit2DEvent : EngineEvent<Shape2D> { }
    public sealed class TriggerExit2DLuaTableEvent : EngineEvent<LuaTable?> { }
    public sealed class TriggerEnterEvent : EngineEvent<Shape3D> { }
    public sealed class TriggerEnterLuaTableEvent : EngineEvent<LuaTable?> { }
    public sealed class TriggerStayEvent : EngineEvent<Shape3D> { }
    public sealed class TriggerStayLuaTableEvent : EngineEvent<LuaTable?> { }
    public sealed class TriggerExitEvent : EngineEvent<Shape3D> { }
    public sealed class TriggerExitLuaTableEvent : EngineEvent<LuaTable?> { }

    public readonly TriggerEnter2DEvent onTriggerEnter2D = new();
    public readonly TriggerEnter2DLuaTableEvent onTriggerEnter2DLuaTable = new();
    public readonly TriggerStay2DEvent onTriggerStay2D = new();
    public readonly TriggerStay2DLuaTableEvent onTriggerStay2DLuaTable = new();
    public readonly TriggerExit2DEvent onTriggerExit2D = new();
    public readonly TriggerExit2DLuaTableEvent onTriggerExit2DLuaTable = new();
    public readonly TriggerEnterEvent onTriggerEnter = new();
    public readonly TriggerEnterLuaTableEvent onTriggerEnterLuaTable = new();
    public readonly TriggerStayEvent onTriggerStay = new();
    public readonly TriggerStayLuaTableEvent onTriggerStayLuaTable = new();
    public readonly TriggerExitEvent onTriggerExit = new();
    public readonly TriggerExitLuaTableEvent onTriggerExitLuaTable = new();

    /// <summary>
    /// TC is inferred from the collider argument, Shape2D or Shape3D, and ties it to an event of
    /// the same type, so a 2D contact can't be passed to a 3D event.
    /// </summary>
    private static void Relay<TC>(TC other, EngineEvent<LuaTable?> tableEvent, EngineEvent<TC> colliderEvent) where TC : Component
    {
        // The component decides, not its table: a LuaBehaviour whose LuaInst is still null raises
        // the table event with null, while an object without the component raises only the
        // collider event.
        if (other.GetComponent<LuaBehaviour>() is { } lb) tableEvent.Invoke(lb.LuaInst);
        colliderEvent.Invoke(other);
    }

    public void OnTriggerEnter2D(Shape2D other) => Relay(other, onTriggerEnter2DLuaTable, onTriggerEnter2D);
    public void OnTriggerStay2D(Shape2D other) => Relay(other, onTriggerStay2DLuaTable, onTriggerStay2D);
    public void OnTriggerExit2D(Shape2D other) => Relay(other, onTriggerExit2DLuaTable, onTriggerExit2D);
    public void OnTriggerEnter(Shape3D other) => Relay(other, onTriggerEnterLuaTable, onTriggerEnter);
    public void OnTriggerStay(Shape3D other) => Relay(other, onTriggerStayLuaTable, onTriggerStay);
    public void OnTriggerExit(Shape3D other) => Relay(other, onTriggerExitLuaTable, onTriggerExit);
}
