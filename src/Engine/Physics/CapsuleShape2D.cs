/*
 * Reduces the capsule to a single rounded segment, whose radius comes from the size across the
 * axis and whose length is what remains along it.
 */
namespace EmberMarch.Engine;

public enum CapsuleAxis2D { Vertical = 0, Horizontal = 1 }

/// <summary>A stadium of <see cref="Size"/>: a box with round ends along <see cref="Direction"/>.</summary>
public class CapsuleShape2D : Shape2D
{
    private Vector2 _size = new(0.5f, 1f);
    private CapsuleAxis2D _direction;

    public Vector2 Size { get => _size; set { _size = value; MarkShapeDirty(); } }
    public CapsuleAxis2D Direction { get => _direction; set { _direction = value; MarkShapeDirty(); } }

    internal override void BuildShape(WorldShape2D shape)
    {
        var o = Offset;
        bool vertical = _direction == CapsuleAxis2D.Vertical;
        float radius = (vertical ? _size.X : _size.Y) * 0.5f;
        // Size (0.5, 1) gives radius 0.25 and half 0.25, so the tips reach 0.5. A width beyond the
        // length clamps half to 0 and leaves a disc.
        float half = MathF.Max(0, (vertical ? _size.Y : _size.X) * 0.5f - radius);
        var axis = vertical ? new Vector2(0, half) : new Vector2(half, 0);
        shape.AddSegment(ToWorld(o - axis), ToWorld(o + axis), MathF.Abs(radius) * RadiusScale);
    }
}
