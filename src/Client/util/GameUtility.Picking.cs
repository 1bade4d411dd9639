using EmberMarch.Engine;

namespace EmberMarch.Client;

public static partial class GameUtility
{
    public const float RaycastPositionDistance = 20f;

    /// <summary>The object hit by a 3D ray from the main camera through the pointer, on layer number <paramref name="layerMask"/> only.</summary>
    public static GameObject? PickObject(int layerMask)
    {
        var cam = Camera.Main;
        if (cam is null) return null;
        var ray = cam.ScreenPointToRay(Input.MousePosition);
        return Space3D.RayCast(ray, out var hit, float.PositiveInfinity, 1 << (layerMask & 31)) ? hit.Transform?.GameObject : null;
    }

    public static bool Raycast(Ray ray, out RayHit hitInfo, float maxDistance, int layerMask) =>
        Space3D.RayCast(ray, out hitInfo, maxDistance, layerMask);

    /// <summary>The hit point of the ray within 20 units on the named layer only; false and zero when nothing (or no such layer) is hit.</summary>
    public static bool RaycastPosition(Ray ray, string layerName, out Vector3 position)
    {
        position = Vector3.Zero;
        int layer = Layers.IndexOf(layerName);
        if (layer < 0) return false;
        if (!Space3D.RayCast(ray, out var hit, RaycastPositionDistance, 1 << layer)) return false;
        position = hit.Point;
        return true;
    }

    /// <summary>Every UI object under the pointer, topmost first, as the current event system finds them.</summary>
    public static List<GameObject> GetPointerOverUIObject()
    {
        var result = new List<GameObject>();
        var es = UIEventRouter.Current;
        if (es is null) return result;
        var data = new PointerEvent { Position = new Vector2(Input.MousePosition.X, Input.MousePosition.Y) };
        var hits = new List<UIRaycastHit>();
        es.RaycastAll(data, hits);
        foreach (var h in hits) if (h.GameObject is not null) result.Add(h.GameObject);
        return result;
    }

    /// <summary>
    /// A screen point in the rectangle's local space (relative to its pivot); zero when the rectangle has
    /// no size. Our canvases lie in screen space, so the camera only matters for world canvases.
    /// </summary>
    public static Vector2 ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 pos, Camera? camera)
    {
        ArgumentNullException.ThrowIfNull(rect);
        if (!float.IsFinite(pos.X) || !float.IsFinite(pos.Y)) return Vector2.Zero;
        var canvas = rect.GetComponentInParent<Canvas>(true)?.RootCanvas;
        float scale = canvas?.ScaleFactor ?? 1f;
        var local = rect.Rect;
        var r = rect.GetCanvasRect();
        if (local.Width == 0 || local.Height == 0 || r.Width == 0 || r.Height == 0 || scale <= 0) return Vector2.Zero;
        var c = pos / scale;
        var pivot = rect.Pivot;
        float sx = r.Width / local.Width, sy = r.Height / local.Height;
        return new Vector2((c.X - (r.X + r.Width * pivot.X)) / sx, (c.Y - (r.Y + r.Height * pivot.Y)) / sy);
    }

    /// <summary>A world position as a point of the canvas rectangle, relative to its pivot; zero without a camera.</summary>
    public static Vector2 WorldToCanvasPosition(RectTransform canvas, Camera? camera, Vector3 position)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        if (camera is null || !camera) return Vector2.Zero;
        var v = camera.WorldToViewportPoint(position);
        var size = canvas.Rect;
        return new Vector2(v.X * size.Width - size.Width * canvas.Pivot.X, v.Y * size.Height - size.Height * canvas.Pivot.Y);
    }

    public static Vector3 CalculatePositionFromMouseToRectTransform(Canvas _Canvas, Camera? _Cam)
    {
        ArgumentNullException.ThrowIfNull(_Canvas);
        switch (_Canvas.Mode)
        {
            case CanvasMode.ScreenSpaceOverlay: return Input.MousePosition;
            case CanvasMode.ScreenSpaceCamera:
                if (_Canvas.Transform is not RectTransform rt) return Vector3.Zero;
                var m = Input.MousePosition;
                var local = ScreenPointToLocalPointInRectangle(rt, new Vector2(m.X, m.Y), _Cam);
                return rt.TransformPoint(new Vector3(local.X, local.Y, 0));
            default: return Vector3.Zero;
        }
    }
}
