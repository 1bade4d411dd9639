namespace EmberMarch.Engine;

/// <summary>
/// One layer of a <see cref="TileMap"/>: a tile id per cell, drawn with its own sorting layer and order. Only
/// the cells the camera sees go into the draw list, one command per tile texture (one for an atlas).
/// </summary>
public sealed class TileLayer : WorldBatch
{
    private TileMap? _map;
    private int[] _cells = [];
    private readonly List<(Texture Texture, QuadBuffer Quads)> _batches = new(2);
    private int _batchCount;

    public TileMap? Map => _map;
    public Color Color { get; set; } = Color.White;
    internal int[] CellsInternal => _cells;

    internal void Init(TileMap map, int cells) { _map = map; _cells = new int[cells]; }
    internal void Resize(int cells) => _cells = new int[cells];

    /// <summary>The tile id at a cell; 0 when empty or outside the map.</summary>
    public int GetTile(int x, int y) => _map is { } m && m.InBounds(x, y) ? _cells[y * m.Width + x] : 0;

    public void SetTile(int x, int y, int id)
    {
        var m = _map ?? throw new InvalidOperationException("the layer belongs to no tile map");
        if (!m.InBounds(x, y)) throw new ArgumentOutOfRangeException(nameof(x), $"cell ({x}, {y}) is outside the {m.Width}x{m.Height} map");
        ArgumentOutOfRangeException.ThrowIfNegative(id);
        _cells[y * m.Width + x] = id;
    }

    /// <summary>Fills a rectangle of cells (clipped to the map).</summary>
    public void Fill(int x, int y, int width, int height, int id)
    {
        var m = _map ?? throw new InvalidOperationException("the layer belongs to no tile map");
        for (int yy = Math.Max(0, y); yy < Math.Min(m.Height, y + height); yy++)
            for (int xx = Math.Max(0, x); xx < Math.Min(m.Width, x + width); xx++) _cells[yy * m.Width + xx] = id;
    }

    /// <summary>Sets every cell from CSV rows, top row first.</summary>
    public void SetFromCsv(string csv)
    {
        var m = _map ?? throw new InvalidOperationException("the layer belongs to no tile map");
        var cells = TileMapData.ParseCsv(csv, m.Width, m.Height, int.MaxValue, out string error) ?? throw new FormatException(error);
        cells.CopyTo(_cells, 0);
    }

    internal override void AddTo(DrawList list, in WorldView view)
    {
        var m = _map;
        if (m is null || m.IsDestroyed || _cells.Length != m.CellCount) return;
        var origin = m.Transform.Position;
        var cs = m.CellSize;
        var seen = view.WorldRect;
        // the cells the view touches, clipped to the map
        int x0 = Math.Max(0, (int)MathF.Floor((seen.X - origin.X) / cs.X));
        int y0 = Math.Max(0, (int)MathF.Floor((seen.Y - origin.Y) / cs.Y));
        int x1 = Math.Min(m.Width - 1, (int)MathF.Ceiling((seen.XMax - origin.X) / cs.X) - 1);
        int y1 = Math.Min(m.Height - 1, (int)MathF.Ceiling((seen.YMax - origin.Y) / cs.Y) - 1);
        if (x0 > x1 || y0 > y1) return;
        int capacity = (x1 - x0 + 1) * (y1 - y0 + 1);
        _batchCount = 0;
        var tint = Color;
        for (int y = y0; y <= y1; y++)
        {
            // whole pixels, so neighbouring tiles meet without seams
            float top = MathF.Round(view.ScreenY(origin.Y + (y + 1) * cs.Y));
            float bottom = MathF.Round(view.ScreenY(origin.Y + y * cs.Y));
            int row = y * m.Width;
            for (int x = x0; x <= x1; x++)
            {
                int id = _cells[row + x];
                if (id == 0 || m.GetTileSprite(id) is not { } sprite || sprite.IsDestroyed) continue;
                float left = MathF.Round(view.ScreenX(origin.X + x * cs.X));
                float right = MathF.Round(view.ScreenX(origin.X + (x + 1) * cs.X));
                Batch(sprite.Texture, capacity).Add(left, top, right - left, bottom - top, Inset(sprite), tint);
            }
        }
        for (int i = 0; i < _batchCount; i++)
            if (_batches[i].Quads.Quads > 0) list.Add(_batches[i].Quads.Command(_batches[i].Texture, SharedMaterial, this));
    }

    /// <summary>
    /// The sprite's texture coordinates (v down) pulled in by half a texel, so a filtered texture does not
    /// blend in the atlas padding beside the tile and draw a seam between cells.
    /// </summary>
    private static Rect Inset(Sprite sprite)
    {
        var uv = Image.FlipV(sprite.Uv);
        float du = 0.5f / sprite.Texture.Width, dv = 0.5f / sprite.Texture.Height;
        return new Rect(uv.X + du, uv.Y + dv, uv.Width - 2 * du, uv.Height - 2 * dv);
    }

    private QuadBuffer Batch(Texture texture, int capacity)
    {
        for (int i = 0; i < _batchCount; i++) if (ReferenceEquals(_batches[i].Texture, texture)) return _batches[i].Quads;
        if (_batchCount == _batches.Count) _batches.Add((texture, new QuadBuffer()));
        else _batches[_batchCount] = (texture, _batches[_batchCount].Quads);
        var q = _batches[_batchCount++].Quads;
        q.Begin(capacity);
        return q;
    }
}
