/*
 * Converts between stored asset bytes and engine objects. Decode picks a decoder by AssetKind and
 * turns the usual parse exceptions into a null result with a reason; AsType then fits the object
 * to the type the caller asked for. References to other assets go through a resolver supplied by
 * the caller, so this code does not know where they are stored. EncodeAtlas and EncodeManifest
 * write the layouts that DecodeAtlas and DecodeManifest read, so each pair must change together.
 */
using System.Buffers.Binary;
using System.Text.Json;

namespace EmberMarch.Engine;

/// <summary>The kinds of stored asset; the numbers are part of the bundle file format.</summary>
public enum AssetKind : byte
{
    /// <summary>
    /// Zero is left undefined, so the TOC parser, which tests Enum.IsDefined, rejects an entry
    /// whose kind byte is 0.
    /// </summary>
    Text = 1,
    Texture = 2,
    SpriteAtlas = 3,
    Prefab = 4,
    Scene = 5,
    Material = 6,
    Manifest = 7,
    AudioClip = 8,
    TileMap = 9,
}

/// <summary>Turns stored asset bytes into engine objects; shared by built-in resources and bundles.</summary>
public static class AssetDecoder
{
    /// <summary>
    /// Lets atlas, material and manifest JSON contain comments and trailing commas, which the
    /// parser would otherwise refuse.
    /// </summary>
    private static readonly JsonDocumentOptions JsonOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    /// <summary>The kind a built-in resource file has by its extension (with the dot), or null for files that are no asset.</summary>
    public static AssetKind? KindOfExtension(string extension) => extension.ToLowerInvariant() switch
    {
        ".txt" or ".lua" or ".xml" or ".json" or ".bytes" or ".csv" or ".yaml" or ".yml" => AssetKind.Text,
        ".png" or ".jpg" or ".jpeg" => AssetKind.Texture,
        ".spriteatlas" => AssetKind.SpriteAtlas,
        ".prefab" => AssetKind.Prefab,
        ".scene" => AssetKind.Scene,
        ".mat" => AssetKind.Material,
        ".manifest" => AssetKind.Manifest,
        ".wav" or ".ogg" => AssetKind.AudioClip,
        ".tilemap" => AssetKind.TileMap,
        _ => null,
    };

