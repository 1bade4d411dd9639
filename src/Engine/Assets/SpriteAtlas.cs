namespace EmberMarch.Engine;

/// <summary>Sprites packed into one texture, known by a tag (the atlas asset's name).</summary>
public sealed class SpriteAtlas : EngineObject
{
    public readonly struct PackedSprite
    {
        public PackedSprite(string name, Rect rect, Vector2 pivot, float pixelsPerUnit, Insets? border = null)
        { Name = name; Rect = rect; Pivot = pivot; PixelsPerUnit = pixelsPerUnit; Border = border; }
        public string Name { get; }
        public Rect Rect { get; }
        public Vector2 Pivot { get; }
        public float PixelsPerUnit { get; }
        /// <summary>The slice border its sprites carry (null: none).</summary>
        public Insets? Border { get; }
    }

    private readonly Dictionary<string, PackedSprite> _sprites = new(StringComparer.Ordinal);
    private readonly List<string> _order = new();

    public SpriteAtlas(string tag, Texture texture, IEnumerable<PackedSprite> sprites)
    {
        ArgumentException.ThrowIfNullOrEmpty(tag);
        ArgumentNullException.ThrowIfNull(texture);
        this.Tag = tag; Name = tag; this.Texture = texture;
        foreach (var s in sprites)
        {
            if (s.Rect.X < 0 || s.Rect.Y < 0 || s.Rect.XMax > texture.Width + 0.001f || s.Rect.YMax > texture.Height + 0.001f)
                throw new ArgumentException($"sprite '{s.Name}' lies outside the {texture.Width}x{texture.Height} atlas texture");
            if (s.Border is { } b && !Sprite.BorderFits(b, s.Rect))
                throw new ArgumentException($"sprite '{s.Name}': its border does not fit its {s.Rect.Width}x{s.Rect.Height} pixels");
            if (_sprites.TryAdd(s.Name, s)) _order.Add(s.Name);
        }
    }

    public string Tag { get; }
    public Texture Texture { get; }
    public int SpriteCount => _order.Count;

    /// <summary>A new sprite for the packed one of that name (null when there is none).</summary>
    public Sprite? GetSprite(string spriteName)
    {
        if (IsDestroyed || spriteName is null || !_sprites.TryGetValue(spriteName, out var s)) return null;
        var sprite = Sprite.Create(Texture, s.Rect, s.Pivot, s.PixelsPerUnit, s.Border);
        sprite.Name = s.Name;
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
        Texture.IsDestroyed = true;
        AtlasLateBinding.Forget(this);
    }
}

/// <summary>
/// Atlases in memory by tag, and the late-binding request: content that names an atlas that is not
/// loaded raises <see cref="AtlasRequested"/> with the tag and a callback that takes the atlas.
/// </summary>
public static class AtlasLateBinding
{
    private static readonly Dictionary<string, SpriteAtlas> Loaded = new(StringComparer.Ordinal);

    /// <summary>Something needs the atlas of this tag; hand it to the callback (null for none).</summary>
    public static event Action<string, Action<SpriteAtlas?>>? AtlasRequested;

    /// <summary>Raised when an atlas is handed over through a request callback.</summary>
    public static event Action<SpriteAtlas>? AtlasRegistered;

    internal static void Reset() { Loaded.Clear(); AtlasRequested = null; AtlasRegistered = null; }

    internal static void Track(SpriteAtlas atlas) => Loaded[atlas.Tag] = atlas;

    internal static void Forget(SpriteAtlas atlas)
    {
        if (Loaded.TryGetValue(atlas.Tag, out var a) && ReferenceEquals(a, atlas)) Loaded.Remove(atlas.Tag);
    }

    public static SpriteAtlas? GetLoaded(string tag) =>
        tag is not null && Loaded.TryGetValue(tag, out var a) && !a.IsDestroyed ? a : null;

    /// <summary>
    /// Calls <paramref name="bind"/> with the atlas of <paramref name="tag"/>: at once when it is in memory,
    /// else when a listener of <see cref="AtlasRequested"/> hands one over (possibly never).
    /// </summary>
    public static void RequestAtlas(string tag, Action<SpriteAtlas?> bind)
    {
        ArgumentNullException.ThrowIfNull(bind);
        var loaded = GetLoaded(tag);
        if (loaded is not null) { bind(loaded); return; }
        var handlers = AtlasRequested;
        if (handlers is null)
        {
            Log.Warning($"AtlasLateBinding.AtlasRequested wasn't listened to while {tag} requested.");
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
                AtlasRegistered?.Invoke(atlas);
            }
            bind(atlas is { IsDestroyed: false } ? atlas : null);
        }
        try { handlers(tag, Answer); }
        catch (Exception e) { Log.Exception(e); }
    }
}
