using EmberMarch.Engine;

namespace EmberMarch.Navigation;

/// <summary>
/// Walks its object along routes of a <see cref="NavigationMap"/> at <see cref="MaxSpeed"/>. A walk ends
/// by arriving, by <see cref="Stop"/>, or by a new destination; its callback hears which.
/// </summary>
public sealed class NavigationAgent : ScriptComponent
{
    private NavigationMap? _map;
    // reused from walk to walk: walkers that repath every few frames allocate nothing
    private readonly List<Vector2> _route = new();
    private bool _walking;
    private int _next;
    private Action<bool>? _callback;
    private Vector2 _velocity;

    /// <summary>World units per second.</summary>
    public float MaxSpeed { get; set; } = 3.5f;

    /// <summary>The map routes are found on; the first one in the scene when not set.</summary>
    public NavigationMap? Map
    {
        get => IsAlive(_map) ? _map : _map = FindObjectOfType<NavigationMap>();
        set => _map = value;
    }

    public bool HasPath => _walking;
    public Vector2 PrimeGoal { get; private set; }
    public Vector2[] ActivePath => _walking ? _route.GetRange(_next - 1 < 0 ? 0 : _next - 1, _route.Count - Math.Max(_next - 1, 0)).ToArray() : [];
    public Vector2 Velocity => _velocity;

    /// <summary>A unit vector along the velocity while a route is being walked, else zero.</summary>
    public Vector2 MovingDirection => _walking ? _velocity.Normalized : Vector2.Zero;

    public Vector2 Position
    {
        get => Transform.Position;
        set => Transform.Position = new Vector3(value.X, value.Y, Transform.Position.Z);
    }

    public bool SetDestination(Vector2 goal) => SetDestination(goal, null);

    /// <summary>
    /// Starts a walk to <paramref name="goal"/> (or to the walkable point nearest it). A walk under way ends
    /// first with its callback told false. Returns false, and tells the callback false, when there is no route.
    /// </summary>
    public bool SetDestination(Vector2 goal, Action<bool>? callback)
    {
        EndWalk(false);
        if (!NavGeometry.IsFinite(goal)) { callback?.Invoke(false); return false; }
        var map = Map;
        var start = Position;
        bool found;
        if (map is null)
        {
            _route.Clear();
            _route.Add(start);
            _route.Add(goal);
            found = true;
        }
        else
        {
            goal = map.GetClosestValidPoint(goal);
            found = map.FindPath(map.PointIsValid(start) ? start : map.GetClosestValidPoint(start), goal, _route);
            if (found && _route.Count > 0 && _route[0] != start) _route.Insert(0, start);
        }
        PrimeGoal = goal;
        if (!found || _route.Count == 0) { callback?.Invoke(false); return false; }
        _walking = true;
        _next = 1;
        _callback = callback;
        if (_next >= _route.Count || (_route[^1] - start).LengthSquared < 1e-10f) EndWalk(true);
        return true;
    }

    /// <summary>Ends the walk under way; its callback is told false.</summary>
    public void Stop() => EndWalk(false);

    private void EndWalk(bool arrived)
    {
        bool walking = _walking;
        _walking = false;
        _velocity = Vector2.Zero;
        var cb = _callback;
        _callback = null;
        if (walking) cb?.Invoke(arrived);
    }

    protected override void Update()
    {
        if (!_walking) return;
        float budget = MaxSpeed * Time.DeltaTime;
        var pos = Position;
        var before = pos;
        while (_next < _route.Count)
        {
            var target = _route[_next];
            float dist = Vector2.Distance(pos, target);
            if (dist > budget) { pos += (target - pos) / dist * budget; break; }
            pos = target; budget -= dist; _next++;
        }
        Position = pos;
        if (_next >= _route.Count) { EndWalk(true); return; }
        var dir = _route[_next] - pos;
        var moved = pos - before;
        _velocity = (moved.LengthSquared > 0 ? moved : dir).Normalized * MaxSpeed;
    }

    protected override void OnDisable() => EndWalk(false);
}
