using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>
/// Runs the simulators' answers on the main thread once their delay of real time has passed, at the
/// earliest in the next frame, as a package's callbacks would arrive.
/// </summary>
public sealed class SimulatorScheduler
{
    private readonly List<(double Due, long Order, Action Run)> _queue = new();
    private long _order;
    private Pump? _pump;

    public int PendingCount => _queue.Count;

    /// <summary>Calls into the packages come on the main thread, so the pump can be made here.</summary>
    public void After(double seconds, Action answer)
    {
        ArgumentNullException.ThrowIfNull(answer);
        if (!EngineObject.IsAlive(_pump))
        {
            var go = new GameObject("SDKSimulators");
            EngineObject.KeepAcrossScenes(go);
            _pump = go.AddComponent<Pump>();
            _pump.Owner = this;
        }
        _queue.Add((Time.RealtimeSinceStartupAsDouble + Math.Max(0, seconds), _order++, answer));
    }

    /// <summary>Runs every answer that is due, in order; answers they schedule wait for a later frame.</summary>
    internal void RunDue()
    {
        if (_queue.Count == 0) return;
        // checked with a plain loop first: the pump runs every frame and most frames nothing is due
        double now = Time.RealtimeSinceStartupAsDouble;
        bool any = false;
        foreach (var q in _queue) if (q.Due <= now) { any = true; break; }
        if (any) RunDue(now);
    }

    private void RunDue(double now)
    {
        var due = _queue.Where(q => q.Due <= now).OrderBy(q => q.Due).ThenBy(q => q.Order).ToList();
        _queue.RemoveAll(q => q.Due <= now);
        foreach (var item in due)
        {
            try { item.Run(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    private sealed class Pump : ScriptComponent
    {
        public SimulatorScheduler? Owner;

        protected override void Update() => Owner?.RunDue();
    }
}
