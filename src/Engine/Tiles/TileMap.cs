namespace EmberMarch.Engine;

/// <summary>A cell of a tile map: column from the left, row from the bottom.</summary>
public readonly struct Cell : IEquatable<Cell>
{
    public Cell(int x, int y) { X = x; Y = y; }
    public int X { get; }
    public int Y { get; }
    public bool Equals(Cell o) => X == o.X && Y == o.Y;
    public override bool Equals(object? obj) => obj is Cell c && Equals(c);
    public override int GetHashCode() => HashCode.Combine(X, Y);
    public static bool operator ==(Cell a, Cell b) => a.Equals(b);
    public static bool operator !=(Cell a, Cell b) => !a.Equals(b);
    public override string ToString() => $"({X}, {Y})";
}

/// <summary>
/// A grid of cells with tile layers (child objects, each a <see cref="TileLayer"/> with its own sorting), tile
/// kinds drawn from atlas sprites, lookups by cell and by world position, and the solid tiles merged into
/// rectangles for a collider the navigation map takes as obstacles. The object's position is the
/// bottom-left corner of cell (0, 0); cells run right and up.
/// </summary>
public sealed class TileMap : ScriptComponent
{
    private readonly List<TileLayer> _layers = new();
    private Sprite?[] _sprites = [null];
    private bool[] _solid = [false];
    private int _width = 1, _height = 1;

    private TileMapData? _data;

    /// <summary>The stored map this one was built from; setting it builds the map (see <see cref="Load"/>).</summary>
    public TileMapData? Data
    {
        get => _data;
        set { if (value is not null) Load(value); else _data = null; }
    }

    public int Width => _width;
    public int Height => _height;
    /// <summary>World units per cell.</summary>
    public Vector2 CellSize { get; set; } = new(1, 1);
    public int LayerCount => _layers.Count;
    /// <summary>Tile kinds defined so far (ids 1..TileKindCount).</summary>
    public int TileKindCount => _sprites.Length - 1;

