/*
 * Gives ray queries their input and result types: a ray whose direction is normalised as it is
 * stored, and a hit record that finds its transform and body through the shape it holds.
 */
namespace EmberMarch.Engine;

/// <summary>A half-line from <see cref="Origin"/> along a unit <see cref="Direction"/>.</summary>
public struct Ray
{
    /// <summary>
    /// Written only through the normalising constructor and setter, so distances along a ray are
    /// world units; a default ray keeps a zero direction.
    /// </summary>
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
    public Shape3D? Shape;
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public readonly Transform? Transform => Shape?.Transform;
    public readonly Body3D? Body => Shape?.AttachedBody;
}
