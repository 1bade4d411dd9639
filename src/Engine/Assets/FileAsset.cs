using System.Text;

namespace EmberMarch.Engine;

/// <summary>A text or binary asset: the raw bytes and the bytes read as UTF-8 text.</summary>
public sealed class FileAsset : EngineObject
{
    private readonly byte[] _bytes;
    private string? _text;

    public FileAsset(string text) { _text = text ?? string.Empty; _bytes = Encoding.UTF8.GetBytes(_text); }
    public FileAsset(byte[] bytes) { ArgumentNullException.ThrowIfNull(bytes); _bytes = bytes; }

    /// <summary>The bytes as text; a leading byte-order mark is dropped.</summary>
    public string Text => _text ??= DecodeUtf8(_bytes);
    public byte[] Bytes => _bytes;
    public long Size => _bytes.Length;

    /// <summary>UTF-8 text of the bytes; a leading byte-order mark is dropped.</summary>
    public static string DecodeUtf8(ReadOnlySpan<byte> data)
    {
        if (data.Length >= 3 && data[0] == 0xEF && data[1] == 0xBB && data[2] == 0xBF) data = data[3..];
        return Encoding.UTF8.GetString(data);
    }

    public override string ToString() => Text;
}
