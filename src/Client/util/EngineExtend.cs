using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>Shortcuts over scene objects, transforms and UI rectangles, also used from Lua.</summary>
public static class EngineExtend
{
    public static readonly Color textBlue = new Color32(117, 225, 250, 255);
    public static readonly Color textGold = new Color32(255, 181, 99, 255);

    public static Vector2 ToVector2(Vector3 v) => new(v.x, v.y);
    public static Vector3 ToVector3(Vector2 v) => new(v.x, v.y, 0);

    /// <summary>Destroys every component of the object except its transform.</summary>
    public static void RemoveAllComponent(GameObject gameobject)
    {
        foreach (var c in gameobject.GetComponents<Component>())
            if (c is not Transform) EngineObject.Destroy(c);
    }

    public static T SafeAddComponent<T>(GameObject gameObject) where T : Component =>
        gameObject.GetComponent<T>() ?? gameObject.AddComponent<T>();

    public static Component SafeAddComponent(GameObject gameObject, Type type) =>
        gameObject.GetComponent(type) ?? gameObject.AddComponent(type);

    /// <summary>Re-parents keeping the world placement, then scale one.</summary>
    public static void SetParentAndScale(Transform t, Transform p)
    {
        t.SetParent(p, true);
        t.localScale = Vector3.one;
    }

    public static void SetParentAndScale(GameObject? o, Transform p)
    {
        if (o is null || !o) return;
        o.transform.SetParent(p, true);
        o.transform.localScale = Vector3.one;
        o.transform.localPosition = Vector3.zero;
    }

    public static void ScaleOne(GameObject o) => o.transform.localScale = Vector3.one;
    public static void ScaleOne(RectTransform o) => o.localScale = Vector3.one;
    public static void SetScale(GameObject o, float x, float y, float z) => o.transform.localScale = new Vector3(x, y, z);
    public static void SetScale(RectTransform o, float x, float y, float z) => o.localScale = new Vector3(x, y, z);

    public static void SetAnchoredPosition(RectTransform tr, float x, float y) => tr.anchoredPosition = new Vector2(x, y);

    public static void SetAnchoredPositionTR(Transform tr, float x, float y) => AsRect(tr).anchoredPosition = new Vector2(x, y);

    public static void SetPivot(Transform tr, float x, float y) => AsRect(tr).pivot = new Vector2(x, y);

    public static Vector2 GetSizeDelta(GameObject o) => AsRect(o.transform).sizeDelta;
    public static void SetSizeDelta(GameObject o, float x, float y) => AsRect(o.transform).sizeDelta = new Vector2(x, y);

    private static RectTransform AsRect(Transform tr) =>
        tr as RectTransform ?? throw new InvalidCastException($"'{tr.name}' has no UI rectangle");
}
