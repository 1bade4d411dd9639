namespace EmberMarch.Engine;

/// <summary>One vertex of a UI mesh: position (local canvas units, relative to the pivot), colour, texture coordinate.</summary>
public struct MeshVertex
{
    public Vector3 Position;
    public Color Color;
    public Vector2 Uv;
}

/// <summary>
/// The vertices and triangles a graphic hands to the canvas. Graphics that draw their own shape fill one
/// in <see cref="UIVisual.BuildMesh"/>; its buffers are kept and reused between rebuilds.
/// </summary>
public sealed class MeshBuilder
{
    private MeshVertex[] _vertices = new MeshVertex[8];
    private int[] _indices = new int[12];

    public int VertexCount { get; private set; }
    public int IndexCount { get; private set; }
    public int TriangleCount => IndexCount / 3;

    public ReadOnlySpan<MeshVertex> Vertices => _vertices.AsSpan(0, VertexCount);
    public ReadOnlySpan<int> Indices => _indices.AsSpan(0, IndexCount);

    public void Clear() { VertexCount = 0; IndexCount = 0; }

    public void AddVertex(Vector3 position, Color color, Vector2 uv)
    {
        if (VertexCount == _vertices.Length) Array.Resize(ref _vertices, _vertices.Length * 2);
        _vertices[VertexCount++] = new MeshVertex { Position = position, Color = color, Uv = uv };
    }

    public void AddTriangle(int a, int b, int c)
    {
        if (IndexCount + 3 > _indices.Length) Array.Resize(ref _indices, _indices.Length * 2);
        _indices[IndexCount++] = a; _indices[IndexCount++] = b; _indices[IndexCount++] = c;
    }

    public MeshVertex GetVertex(int i) => (uint)i < (uint)VertexCount ? _vertices[i] : throw new ArgumentOutOfRangeException(nameof(i));

    /// <summary>Triangle <paramref name="t"/> as its three vertex indices.</summary>
    public (int A, int B, int C) GetTriangle(int t) =>
        (uint)t < (uint)TriangleCount ? (_indices[t * 3], _indices[t * 3 + 1], _indices[t * 3 + 2]) : throw new ArgumentOutOfRangeException(nameof(t));

    internal int[] IndexBuffer => _indices;
}
