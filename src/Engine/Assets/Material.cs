namespace EmberMarch.Engine;

/// <summary>
/// A shader by name. The application's own shaders are registered with <see cref="Register"/> and
/// found with <see cref="Find"/>; a material read from a bundle carries a copy that only shares the name.
/// </summary>
public sealed class Shader : EngineObject
{
    private static readonly Dictionary<string, Shader> Known = new(StringComparer.Ordinal);

    static Shader() => Reset();

    private Shader(string name) { this.Name = name; }

    /// <summary>The application's shader of that name, created on first registration.</summary>
    public static Shader Register(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!Known.TryGetValue(name, out var s) || s.IsDestroyed) Known[name] = s = new Shader(name);
        return s;
    }

    public static Shader? Find(string name) => name is not null && Known.TryGetValue(name, out var s) && !s.IsDestroyed ? s : null;

    /// <summary>A shader that is not one of the application's (as read from content).</summary>
    internal static Shader Detached(string name) => new(name);

    internal static void Reset()
    {
        Known.Clear();
        Register("Sprites/Default");
        Register("UI/Default");
    }
}

/// <summary>A shader with named float, colour, vector and texture properties.</summary>
public sealed class Material : EngineObject
{
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);
    // scale (xy) and offset (zw) of each texture property; absent means (1, 1, 0, 0)
    private readonly Dictionary<string, Vector4> _textureTransforms = new(StringComparer.Ordinal);

    public Material(Shader shader) { ArgumentNullException.ThrowIfNull(shader); this.Shader = shader; Name = shader.Name; }

    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Shader = source.Shader; Name = source.Name;
        foreach (var kv in source._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in source._colors) _colors[kv.Key] = kv.Value;
        foreach (var kv in source._vectors) _vectors[kv.Key] = kv.Value;
        foreach (var kv in source._textures) _textures[kv.Key] = kv.Value;
        foreach (var kv in source._textureTransforms) _textureTransforms[kv.Key] = kv.Value;
    }

    public Shader Shader { get; set; }

    public Color Color { get => GetColor("_Color"); set => SetColor("_Color", value); }
    public Texture? MainTexture { get => GetTexture("_MainTex"); set => SetTexture("_MainTex", value); }

    public bool HasProperty(string n) => _floats.ContainsKey(n) || _colors.ContainsKey(n) || _vectors.ContainsKey(n) || _textures.ContainsKey(n);
    public float GetFloat(string n) => _floats.TryGetValue(n, out var v) ? v : 0f;
    public void SetFloat(string n, float v) => _floats[n] = v;
    public Color GetColor(string n) => _colors.TryGetValue(n, out var v) ? v : Color.White;
    public void SetColor(string n, Color v) => _colors[n] = v;
    public Vector4 GetVector(string n) => _vectors.TryGetValue(n, out var v) ? v : default;
    public void SetVector(string n, Vector4 v) => _vectors[n] = v;
    public Texture? GetTexture(string n) => _textures.TryGetValue(n, out var v) && IsAlive(v) ? v : null;
    public void SetTexture(string n, Texture? v) => _textures[n] = v;
    public IEnumerable<string> GetTexturePropertyNames() => _textures.Keys;

    public Vector2 MainTextureScale { get => GetTextureScale("_MainTex"); set => SetTextureScale("_MainTex", value); }
    public Vector2 MainTextureOffset { get => GetTextureOffset("_MainTex"); set => SetTextureOffset("_MainTex", value); }

    public Vector2 GetTextureScale(string n) { var t = TextureTransform(n); return new Vector2(t.X, t.Y); }
    public Vector2 GetTextureOffset(string n) { var t = TextureTransform(n); return new Vector2(t.Z, t.W); }
    public void SetTextureScale(string n, Vector2 scale) { var t = TextureTransform(n); _textureTransforms[n] = new Vector4(scale.X, scale.Y, t.Z, t.W); }
    public void SetTextureOffset(string n, Vector2 offset) { var t = TextureTransform(n); _textureTransforms[n] = new Vector4(t.X, t.Y, offset.X, offset.Y); }

    /// <summary>Scale in x, y and offset in z, w of a texture property.</summary>
    public Vector4 TextureTransform(string n) => _textureTransforms.TryGetValue(n, out var v) ? v : new Vector4(1, 1, 0, 0);

    /// <summary>Float properties, for back ends that upload every one to the shader.</summary>
    public IEnumerable<KeyValuePair<string, float>> FloatProperties => _floats;
    public IEnumerable<KeyValuePair<string, Vector4>> VectorProperties => _vectors;
}
