namespace EmberMarch.Engine;

/// <summary>Work that finishes off the main thread and is completed on it, polled once per frame.</summary>
internal interface IPolledWork
{
    /// <summary>Checks the work; true once it has completed (it is then dropped).</summary>
    bool Poll();
}

/// <summary>Advances asset loads and web requests in the frame's load phase.</summary>
internal static class EngineAsync
{
    private static readonly List<IPolledWork> Work = new(32);

    internal static int PendingCount => Work.Count;

    internal static void Add(IPolledWork w) => Work.Add(w);

    internal static void Advance()
    {
        // Completion callbacks may add work; those are checked next frame.
        int n = Work.Count, kept = 0;
        for (int i = 0; i < n; i++)
        {
            var w = Work[i];
            bool done;
            try { done = w.Poll(); }
            catch (Exception e) { Log.Exception(e); done = true; }
            if (!done) Work[kept++] = w;
        }
        if (kept == n) return;
        // Move what was added during the pass down behind the survivors.
        for (int i = n; i < Work.Count; i++) Work[kept++] = Work[i];
        Work.RemoveRange(kept, Work.Count - kept);
    }

    internal static void Reset()
    {
        Work.Clear();
        AssetBundle.ResetLoaded();
        Resources.ResetCache();
        AtlasLateBinding.Reset();
        Shader.Reset();
    }
}
