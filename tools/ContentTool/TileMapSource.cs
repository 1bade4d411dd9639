using System.Text.Json;
using System.Text.Json.Nodes;
using EmberMarch.Engine;

namespace EmberMarch.Tools.ContentTool;

/// <summary>
/// Builds an authored tile map (NAME.tilemap, JSON) into the stored form: a layer may give its cells inline
/// ("data", CSV text) or as a CSV file beside the map ("file"), which is read in. The result is checked
/// as the engine reads it, so a bad map fails the build rather than the game.
/// </summary>
public static class TileMapSource
{
    /// <summary>The stored bytes, and the CSV files it took in (they are not assets of their own).</summary>
    public static byte[] Build(string file, out List<string> csvFiles)
    {
        csvFiles = new List<string>();
        string dir = Path.GetDirectoryName(Path.GetFullPath(file))!;
        JsonNode root;
        try { root = JsonNode.Parse(File.ReadAllText(file), documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip })!; }
        catch (JsonException e) { throw new InvalidDataException($"{file}: {e.Message}"); }
        if (root["layers"] is JsonArray layers)
            foreach (var layer in layers)
            {
                if (layer?["file"] is not JsonValue f) continue;
                string rel = f.GetValue<string>();
                string csv = Path.GetFullPath(Path.Combine(dir, rel));
                if (!csv.StartsWith(dir + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                    throw new InvalidDataException($"{file}: the layer file '{rel}' lies outside the map's folder");
                if (!File.Exists(csv)) throw new InvalidDataException($"{file}: the layer file '{rel}' is missing");
                layer.AsObject().Remove("file");
                layer["data"] = File.ReadAllText(csv);
                csvFiles.Add(csv);
            }
        var bytes = JsonSerializer.SerializeToUtf8Bytes(root);
        if (TileMapData.Parse(bytes, Path.GetFileNameWithoutExtension(file), out string error) is null)
            throw new InvalidDataException($"{file}: {error}");
        return bytes;
    }
}
