namespace EmberMarch.Engine;

/// <summary>A rectangle of <see cref="Size"/> centred on the offset, turned and scaled with the object.</summary>
public class BoxShape2D : Shape2D
{
    private Vector2 _size = Vector2.One;

    public Vector2 Size { get => _size; set { _size = value; MarkShapeDirty(); } }

    internal override void BuildShape(WorldShape2D shape)
    {
        var o = Offset; var h = _size * 0.5f;
        var ring = shape.RentRing(4);
        ring[0] = ToWorld(new Vector2(o.X - h.X, o.Y + h.Y));
        ring[1] = ToWorld(new Vector2(o.X - h.X, o.Y - h.Y));
        ring[2] = ToWorld(new Vector2(o.X + h.X, o.Y - h.Y));
        ring[3] = ToWorld(new Vector2(o.X + h.X, o.Y + h.Y));
    }
}
