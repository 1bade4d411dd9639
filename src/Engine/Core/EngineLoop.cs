namespace EmberMarch.Engine;

/// <summary>
/// The frame loop. One per process; hosts (window, headless, tests) initialise it and step it.
/// Order of a frame: input, fixed steps, Start/Update, routines, LateUpdate, sound, scene loads,
/// draw list, end-of-frame waits, destroy queue.
/// </summary>
public static partial class EngineLoop
{
    private static IClock _clock = new StopwatchClock();
    private static IRenderer _renderer = new NullRenderer();
    private static double _lastClock;
    private static double _fixedAccumulator;
    private static bool _quitting;

    // Behaviours that override a per-frame method, in creation order. Removed entries are nulled and
    // compacted at the end of the frame so iteration never shifts under a running callback.
    private static readonly BehaviourList UpdateList = new();
    private static readonly BehaviourList LateUpdateList = new();
    private static readonly BehaviourList FixedUpdateList = new();
    private static readonly List<ScriptComponent> AllBehaviours = new(256);
    private static readonly List<ScriptComponent> StartQueue = new(64);
    private static readonly List<ScriptComponent> StartBatch = new(64);
    private static readonly List<(EngineObject Obj, double At)> DelayedDestroy = new();
    private static readonly List<EngineObject> DestroyQueue = new();

    public static IClock Clock => _clock;
    public static IRenderer Renderer => _renderer;
    public static DrawList DrawList { get; } = new();

    /// <summary>Loads and transfers in flight on other threads (asset loads, web requests).</summary>
    public static int PendingBackgroundWork => EngineAsync.PendingCount;

    /// <summary>
    /// Counts a task running on another thread as background work until it ends, so hosts that step
    /// frames without pacing give it time, and returns an operation a routine can yield on.
    /// </summary>
    public static LoadOperation Track(Task task)
    {
        ArgumentNullException.ThrowIfNull(task);
        var work = new TrackedTask(task);
        EngineAsync.Add(work);
        return work.Operation;
    }

    private sealed class TrackedTask(Task task) : IPolledWork
    {
        public readonly TaskOperation Operation = new();
        public bool Poll()
        {
            if (!task.IsCompleted) return false;
            Operation.Finish();
            return true;
        }
    }

    /// <summary>The operation of a tracked task; done once the task has ended.</summary>
    public sealed class TaskOperation : LoadOperation
    {
        internal void Finish() => Complete();
    }

    /// <summary>True between the start and the end of <see cref="Step"/>.</summary>
    public static bool InFrame { get; private set; }

    /// <summary>Set by <see cref="Application.Quit"/>; hosts end their loop when they see it.</summary>
    public static bool QuitRequested { get; internal set; }

    /// <summary>Physics contacts (trigger enter, stay, exit) run before each fixed step; the physics module hooks in here.</summary>
    public static event Action? FixedStepPhysics;

    /// <summary>Raised after the draw list was built, before it goes to the renderer (debug overlays add to it here).</summary>
    public static event Action<DrawList>? DrawListBuilt;

    /// <summary>Resets every piece of engine state and starts a fresh world.</summary>
    public static void Initialize(IClock clock, IRenderer? renderer = null)
    {
        _clock = clock;
        _renderer = renderer ?? new NullRenderer();
        _lastClock = clock.Now;
        _holdStartedAt = -1;
        _fixedAccumulator = 0;
        _quitting = false;
        QuitRequested = false;
        InFrame = false;
        UpdateList.Clear(); LateUpdateList.Clear(); FixedUpdateList.Clear(); AllBehaviours.Clear();
        StartQueue.Clear(); StartBatch.Clear(); DelayedDestroy.Clear(); DestroyQueue.Clear();
        FixedStepPhysics = null;
        DrawListBuilt = null;
        Time.Reset();
        Routines.Reset();
        UIRebuild.Reset();
        Scenes.Reset();
        EngineAsync.Reset();
        Input.Reset();
        Application.Reset();
        DrawList.Clear();
        Camera.EnabledCameras.Clear();
        SpriteVisual.EnabledRenderers.Clear();
        WorldBatch.EnabledBatches.Clear();
        Canvas.EnabledCanvases.Clear();
        Space2D.Reset(); Space3D.Reset(); TriggerContacts.Reset(); Layers.ResetNames();
        SortLayers.Reset();
        Gyroscope.Reset();
        AudioMixer.Reset();
        AudioListener.Reset();
    }

    public static void SetRenderer(IRenderer renderer) => _renderer = renderer;

    /// <summary>Runs one frame; its length is the clock's advance since the previous frame.</summary>
    public static void Step()
    {
        double now = _clock.Now;
        float unscaled = (float)Math.Max(0, now - _lastClock);
        _lastClock = now;
        StepFrame(unscaled);
    }