    /// <summary>Sets the size in cells; every layer is cleared.</summary>
    public void SetSize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        _width = width; _height = height;
        foreach (var l in _layers) l.Resize(width * height);
    }

    /// <summary>Defines (or redefines) tile kind <paramref name="id"/> (1 and up).</summary>
    public void DefineTile(int id, Sprite? sprite, bool solid = false)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(id, 1);
        if (id >= _sprites.Length) { Array.Resize(ref _sprites, id + 1); Array.Resize(ref _solid, id + 1); }
        _sprites[id] = sprite; _solid[id] = solid;
    }

    public Sprite? GetTileSprite(int id) => id > 0 && id < _sprites.Length ? _sprites[id] : null;
    public bool IsSolidTile(int id) => id > 0 && id < _solid.Length && _solid[id];

    /// <summary>A new empty layer on a child object named <paramref name="name"/>.</summary>
    public TileLayer AddLayer(string name, string sortingLayer = SortLayers.DefaultName, int order = 0)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var go = new GameObject(name);
        go.Layer = GameObject.Layer;
        go.Transform.SetParent(Transform, false);
        var layer = go.AddComponent<TileLayer>();
        layer.Init(this, _width * _height);
        layer.SortingLayerName = sortingLayer ?? SortLayers.DefaultName;
        layer.SortingOrder = order;
        _layers.Add(layer);
        return layer;
    }

    public TileLayer GetLayerAt(int index) => _layers[index];

    public TileLayer? GetLayer(string name)
    {
        foreach (var l in _layers) if (l.Name == name) return l;
        return null;
    }

    /// <summary>
    /// Builds the map from a stored one: size, cell size, tile kinds and layers. The tiles' sprites bind when
    /// the atlas is in memory (through the atlas request when it is not).
    /// </summary>
    public void Load(TileMapData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        _data = data;
        foreach (var l in _layers) if (IsAlive(l)) Destroy(l.GameObject);
        _layers.Clear();
        _sprites = new Sprite?[data.TileSprites.Length];
        _solid = (bool[])data.SolidTiles.Clone();
        CellSize = data.CellSize;
        SetSize(data.Width, data.Height);
        foreach (var src in data.Layers)
        {
            var layer = AddLayer(src.Name, src.SortingLayer, src.Order);
            src.Cells.CopyTo(layer.CellsInternal, 0);
        }
        if (data.Atlas.Length > 0)
            AtlasLateBinding.RequestAtlas(data.Atlas, atlas =>
            {
                if (atlas is null || IsDestroyed) return;
                for (int id = 1; id < data.TileSprites.Length; id++)
                {
                    var s = atlas.GetSprite(data.TileSprites[id]);
                    if (s is null) Log.Error($"The tile sprite '{data.TileSprites[id]}' is not in the atlas '{data.Atlas}'.");
                    _sprites[id] = s;
                }
            });
    }

    public bool InBounds(int x, int y) => (uint)x < (uint)_width && (uint)y < (uint)_height;

    /// <summary>The world position of the centre of a cell.</summary>
    public Vector3 CellToWorld(int x, int y)
    {
        var o = Transform.Position;
        return new Vector3(o.X + (x + 0.5f) * CellSize.X, o.Y + (y + 0.5f) * CellSize.Y, o.Z);
    }

    /// <summary>The cell holding a world position (outside the map too; see <see cref="InBounds"/>).</summary>
    public Cell WorldToCell(Vector3 world)
    {
        var o = Transform.Position;
        return new Cell((int)MathF.Floor((world.X - o.X) / CellSize.X), (int)MathF.Floor((world.Y - o.Y) / CellSize.Y));
    }

    /// <summary>The tile id of a layer at a world position; 0 outside the map or without that layer.</summary>
    public int GetTileAt(string layer, Vector3 world)
    {
        var c = WorldToCell(world);
        return GetLayer(layer)?.GetTile(c.X, c.Y) ?? 0;
    }

    /// <summary>A tile of a solid kind lies in the cell on any layer.</summary>
    public bool IsSolid(int x, int y)
    {
        if (!InBounds(x, y)) return false;
        int i = y * _width + x;
        foreach (var l in _layers) if (IsSolidTile(l.CellsInternal[i])) return true;
        return false;
    }

    /// <summary>
    /// The solid cells merged into rectangles in cell units: each takes the longest run of free solid cells
    /// along a row, then grows up while the rows above have that whole run solid.
    /// </summary>
    public List<Rect> GetSolidCellRects()
    {
        var solid = new bool[_width * _height];
        for (int y = 0; y < _height; y++)
            for (int x = 0; x < _width; x++) solid[y * _width + x] = IsSolid(x, y);
        var rects = new List<Rect>();
        for (int y = 0; y < _height; y++)
            for (int x = 0; x < _width; x++)
            {
                if (!solid[y * _width + x]) continue;
                int w = 1;
                while (x + w < _width && solid[y * _width + x + w]) w++;
                int h = 1;
                while (y + h < _height && RowSolid(solid, x, y + h, w)) h++;
                for (int yy = y; yy < y + h; yy++)
                    for (int xx = x; xx < x + w; xx++) solid[yy * _width + xx] = false;
                rects.Add(new Rect(x, y, w, h));
            }
        return rects;
    }

    private bool RowSolid(bool[] solid, int x, int y, int w)
    {
        for (int i = 0; i < w; i++) if (!solid[y * _width + x + i]) return false;
        return true;
    }

    /// <summary>The merged solid rectangles in world units.</summary>
    public List<Rect> GetSolidRects()
    {
        var o = Transform.Position;
        var rects = GetSolidCellRects();
        for (int i = 0; i < rects.Count; i++)
        {
            var r = rects[i];
            rects[i] = new Rect(o.X + r.X * CellSize.X, o.Y + r.Y * CellSize.Y, r.Width * CellSize.X, r.Height * CellSize.Y);
        }
        return rects;
    }

    /// <summary>
    /// Gets or adds the object's composite collider and gives it one outline (counter-clockwise, local units)
    /// per merged solid rectangle; call again after changing solid tiles.
    /// </summary>
    public CompositeShape2D BuildCollider()
    {
        var shape = GetComponent<CompositeShape2D>() ?? GameObject.AddComponent<CompositeShape2D>();
        var paths = new List<Vector2[]>();
        foreach (var r in GetSolidCellRects())
        {
            float x0 = r.X * CellSize.X, y0 = r.Y * CellSize.Y, x1 = r.XMax * CellSize.X, y1 = r.YMax * CellSize.Y;
            paths.Add([new(x0, y0), new(x1, y0), new(x1, y1), new(x0, y1)]);
        }
        shape.SetPaths(paths);
        return shape;
    }

    internal int CellCount => _width * _height;
}
