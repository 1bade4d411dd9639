/*
 * Resets and re-parents transforms, destroys children, and applies flags, layers or tags to a
 * whole subtree. It also turns a transform over time: RotateTo hands the RotateJob iterator to
 * RoutineHost, and each step calls SetForward to convert a blended direction into a world
 * rotation. The subtree searches also return the starting object's own transform, which
 * DestroyChildren filters out.
 */
using System.Collections;
using EmberMarch.Engine;

namespace EmberMarch.Client;

public static partial class GameUtility
{
    public static bool IsSceneObject(object? obj) => obj is GameObject;
    public static bool IsComponent(object? obj) => obj is Component;

    public static T CreateComponent<T>() where T : Component => new GameObject(typeof(T).Name).AddComponent<T>();

    public static void ResetLocalTransform(Transform trans)
    {
        trans.LocalPosition = Vector3.Zero;
        trans.LocalRotation = Quaternion.Identity;
        trans.LocalScale = Vector3.One;
    }

    /// <summary>
    /// Position and rotation are reset in world space here, but scale in local space, so a scaled
    /// parent still affects the size.
    /// </summary>
    public static void RestTransform(Transform trans)
    {
        trans.Position = Vector3.Zero;
        trans.Rotation = Quaternion.Identity;
        trans.LocalScale = Vector3.One;
    }

    public static void SetParentAndRestTransform(Transform target, Transform parent)
    {
        target.SetParent(parent, true);
        ResetLocalTransform(target);
    }

    /// <summary>Destroys each direct child's object at the end of the frame.</summary>
    public static void ClearAllChildren(Transform father)
    {
        // Counting upward works because destruction waits for the end of the frame; immediate
        // removal would shift the indices and skip children.
        for (int i = 0; i < father.ChildCount; i++) EngineObject.Destroy(father.GetChild(i).GameObject);
    }

    /// <summary>Destroys every object below <paramref name="root"/>, never the root itself.</summary>
    public static void DestroyChildren(Transform root, bool includeInactive)
    {
        foreach (var t in root.GetComponentsInChildren<Transform>(includeInactive))
            if (!ReferenceEquals(t, root)) EngineObject.Destroy(t.GameObject);
    }

    public static void FreezeSceneObj(GameObject obj)
    {
        foreach (var t in obj.GetComponentsInChildren<Transform>()) t.GameObject.Flags |= ObjectFlags.Hidden;
    }

    public static void UnFreezeSceneObj(GameObject obj)
    {
        foreach (var t in obj.GetComponentsInChildren<Transform>()) t.GameObject.Flags = ObjectFlags.None;
    }

    public static void ChangeObjectLayer(GameObject obj, int layer)
    {
        foreach (var t in obj.GetComponentsInChildren<Transform>(true)) t.GameObject.Layer = layer;
    }

    public static void ChangeObjectTag(GameObject obj, string tag)
    {
        foreach (var t in obj.GetComponentsInChildren<Transform>(true)) t.GameObject.Tag = tag;
    }

    /// <summary>Turns the transform's forward axis toward a direction over <paramref name="duration"/> seconds.</summary>
    public static void RotateTo(Transform trans, Vector3 targetRot, float duration)
    {
        ArgumentNullException.ThrowIfNull(trans);
        RoutineHost.Instance.StartRoutine(RotateJob(trans, targetRot, duration));
    }

    /// <summary>
    /// The direction is computed once, at the call, so later movement of either transform is not
    /// followed.
    /// </summary>
    public static void RotateTo(Transform trans, Transform targetTrans, float duration) =>
        RotateTo(trans, targetTrans.Position - trans.Position, duration);

    private static IEnumerator RotateJob(Transform trans, Vector3 target, float duration)
    {
        var start = trans.Forward;
        float elapsed = 0;
        while (true)
        {
            // The transform may be destroyed between frames, which ends the routine here.
            if (!trans) yield break;
            elapsed += Time.DeltaTime;
            // A duration of zero or less avoids the division, and the test below then snaps to the
            // target on the first step.
            float t = duration <= 0 ? 1 : MathX.Clamp01(elapsed / duration);
            if (elapsed >= duration)
            {
                SetForward(trans, target);
                yield return null;
                yield break;
            }
            // Blends vectors, not angles: from (0,0,1) to (1,0,0), t = 0.5 gives (0.5,0,0.5),
            // which is 45 degrees. Opposite directions can blend to zero, and SetForward then
            // keeps the previous rotation.
            SetForward(trans, Vector3.Lerp(start, target, t));
            yield return Wait.EndOfFrame;
        }
    }

    /// <summary>Points the forward axis along <paramref name="dir"/>, keeping world up where it can.</summary>
    internal static void SetForward(Transform trans, Vector3 dir)
    {
        if (dir.LengthSquared < 1e-12f) return;
        var f = dir.Normalized;
        // Near vertical, the cross product with world up shrinks toward zero and gives no usable
        // right axis, so Back stands in.
        var up = MathF.Abs(Vector3.Dot(f, Vector3.Up)) > 0.9999f ? Vector3.Back : Vector3.Up;
        var r = Vector3.Cross(up, f).Normalized;
        var u = Vector3.Cross(f, r);
        // Rotation matrix with columns r, u, f to a quaternion.
        float m00 = r.X, m01 = u.X, m02 = f.X, m10 = r.Y, m11 = u.Y, m12 = f.Y, m20 = r.Z, m21 = u.Z, m22 = f.Z;
        float tr = m00 + m11 + m22;
        Quaternion q;
        // Each branch solves first for a quaternion component that is large enough to divide by.
        // Facing (0,0,-1) gives a trace of -1 and m11 = 1, so the third branch yields (0,1,0,0), a
        // half turn about Y.
        if (tr > 0) { float s = MathF.Sqrt(tr + 1) * 2; q = new Quaternion((m21 - m12) / s, (m02 - m20) / s, (m10 - m01) / s, 0.25f * s); }
        else if (m00 > m11 && m00 > m22) { float s = MathF.Sqrt(1 + m00 - m11 - m22) * 2; q = new Quaternion(0.25f * s, (m01 + m10) / s, (m02 + m20) / s, (m21 - m12) / s); }
        else if (m11 > m22) { float s = MathF.Sqrt(1 + m11 - m00 - m22) * 2; q = new Quaternion((m01 + m10) / s, 0.25f * s, (m12 + m21) / s, (m02 - m20) / s); }
        else { float s = MathF.Sqrt(1 + m22 - m00 - m11) * 2; q = new Quaternion((m02 + m20) / s, (m12 + m21) / s, 0.25f * s, (m10 - m01) / s); }
        trans.Rotation = q;
    }
}