    /// <summary>Decodes one asset; null with a reason when the bytes do not hold that kind.</summary>
    public static EngineObject? Decode(AssetKind kind, string name, byte[] data, Func<string, Type, EngineObject?>? assets, out string error)
    {
        error = "";
        // The decoders below lean on exceptions for malformed input: bad syntax gives
        // JsonException, a missing property KeyNotFoundException, a value of the wrong JSON type
        // InvalidOperationException. The catch turns these into the error text.
        try
        {
            switch (kind)
            {
                case AssetKind.Text:
                    return new FileAsset(data) { Name = name };
                case AssetKind.Texture:
                    {
                        var t = Texture.FromImage(data, name);
                        if (t is null) error = "the image data could not be decoded";
                        return t;
                    }
                case AssetKind.SpriteAtlas: return DecodeAtlas(name, data, out error);
                case AssetKind.Prefab:
                case AssetKind.Scene:
                    {
                        // Prefabs and scenes share one document format and differ only in the
                        // object wrapped around it. The resolver goes along so that the object can
                        // look up the assets it refers to.
                        if (!SceneDocument.TryParse(data, out var doc, out error)) return null;
                        return kind == AssetKind.Prefab ? new Prefab(name, doc!, assets) : new SceneAsset(name, doc!, assets);
                    }
                case AssetKind.Material: return DecodeMaterial(name, data, assets, out error);
                case AssetKind.Manifest: return DecodeManifest(data, out error);
                case AssetKind.AudioClip: return AudioClip.FromFileBytes(data, name, out error);
                case AssetKind.TileMap: return TileMapData.Parse(data, name, out error);
                default:
                    error = $"unknown asset kind {(int)kind}";
                    return null;
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or ArgumentException or KeyNotFoundException or OverflowException)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>The object as the requested type: a texture may be asked for as a sprite over all of it.</summary>
    public static EngineObject? AsType(EngineObject? obj, Type? type)
    {
        // A null type, like EngineObject itself, means that any kind will do.
        if (obj is null || type is null || type == typeof(EngineObject) || type.IsInstanceOfType(obj)) return obj;
        if (type == typeof(Sprite) && obj is Texture t)
        {
            // A 64 by 32 texture gives the rectangle (0, 0, 64, 32) with the pivot at its centre.
            // The sprite is made anew on each request, while the texture behind it is the one
            // passed in.
            var s = Sprite.Create(t, new Rect(0, 0, t.Width, t.Height), new Vector2(0.5f, 0.5f));
            s.Name = t.Name;
            return s;
        }
        // A mismatch is not logged here; the caller just gets null, as for a missing asset.
        return null;
    }

    /// <summary>Atlas payload: little-endian 32-bit length of a JSON description, the JSON, then the image.</summary>
    public static byte[] EncodeAtlas(string tag, IEnumerable<SpriteAtlas.PackedSprite> sprites, byte[] png)
    {
        var buffer = new MemoryStream();
        // The writer buffers its output, so it must be disposed before ToArray, or the end of the
        // JSON would be missing.
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("tag", tag);
            w.WriteStartArray("sprites");
            foreach (var s in sprites)
            {
                w.WriteStartObject();
                w.WriteString("name", s.Name);
                w.WriteStartArray("rect"); w.WriteNumberValue(s.Rect.X); w.WriteNumberValue(s.Rect.Y); w.WriteNumberValue(s.Rect.Width); w.WriteNumberValue(s.Rect.Height); w.WriteEndArray();
                w.WriteStartArray("pivot"); w.WriteNumberValue(s.Pivot.X); w.WriteNumberValue(s.Pivot.Y); w.WriteEndArray();
                w.WriteNumber("ppu", s.PixelsPerUnit);
                // A sprite without a border gets no property at all, which DecodeAtlas reads back
                // as null. The order left, right, top, bottom must match the decoder.
                if (s.Border is { } b)
                {
                    w.WriteStartArray("border"); w.WriteNumberValue(b.Left); w.WriteNumberValue(b.Right); w.WriteNumberValue(b.Top); w.WriteNumberValue(b.Bottom); w.WriteEndArray();
                }
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        var json = buffer.ToArray();
        // With 200 bytes of JSON and a 1000-byte image the result has 1204 bytes: the length at 0,
        // the JSON at 4 and the image at 204.
        var result = new byte[4 + json.Length + png.Length];
        BinaryPrimitives.WriteInt32LittleEndian(result, json.Length);
        json.CopyTo(result, 4);
        png.CopyTo(result, 4 + json.Length);
        return result;
    }

    private static SpriteAtlas? DecodeAtlas(string name, byte[] data, out string error)
    {
        error = "";
        if (data.Length < 4) { error = "the atlas data is truncated"; return null; }
        int jsonLength = BinaryPrimitives.ReadInt32LittleEndian(data);
        // The shortest JSON object, "{}", has two bytes, so this also turns away negative lengths.
        // Subtracting 4 from the data size, rather than adding it to the length, keeps a huge
        // length from overflowing.
        if (jsonLength < 2 || jsonLength > data.Length - 4) { error = "the atlas description runs past its data"; return null; }
        // Elements are only valid until the document is disposed on return, so the values are
        // copied out as strings and numbers.
        using var json = JsonDocument.Parse(data.AsMemory(4, jsonLength), JsonOptions);
        var root = json.RootElement;
        // The stored tag names both atlas and texture; the asset name is used only when the tag is
        // missing or not a string.
        string tag = root.TryGetProperty("tag", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString()! : name;
        var texture = Texture.FromImage(data.AsSpan(4 + jsonLength), tag);
        if (texture is null) { error = "the atlas image could not be decoded"; return null; }
        var sprites = new List<SpriteAtlas.PackedSprite>();
        foreach (var s in root.GetProperty("sprites").EnumerateArray())
        {
            var r = s.GetProperty("rect");
            var rect = new Rect(r[0].GetSingle(), r[1].GetSingle(), r[2].GetSingle(), r[3].GetSingle());
            // Pivot, ppu and border are optional and fall back to the centre, 100 and null. Name
            // and rect are required, and a missing one throws.
            var pivot = s.TryGetProperty("pivot", out var p) ? new Vector2(p[0].GetSingle(), p[1].GetSingle()) : new Vector2(0.5f, 0.5f);
            float ppu = s.TryGetProperty("ppu", out var u) ? u.GetSingle() : 100f;
            // left, right, top, bottom in sprite pixels, as a sliced image takes them
            var border = s.TryGetProperty("border", out var b) ? new Insets(b[0].GetInt32(), b[1].GetInt32(), b[2].GetInt32(), b[3].GetInt32()) : null;
            sprites.Add(new SpriteAtlas.PackedSprite(s.GetProperty("name").GetString()!, rect, pivot, ppu, border));
        }
        var atlas = new SpriteAtlas(tag, texture, sprites);
        // Comes last, so an atlas that fails to decode is never tracked.
        AtlasLateBinding.Track(atlas);
        return atlas;
    }

    private static Material? DecodeMaterial(string name, byte[] data, Func<string, Type, EngineObject?>? assets, out string error)
    {
        error = "";
        using var json = JsonDocument.Parse(data, JsonOptions);
        var root = json.RootElement;
        // A missing shader and a JSON null both become an empty name, which is refused on the next
        // line.
        string shaderName = root.TryGetProperty("shader", out var sh) ? sh.GetString() ?? "" : "";
        if (shaderName.Length == 0) { error = "the material names no shader"; return null; }
        // A stored material carries its own shader object; the application may rebind it by name.
        var m = new Material(Shader.Detached(shaderName)) { Name = name };
        // This section and the three after it are optional; an absent one sets nothing on the
        // material. Colors and vectors take four numbers per property.
        if (root.TryGetProperty("floats", out var floats))
            foreach (var p in floats.EnumerateObject()) m.SetFloat(p.Name, p.Value.GetSingle());
        if (root.TryGetProperty("colors", out var colors))
            foreach (var p in colors.EnumerateObject()) m.SetColor(p.Name, new Color(p.Value[0].GetSingle(), p.Value[1].GetSingle(), p.Value[2].GetSingle(), p.Value[3].GetSingle()));
        if (root.TryGetProperty("vectors", out var vectors))
            foreach (var p in vectors.EnumerateObject()) m.SetVector(p.Name, new Vector4(p.Value[0].GetSingle(), p.Value[1].GetSingle(), p.Value[2].GetSingle(), p.Value[3].GetSingle()));
        if (root.TryGetProperty("textures", out var textures))
            foreach (var p in textures.EnumerateObject())
            {
                string texName = p.Value.GetString() ?? "";
                // With no resolver, an unknown name or an asset of another type the result is
                // null. That is logged and the property is set to null, but the material is still
                // returned, so one lost texture does not fail the whole asset.
                var tex = assets?.Invoke(texName, typeof(Texture)) as Texture;
                if (tex is null) Log.Error($"The referenced asset '{texName}' (Texture) is missing.");
                m.SetTexture(p.Name, tex);
            }
        return m;
    }

    /// <summary>Manifest JSON: {"bundles": [{"name": "ui/main_bundle", "dependencies": ["common_bundle"]}, ...]}.</summary>
    public static byte[] EncodeManifest(IEnumerable<KeyValuePair<string, string[]>> bundles)
    {
        var buffer = new MemoryStream();
        // Disposed before ToArray for the same reason as in EncodeAtlas: the writer flushes its
        // buffer then.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartArray("bundles");
            foreach (var (b, deps) in bundles)
            {
                w.WriteStartObject();
                w.WriteString("name", b);
                w.WriteStartArray("dependencies");
                foreach (var d in deps) w.WriteStringValue(d);
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// Bad input leaves here as an exception and Decode supplies the reason, so error stays empty.
    /// </summary>
    private static AssetBundleManifest? DecodeManifest(byte[] data, out string error)
    {
        error = "";
        using var json = JsonDocument.Parse(data, JsonOptions);
        var list = new List<KeyValuePair<string, string[]>>();
        foreach (var b in json.RootElement.GetProperty("bundles").EnumerateArray())
        {
            // GetString returns null for a JSON null. FormatException is among the types Decode
            // catches, so this message becomes the reported error.
            string bundle = b.GetProperty("name").GetString() ?? throw new FormatException("a bundle has no name");
            // A bundle without the property has no dependencies, and a null item in the list
            // becomes an empty string.
            var deps = b.TryGetProperty("dependencies", out var d) ? d.EnumerateArray().Select(x => x.GetString() ?? "").ToArray() : [];
            list.Add(new(bundle, deps));
        }
        return new AssetBundleManifest(list);
    }
}
