namespace EmberMarch.Engine;

/// <summary>A UI element that draws into its rectangle.</summary>
public abstract class UIVisual : ScriptComponent
{
    public Color Color { get; set; } = Color.White;

    /// <summary>State tint laid over <see cref="Color"/> by selectables (pressed, disabled…), kept apart so the base colour survives.</summary>
    public Color TintColor { get; set; } = Color.White;
    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform => GameObject.Transform as RectTransform ?? GameObject.AddComponent<RectTransform>();

    protected internal override void Awake()
    {
        if (GameObject.Transform is not Engine.RectTransform) GameObject.AddComponent<RectTransform>();
    }

    /// <summary>Adds this element's commands; <paramref name="screenRect"/> is its rectangle in screen pixels (y down).</summary>
    internal abstract void Populate(DrawList list, Rect screenRect, Canvas canvas, float alpha);

    private MeshBuilder? _mesh;
    private MeshVertex[] _screenVertices = Array.Empty<MeshVertex>();
    private bool _meshDirty = true;

    /// <summary>True for graphics that draw their own mesh (<see cref="BuildMesh"/>) instead of their standard look.</summary>
    protected virtual bool ReplacesMesh => false;

    /// <summary>Asks for <see cref="BuildMesh"/> to run again before the next draw.</summary>
    public void MarkMeshDirty() => _meshDirty = true;

    /// <summary>Fills <paramref name="mesh"/> (already cleared); positions are local canvas units around the pivot.</summary>
    protected virtual void BuildMesh(MeshBuilder mesh) { }

    /// <summary>The mesh as last built, rebuilding it first when dirty.</summary>
    public MeshBuilder GetMesh()
    {
        _mesh ??= new MeshBuilder();
        if (_meshDirty)
        {
            _meshDirty = false;
            _mesh.Clear();
            try { BuildMesh(_mesh); }
            catch (Exception e) { _mesh.Clear(); Log.Exception(e); }
        }
        return _mesh;
    }

    /// <summary>Draws the own mesh mapped from the rectangle's local space to <paramref name="r"/>.</summary>
    internal void PopulateOwnMesh(DrawList list, Rect r, Canvas canvas, float alpha)
    {
        var mesh = GetMesh();
        if (mesh.TriangleCount == 0) return;
        bool clipped = ClipMask.TryGetClip(RectTransform, canvas, out var clip);
        var local = RectTransform.Rect;
        float sx = local.Width != 0 ? r.Width / local.Width : 1, sy = local.Height != 0 ? r.Height / local.Height : 1;
        var pivot = RectTransform.Pivot;
        float ox = r.X + pivot.X * r.Width, oy = r.Y + (1 - pivot.Y) * r.Height;
        if (_screenVertices.Length < mesh.VertexCount) _screenVertices = new MeshVertex[mesh.VertexCount * 2];
        var src = mesh.Vertices;
        for (int i = 0; i < src.Length; i++)
        {
            var v = src[i];
            v.Position = new Vector3(ox + v.Position.X * sx, oy - v.Position.Y * sy, 0);
            _screenVertices[i] = v;
        }
        var c = TintColor; c.A *= alpha;
        list.Add(new DrawCommand { Kind = DrawKind.Triangles, Rect = r, Color = c, Vertices = _screenVertices, Indices = mesh.IndexBuffer, IndexCount = mesh.IndexCount, Clip = clip, Clipped = clipped, Source = this });
    }

    internal bool DrawsOwnMesh => ReplacesMesh;
}
