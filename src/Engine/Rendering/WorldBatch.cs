namespace EmberMarch.Engine;

/// <summary>
/// A world renderer that draws many quads as one draw command (particles, tile layers). It sorts among
/// sprites by its sorting layer, order, depth and creation like one of them.
/// </summary>
public abstract class WorldBatch : Visual
{
    internal static readonly List<WorldBatch> EnabledBatches = new();

    /// <summary>Adds this renderer's command(s) for <paramref name="view"/> to the list.</summary>
    internal abstract void AddTo(DrawList list, in WorldView view);

    protected internal override void OnEnable() => EnabledBatches.Add(this);
    protected internal override void OnDisable() => EnabledBatches.Remove(this);
}

/// <summary>One camera's mapping from world units to screen pixels (y down) for this frame.</summary>
public readonly struct WorldView
{
    public WorldView(Vector3 cameraPosition, float pixelsPerUnit, float screenWidth, float screenHeight)
    {
        CameraPosition = cameraPosition; PixelsPerUnit = pixelsPerUnit; ScreenWidth = screenWidth; ScreenHeight = screenHeight;
    }

    public Vector3 CameraPosition { get; }
    public float PixelsPerUnit { get; }
    public float ScreenWidth { get; }
    public float ScreenHeight { get; }

    public float ScreenX(float worldX) => (worldX - CameraPosition.X) * PixelsPerUnit + ScreenWidth / 2f;
    public float ScreenY(float worldY) => ScreenHeight - ((worldY - CameraPosition.Y) * PixelsPerUnit + ScreenHeight / 2f);

    /// <summary>The world rectangle the view shows (origin bottom-left).</summary>
    public Rect WorldRect
    {
        get
        {
            float w = ScreenWidth / PixelsPerUnit, h = ScreenHeight / PixelsPerUnit;
            return new Rect(CameraPosition.X - w / 2f, CameraPosition.Y - h / 2f, w, h);
        }
    }
}

/// <summary>Vertex and index buffers of textured quads, grown on demand and reused every frame.</summary>
internal sealed class QuadBuffer
{
    public MeshVertex[] Vertices = [];
    public int[] Indices = [];
    public int Quads;
    private float _minX, _minY, _maxX, _maxY;

    public void Begin(int capacity)
    {
        if (Vertices.Length < capacity * 4)
        {
            // at least doubled: a view that sees a row more every few frames would otherwise allocate each time
            int n = Math.Max(capacity, Math.Max(16, Vertices.Length / 2));
            Vertices = new MeshVertex[n * 4];
            Indices = new int[n * 6];
            for (int q = 0; q < n; q++)
            {
                int v = q * 4, i = q * 6;
                Indices[i] = v; Indices[i + 1] = v + 1; Indices[i + 2] = v + 2;
                Indices[i + 3] = v; Indices[i + 4] = v + 2; Indices[i + 5] = v + 3;
            }
        }
        Quads = 0;
        _minX = _minY = float.MaxValue; _maxX = _maxY = float.MinValue;
    }

    /// <summary>An axis-aligned quad (screen pixels, y down) with texture coordinates (v down).</summary>
    public void Add(float x, float y, float w, float h, Rect uv, Color color)
    {
        int v = Quads++ * 4;
        var vs = Vertices;
        vs[v] = new MeshVertex { Position = new Vector3(x, y, 0), Color = color, Uv = new Vector2(uv.X, uv.Y) };
        vs[v + 1] = new MeshVertex { Position = new Vector3(x, y + h, 0), Color = color, Uv = new Vector2(uv.X, uv.Y + uv.Height) };
        vs[v + 2] = new MeshVertex { Position = new Vector3(x + w, y + h, 0), Color = color, Uv = new Vector2(uv.X + uv.Width, uv.Y + uv.Height) };
        vs[v + 3] = new MeshVertex { Position = new Vector3(x + w, y, 0), Color = color, Uv = new Vector2(uv.X + uv.Width, uv.Y) };
        Grow(x, y); Grow(x + w, y + h);
    }

    /// <summary>A quad of half-size (hw, hh) about a centre, turned clockwise by <paramref name="degrees"/> on screen.</summary>
    public void AddRotated(float cx, float cy, float hw, float hh, float degrees, Rect uv, Color color)
    {
        if (degrees == 0f) { Add(cx - hw, cy - hh, hw * 2, hh * 2, uv, color); return; }
        float rad = degrees * (MathF.PI / 180f);
        float c = MathF.Cos(rad), s = MathF.Sin(rad);
        int v = Quads++ * 4;
        var vs = Vertices;
        Corner(ref vs[v], -hw, -hh, uv.X, uv.Y);
        Corner(ref vs[v + 1], -hw, hh, uv.X, uv.Y + uv.Height);
        Corner(ref vs[v + 2], hw, hh, uv.X + uv.Width, uv.Y + uv.Height);
        Corner(ref vs[v + 3], hw, -hh, uv.X + uv.Width, uv.Y);

        void Corner(ref MeshVertex m, float dx, float dy, float u, float vv)
        {
            float x = cx + dx * c - dy * s, y = cy + dx * s + dy * c;
            m = new MeshVertex { Position = new Vector3(x, y, 0), Color = color, Uv = new Vector2(u, vv) };
            Grow(x, y);
        }
    }

    private void Grow(float x, float y)
    {
        if (x < _minX) _minX = x; if (x > _maxX) _maxX = x;
        if (y < _minY) _minY = y; if (y > _maxY) _maxY = y;
    }

    /// <summary>The command drawing the quads added since <see cref="Begin"/>.</summary>
    public DrawCommand Command(Texture texture, Material? material, EngineObject source) => new()
    {
        Kind = DrawKind.Triangles, Texture = texture, Color = Color.White, Material = material, Source = source,
        Vertices = Vertices, Indices = Indices, IndexCount = Quads * 6,
        Rect = Quads == 0 ? default : new Rect(_minX, _minY, _maxX - _minX, _maxY - _minY), Uv = new Rect(0, 0, 1, 1),
    };
}
