/*
 * Checks tile maps from source file to screen: cell coordinates, drawing, merging of solid tiles,
 * navigation, and loading and building of stored maps. Most tests get a filled map and a camera
 * from Map, change layers or the view, then call Step and read the engine's draw list, or query
 * the map directly. The constructor fixes the screen size, on which the pixel values depend. Cell
 * rows count upwards from the bottom, while CSV text lists the top row first.
 */
using System.Text;
using EmberMarch.Client;
using EmberMarch.Engine;
using EmberMarch.Navigation;
using EmberMarch.Tools.ContentTool;

namespace EmberMarch.Media.Tests;

public sealed class TileMapTests : MediaTestBase
{
    private readonly Texture _tiles = new(32, 16);

    public TileMapTests()
    {
        // With an orthographic size of 3 the view is 6 units high, so 600 px give 100 px per unit
        // and a width of 8 units.
        Screen.Width = 800; Screen.Height = 600;
    }

    /// <summary>A map of ground everywhere (kind 1) with a camera of 100 px per unit at <paramref name="cam"/>.</summary>
    private TileMap Map(int w, int h, Vector3 cam, Vector2? cell = null)
    {
        var c = new GameObject("cam").AddComponent<Camera>();
        c.OrthographicSize = 3;
        c.Transform.Position = cam;
        var map = new GameObject("map").AddComponent<TileMap>();
        // The size has to be known before the layer below is filled to its w by h cells.
        map.SetSize(w, h);
        if (cell is { } cs) map.CellSize = cs;
        map.DefineTile(1, Sprite.Create(_tiles, new Rect(0, 0, 16, 16), new Vector2(0.5f, 0.5f), 16));
        // Kind 2 is the right half of the texture and the only solid kind, so the ground of kind 1
        // never shows up among the solid rectangles.
        map.DefineTile(2, Sprite.Create(_tiles, new Rect(16, 0, 16, 16), new Vector2(0.5f, 0.5f), 16), solid: true);
        map.AddLayer("ground").Fill(0, 0, w, h, 1);
        return map;
    }

    /// <summary>
    /// Third row worked out: cell (3, 4) has its centre at x = -10 + 3.5 * 0.5 = -8.25 and y = 5 +
    /// 4.5 * 2 = 14.
    /// </summary>
    [Theory]
    // origin x, y, cell w, h, cell x, y
    [InlineData(0f, 0f, 1f, 1f, 0, 0)]
    [InlineData(0f, 0f, 1f, 1f, 7, 3)]
    [InlineData(-10f, 5f, 0.5f, 2f, 3, 4)]
    [InlineData(2.5f, -3f, 0.32f, 0.32f, 99, 0)]
    public void Cells_map_to_their_world_centres_and_back(float ox, float oy, float cw, float ch, int x, int y)
    {
        var map = Map(100, 10, Vector3.Zero, new Vector2(cw, ch));
        map.Transform.Position = new Vector3(ox, oy, 0);
        var centre = map.CellToWorld(x, y);
        Assert.Equal(ox + (x + 0.5f) * cw, centre.X, 4);
        Assert.Equal(oy + (y + 0.5f) * ch, centre.Y, 4);
        Assert.Equal(new Cell(x, y), map.WorldToCell(centre));
        // the corners of the cell belong to it (bottom-left) or to the next (top-right)
        Assert.Equal(new Cell(x, y), map.WorldToCell(new Vector3(ox + x * cw + 1e-4f, oy + y * ch + 1e-4f, 0)));
        // The small nudge keeps the point off the exact edge, where float rounding could pick
        // either cell. For column 99 the answer is column 100, outside the map: WorldToCell does
        // not clamp.
        Assert.Equal(new Cell(x + 1, y + 1), map.WorldToCell(new Vector3(ox + (x + 1) * cw + 1e-4f, oy + (y + 1) * ch + 1e-4f, 0)));
        Assert.Equal(1, map.GetTileAt("ground", centre));
        // This point is at cell coordinate -0.5, which must round down to -1. Cutting off the
        // fraction would give column 0 and wrongly find ground.
        Assert.Equal(0, map.GetTileAt("ground", new Vector3(ox - cw / 2, oy, 0))); // left of the map
        Assert.Equal(0, map.GetTileAt("roof", centre)); // no such layer
    }

