namespace EmberMarch.Engine;

/// <summary>A disc around the offset; its radius grows with the larger of the x and y scales.</summary>
public class CircleShape2D : Shape2D
{
    private float _radius = 0.5f;

    public float Radius { get => _radius; set { _radius = MathF.Max(0, value); MarkShapeDirty(); } }

    internal override void BuildShape(WorldShape2D shape)
    {
        var c = ToWorld(Offset);
        shape.AddSegment(c, c, _radius * RadiusScale);
    }
}
