/*
 * Polls mouse button 0 in each Update and keeps the press in shared fields: bPressed, bDrag,
 * elapseTime, lastPressPos and lastPressObj. A press records where and on what it began; later
 * frames advance the long-press timer and then either test for a drag or report its movement.
 * Release ends a running drag, clears the flags and then reports what lies under the pointer. Each
 * ray cast refills the shared hits array, so its contents hold only until the next cast.
 */
using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>
/// Turns the primary pointer into press, release, long-press and drag events about the world objects
/// under it, found by a 2D ray cast through the main camera. It decides nothing about what a press means.
/// </summary>
public class SpriteInputController : SingletonComponent<SpriteInputController>
{
    public sealed class PointDownEvent : EngineEvent<InputParam> { }
    public sealed class PointUpEvent : EngineEvent<InputParam> { }
    public sealed class LongPressUpdateEvent : EngineEvent<InputParam> { }
    public sealed class DragBeginEvent : EngineEvent<InputParam> { }
    public sealed class DragUpdateEvent : EngineEvent<Vector2> { }
    public sealed class DragEndEvent : EngineEvent<InputParam[]> { }

    /// <summary>
    /// World units, compared strictly: a pointer moved from (1, 1) to (1.2, 1.1) is about 0.22 away
    /// and still a press, while (1.2, 1.2) is about 0.28 away and starts a drag.
    /// </summary>
    public const float DragThreshold = 0.25f;

    public readonly PointDownEvent OnPointDown = new();
    public readonly PointUpEvent OnPointUp = new();
    public readonly LongPressUpdateEvent OnLongPressUpdate = new();
    public readonly DragBeginEvent OnDragBegin = new();
    public readonly DragUpdateEvent OnDragUpdate = new();
    public readonly DragEndEvent OnDragEnd = new();

    public float LongPressTime = 0.5f;
    public float elapseTime;
    public bool bPressed;
    public bool bDrag;
    public Vector3 lastPressPos;
    public GameObject? lastPressObj;
    public RayHit2D[] hits = new RayHit2D[5];

    protected override void Awake()
    {
        bPressed = false;
        bDrag = false;
        LongPressTime = 0.5f;
        elapseTime = 0;
        lastPressPos = Vector3.Zero;
        hits = new RayHit2D[5];
    }

    private static Vector3 PointerWorldPosition(Camera cam)
    {
        var m = Input.MousePosition;
        return cam.ScreenToWorldPoint(new Vector3(m.X, m.Y, 0));
    }

    protected override void Update()
    {
        var cam = Camera.Main;
        if (cam is null) return;
        if (Input.GetMouseButtonDown(0)) OnPointerDown();
        else if (Input.GetMouseButtonUp(0)) OnPointerUp();
        if (!bPressed) return;
        elapseTime += Time.DeltaTime;
        // Fires on every frame past the limit, also during a drag. The pressing frame counts too:
        // with frames of 0.2 s and a limit of 0.5, the timer reads 0.2, 0.4, 0.6 and the third
        // Update is the first to fire.
        if (elapseTime > LongPressTime) OnLongPressUpdate.Invoke(getParma(lastPressObj));
        // Tested before bDrag can be set below, so the first OnDragUpdate comes one frame after
        // OnDragBegin.
        if (bDrag) { OnDrag(); return; }
        if (lastPressObj is not null && Vector3.Distance(PointerWorldPosition(cam), lastPressPos) > DragThreshold)
        {
            bDrag = true;
            OnBeginDrag();
        }
    }

    public void OnPointerDown()
    {
        var cam = Camera.Main;
        // A press over UI stops here before bPressed is set, so it starts neither a long press nor
        // a drag.
        if (cam is null || GameUtility.GetPointerOverUIObject().Count > 0) return;
        bPressed = true;
        elapseTime = 0;
        lastPressPos = PointerWorldPosition(cam);
        if (RayCast() == 0) return;
        lastPressObj = hits[0].Shape!.GameObject;
        OnPointDown.Invoke(getParma(lastPressObj));
    }

    public void OnPointerUp()
    {
        if (Camera.Main is null) return;
        // Must run while bDrag still tells a drag from a plain press, so listeners get OnDragEnd
        // before OnPointUp.
        if (bDrag) OnEndDrag();
        bPressed = false;
        bDrag = false;
        elapseTime = 0;
        if (RayCast() > 0) OnPointUp.Invoke(getParma(hits[0].Shape!.GameObject));
    }

    public void OnBeginDrag() => OnDragBegin.Invoke(getParma(lastPressObj));

    public void OnDrag()
    {
        var cam = Camera.Main;
        if (cam is null) return;
        var p = PointerWorldPosition(cam);
        OnDragUpdate.Invoke(new Vector2(p.X, p.Y));
    }

    public void OnEndDrag()
    {
        if (Camera.Main is null) return;
        int n = RayCast();
        var records = new InputParam[n];
        for (int i = 0; i < n; i++) records[i] = getParma(hits[i].Shape!.GameObject);
        OnDragEnd.Invoke(records);
    }

    private InputParam getParma(GameObject? obj)
    {
        if (obj is null) return default;
        var cam = Camera.Main;
        return new InputParam
        {
            layer = obj.Layer,
            tag = obj.Tag,
            transform = obj.Transform,
            Position = cam is null ? Vector3.Zero : PointerWorldPosition(cam),
            table = FindLuaInst(obj),
        };
    }

    internal static EmberMarch.Scripting.LuaTable? FindLuaInst(GameObject obj)
    {
        // A component found below wins only if its instance table exists; one not yet injected, or
        // already destroyed, has a null LuaInst and the search goes on to the parents.
        var below = obj.GetComponentInChildren<LuaBehaviour>();
        if (below?.LuaInst is { } t) return t;
        return obj.GetComponentInParent<LuaBehaviour>()?.LuaInst;
    }

    private int RayCast()
    {
        var cam = Camera.Main;
        if (cam is null) return 0;
        var ray = cam.ScreenPointToRay(Input.MousePosition);
        // The array is reused, so clearing it first keeps objects from an earlier cast out of the
        // slots beyond the new count.
        RestHits();
        return Space2D.RayCast(new Vector2(ray.Origin.X, ray.Origin.Y), new Vector2(ray.Direction.X, ray.Direction.Y), hits,
            float.PositiveInfinity, Space2D.DefaultRayCastLayers);
    }

    private void RestHits()
    {
        for (int i = 0; i < hits.Length; i++) hits[i] = default;
    }
}