    /// <summary>
    /// Second row worked out: a camera at 5.5, 5.5 sees x 1.5..9.5 and y 2.5..8.5, so columns 1..9
    /// and rows 2..8 count. The first quad is the bottom-left cell (1, 2), and its first vertex is
    /// the top-left corner: x = (1 - 1.5) * 100 = -50 and, with screen y running down, (8.5 - 3) *
    /// 100 = 550.
    /// </summary>
    [Theory]
    // camera x, y, expected visible quads, first quad's screen x, y
    [InlineData(5f, 5f, 8 * 6, 0f, 500f)] // view 1..9 x 2..8: whole cells
    [InlineData(5.5f, 5.5f, 9 * 7, -50f, 550f)] // edges cut cells in half: they count
    [InlineData(0f, 0f, 4 * 3, 400f, 200f)] // the map's corner: only its part of the view
    [InlineData(23.9f, 22.9f, 1, 0f, 0f)] // only the top-right cell peeks in at the bottom left
    [InlineData(-5f, 5f, 0, 0f, 0f)] // nothing of the map in view
    public void Only_the_cells_the_camera_sees_are_drawn(float cx, float cy, int quads, float firstX, float firstY)
    {
        var map = Map(20, 20, new Vector3(cx, cy, -10));
        Step();
        var cmds = EngineLoop.DrawList.Items.ToArray().Where(c => c.Source is TileLayer).ToArray();
        if (quads == 0) { Assert.Empty(cmds); return; }
        // The tiles share one texture, so the whole layer goes out as a single command, with six
        // indices (two triangles) per quad.
        var cmd = Assert.Single(cmds);
        Assert.Equal(quads * 6, cmd.IndexCount);
        Assert.Same(_tiles, cmd.Texture);
        // The 0, 0 in the one-quad row is not a position to match; that cell's corner lies near
        // (-90, 590).
        if (quads > 1)
        {
            Assert.Equal(firstX, cmd.Vertices![0].Position.X, 2);
            Assert.Equal(firstY, cmd.Vertices[0].Position.Y, 2);
            Assert.Equal(100f, cmd.Vertices[3].Position.X - cmd.Vertices[0].Position.X, 2); // one unit wide
        }
        // kind 1: the left half of the 32 x 16 texture, v down, half a texel in from each edge
        Assert.Equal(new Vector2(0.5f / 32, 0.5f / 16), cmd.Vertices![0].Uv);
        // Vertex 0 is the top-left corner and vertex 2 the bottom-right. The half-texel inset
        // keeps sampling from reaching the neighbouring tile.
        Assert.Equal(new Vector2(0.5f - 0.5f / 32, 1 - 0.5f / 16), cmd.Vertices[2].Uv);
    }

    [Fact]
    public void A_view_that_sees_a_few_more_tiles_each_frame_keeps_its_buffer()
    {
        // The map is far larger than the widest view, so its edges never limit the number of
        // visible cells.
        Map(200, 200, new Vector3(100, 100, -10));
        var cam = GameObject.Find("cam")!.GetComponent<Camera>()!;
        Step();
        int first = EngineLoop.DrawList[0].IndexCount;
        // Compares by reference: what counts is how many different arrays were used, not their
        // contents.
        var buffers = new HashSet<MeshVertex[]>(ReferenceEqualityComparer.Instance);
        for (int i = 1; i <= 20; i++)
        {
            // zooming out: a row or a column more every frame, up to four times the cells
            cam.OrthographicSize = 3 + i * 0.15f;
            // The view goes from 8 x 6 = 48 cells to 16 x 12 = 192, so two doublings are enough.
            Step();
            buffers.Add(EngineLoop.DrawList[0].Vertices!);
        }
        // Without this check the buffer count would also pass if the zoom had no effect.
        Assert.True(EngineLoop.DrawList[0].IndexCount > first * 3, "the view did not widen");
        // grown by doubling: twice from the first frame's
        Assert.True(buffers.Count <= 3, $"{buffers.Count} vertex buffers for one layer over 20 frames");
    }

