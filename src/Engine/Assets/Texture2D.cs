namespace EmberMarch.Engine;

public enum FilterMode { Point = 0, Bilinear = 1, Trilinear = 2 }

/// <summary>An RGBA32 image in memory. Rows run bottom to top. <see cref="Version"/> changes whenever pixels do, so renderers re-upload.</summary>
public partial class Texture2D : EngineObject
{
    private byte[] _rgba;

    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        this.width = width;
        this.height = height;
        _rgba = new byte[width * height * 4];
    }

    public int width { get; private set; }
    public int height { get; private set; }
    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;
    public int Version { get; private set; }

    /// <summary>The pixels, 4 bytes a pixel (r, g, b, a), bottom row first.</summary>
    public ReadOnlySpan<byte> RawData => _rgba;

    public Color32 GetPixel32(int x, int y)
    {
        int i = Index(x, y);
        return new Color32(_rgba[i], _rgba[i + 1], _rgba[i + 2], _rgba[i + 3]);
    }

    public Color GetPixel(int x, int y) => GetPixel32(x, y);

    public void SetPixel(int x, int y, Color c)
    {
        Color32 p = c;
        int i = Index(x, y);
        _rgba[i] = p.r; _rgba[i + 1] = p.g; _rgba[i + 2] = p.b; _rgba[i + 3] = p.a;
    }

    public void Fill(Color c)
    {
        Color32 p = c;
        for (int i = 0; i < _rgba.Length; i += 4) { _rgba[i] = p.r; _rgba[i + 1] = p.g; _rgba[i + 2] = p.b; _rgba[i + 3] = p.a; }
        Apply();
    }

    /// <summary>Replaces the pixels (4 bytes a pixel, bottom row first).</summary>
    public void SetRawData(int w, int h, byte[] rgba)
    {
        if (rgba.Length != w * h * 4) throw new ArgumentException("pixel data does not match the size", nameof(rgba));
        width = w; height = h; _rgba = rgba;
        Apply();
    }

    public void Apply() => Version++;

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) throw new ArgumentOutOfRangeException(nameof(x));
        return (y * width + x) * 4;
    }

    private static Texture2D? _white;
    /// <summary>A shared 1×1 white texture for untextured quads.</summary>
    public static Texture2D whiteTexture
    {
        get
        {
            if (_white is null || _white.IsDestroyed) { _white = new Texture2D(1, 1) { name = "white" }; _white.Fill(Color.white); }
            return _white;
        }
    }
}
