namespace EmberMarch.Engine;

/// <summary>A rectangle of a texture with a pivot, drawn by images and sprite renderers.</summary>
public sealed class Sprite : EngineObject
{
    private Sprite(Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit)
    {
        this.Texture = texture; this.Rect = rect; this.Pivot = pivot; this.PixelsPerUnit = pixelsPerUnit;
    }

    public Texture Texture { get; }
    /// <summary>Pixel rectangle in the texture (origin bottom-left).</summary>
    public Rect Rect { get; }
    /// <summary>Pivot as a fraction of the rectangle.</summary>
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }
    /// <summary>Size in world units.</summary>
    public Vector2 Bounds => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);

    /// <summary>The rectangle as texture coordinates 0..1 (origin bottom-left).</summary>
    public Rect Uv => new(Rect.X / Texture.Width, Rect.Y / Texture.Height, Rect.Width / Texture.Width, Rect.Height / Texture.Height);

    public static Sprite Create(Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (rect.X < 0 || rect.Y < 0 || rect.XMax > texture.Width + 0.001f || rect.YMax > texture.Height + 0.001f)
            throw new ArgumentException($"sprite rectangle {rect} lies outside the {texture.Width}x{texture.Height} texture", nameof(rect));
        if (pixelsPerUnit <= 0) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit));
        return new Sprite(texture, rect, pivot, pixelsPerUnit) { Name = texture.Name };
    }
}
