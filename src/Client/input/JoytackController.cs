/*
 * Start records where ring and knob rest. Beginning a drag moves the ring to the pointer and
 * brightens the group, each movement adds to deltaPos and reports a direction, and the end puts
 * both parts back. Update only counts idle time towards dimming, and starts counting again once a
 * drag has restored full alpha.
 */
using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>
/// An on-screen stick: a drag on its area moves the stick within a ring and reports a direction on the
/// ground plane; left alone for <see cref="AutoHideTime"/> it dims to 40 %.
/// </summary>
public class JoytackController : ScriptComponent, IPointerPressHandler, IDragStartHandler, IDragMoveHandler, IDragEndHandler
{
    public const float DimmedAlpha = 0.4f;

    public static JoytackController? instance;

    public Transform? joytack;
    public Vector3 joytackOrigin;
    public Transform? joytackBack;
    public Vector3 joytackBackOriginPos;
    public float distance;
    public float moveMaxDistance = 120;
    public float activationDistance = 70;
    public Vector2 deltaPos;
    public Vector3 MovePosNorm { get; private set; }
    public Action? onJoytackStart;
    public Action? onJoytackEnd;
    public Action<Vector3>? onJoytackMoveUpdate;
    public UIGroup? group;
    public float elapsingTime;
    public float AutoHideTime = 1;
    public bool bDraging;
    public Camera? uiCam;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        // A later controller may have taken over the static reference, which must then survive
        // this one's destruction.
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void Start()
    {
        if (joytackBack) joytackBackOriginPos = PlaceOf(joytackBack!);
        if (joytack) joytackOrigin = PlaceOf(joytack!);
        group = GetComponent<UIGroup>();
        bDraging = false;
        uiCam = GameObject.Find("UICamera")?.GetComponent<Camera>();
    }

    /// <summary>
    /// Nothing happens on a press alone; the method is there because the press interface demands
    /// it.
    /// </summary>
    public void OnPointerDown(PointerEvent eventData) { }

    public void OnBeginDrag(PointerEvent eventData)
    {
        var local = Transform is RectTransform rt ? GameUtility.ScreenPointToLocalPointInRectangle(rt, eventData.Position, uiCam) : Vector2.Zero;
        // The pointer's local position is added to the ring's current place, which relies on
        // OnEndDrag having put the ring back to rest.
        if (joytackBack) Place(joytackBack!, PlaceOf(joytackBack!) + new Vector3(local.X, local.Y, 0));
        deltaPos = Vector2.Zero;
        if (group) group!.Alpha = 1;
        bDraging = true;
        elapsingTime = 0;
        onJoytackStart?.Invoke();
    }

    public void OnDrag(PointerEvent eventData) => Move(eventData.Delta);

    /// <summary>One drag movement of <paramref name="delta"/> screen units.</summary>
    internal void Move(Vector2 delta)
    {
        // The total is kept unlimited, so a finger that went 80 units past the limit must come
        // back those 80 before the knob moves inwards.
        deltaPos += delta;
        var d = new Vector3(deltaPos.X, deltaPos.Y, 0);
        distance = (d - joytackOrigin).Length;
        // With the origin at zero and a limit of 120, a total of (200, 0) puts the knob at (120,
        // 0), while (0, 50) is used as it is. The test for a positive distance prevents a division
        // by zero when the limit is 0.
        var stick = distance >= moveMaxDistance && distance > 0
            ? joytackOrigin + (d - joytackOrigin) * moveMaxDistance / distance
            : joytackOrigin + d;
        if (joytack) Place(joytack!, stick);
        var p = stick - joytackOrigin;
        // Up to the activation distance the direction is zero, and it is still reported below, so
        // listeners hear when the stick returns to the middle.
        if (p.Length > activationDistance)
        {
            var n = p.Normalized;
            // Up on the screen becomes forward on the ground plane: a knob pushed straight up
            // gives (0, 0, 1).
            MovePosNorm = new Vector3(n.X, 0, n.Y);
        }
        else MovePosNorm = Vector3.Zero;
        onJoytackMoveUpdate?.Invoke(MovePosNorm);
    }

    public void OnEndDrag(PointerEvent eventData)
    {
        bDraging = false;
        if (joytackBack) Place(joytackBack!, joytackBackOriginPos);
        if (joytack) Place(joytack!, Vector3.Zero);
        onJoytackEnd?.Invoke();
    }

    // a UI element is drawn where its anchored position puts it: the ring and the knob move by that
    private static Vector3 PlaceOf(Transform t) => t is RectTransform rt ? new Vector3(rt.AnchoredPosition.X, rt.AnchoredPosition.Y, t.LocalPosition.Z) : t.LocalPosition;

    private static void Place(Transform t, Vector3 p)
    {
        // For a UI element Z is dropped, as the anchored position has only two axes.
        if (t is RectTransform rt) rt.AnchoredPosition = new Vector2(p.X, p.Y);
        else t.LocalPosition = p;
    }

    protected override void Update()
    {
        // The exact comparison works because a drag sets alpha to precisely 1. Once dimmed, the
        // group fails this test and the timer rests until the next drag.
        if (group is null || !group || group.Alpha != 1 || bDraging) return;
        elapsingTime += Time.DeltaTime;
        if (elapsingTime >= AutoHideTime)
        {
            group.Alpha = DimmedAlpha;
            elapsingTime = 0;
        }
    }
}
