namespace EmberMarch.Engine;

/// <summary>A rectangle of a texture with a pivot, drawn by images and sprite renderers.</summary>
public sealed class Sprite : EngineObject
{
    private Sprite(Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit, Insets? border)
    {
        this.Texture = texture; this.Rect = rect; this.Pivot = pivot; this.PixelsPerUnit = pixelsPerUnit; this.Border = border;
    }

    public Texture Texture { get; }
    /// <summary>Pixel rectangle in the texture (origin bottom-left).</summary>
    public Rect Rect { get; }
    /// <summary>Pivot as a fraction of the rectangle.</summary>
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }
    /// <summary>
    /// Pixels at each edge that keep their size when a sliced image stretches the sprite (null: none);
    /// an image without a <see cref="Image.SliceBorder"/> of its own slices by this one.
    /// </summary>
    public Insets? Border { get; }
    /// <summary>Size in world units.</summary>
    public Vector2 Bounds => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);

    /// <summary>The rectangle as texture coordinates 0..1 (origin bottom-left).</summary>
    public Rect Uv => new(Rect.X / Texture.Width, Rect.Y / Texture.Height, Rect.Width / Texture.Width, Rect.Height / Texture.Height);

    /// <summary>A sprite over that rectangle of the texture; a border (sprite pixels) keeps its size when a sliced image stretches it.</summary>
    public static Sprite Create(Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f) =>
        Create(texture, rect, pivot, pixelsPerUnit, null);

    /// <summary>A sprite over that rectangle of the texture; a border (sprite pixels) keeps its size when a sliced image stretches it.</summary>
    public static Sprite Create(Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit, Insets? border)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (rect.X < 0 || rect.Y < 0 || rect.XMax > texture.Width + 0.001f || rect.YMax > texture.Height + 0.001f)
            throw new ArgumentException($"sprite rectangle {rect} lies outside the {texture.Width}x{texture.Height} texture", nameof(rect));
        if (pixelsPerUnit <= 0) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit));
        if (border is not null && !BorderFits(border, rect))
            throw new ArgumentException($"a border of {border.Left}, {border.Right}, {border.Top}, {border.Bottom} does not fit the {rect.Width}x{rect.Height} sprite", nameof(border));
        return new Sprite(texture, rect, pivot, pixelsPerUnit, border is null ? null : new Insets(border.Left, border.Right, border.Top, border.Bottom)) { Name = texture.Name };
    }

    internal static bool BorderFits(Insets b, Rect rect) =>
        b.Left >= 0 && b.Right >= 0 && b.Top >= 0 && b.Bottom >= 0 && b.Horizontal <= rect.Width && b.Vertical <= rect.Height;
}
