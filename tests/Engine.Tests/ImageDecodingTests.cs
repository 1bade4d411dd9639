using System.Buffers.Binary;

namespace EmberMarch.Engine.Tests;

public class ImageDecodingTests
{
    // An 8 x 8 baseline JPEG (JFIF header, two quantisation tables, four Huffman tables, one scan).
    private static readonly byte[] Jpeg = Convert.FromBase64String(
        "/9j/4AAQSkZJRgABAQAAAQABAAD/2wCEAAMCAgMCAgMDAwMEAwMEBQgFBQQEBQoHBwYIDAoMDAsKCwsNDhIQDQ4RDgsLEBYQERMUFRUVDA8XGBYUGBIUFRQBAwQEBQQFCQUFCRQNCw0UFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFP/AABEIAAgACAMBIgACEQEDEQH/xAGiAAABBQEBAQEBAQAAAAAAAAAAAQIDBAUGBwgJCgsQAAIBAwMCBAMFBQQEAAABfQECAwAEEQUSITFBBhNRYQcicRQygZGhCCNCscEVUtHwJDNicoIJChYXGBkaJSYnKCkqNDU2Nzg5OkNERUZHSElKU1RVVldYWVpjZGVmZ2hpanN0dXZ3eHl6g4SFhoeIiYqSk5SVlpeYmZqio6Slpqeoqaqys7S1tre4ubrCw8TFxsfIycrS09TV1tfY2drh4uPk5ebn6Onq8fLz9PX29/j5+gEAAwEBAQEBAQEBAQAAAAAAAAECAwQFBgcICQoLEQACAQIEBAMEBwUEBAABAncAAQIDEQQFITEGEkFRB2FxEyIygQgUQpGhscEJIzNS8BVictEKFiQ04SXxFxgZGiYnKCkqNTY3ODk6Q0RFRkdISUpTVFVWV1hZWmNkZWZnaGlqc3R1dnd4eXqCg4SFhoeIiYqSk5SVlpeYmZqio6Slpqeoqaqys7S1tre4ubrCw8TFxsfIycrS09TV1tfY2dri4+Tl5ufo6ery8/T19vf4+fr/2gAMAwEAAhEDEQA/AKd/pWi+FIbOW703S9BsrPWpLGA6xol14atcEOQn9paaxjvXxF8uECOA8iYHB2f+Et8I/wDQV+H/AP4XPiH/AOJqb9u3/k1jwR/2Odn/AOkN9XwzXTGPJon/AF+f33ZzOTdr9D//2Q==");

    /// <summary>A BMP header that claims ten million rows of an image the data does not hold.</summary>
    private static byte[] TallBmp()
    {
        var b = new byte[54 + 48];
        b[0] = (byte)'B'; b[1] = (byte)'M';
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(2), b.Length);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(10), 54);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(14), 40);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(18), 16);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(22), 10_000_000);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(26), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(28), 24);
        return b;
    }

    [Fact]
    public void A_whole_JPEG_decodes_and_every_cut_or_lying_input_ends_in_an_answer_without_touching_a_texture()
    {
        Assert.True(ImageCodec.TryDecode(Jpeg, out int w, out int h, out var rgba));
        Assert.Equal((8, 8, 8 * 8 * 4), (w, h, rgba.Length));

        var inputs = Enumerable.Range(2, Jpeg.Length - 2).Select(n => Jpeg[..n]).Append(TallBmp()).ToList();
        var answers = new bool[inputs.Count];
        // on a thread of its own, so an input the decoder never finishes fails the test instead of hanging it
        var worker = new Thread(() => { for (int i = 0; i < inputs.Count; i++) answers[i] = ImageCodec.TryDecode(inputs[i], out _, out _, out _); }) { IsBackground = true };
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromSeconds(60)), "the decoder did not finish on one of the inputs");

        // a cut before the scan is not an image, among them the 9 to 11 byte starts that used to spin
        int scanAt = Jpeg.AsSpan().IndexOf([(byte)0xFF, (byte)0xDA]);
        for (int n = 2; n < scanAt + 14; n++) Assert.False(answers[n - 2], $"a JPEG cut after {n} bytes was taken for an image");
        Assert.False(answers[^1]);

        // Lua's Texture:LoadImage and bundle textures go the same way: a cut JPEG leaves the pixels alone
        var t = new Texture(2, 2);
        var before = t.RawData.ToArray();
        Assert.False(t.LoadImage(Jpeg[..10]));
        Assert.Equal(before, t.RawData.ToArray());
        Assert.True(t.LoadImage(Jpeg));
        Assert.Equal((8, 8), (t.Width, t.Height));
    }
}
