using Raylib_cs;
using RlImage = Raylib_cs.Image;
using RlTexture = Raylib_cs.Texture2D;

namespace EmberMarch.Engine.Window;

/// <summary>
/// GPU copies of engine textures. An entry is re-uploaded when the texture's version changes and unloaded
/// when the texture is destroyed or has not been drawn for <see cref="IdleFramesBeforeUnload"/> frames.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    private sealed class Entry
    {
        public RlTexture Gpu;
        public int Version;
        public int LastUsedFrame;
        public SamplingMode Filter;
    }

    public const int IdleFramesBeforeUnload = 600;

    // Engine objects compare equal once destroyed, so identity is the only safe key.
    private readonly Dictionary<Texture, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Texture> _dead = new();
    private byte[] _flipBuffer = [];

    public int Count => _entries.Count;

    public RlTexture Get(Texture texture, int frame)
    {
        if (!_entries.TryGetValue(texture, out var e))
        {
            e = new Entry { Version = int.MinValue };
            _entries.Add(texture, e);
        }
        e.LastUsedFrame = frame;
        if (e.Version != texture.Version || e.Gpu.Width != texture.Width || e.Gpu.Height != texture.Height || e.Gpu.Id == 0)
        {
            Upload(e, texture);
            e.Version = texture.Version;
        }
        if (e.Filter != texture.Sampling) ApplyFilter(e, texture.Sampling);
        return e.Gpu;
    }

    /// <summary>Unloads entries whose texture was destroyed or went unused.</summary>
    public void Sweep(int frame)
    {
        _dead.Clear();
        foreach (var (tex, e) in _entries)
            if (!EngineObject.IsAlive(tex) || frame - e.LastUsedFrame > IdleFramesBeforeUnload) _dead.Add(tex);
        foreach (var tex in _dead)
        {
            Raylib.UnloadTexture(_entries[tex].Gpu);
            _entries.Remove(tex);
        }
        _dead.Clear();
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) if (e.Gpu.Id != 0) Raylib.UnloadTexture(e.Gpu);
        _entries.Clear();
        _flipBuffer = [];
    }

    private unsafe void Upload(Entry e, Texture texture)
    {
        int w = texture.Width, h = texture.Height, stride = w * 4;
        var src = texture.RawData;
        if (_flipBuffer.Length < src.Length) _flipBuffer = new byte[src.Length];
        // engine rows run bottom-up, GPU uploads top-down, so uv v=0 lands on the image's top row
        for (int y = 0; y < h; y++)
            src.Slice(y * stride, stride).CopyTo(_flipBuffer.AsSpan((h - 1 - y) * stride, stride));

        fixed (byte* p = _flipBuffer)
        {
            if (e.Gpu.Id != 0 && e.Gpu.Width == w && e.Gpu.Height == h && e.Gpu.Mipmaps == 1)
            {
                Raylib.UpdateTexture(e.Gpu, p);
                return;
            }
            if (e.Gpu.Id != 0) Raylib.UnloadTexture(e.Gpu);
            var img = new RlImage { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            e.Gpu = Raylib.LoadTextureFromImage(img);
        }
        Raylib.SetTextureWrap(e.Gpu, TextureWrap.Clamp);
        ApplyFilter(e, texture.Sampling);
    }

    private static void ApplyFilter(Entry e, SamplingMode mode)
    {
        if (mode == SamplingMode.Trilinear && e.Gpu.Mipmaps == 1) Raylib.GenTextureMipmaps(ref e.Gpu);
        Raylib.SetTextureFilter(e.Gpu, mode switch
        {
            SamplingMode.Point => TextureFilter.Point,
            SamplingMode.Trilinear => TextureFilter.Trilinear,
            _ => TextureFilter.Bilinear,
        });
        e.Filter = mode;
    }
}