    [Fact]
    public void Layers_sort_by_their_own_layer_and_order_and_empty_cells_draw_nothing()
    {
        var map = Map(4, 4, new Vector3(2, 2, -10));
        // Added before the sprite but with a higher order, so the draw order checked below cannot
        // come from creation order.
        var walls = map.AddLayer("walls", order: 5);
        walls.SetTile(1, 1, 2);
        walls.SetTile(2, 1, 2);
        var sprite = new GameObject("hero").AddComponent<SpriteVisual>();
        sprite.Sprite = Sprite.Create(_tiles, new Rect(0, 0, 16, 16), new Vector2(0.5f, 0.5f), 16);
        sprite.SortingOrder = 3;
        Step();
        var order = EngineLoop.DrawList.Items.ToArray().Select(c => c.Source).ToArray();
        Assert.Equal([map.GetLayer("ground"), sprite, walls], order);
        Assert.Equal(2 * 6, EngineLoop.DrawList[2].IndexCount);
        Assert.Equal(2, walls.GetTile(2, 1));
        // Reading outside the map gives 0, the empty tile, whereas writing outside it throws.
        Assert.Equal(0, walls.GetTile(5, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => walls.SetTile(4, 0, 1));
    }

    /// <summary>
    /// Expected rectangles are x,y,width,height in cells, with y from the bottom. The scan goes
    /// from the bottom row up and left to right, widens each rectangle first, then grows it upwards
    /// while the full width is solid. In the ring, (0, 1) is one cell wide and grows into the top
    /// row, which leaves only the two middle cells there for 1,2,2,1.
    /// </summary>
    [Theory]
    [InlineData("1", "0,0,1,1")]
    [InlineData("11\n11", "0,0,2,2")]
    [InlineData("101\n111", "0,0,3,1|0,1,1,1|2,1,1,1")]
    [InlineData("110\n110\n011", "1,0,2,1|0,1,2,2")]
    [InlineData("1111\n1001\n1111", "0,0,4,1|0,1,1,2|3,1,1,2|1,2,2,1")]
    [InlineData("000\n000", "")]
    public void Solid_tiles_merge_into_rectangles(string rowsTopFirst, string expected)
    {
        var rows = rowsTopFirst.Split('\n');
        var map = Map(rows[0].Length, rows.Length, Vector3.Zero);
        var walls = map.AddLayer("walls");
        // Each 1 becomes tile 2, the solid kind. The text can stay top row first, since that is
        // how the CSV is read.
        walls.SetFromCsv(string.Join('\n', rows.Select(r => string.Join(',', r.Select(ch => ch == '1' ? "2" : "0")))));
        var got = map.GetSolidCellRects().Select(r => $"{r.X},{r.Y},{r.Width},{r.Height}");
        Assert.Equal(expected, string.Join('|', got));
        // together they cover exactly the solid cells
        int area = map.GetSolidCellRects().Sum(r => (int)(r.Width * r.Height));
        Assert.Equal(rowsTopFirst.Count(ch => ch == '1'), area);
        map.CellSize = new Vector2(0.5f, 2f);
        map.Transform.Position = new Vector3(1, 1, 0);
        // World rectangles are cells scaled by the cell size and moved by the map's position. For
        // 1,0,2,1 that is x = 1 + 0.5 * 1 = 1.5, width 1 and height 2. The plain 1 for y holds
        // because the first rectangle of each case starts in row 0.
        if (expected.Length > 0) Assert.Equal(new Rect(1 + 0.5f * map.GetSolidCellRects()[0].X, 1, 0.5f * map.GetSolidCellRects()[0].Width, 2 * map.GetSolidCellRects()[0].Height), map.GetSolidRects()[0]);
    }

    [Fact]
    public void Navigation_goes_around_a_wall_of_solid_tiles()
    {
        var map = Map(10, 10, Vector3.Zero);
        var walls = map.AddLayer("walls");
        // Fills column 5, rows 0 to 7, so in world units the wall spans x 5..6 and y 0..8.
        walls.Fill(5, 0, 1, 8, 2); // a wall from the bottom edge up to row 7
        var collider = map.BuildCollider();
        // The eight wall cells merge into one rectangle and so into one collider path.
        Assert.Equal(1, collider.PathCount);
        var bounds = new GameObject("bounds").AddComponent<BoxShape2D>();
        bounds.Size = new Vector2(10, 10);
        // The box is placed by its centre, so it covers 0..10 on both axes, exactly the map.
        bounds.Transform.Position = new Vector3(5, 5, 0);
        var nav = new GameObject("nav").AddComponent<NavigationMap>();
        var nodes = NavMapHelper.GenerateNavMap(nav, bounds, [collider]);
        Assert.False(nav.PointIsValid(new Vector2(5.5f, 3)));
        Assert.False(nav.CheckLOS(new Vector2(2, 2), new Vector2(8, 2)));
        var path = NavMapHelper.FindPath(nav, nodes, new Vector2(2, 2), new Vector2(8, 2));
        Assert.NotNull(path);
        Assert.Contains(path!, p => p.Y > 8); // over the top of the wall
        for (int i = 1; i < path!.Length; i++) Assert.True(nav.CheckLOS(path[i - 1], path[i]), $"leg {i} crosses the wall");

        walls.Fill(5, 8, 1, 2, 2); // the wall reaches the top: no way through
        // The new shape has to reach the collider already held above, because that reference is
        // passed on again. The navigation map is then generated anew; its nodes describe the old
        // wall.
        map.BuildCollider();
        nodes = NavMapHelper.GenerateNavMap(nav, bounds, [collider]);
        Assert.Null(NavMapHelper.FindPath(nav, nodes, new Vector2(2, 2), new Vector2(8, 2)));
    }

    /// <summary>
    /// Tile ids are positions in the tiles list counted from 1: grass is 1 and wall is 2, while 0
    /// is empty. In this raw string the \n stays as two characters, and the JSON parser turns it
    /// into the line break between rows.
    /// </summary>
    internal const string MapJson = """
        {"width": 3, "height": 2, "cellSize": [0.5, 0.5], "atlas": "tilesatlas",
         "tiles": [{"sprite": "grass"}, {"sprite": "wall", "solid": true}],
         "layers": [{"name": "ground", "order": 0, "data": "1,1,1\n1,1,1"},
                    {"name": "walls", "sortingLayer": "Walls", "order": 2, "data": "2,0,0\n0,0,2"}]}
        """;

    [Fact]
    public void A_stored_map_loads_its_layers_and_binds_its_atlas_sprites()
    {
        var data = AssetDecoder.Decode(AssetKind.TileMap, "town", Encoding.UTF8.GetBytes(MapJson), null, out string error) as TileMapData;
        Assert.True(data is not null, error);
        // 16 px at 32 px per unit make 0.5 units, the cell size in the JSON.
        var atlas = new SpriteAtlas("tilesatlas", _tiles, [new("grass", new Rect(0, 0, 16, 16), new Vector2(0.5f, 0.5f), 32), new("wall", new Rect(16, 0, 16, 16), new Vector2(0.5f, 0.5f), 32)]);
        // The map data knows its atlas only by name, so the atlas is registered before the map is
        // loaded.
        AtlasLateBinding.Track(atlas);
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0.75f, 0.5f, -10);
        var map = new GameObject("map").AddComponent<TileMap>();
        map.Load(data!);
        Assert.Equal((3, 2, 2), (map.Width, map.Height, map.LayerCount));
        // The first CSV line, 2,0,0, is row 1, so its wall is at (0, 1); the second line puts one
        // at (2, 0).
        Assert.Equal(2, map.GetLayer("walls")!.GetTile(0, 1)); // rows are written top first
        Assert.Equal(2, map.GetLayer("walls")!.GetTile(2, 0));
        Assert.True(map.IsSolid(0, 1));
        Assert.False(map.IsSolid(1, 1));
        Assert.Equal("Walls", map.GetLayer("walls")!.SortingLayerName);
        Assert.Equal("wall", map.GetTileSprite(2)!.Name);
        Step();
        Assert.Equal(2, EngineLoop.DrawList.Items.ToArray().Count(c => c.Source is TileLayer));
        Assert.Empty(Errors);
    }

