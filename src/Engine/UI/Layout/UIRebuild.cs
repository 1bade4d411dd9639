namespace EmberMarch.Engine;

/// <summary>
/// Layout that changed is marked dirty and laid out once per frame, after LateUpdate and before the draw
/// list is built. <see cref="IsRebuilding"/> is true while that runs; code that must not touch the UI tree
/// mid-layout (a log window adding lines) checks it.
/// </summary>
public static class UIRebuild
{
    private static readonly List<ChildLayout> Pending = new();
    private static readonly List<ChildLayout> Batch = new();
    private static readonly HashSet<string> Warned = new();

    public static bool IsRebuilding { get; private set; }

    /// <summary>Raised when a rebuild pass starts and ends (true, then false).</summary>
    public static EngineEvent<bool> RebuildingChanged { get; } = new();

    public static void MarkDirty(ChildLayout group)
    {
        if (group.QueuedForLayout) return;
        group.QueuedForLayout = true;
        Pending.Add(group);
    }

    /// <summary>Marks the group that lays out <paramref name="rect"/> (its parent's) and its own group dirty.</summary>
    public static void MarkLayoutForRebuild(RectTransform? rect)
    {
        if (rect is null || rect.IsDestroyed) return;
        if (rect.GameObject.GetComponent<ChildLayout>() is { } own) MarkDirty(own);
        if (rect.Parent is RectTransform p && p.GameObject.GetComponent<ChildLayout>() is { } parent) MarkDirty(parent);
    }

    /// <summary>Lays out every dirty group, outermost first; a group dirtied again during the pass waits for the next frame.</summary>
    /// <summary>Passes a frame may take while groups keep changing their parents' sizes; more means a cycle.</summary>
    public const int MaxPasses = 8;

    public static void Run()
    {
        if (Pending.Count == 0) return;
        IsRebuilding = true;
        RebuildingChanged.Invoke(true);
        try
        {
            for (int pass = 0; Pending.Count > 0; pass++)
            {
                if (pass == MaxPasses)
                {
                    // sizes that feed each other (fitters in a loop): lay out again next frame, never hang
                    WarnOnce("layout", "UI layout does not settle (size fitters or groups that size each other): " + Pending[0].GameObject.Name);
                    break;
                }
                Batch.Clear(); Batch.AddRange(Pending); Pending.Clear();
                foreach (var g in Batch) g.QueuedForLayout = false;
                Batch.Sort(DepthOrder);
                foreach (var g in Batch)
                {
                    if (g.IsDestroyed || !g.IsActiveAndEnabled) continue;
                    try { g.Layout(); }
                    catch (Exception e) { WarnOnce(g.GameObject.Name, "layout of \"" + g.GameObject.Name + "\" failed: " + e.Message); }
                }
            }
        }
        finally
        {
            IsRebuilding = false;
            RebuildingChanged.Invoke(false);
        }
    }

    private static readonly Comparison<ChildLayout> DepthOrder = static (a, b) => a.Depth.CompareTo(b.Depth);

    /// <summary>One warning line per problem and object, not one a frame.</summary>
    internal static void WarnOnce(string key, string message)
    {
        if (Warned.Add(key + "\n" + message)) Log.Warning(message);
    }

    internal static void Reset()
    {
        Pending.Clear(); Batch.Clear(); Warned.Clear();
        IsRebuilding = false;
    }
}