    private static void StepFrame(float unscaled)
    {
        InFrame = true;
        try
        {
            Time.FrameCount++;
            float scaledRaw = Math.Min(unscaled, Time.MaximumDeltaTime) * Time.TimeScale;
            Time.UnscaledDeltaTime = unscaled;
            Time.UnscaledTimeAsDouble += unscaled;

            // 1. input
            Input.BeginFrame();

            // 2. fixed steps
            RunStarts();
            _fixedAccumulator += scaledRaw;
            float step = Time.FixedDeltaTime;
            while (step > 0 && _fixedAccumulator + 1e-9 >= step)
            {
                _fixedAccumulator -= step;
                Time.FixedTimeAsDouble += step;
                Time.DeltaTime = step;
                Time.InFixedStep = true;
                TriggerContacts.Step();
                FixedStepPhysics?.Invoke();
                CallFixedUpdate(FixedUpdateList);
                Time.InFixedStep = false;
                Routines.ResumeAfterFixedStep();
            }

            Time.DeltaTime = scaledRaw;
            Time.TimeAsDouble += scaledRaw;

            // 3. Start and Update
            RunStarts();
            CallUpdate(UpdateList);
            // 4. routines
            Routines.ResumeAfterUpdate();
            // 5. LateUpdate
            CallLateUpdate(LateUpdateList);
            AudioMixer.Advance(unscaled);
            // 6. scene loads
            EngineAsync.Advance();
            Scenes.Advance();
            UIRebuild.Run();
            // 7. draw list
            DrawListBuilder.Build(DrawList);
            DrawListBuilt?.Invoke(DrawList);
            _renderer.Render(DrawList);
            // 8. end of frame, destroy queue
            Routines.ResumeEndOfFrame();
            ProcessDestroys();
            Preferences.FlushIfDirty();
            Routines.Compact();
            CompactLists();
        }
        finally
        {
            InFrame = false;
        }
    }

    // One loop per phase with the try block outside the loop: entering a protected region per call
    // costs more than the calls themselves. A throwing behaviour is logged and the walk goes on after it.
    private static void CallUpdate(BehaviourList list)
    {
        // Behaviours added during the walk wait for their Start, so the walk can stop at today's count;
        // a removed one has Runnable cleared, so a stale slot in a replaced array is harmless.
        var items = list.Items;
        int n = list.Count, i = 0;
        while (i < n)
        {
            try
            {
                for (; i < n; i++)
                {
                    var b = items[i];
                    if (b is not null && b.Runnable) b.Update();
                }
            }
            catch (Exception e) { Log.Exception(e); i++; }
        }
    }

    private static void CallLateUpdate(BehaviourList list)
    {
        // Behaviours added during the walk wait for their Start, so the walk can stop at today's count;
        // a removed one has Runnable cleared, so a stale slot in a replaced array is harmless.
        var items = list.Items;
        int n = list.Count, i = 0;
        while (i < n)
        {
            try
            {
                for (; i < n; i++)
                {
                    var b = items[i];
                    if (b is not null && b.Runnable) b.LateUpdate();
                }
            }
            catch (Exception e) { Log.Exception(e); i++; }
        }
    }

    private static void CallFixedUpdate(BehaviourList list)
    {
        // Behaviours added during the walk wait for their Start, so the walk can stop at today's count;
        // a removed one has Runnable cleared, so a stale slot in a replaced array is harmless.
        var items = list.Items;
        int n = list.Count, i = 0;
        while (i < n)
        {
            try
            {
                for (; i < n; i++)
                {
                    var b = items[i];
                    if (b is not null && b.Runnable) b.FixedUpdate();
                }
            }
            catch (Exception e) { Log.Exception(e); i++; }
        }
    }

    private static void RunStarts()
    {
        // Starts queued by other Starts run in the same pass.
        while (StartQueue.Count > 0)
        {
            StartBatch.Clear();
            StartBatch.AddRange(StartQueue);
            StartQueue.Clear();
            foreach (var b in StartBatch)
            {
                b.StartQueued = false;
                if (b.IsDestroyed || b.Started) continue;
                if (!b.EnabledInWorld) continue; // queued again on its next enable
                b.Started = true;
                try { b.Start(); } catch (Exception e) { Log.Exception(e); }
            }
        }
    }

    internal static void Register(ScriptComponent b)
    {
        AllBehaviours.Add(b);
        if (b.Hooks.Update) UpdateList.Add(b);
        if (b.Hooks.LateUpdate) LateUpdateList.Add(b);
        if (b.Hooks.FixedUpdate) FixedUpdateList.Add(b);
        RefreshEnabled(b);
    }

