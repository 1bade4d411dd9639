namespace EmberMarch.Engine;

/// <summary>A half-line from <see cref="Origin"/> along a unit <see cref="Direction"/>.</summary>
public struct Ray
{
    private Vector3 _direction;
    public Vector3 Origin;

    public Ray(Vector3 origin, Vector3 direction) { Origin = origin; _direction = direction.Normalized; }

    public Vector3 Direction { readonly get => _direction; set => _direction = value.Normalized; }
    public readonly Vector3 GetPoint(float distance) => Origin + _direction * distance;
    public override readonly string ToString() => $"Origin: {Origin}, Dir: {_direction}";
}

/// <summary>What a 3D ray cast hit.</summary>
public struct RayHit
{
    public Collider? Collider;
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public readonly Transform? Transform => Collider?.Transform;
    public readonly Body3D? Body => Collider?.AttachedBody;
}