    /// <summary>
    /// The reported row counts from 1 at the top of the text. Two tiles are defined, so ids 0 to 2
    /// are valid and 3 is not.
    /// </summary>
    [Theory]
    [InlineData("\"data\": \"1,1\\n1,1,1\"", "row 1 has 2 cells")]
    [InlineData("\"data\": \"1,1,1\"", "1 rows where the map has 2")]
    [InlineData("\"data\": \"1,1,3\\n1,1,1\"", "'3' is no tile id")]
    [InlineData("\"order\": 1", "has no CSV")]
    public void A_bad_layer_fails_with_where_it_is_wrong(string layer, string reason)
    {
        string json = $$"""{"width": 3, "height": 2, "tiles": [{"sprite": "a"}, {"sprite": "b"}], "layers": [{"name": "g", {{layer}}}]}""";
        // Parse reports bad data through null and the error text; the content builder further down
        // throws instead.
        Assert.Null(TileMapData.Parse(Encoding.UTF8.GetBytes(json), "m", out string error));
        Assert.Contains(reason, error);
    }

    [Fact]
    public void ContentTool_reads_CSV_layer_files_into_the_built_map_and_rejects_a_bad_one()
    {
        string content = NewContentFolder();
        Directory.CreateDirectory(Path.Combine(content, "Maps"));
        File.WriteAllText(Path.Combine(content, "Maps", "town.tilemap"), """
            {"width": 3, "height": 2, "tiles": [{"sprite": "grass"}, {"sprite": "wall", "solid": true}],
             "layers": [{"name": "ground", "file": "town_ground.csv"}, {"name": "walls", "data": "2,0,0\n0,0,0"}]}
            """);
        // The line break at the end must not count as a third row.
        File.WriteAllText(Path.Combine(content, "Maps", "town_ground.csv"), "1,1,1\n1,2,1\n");
        string output = Path.Combine(TempDir, "out");
        new ContentBuilder(content, output, ELocalResourceScheme.Resource).Build();
        string res = Path.Combine(output, "Resources");
        Assert.True(File.Exists(Path.Combine(res, "Maps", "town.tilemap")));
        // The CSV has become part of the built map, so it is not shipped as a file of its own.
        Assert.False(File.Exists(Path.Combine(res, "Maps", "town_ground.csv")));
        // The root folder is static and would carry over into other tests, hence the reset in the
        // finally block.
        Resources.RootFolder = res;
        try
        {
            var data = Resources.Load<TileMapData>("Maps/town");
            Assert.NotNull(data);
            // Cells are stored row by row from the bottom, so index 1 is column 1 of the last CSV
            // line, 1,2,1.
            Assert.Equal(2, data!.Layers[0].Cells[1]); // bottom row, middle
        }
        finally { Resources.RootFolder = null!; }

        // under the bundle scheme the map is an asset of its folder's bundle
        var bundled = new ContentBuilder(content, output, ELocalResourceScheme.AssetBundle);
        bundled.Build();
        var bundle = AssetBundle.LoadFromFile(Path.Combine(bundled.BundleDir, "maps_bundle"));
        Assert.NotNull(bundle);
        try
        {
            // Assets in the bundle go by file name without folder or extension.
            Assert.Equal(["town"], bundle!.GetAllAssetNames());
            Assert.Equal(2, bundle.LoadAsset<TileMapData>("town")!.Layers.Count);
        }
        finally { bundle!.Unload(true); }

        // Only the CSV changes, not the .tilemap, so a rebuild into the same output folder still
        // has to read it again. The error names the .tilemap and the row.
        File.WriteAllText(Path.Combine(content, "Maps", "town_ground.csv"), "1,1\n1,2,1\n");
        var e = Assert.Throws<InvalidDataException>(() => new ContentBuilder(content, output, ELocalResourceScheme.Resource).Build());
        Assert.Contains("town.tilemap", e.Message);
        Assert.Contains("row 1 has 2 cells", e.Message);
    }
}
