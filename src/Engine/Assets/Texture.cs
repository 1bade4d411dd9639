namespace EmberMarch.Engine;

public enum SamplingMode { Point = 0, Bilinear = 1, Trilinear = 2 }

/// <summary>An RGBA32 image in memory. Rows run bottom to top. <see cref="Version"/> changes whenever pixels do, so renderers re-upload.</summary>
public partial class Texture : EngineObject
{
    private byte[] _rgba;

    public Texture(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        this.Width = width;
        this.Height = height;
        _rgba = new byte[width * height * 4];
    }

    public int Width { get; private set; }
    public int Height { get; private set; }
    public SamplingMode Sampling { get; set; } = SamplingMode.Bilinear;
    public int Version { get; private set; }

    /// <summary>The pixels, 4 bytes a pixel (r, g, b, a), bottom row first.</summary>
    public ReadOnlySpan<byte> RawData => _rgba;

    public PackedColor GetPixel32(int x, int y)
    {
        int i = Index(x, y);
        return new PackedColor(_rgba[i], _rgba[i + 1], _rgba[i + 2], _rgba[i + 3]);
    }

    public Color GetPixel(int x, int y) => GetPixel32(x, y);

    public void SetPixel(int x, int y, Color c)
    {
        PackedColor p = c;
        int i = Index(x, y);
        _rgba[i] = p.R; _rgba[i + 1] = p.G; _rgba[i + 2] = p.B; _rgba[i + 3] = p.A;
    }

    public void Fill(Color c)
    {
        PackedColor p = c;
        for (int i = 0; i < _rgba.Length; i += 4) { _rgba[i] = p.R; _rgba[i + 1] = p.G; _rgba[i + 2] = p.B; _rgba[i + 3] = p.A; }
        Apply();
    }

    /// <summary>Replaces the pixels (4 bytes a pixel, bottom row first).</summary>
    public void SetRawData(int w, int h, byte[] rgba)
    {
        if (rgba.Length != w * h * 4) throw new ArgumentException("pixel data does not match the size", nameof(rgba));
        Width = w; Height = h; _rgba = rgba;
        Apply();
    }

    public void Apply() => Version++;

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) throw new ArgumentOutOfRangeException(nameof(x));
        return (y * Width + x) * 4;
    }

    private static Texture? _white;
    /// <summary>A shared 1×1 white texture for untextured quads.</summary>
    public static Texture White
    {
        get
        {
            if (_white is null || _white.IsDestroyed) { _white = new Texture(1, 1) { Name = "white" }; _white.Fill(Color.White); }
            return _white;
        }
    }
}
