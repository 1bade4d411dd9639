/*
 * Adjusts scene objects, transforms and UI rectangles through short static calls that keep no
 * state between them. UI helpers given a RectTransform write to it directly, while those given a
 * Transform or GameObject go through AsRect first, which raises an InvalidCastException when there
 * is no UI rectangle. The two re-parenting overloads differ in what they reset, so the argument's
 * type matters.
 */
using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>Shortcuts over scene objects, transforms and UI rectangles, also used from Lua.</summary>
public static class EngineExtend
{
    public static readonly Color textBlue = new PackedColor(117, 225, 250, 255);
    public static readonly Color textGold = new PackedColor(255, 181, 99, 255);

    public static Vector2 ToVector2(Vector3 v) => new(v.X, v.Y);
    public static Vector3 ToVector3(Vector2 v) => new(v.X, v.Y, 0);

    /// <summary>Destroys every component of the object except its transform.</summary>
    public static void RemoveAllComponent(GameObject gameobject)
    {
        foreach (var c in gameobject.GetComponents<Component>())
            if (c is not Transform) EngineObject.Destroy(c);
    }

    /// <summary>
    /// Hands back the component already present and adds one only when the lookup gives null, so
    /// repeated calls do not stack duplicates.
    /// </summary>
    public static T SafeAddComponent<T>(GameObject gameObject) where T : Component =>
        gameObject.GetComponent<T>() ?? gameObject.AddComponent<T>();

    public static Component SafeAddComponent(GameObject gameObject, Type type) =>
        gameObject.GetComponent(type) ?? gameObject.AddComponent(type);

    /// <summary>Re-parents keeping the world placement, then scale one.</summary>
    public static void SetParentAndScale(Transform t, Transform p)
    {
        t.SetParent(p, true);
        // Must follow SetParent, which recomputes the local scale to keep the world size; under a
        // parent of world scale 2 the object ends at 2.
        t.LocalScale = Vector3.One;
    }

    /// <summary>
    /// Unlike the Transform overload, this one also zeroes the local position, so the object lands
    /// on the parent's origin, and it returns quietly for a null object or one that tests false.
    /// </summary>
    public static void SetParentAndScale(GameObject? o, Transform p)
    {
        if (o is null || !o) return;
        o.Transform.SetParent(p, true);
        o.Transform.LocalScale = Vector3.One;
        o.Transform.LocalPosition = Vector3.Zero;
    }

    public static void ScaleOne(GameObject o) => o.Transform.LocalScale = Vector3.One;
    public static void ScaleOne(RectTransform o) => o.LocalScale = Vector3.One;
    public static void SetScale(GameObject o, float x, float y, float z) => o.Transform.LocalScale = new Vector3(x, y, z);
    public static void SetScale(RectTransform o, float x, float y, float z) => o.LocalScale = new Vector3(x, y, z);

    public static void SetAnchoredPosition(RectTransform tr, float x, float y) => tr.AnchoredPosition = new Vector2(x, y);

    public static void SetAnchoredPositionTR(Transform tr, float x, float y) => AsRect(tr).AnchoredPosition = new Vector2(x, y);

    public static void SetPivot(Transform tr, float x, float y) => AsRect(tr).Pivot = new Vector2(x, y);

    public static Vector2 GetSizeDelta(GameObject o) => AsRect(o.Transform).SizeDelta;
    public static void SetSizeDelta(GameObject o, float x, float y) => AsRect(o.Transform).SizeDelta = new Vector2(x, y);

    private static RectTransform AsRect(Transform tr) =>
        tr as RectTransform ?? throw new InvalidCastException($"'{tr.Name}' has no UI rectangle");
}
