/*
 * Keeps one child transform per axis plus a centre, and fills the shape spanned by wherever those
 * children stand. A routine runs RefreshPass once a frame; it matches the children and both value
 * lists to Count, records the full positions in posList and marks the mesh dirty. BuildMesh then
 * moves the children whose value changed and draws from their places, so it relies on a posList
 * captured by an earlier pass.
 */
using System.Collections;
using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>
/// A filled radar chart drawn as a UI graphic: child 0 ("Origin") is the centre and child k ("Item_" + k)
/// the end of axis k; <see cref="Value"/>[k − 1] moves that end along its ray, 0 at the centre, 1 at its full position.
/// </summary>
public class ImageRadarChart : Image
{
    public uint Count;
    public List<Transform> items = new();
    public bool PosEditor;
    public List<float> Value = new();
    private readonly List<float> oldValue = new();
    /// <summary>
    /// Full positions by child index, entry 0 being the centre. BuildMesh scales from these and not
    /// from the current places, so repeated value changes don't add up.
    /// </summary>
    private Vector3[]? posList;
    private static readonly Random Placement = new();

    protected override bool ReplacesMesh => true;

    protected override void Start()
    {
        items.Clear();
        _started = true;
        StartRoutine(Refresh());
        Color = new Color(1, 0.36f, 0.5f, 0.6f);
    }

    /// <summary>
    /// Keeps an OnEnable that comes before Start from running a second routine beside the one Start
    /// begins.
    /// </summary>
    private bool _started;

    // deactivation stops the routine; coming back starts it again
    protected override void OnEnable()
    {
        base.OnEnable();
        if (_started) StartRoutine(Refresh());
    }

    private IEnumerator Refresh()
    {
        while (true)
        {
            RefreshPass();
            yield return null;
        }
    }

    /// <summary>One pass of the refresh: children, values, full positions, then a mesh rebuild when complete.</summary>
    public void RefreshPass()
    {
        // One more than Count, for the centre: 6 axes need 7 children. The cap keeps the + 1 from
        // overflowing int.
        int want = (int)Math.Min(Count, int.MaxValue - 1) + 1;
        if (items.Count != Transform.ChildCount)
        {
            items.Clear();
            for (int i = 0; i < Transform.ChildCount; i++) items.Add(Transform.GetChild(i));
        }
        if (Transform.ChildCount < want)
        {
            while (Transform.ChildCount < want)
            {
                bool origin = Transform.ChildCount == 0;
                var go = new GameObject(origin ? "Origin" : "Item_" + Transform.ChildCount, typeof(RectTransform));
                go.AddComponent<Image>();
                var rt = (RectTransform)go.Transform;
                rt.SizeDelta = new Vector2(10, 10);
                rt.AnchoredPosition = origin ? Vector2.Zero : new Vector2(Placement.Next(-50, 50), Placement.Next(-50, 50));
                go.Transform.SetParent(Transform, false);
                items.Add(go.Transform);
            }
        }
        else if (Transform.ChildCount > want)
        {
            // Runs from the end so that the remaining indices stay valid. Detaching before Destroy
            // lowers ChildCount at once, which the count taken below relies on.
            for (int i = Transform.ChildCount - 1; i >= want; i--)
            {
                var child = Transform.GetChild(i);
                items.Remove(child);
                child.SetParent(null, false);
                Destroy(child.GameObject);
            }
        }
        // A Value list of any other length than Count is replaced by all ones, so callers must
        // fill in exactly Count entries.
        if (Value.Count != Count) { Value.Clear(); for (int i = 0; i < Count; i++) Value.Add(1); }
        if (oldValue.Count != Count) { oldValue.Clear(); for (int i = 0; i < Count; i++) oldValue.Add(1); }
        int n = Transform.ChildCount;
        // Captured only when the number of children changes, since later the children may stand at
        // scaled places. PosEditor recaptures on each pass, which makes the present places the
        // full ones.
        if (n > 0 && (posList is null || posList.Length != n || PosEditor))
        {
            if (posList is null || posList.Length != n) posList = new Vector3[n];
            for (int i = 0; i < n; i++) posList[i] = LocalPos(Transform.GetChild(i));
        }
        if (n == want) MarkMeshDirty();
    }

    protected override void BuildMesh(MeshBuilder mesh)
    {
        int n = Transform.ChildCount;
        // Needs the centre and at least three axes.
        if (n < 4 || posList is null || posList.Length != n) return;
        for (int i = 0; i < Value.Count; i++)
        {
            // With the centre at (0, 0) and a full position of (40, 20), a value of 0.5 puts the
            // child at (20, 10).
            if (i + 1 < n && i < oldValue.Count && oldValue[i] != Value[i])
                SetLocalPos(Transform.GetChild(i + 1), posList[0] + (posList[i + 1] - posList[0]) * Value[i]);
            if (i < oldValue.Count) oldValue[i] = Value[i];
        }
        var c = Color;
        for (int i = 0; i < n; i++) mesh.AddVertex(LocalPos(Transform.GetChild(i)), c, Vector2.Zero);
        for (int i = 1; i + 1 < n; i++) mesh.AddTriangle(0, i, i + 1);
        // Closes the fan between the last axis and the first: with n = 4 the loop gives (0, 1, 2)
        // and (0, 2, 3), and this adds (0, 1, 3).
        mesh.AddTriangle(0, 1, n - 1);
    }

    /// <summary>A UI child's place is its anchored position; others use their local position.</summary>
    private static Vector3 LocalPos(Transform t) =>
        t is RectTransform rt ? new Vector3(rt.AnchoredPosition.X, rt.AnchoredPosition.Y, t.LocalPosition.Z) : t.LocalPosition;

    private static void SetLocalPos(Transform t, Vector3 p)
    {
        if (t is RectTransform rt) { rt.AnchoredPosition = new Vector2(p.X, p.Y); return; }
        t.LocalPosition = p;
    }
}
