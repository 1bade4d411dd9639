namespace EmberMarch.Engine;

public enum DrawKind : byte { Quad = 0, Text = 1, Triangles = 2 }

public enum TextAlign
{
    UpperLeft = 0, UpperCenter = 1, UpperRight = 2,
    MiddleLeft = 3, MiddleCenter = 4, MiddleRight = 5,
    LowerLeft = 6, LowerCenter = 7, LowerRight = 8,
}

/// <summary>
/// One thing to draw. Rectangles are screen pixels with the origin at the top-left and y down
/// (what window back ends expect); texture coordinates are 0..1 with v down too.
/// </summary>
public struct DrawCommand
{
    public DrawKind Kind;
    public Rect Rect;
    public Color Color;
    public Texture? Texture;
    public Rect Uv;
    public string? Text;
    public float FontSize;
    public TextAlign Alignment;
    /// <summary><see cref="DrawKind.Text"/>: colour, size and bold runs of the text; null draws it in one style.</summary>
    public RichTextStyle[]? Styles;
    /// <summary>Clockwise degrees about the rectangle's centre.</summary>
    public float Rotation;
    /// <summary>The renderer's material when it is not the default sprite one; back ends pick its shader by name.</summary>
    public Material? Material;
    /// <summary>
    /// With <see cref="Clipped"/>, the screen rectangle (y down) outside which nothing of a text or a mesh is drawn:
    /// a mask's cut of what is laid out whole. Quads come cut already.
    /// </summary>
    public Rect Clip;
    public bool Clipped;
    /// <summary>The object that produced it, for hit tests and debugging.</summary>
    public EngineObject? Source;
    /// <summary><see cref="DrawKind.Triangles"/>: screen-space vertices and index triples, owned by the graphic and reused.</summary>
    public MeshVertex[]? Vertices;
    public int[]? Indices;
    public int IndexCount;
}

/// <summary>The frame's draw commands in painting order. Reused every frame without allocating.</summary>
public sealed class DrawList
{
    private DrawCommand[] _items = new DrawCommand[256];

    public int Count { get; private set; }
    public Color ClearColor { get; set; } = Color.Black;
    public ReadOnlySpan<DrawCommand> Items => _items.AsSpan(0, Count);
    public ref readonly DrawCommand this[int index] => ref _items[index];

    public void Clear()
    {
        Array.Clear(_items, 0, Count);
        Count = 0;
    }

    public void Add(in DrawCommand command)
    {
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[Count++] = command;
    }

    /// <summary>Gives the commands from <paramref name="first"/> on a material.</summary>
    public void SetMaterial(int first, Material material)
    {
        for (int i = first; i < Count; i++) _items[i].Material = material;
    }
}

/// <summary>Draws the frame's list. The window back end is one; headless runs use <see cref="NullRenderer"/>.</summary>
public interface IRenderer
{
    void Render(DrawList list);
}

/// <summary>Draws nothing; counts frames and remembers the last frame's size.</summary>
public sealed class NullRenderer : IRenderer
{
    public int FramesRendered { get; private set; }
    public int LastCommandCount { get; private set; }
    public void Render(DrawList list) { FramesRendered++; LastCommandCount = list.Count; }
}
