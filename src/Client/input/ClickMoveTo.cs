/*
 * Init hooks this component to the sprite input controller, and OnDisable unhooks it. A press is
 * sorted by the layer it hit: map presses set a destination under the pointer, object and NPC
 * presses walk there and call back on arrival, and character presses call back without walking.
 * The two pressed flags tell the long-press handler whether the pointer may keep steering.
 */
using EmberMarch.Engine;
using EmberMarch.Navigation;

namespace EmberMarch.Client;

/// <summary>
/// Walks the player's character to pressed points of the map, or up to pressed objects and NPCs and then
/// reports them to Lua; presses on characters are reported at once. Holding on the map follows the pointer.
/// </summary>
public class ClickMoveTo : ScriptComponent
{
    public Action<InputParam>? ClickObjCall;
    public Action<InputParam>? ClickNpcCall;
    public Action<InputParam>? ClickCharacterCall;

    private NavigationAgent? _agent;
    public bool mapPressed;
    public bool objPressed;

    /// <summary>
    /// Kept as fields so that RemoveListener is given the same delegates that AddListener received.
    /// </summary>
    private readonly Action<InputParam> _down, _up, _long;
    private SpriteInputController? _subscribed;

    public ClickMoveTo()
    {
        _down = OnPointerDown;
        _up = OnPointUp;
        _long = OnLongPress;
    }

    /// <summary>
    /// Looks the agent up again whenever the cached one is missing or no longer alive.
    /// </summary>
    private NavigationAgent? Agent => IsAlive(_agent) ? _agent : _agent = GetComponent<NavigationAgent>();

    protected override void Awake()
    {
        mapPressed = false;
        objPressed = false;
    }

    /// <summary>Subscribes to the sprite input controller; call again after the component was disabled.</summary>
    public void Init()
    {
        var input = SpriteInputController.Instance;
        // A repeated call with the same controller adds no second set of listeners; with a
        // different controller the old one is released first.
        if (ReferenceEquals(_subscribed, input)) return;
        Unsubscribe();
        input.OnPointDown.AddListener(_down);
        input.OnPointUp.AddListener(_up);
        input.OnLongPressUpdate.AddListener(_long);
        _subscribed = input;
    }

    private void Unsubscribe()
    {
        if (_subscribed is null) return;
        _subscribed.OnPointDown.RemoveListener(_down);
        _subscribed.OnPointUp.RemoveListener(_up);
        _subscribed.OnLongPressUpdate.RemoveListener(_long);
        _subscribed = null;
    }

    protected override void OnDisable() => Unsubscribe();

    private static Vector2 PointerWorld()
    {
        var cam = Camera.Main;
        // Without a main camera the pointer counts as being at the world origin.
        if (cam is null) return Vector2.Zero;
        var m = Input.MousePosition;
        return cam.ScreenToWorldPoint(new Vector3(m.X, m.Y, 0));
    }

    private void OnPointerDown(InputParam param)
    {
        int layer = param.layer.Value;
        if (layer == Layers.IndexOf("Map"))
        {
            mapPressed = true;
            Agent?.SetDestination(PointerWorld(), static _ => { });
        }
        else if (layer == Layers.IndexOf("Character"))
        {
            ClickCharacterCall?.Invoke(param);
        }
        else if (layer == Layers.IndexOf("Obj")) WalkTo(param, npc: false);
        else if (layer == Layers.IndexOf("NPC")) WalkTo(param, npc: true);
    }

    private void WalkTo(InputParam param, bool npc)
    {
        objPressed = true;
        // A pressed object that is missing or already destroyed gives the world origin as target.
        var target = param.transform is { } t && t ? (Vector2)t.Position : Vector2.Zero;
        var agent = Agent;
        if (agent is null) return;
        // The callback ignores its argument and picks the handler only when it runs, so a handler
        // assigned during the walk is still used. Releasing the pointer clears objPressed but does
        // not cancel this report.
        agent.SetDestination(target, _ =>
        {
            objPressed = false;
            (npc ? ClickNpcCall : ClickObjCall)?.Invoke(param);
        });
    }

    private void OnPointUp(InputParam param)
    {
        mapPressed = false;
        objPressed = false;
    }

    private void OnLongPress(InputParam param)
    {
        // Only a press that began on the map steers while held; a walk to an object or NPC keeps
        // its destination.
        if (mapPressed && !objPressed) Agent?.SetDestination(PointerWorld());
    }
}
