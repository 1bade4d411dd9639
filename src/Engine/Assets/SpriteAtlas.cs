namespace EmberMarch.Engine;

/// <summary>Sprites packed into one texture, known by a tag (the atlas asset's name).</summary>
public sealed class SpriteAtlas : EngineObject
{
    public readonly struct PackedSprite
    {
        public PackedSprite(string name, Rect rect, Vector2 pivot, float pixelsPerUnit)
        { Name = name; Rect = rect; Pivot = pivot; PixelsPerUnit = pixelsPerUnit; }
        public string Name { get; }
        public Rect Rect { get; }
        public Vector2 Pivot { get; }
        public float PixelsPerUnit { get; }
    }

    private readonly Dictionary<string, PackedSprite> _sprites = new(StringComparer.Ordinal);
    private readonly List<string> _order = new();

    public SpriteAtlas(string tag, Texture2D texture, IEnumerable<PackedSprite> sprites)
    {
        ArgumentException.ThrowIfNullOrEmpty(tag);
        ArgumentNullException.ThrowIfNull(texture);
        this.tag = tag; name = tag; this.texture = texture;
        foreach (var s in sprites)
        {
            if (s.Rect.x < 0 || s.Rect.y < 0 || s.Rect.xMax > texture.width + 0.001f || s.Rect.yMax > texture.height + 0.001f)
                throw new ArgumentException($"sprite '{s.Name}' lies outside the {texture.width}x{texture.height} atlas texture");
            if (_sprites.TryAdd(s.Name, s)) _order.Add(s.Name);
        }
    }

    public string tag { get; }
    public Texture2D texture { get; }
    public int spriteCount => _order.Count;

    /// <summary>A new sprite for the packed one of that name (null when there is none).</summary>
    public Sprite? GetSprite(string spriteName)
    {
        if (IsDestroyed || spriteName is null || !_sprites.TryGetValue(spriteName, out var s)) return null;
        var sprite = Sprite.Create(texture, s.Rect, s.Pivot, s.PixelsPerUnit);
        sprite.name = s.Name;
        return sprite;
    }

    public Sprite[] GetSprites()
    {
        var result = new Sprite[_order.Count];
        for (int i = 0; i < result.Length; i++) result[i] = GetSprite(_order[i])!;
        return result;
    }

    public IReadOnlyList<string> SpriteNames => _order;

    internal void DestroyWithTexture()
    {
        IsDestroyed = true;
        texture.IsDestroyed = true;
        SpriteAtlasManager.Forget(this);
    }
}

/// <summary>
/// Atlases in memory by tag, and the late-binding request: content that names an atlas that is not
/// loaded raises <see cref="atlasRequested"/> with the tag and a callback that takes the atlas.
/// </summary>
public static class SpriteAtlasManager
{
    private static readonly Dictionary<string, SpriteAtlas> Loaded = new(StringComparer.Ordinal);

    /// <summary>Something needs the atlas of this tag; hand it to the callback (null for none).</summary>
    public static event Action<string, Action<SpriteAtlas?>>? atlasRequested;

    /// <summary>Raised when an atlas is handed over through a request callback.</summary>
    public static event Action<SpriteAtlas>? atlasRegistered;

    internal static void Reset() { Loaded.Clear(); atlasRequested = null; atlasRegistered = null; }

    internal static void Track(SpriteAtlas atlas) => Loaded[atlas.tag] = atlas;

    internal static void Forget(SpriteAtlas atlas)
    {
        if (Loaded.TryGetValue(atlas.tag, out var a) && ReferenceEquals(a, atlas)) Loaded.Remove(atlas.tag);
    }

    public static SpriteAtlas? GetLoaded(string tag) =>
        tag is not null && Loaded.TryGetValue(tag, out var a) && !a.IsDestroyed ? a : null;

    /// <summary>
    /// Calls <paramref name="bind"/> with the atlas of <paramref name="tag"/>: at once when it is in memory,
    /// else when a listener of <see cref="atlasRequested"/> hands one over (possibly never).
    /// </summary>
    public static void RequestAtlas(string tag, Action<SpriteAtlas?> bind)
    {
        ArgumentNullException.ThrowIfNull(bind);
        var loaded = GetLoaded(tag);
        if (loaded is not null) { bind(loaded); return; }
        var handlers = atlasRequested;
        if (handlers is null)
        {
            Debug.LogWarning($"SpriteAtlasManager.atlasRequested wasn't listened to while {tag} requested.");
            return;
        }
        bool answered = false;
        void Answer(SpriteAtlas? atlas)
        {
            if (answered) return;
            answered = true;
            if (atlas is not null && !atlas.IsDestroyed)
            {
                Track(atlas);
                atlasRegistered?.Invoke(atlas);
            }
            bind(atlas is { IsDestroyed: false } ? atlas : null);
        }
        try { handlers(tag, Answer); }
        catch (Exception e) { Debug.LogException(e); }
    }
}
