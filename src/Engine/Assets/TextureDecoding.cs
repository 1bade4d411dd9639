namespace EmberMarch.Engine;

public partial class Texture
{
    /// <summary>Replaces the pixels with the decoded image; false (pixels unchanged) when the bytes are not an image.</summary>
    public bool LoadImage(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!ImageCodec.TryDecode(data, out int w, out int h, out var rgba)) return false;
        SetRawData(w, h, rgba);
        return true;
    }

    public byte[] EncodeToPNG() => ImageCodec.EncodePng(Width, Height, RawData);

    /// <summary>A new texture from image bytes, or null when they are not an image.</summary>
    public static Texture? FromImage(ReadOnlySpan<byte> data, string name)
    {
        if (!ImageCodec.TryDecode(data, out int w, out int h, out var rgba)) return null;
        var t = new Texture(w, h) { Name = name };
        t.SetRawData(w, h, rgba);
        return t;
    }
}
