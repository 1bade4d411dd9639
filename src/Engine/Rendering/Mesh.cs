namespace EmberMarch.Engine;

/// <summary>Vertex data in object coordinates. The 2D draw list does not rasterise meshes; effects read their vertices.</summary>
public sealed class Mesh : EngineObject
{
    private Vector3[] _vertices = [];

    public Vector3[] Vertices { get => _vertices; set => _vertices = value ?? []; }
    public int[] Triangles { get; set; } = [];
    public int VertexCount => _vertices.Length;
}

/// <summary>Holds the mesh of its object.</summary>
public sealed class MeshHolder : Component
{
    public Mesh? SharedMesh { get; set; }
}

/// <summary>Gives its object's mesh a material (effects drive the material; the 2D draw list skips meshes).</summary>
public sealed class MeshVisual : Visual { }