    /// <summary>Brings Awake/OnEnable/OnDisable in line with the behaviour's enabled flag and its object's state.</summary>
    internal static void RefreshEnabled(ScriptComponent b)
    {
        if (b.IsDestroyed) return;
        var go = b.GameObjectOrNull;
        if (go is null) return;
        bool objectActive = go.ActiveInHierarchy;
        if (objectActive && !b.Awoken)
        {
            b.Awoken = true;
            try { b.Awake(); } catch (Exception e) { Log.Exception(e); }
            if (b.IsDestroyed) return;
        }
        bool shouldRun = objectActive && b.Enabled;
        if (shouldRun && !b.EnabledInWorld)
        {
            b.EnabledInWorld = true;
            try { b.OnEnable(); } catch (Exception e) { Log.Exception(e); }
            if (!b.Started && !b.StartQueued) { b.StartQueued = true; StartQueue.Add(b); }
        }
        else if (!shouldRun && b.EnabledInWorld)
        {
            b.EnabledInWorld = false;
            try { b.OnDisable(); } catch (Exception e) { Log.Exception(e); }
        }
    }

    internal static void ScheduleDestroy(EngineObject obj, float delay)
    {
        if (delay > 0) { DelayedDestroy.Add((obj, Time.TimeAsDouble + delay)); return; }
        if (obj.PendingDestroy) return;
        obj.PendingDestroy = true;
        DestroyQueue.Add(obj);
    }

    private static void ProcessDestroys()
    {
        for (int i = DelayedDestroy.Count - 1; i >= 0; i--)
        {
            var (obj, at) = DelayedDestroy[i];
            if (Time.TimeAsDouble + 1e-6 < at) continue;
            DelayedDestroy.RemoveAt(i);
            if (!obj.PendingDestroy) { obj.PendingDestroy = true; DestroyQueue.Add(obj); }
        }
        // Destroy callbacks may destroy more; those go in the same pass.
        for (int i = 0; i < DestroyQueue.Count; i++) DestroyNow(DestroyQueue[i]);
        DestroyQueue.Clear();
    }

    internal static void DestroyNow(EngineObject obj)
    {
        if (obj.IsDestroyed) return;
        obj.PendingDestroy = true;
        switch (obj)
        {
            case GameObject go: DestroyGameObject(go); break;
            case Transform t: Log.Error($"Destroying the transform of '{t.Name}' is not permitted; destroy the object instead."); obj.PendingDestroy = false; break;
            case Component c: DestroyComponent(c, detach: true); break;
            default: obj.IsDestroyed = true; break;
        }
    }

    private static void DestroyGameObject(GameObject go)
    {
        // Children first, the way they were built.
        var t = go.Transform;
        for (int i = t.ChildCount - 1; i >= 0; i--) DestroyGameObject(t.GetChild(i).GameObject);
        var comps = go.ComponentsView.ToArray();
        foreach (var c in comps)
            if (c is ScriptComponent b && b.EnabledInWorld)
            {
                b.EnabledInWorld = false;
                try { b.OnDisable(); } catch (Exception e) { Log.Exception(e); }
            }
        foreach (var c in comps)
            if (c is not Transform) DestroyComponent(c, detach: false);
        t.DetachFromParentForDestroy();
        t.IsDestroyed = true;
        go.IsDestroyed = true;
    }

    private static void DestroyComponent(Component c, bool detach)
    {
        if (c.IsDestroyed) return;
        if (c is ScriptComponent b)
        {
            if (b.EnabledInWorld)
            {
                b.EnabledInWorld = false;
                try { b.OnDisable(); } catch (Exception e) { Log.Exception(e); }
            }
            Routines.StopAll(b);
            if (b.Awoken)
            {
                try { b.OnDestroy(); } catch (Exception e) { Log.Exception(e); }
            }
            AllBehaviours.Remove(b);
                if (b.Hooks.Update) UpdateList.Remove(b);
            if (b.Hooks.LateUpdate) LateUpdateList.Remove(b);
            if (b.Hooks.FixedUpdate) FixedUpdateList.Remove(b);
        }
        c.IsDestroyed = true;
        c.OnDestroyedInternal();
        if (detach) c.GameObjectOrNull?.RemoveComponentInternal(c);
    }

    private static void CompactLists()
    {
        UpdateList.Compact();
        LateUpdateList.Compact();
        FixedUpdateList.Compact();
    }

    /// <summary>Application quit: every live behaviour gets OnApplicationQuit, then preferences are saved.</summary>
    public static void Shutdown()
    {
        if (_quitting) return;
        _quitting = true;
        foreach (var b in AllBehaviours.ToArray())
        {
            if (b.IsDestroyed || !b.Awoken) continue;
            try { b.OnApplicationQuit(); } catch (Exception e) { Log.Exception(e); }
        }
        Preferences.Save();
    }

    /// <summary>Steps <paramref name="frames"/> frames of <paramref name="seconds"/> each on a manual clock.</summary>
    public static void StepFrames(ManualClock clock, int frames, double seconds)
    {
        for (int i = 0; i < frames; i++) { clock.Advance(seconds); Step(); }
    }
}
