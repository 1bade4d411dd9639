using System.Text;
using System.Text.Json;

namespace EmberMarch.Engine;

/// <summary>
/// A stored tile map: size in cells, cell size, the atlas its tiles come from, the tile kinds (an atlas
/// sprite each, some solid) and layers of tile ids (0 empty, k the k-th kind), rows listed top row first.
/// </summary>
public sealed class TileMapData : EngineObject
{
    public sealed class Layer
    {
        public Layer(string name, string sortingLayer, int order, int[] cells) { Name = name; SortingLayer = sortingLayer; Order = order; Cells = cells; }
        public string Name { get; }
        public string SortingLayer { get; }
        public int Order { get; }
        /// <summary>Tile ids by cell, row by row from the bottom row (y 0) up.</summary>
        public int[] Cells { get; }
    }

    private TileMapData() { }

    public int Width { get; private set; }
    public int Height { get; private set; }
    public Vector2 CellSize { get; private set; } = new(1, 1);
    public string Atlas { get; private set; } = "";
    /// <summary>Sprite name of each tile kind; index 0 (empty) is "".</summary>
    public string[] TileSprites { get; private set; } = [""];
    /// <summary>Whether each tile kind is solid; index 0 (empty) is not.</summary>
    public bool[] SolidTiles { get; private set; } = [false];
    public IReadOnlyList<Layer> Layers { get; private set; } = [];

    private static readonly JsonDocumentOptions Options = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    /// <summary>
    /// Reads the JSON form: {"width", "height", "cellSize": [w, h], "atlas", "tiles": [{"sprite", "solid"}],
    /// "layers": [{"name", "sortingLayer", "order", "data": "CSV rows, top row first"}]}; null with the reason.
    /// </summary>
    public static TileMapData? Parse(ReadOnlySpan<byte> json, string name, out string error)
    {
        error = "";
        try
        {
            using var doc = JsonDocument.Parse(json.ToArray(), Options);
            var root = doc.RootElement;
            var map = new TileMapData { Name = name };
            map.Width = root.GetProperty("width").GetInt32();
            map.Height = root.GetProperty("height").GetInt32();
            if (map.Width < 1 || map.Height < 1 || (long)map.Width * map.Height > 16_777_216) { error = $"a {map.Width}x{map.Height} map"; return null; }
            if (root.TryGetProperty("cellSize", out var cs))
            {
                map.CellSize = new Vector2(cs[0].GetSingle(), cs[1].GetSingle());
                if (!(map.CellSize.X > 0 && map.CellSize.Y > 0)) { error = "the cell size must be positive"; return null; }
            }
            map.Atlas = root.TryGetProperty("atlas", out var a) ? a.GetString() ?? "" : "";
            var sprites = new List<string> { "" };
            var solid = new List<bool> { false };
            foreach (var t in root.GetProperty("tiles").EnumerateArray())
            {
                sprites.Add(t.GetProperty("sprite").GetString() ?? "");
                solid.Add(t.TryGetProperty("solid", out var s) && s.GetBoolean());
            }
            map.TileSprites = [.. sprites];
            map.SolidTiles = [.. solid];
            var layers = new List<Layer>();
            foreach (var l in root.GetProperty("layers").EnumerateArray())
            {
                string layerName = l.TryGetProperty("name", out var n) ? n.GetString() ?? "" : "layer" + layers.Count;
                string sorting = l.TryGetProperty("sortingLayer", out var sl) ? sl.GetString() ?? SortLayers.DefaultName : SortLayers.DefaultName;
                int order = l.TryGetProperty("order", out var o) ? o.GetInt32() : layers.Count;
                if (!l.TryGetProperty("data", out var data) || data.ValueKind != JsonValueKind.String) { error = $"layer '{layerName}' has no CSV \"data\""; return null; }
                var cells = ParseCsv(data.GetString()!, map.Width, map.Height, sprites.Count - 1, out error);
                if (cells is null) { error = $"layer '{layerName}': {error}"; return null; }
                layers.Add(new Layer(layerName, sorting, order, cells));
            }
            map.Layers = layers;
            return map;
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException or IndexOutOfRangeException)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>Cells of a CSV layer (rows top first, ids 0..<paramref name="maxId"/>), stored bottom row first.</summary>
    public static int[]? ParseCsv(string csv, int width, int height, int maxId, out string error)
    {
        error = "";
        var rows = csv.Replace("\r", "").Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        if (rows.Length != height) { error = $"{rows.Length} rows where the map has {height}"; return null; }
        var cells = new int[width * height];
        for (int r = 0; r < height; r++)
        {
            var values = rows[r].TrimEnd(',').Split(',');
            if (values.Length != width) { error = $"row {r + 1} has {values.Length} cells where the map has {width}"; return null; }
            int y = height - 1 - r;
            for (int x = 0; x < width; x++)
            {
                if (!int.TryParse(values[x].Trim(), out int id) || id < 0 || id > maxId) { error = $"row {r + 1}, column {x + 1}: '{values[x].Trim()}' is no tile id (0 to {maxId})"; return null; }
                cells[y * width + x] = id;
            }
        }
        return cells;
    }

    /// <summary>The CSV text of a layer's cells, top row first (what <see cref="ParseCsv"/> reads).</summary>
    public static string ToCsv(int[] cells, int width, int height)
    {
        var sb = new StringBuilder();
        for (int y = height - 1; y >= 0; y--)
        {
            for (int x = 0; x < width; x++) { if (x > 0) sb.Append(','); sb.Append(cells[y * width + x]); }
            sb.Append('\n');
        }
        return sb.ToString();
    }
}
