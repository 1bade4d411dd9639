using N = System.Numerics;

namespace EmberMarch.Engine;

/// <summary>
/// A 2D shape on an object's x-y plane that ray casts find and that reports trigger contacts. The world
/// outline is rebuilt only when the shape or the object's placement changed.
/// </summary>
public abstract class Shape2D : ScriptComponent
{
    internal static readonly List<Shape2D> Active = new(256);

    private readonly WorldShape2D _shape = new();
    private N.Matrix4x4 _builtFor;
    private bool _shapeDirty = true;
    private Vector2 _offset;

    public bool IsTrigger { get; set; }

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector2 Offset { get => _offset; set { _offset = value; MarkShapeDirty(); } }

    /// <summary>The body this collider moves with: the first on the object or its parents.</summary>
    public Body2D? AttachedBody => GameObjectOrNull?.GetComponentInParent<Body2D>();

    /// <summary>World-space bounding box (z 0, size z 0).</summary>
    public Bounds Bounds
    {
        get
        {
            var s = WorldShape;
            return Bounds.FromMinMax(new Vector3(s.Min.X, s.Min.Y, 0), new Vector3(s.Max.X, s.Max.Y, 0));
        }
    }

    /// <summary>True when the world point lies inside the shape.</summary>
    public bool OverlapPoint(Vector2 point) => IsFinite(point) && WorldShape.ContainsPoint(point);

    /// <summary>True when the two shapes touch or overlap.</summary>
    public bool IsTouching(Shape2D other)
    {
        ArgumentNullException.ThrowIfNull(other);
        return !ReferenceEquals(other, this) && WorldShape.Overlaps(other.WorldShape);
    }

    internal WorldShape2D WorldShape
    {
        get
        {
            var m = Transform.LocalToWorld;
            if (_shapeDirty || m != _builtFor)
            {
                _shape.Clear();
                BuildShape(_shape);
                _shape.ComputeBounds();
                _builtFor = m;
                _shapeDirty = false;
            }
            return _shape;
        }
    }

    /// <summary>Fills the world outline; called only when something changed.</summary>
    internal abstract void BuildShape(WorldShape2D shape);

    protected void MarkShapeDirty()
    {
        _shapeDirty = true;
        if (InBroadPhase) BroadPhase2D.MarkDirty(this);
    }

    // Broad-phase book-keeping.
    internal bool InBroadPhase, BroadDirty, Binned, BinnedOversize;
    internal int BinX0, BinY0, BinX1, BinY1, QueryStamp;

    internal Vector2 ToWorld(Vector2 local) => Transform.TransformPoint(new Vector3(local.X, local.Y, 0));

    /// <summary>Scale applied to radii: the larger of the object's x and y world scales.</summary>
    internal float RadiusScale { get { var s = Transform.WorldScale; return MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y)); } }

    internal static bool IsFinite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);

    protected internal override void OnEnable()
    {
        Active.Add(this);
        InBroadPhase = true;
        BroadPhase2D.Add(this);
    }

    protected internal override void OnDisable()
    {
        Active.Remove(this);
        InBroadPhase = false;
        BroadPhase2D.Remove(this);
    }
}

public enum BodyKind2D { Dynamic = 0, Kinematic = 1, Static = 2 }

/// <summary>
/// Marks the colliders on an object and below as one moving body. Only kinematic and static bodies are
/// simulated here (they move where code puts them); a trigger contact needs a body that is not static.
/// </summary>
public sealed class Body2D : ScriptComponent
{
    public BodyKind2D BodyType { get; set; } = BodyKind2D.Kinematic;
    public Vector2 Position { get => Transform.Position; set => Transform.Position = new Vector3(value.X, value.Y, Transform.Position.Z); }
    public void MovePosition(Vector2 position) => Position = position;
}

/// <summary>Receives trigger contacts of the 2D colliders on its object.</summary>
public interface ITriggerHandler2D
{
    void OnTriggerEnter2D(Shape2D other);
    void OnTriggerStay2D(Shape2D other);
    void OnTriggerExit2D(Shape2D other);
}

/// <summary>What a 2D ray cast hit.</summary>
public struct RayHit2D
{
    public Shape2D? Shape;
    public Vector2 Point;
    public Vector2 Normal;
    public float Distance;
    /// <summary>Distance as a fraction of the cast length (0 for an unlimited cast).</summary>
    public float Fraction;

    public readonly Transform? Transform => Shape?.Transform;
    public readonly Body2D? Body => Shape?.AttachedBody;
    public static implicit operator bool(RayHit2D h) => h.Shape is not null;
}
