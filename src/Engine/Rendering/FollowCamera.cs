namespace EmberMarch.Engine;

/// <summary>Something on a camera's object that adds an offset on top of where the camera is steered (a shake).</summary>
public interface ICameraOffset
{
    Vector3 CameraOffset { get; }
}

/// <summary>
/// Steers its object (a camera) after a target in LateUpdate: eased with <see cref="Damping"/>, kept so the
/// camera's view stays inside <see cref="Bounds"/> (centred on them when the view is larger), and the offsets of
/// the object's <see cref="ICameraOffset"/> components (a shake) added on top. The object's z is kept.
/// </summary>
public sealed class FollowCamera : ScriptComponent
{
    private Vector2 _position;
    private bool _placed;

    public Transform? Target { get; set; }
    /// <summary>Where the camera looks relative to the target (world units).</summary>
    public Vector2 Offset { get; set; }
    /// <summary>Seconds the camera takes to close about two thirds of the gap to the target; 0 keeps it on the target.</summary>
    public float Damping { get; set; } = 0.2f;
    public bool UseBounds { get; set; }
    /// <summary>The world rectangle the view stays inside when <see cref="UseBounds"/> is set.</summary>
    public Rect Bounds { get; set; }

    /// <summary>Where the camera is steered, before any offset is added.</summary>
    public Vector2 SteeredPosition => _position;

    /// <summary>Puts the camera on the target at once (after a teleport or a scene change).</summary>
    public void SnapToTarget()
    {
        if (Target is null || !IsAlive(Target)) return;
        _position = Clamp(Goal(Target));
        _placed = true;
        Apply();
    }

    protected internal override void Start()
    {
        if (!_placed) { var p = Transform.Position; _position = new Vector2(p.X, p.Y); }
        SnapToTarget();
    }

    protected internal override void LateUpdate()
    {
        if (Target is not null && IsAlive(Target))
        {
            var goal = Goal(Target);
            float dt = Time.DeltaTime;
            if (Damping <= 0 || !_placed) _position = goal;
            else if (dt > 0)
            {
                float k = 1f - MathF.Exp(-dt / Damping);
                _position += (goal - _position) * k;
            }
            _placed = true;
        }
        _position = Clamp(_position);
        Apply();
    }

    private Vector2 Goal(Transform target)
    {
        var p = target.Position;
        return new Vector2(p.X + Offset.X, p.Y + Offset.Y);
    }

    private Vector2 Clamp(Vector2 p)
    {
        if (!UseBounds) return p;
        var cam = GetComponent<Camera>();
        float halfH = cam?.OrthographicSize ?? 0f;
        float halfW = halfH * Screen.Width / Math.Max(1, Screen.Height);
        var b = Bounds;
        float x = b.Width <= 2 * halfW ? b.X + b.Width / 2f : Math.Clamp(p.X, b.X + halfW, b.XMax - halfW);
        float y = b.Height <= 2 * halfH ? b.Y + b.Height / 2f : Math.Clamp(p.Y, b.Y + halfH, b.YMax - halfH);
        return new Vector2(x, y);
    }

    private void Apply()
    {
        var offset = Vector3.Zero;
        var comps = GameObject.ComponentsView;
        for (int i = 0; i < comps.Count; i++) if (comps[i] is ICameraOffset o) offset += o.CameraOffset;
        var z = Transform.Position.Z;
        Transform.Position = new Vector3(_position.X + offset.X, _position.Y + offset.Y, z + offset.Z);
    }
}
