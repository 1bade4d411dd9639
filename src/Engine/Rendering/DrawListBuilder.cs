/*
 * Turns the enabled cameras, world visuals and canvases into one list of draw commands whose order
 * is the painting order. Build sorts the visuals once and DrawSprites goes through them for each
 * camera; the canvases are then scaled, world-point followers placed, and each canvas tree walked
 * by DrawUi. UI commands therefore come after the world's and paint over them. The static lists
 * are scratch storage kept between builds to reuse their capacity.
 */
namespace EmberMarch.Engine;

/// <summary>Builds the frame's draw list: cameras by depth with their sprites by sorting order, then canvases by sorting order.</summary>
internal static class DrawListBuilder
{
    private static readonly List<Camera> Cameras = new(4);
    private static readonly List<Visual> Sprites = new(256);
    private static readonly List<Canvas> Canvases = new(8);

    // List.Sort with an IComparer wraps the comparer's Compare in a new delegate on every call; a cached
    // Comparison is handed through as it is.
    private static readonly Comparison<Camera> CameraOrder = static (a, b) => a.Depth.CompareTo(b.Depth);

    private static readonly Comparison<Visual> SpriteOrder = static (a, b) =>
    {
        // Layers compare by the value SortLayers gives for the name, not alphabetically; the order
        // within a layer matters only when those values are equal.
        int c = SortLayers.GetLayerValue(a.SortingLayerName).CompareTo(SortLayers.GetLayerValue(b.SortingLayerName));
        if (c != 0) return c;
        c = a.SortingOrder.CompareTo(b.SortingOrder);
        if (c != 0) return c;
        // farther (larger z) first, then creation order
        c = b.Transform.Position.Z.CompareTo(a.Transform.Position.Z);
        // List.Sort is not stable, so without this last key sprites that tie on everything else
        // could swap places between frames.
        return c != 0 ? c : a.CreationOrder.CompareTo(b.CreationOrder);
    };

    private static readonly Comparison<Canvas> CanvasOrder = static (a, b) =>
    {
        int c = a.SortingOrder.CompareTo(b.SortingOrder);
        return c != 0 ? c : a.CreationOrder.CompareTo(b.CreationOrder);
    };

    public static void Build(DrawList list)
    {
        list.Clear();
        Cameras.Clear();
        Cameras.AddRange(Camera.EnabledCameras);
        Cameras.Sort(CameraOrder);
        // After the sort the first camera has the lowest depth: with depths 0 and -1, the camera
        // at -1 sets the background.
        list.ClearColor = Cameras.Count > 0 ? Cameras[0].BackgroundColor : Color.Black;

        // With no enabled camera the world is skipped, but the canvases below are still drawn.
        if (Cameras.Count > 0)
        {
            Sprites.Clear();
            // one by one: AddRange of another element type would enumerate through a boxed enumerator
            foreach (var v in SpriteVisual.EnabledRenderers) Sprites.Add(v);
            foreach (var v in WorldBatch.EnabledBatches) Sprites.Add(v);
            Sprites.Sort(SpriteOrder);
            foreach (var cam in Cameras) DrawSprites(list, cam);
        }

        Canvases.Clear();
        foreach (var c in Canvas.EnabledCanvases)
            if (c.IsSortingRoot) Canvases.Add(c);
        Canvases.Sort(CanvasOrder);
        // Scalers run for all the collected canvases before followers are placed and anything is
        // drawn, since both depend on the canvas scale.
        foreach (var canvas in Canvases) canvas.GetComponent<ResolutionScaler>()?.Apply(canvas);
        // UI kept over world points goes where the world is drawn this frame, the camera's last move included
        WorldPointFollower.PlaceAll();
        foreach (var canvas in Canvases)
        {
            // A nested canvas that sorts on its own is not reached through its parent's walk, so
            // it starts with the alpha inherited from its ancestors instead of 1.
            if (canvas.Transform is RectTransform rt && canvas.GameObject.ActiveInHierarchy)
                DrawUi(list, canvas.RootCanvas, rt, canvas.IsRootCanvas ? 1f : canvas.InheritedAlpha());
        }
    }

    private static void DrawSprites(DrawList list, Camera cam)
    {
        float ppu = cam.PixelsPerUnit;
        var camPos = cam.Transform.Position;
        float halfW = Screen.Width / 2f, halfH = Screen.Height / 2f;
        var view = new WorldView(camPos, ppu, Screen.Width, Screen.Height);
        foreach (var visual in Sprites)
        {
            // The layer number selects one bit of the mask: layer 5 is tested with 1 << 5, which
            // is 32.
            if ((cam.CullingMask & (1 << visual.GameObject.Layer)) == 0) continue;
            if (visual is WorldBatch batch) { batch.AddTo(list, view); continue; }
            var sr = (SpriteVisual)visual;
            var sprite = sr.Sprite;
            if (sprite is null || sprite.IsDestroyed) continue;
            var t = sr.Transform;
            var p = t.Position;
            var s = t.WorldScale;
            // Texture pixels become world units, then screen pixels. On a 720-pixel-high screen
            // with orthographic size 5, ppu is 72, so a 64-pixel sprite at 32 pixels per unit and
            // scale 1 is 144 wide. A negative scale leaves the size negative, which the flips
            // below read.
            float w = sprite.Rect.Width / sprite.PixelsPerUnit * s.X * ppu;
            float h = sprite.Rect.Height / sprite.PixelsPerUnit * s.Y * ppu;
            float sx = (p.X - camPos.X) * ppu + halfW;
            // World y points up and list y down, hence the subtraction: at 72 ppu and height 720,
            // a sprite one unit above the camera lands at 720 - (72 + 360) = 288.
            float sy = Screen.Height - ((p.Y - camPos.Y) * ppu + halfH);
            // pivot: x from the left, y from the bottom
            var rect = new Rect(sx - sprite.Pivot.X * Math.Abs(w), sy - (1f - sprite.Pivot.Y) * Math.Abs(h), Math.Abs(w), Math.Abs(h));
            if (rect.XMax < 0 || rect.YMax < 0 || rect.X > Screen.Width || rect.Y > Screen.Height) continue;
            var mat = sr.SharedMaterial;
            // The material's scale and offset work on bottom-up coordinates, so they must be
            // applied before v is turned to the list's downward direction.
            var uv = Image.FlipV(mat is null ? sprite.Uv : ApplyTextureTransform(sprite.Uv, mat.TextureTransform("_MainTex")));
            // A mirrored scale and FlipX cancel each other out. The rectangle stays positive and
            // the texture range runs backwards instead: x 0.25 with width 0.5 becomes x 0.75 with
            // width -0.5.
            if (sr.FlipX ^ (w < 0)) uv = new Rect(uv.XMax, uv.Y, -uv.Width, uv.Height);
            if (sr.FlipY ^ (h < 0)) uv = new Rect(uv.X, uv.YMax, uv.Width, -uv.Height);
            list.Add(new DrawCommand
            {
                Kind = DrawKind.Quad, Rect = rect, Color = sr.Color, Texture = sprite.Texture, Uv = uv,
                Rotation = -t.EulerAngles.Z, Material = mat, Source = sr,
            });
        }
    }

    /// <summary>Scale then offset of the texture coordinates (bottom-up), as a material's texture transform asks.</summary>
    internal static Rect ApplyTextureTransform(Rect uv, Vector4 st) =>
        new(uv.X * st.X + st.Z, uv.Y * st.Y + st.W, uv.Width * st.X, uv.Height * st.Y);

    private static void DrawUi(DrawList list, Canvas canvas, RectTransform rt, float alpha)
    {
        var go = rt.GameObject;
        if (!go.ActiveInHierarchy) return;
        var group = go.GetComponent<UIGroup>();
        if (group is not null && group.Enabled) alpha *= group.Alpha;
        // Alpha only multiplies on the way down, so a group at 0 hides its whole subtree and the
        // walk can stop here.
        if (alpha <= 0) return;
        var g = go.GetComponent<UIVisual>();
        if (g is not null && g.IsActiveAndEnabled)
        {
            // Remembers where this object's commands begin, so that the material below covers them
            // and not those added earlier; children are added later and keep their own.
            int first = list.Count;
            g.Populate(list, canvas.ToScreen(rt.GetCanvasRect()), canvas, alpha);
            if (go.GetComponent<GraphicMaterial>() is { Enabled: true, Material: { } m }) list.SetMaterial(first, m);
        }
        // Children follow their parent and siblings go in order, so later ones paint on top. A
        // child canvas that overrides sorting is left out here, because Build draws sorting roots
        // from its own sorted list.
        var children = rt.ChildrenView;
        for (int i = 0; i < children.Count; i++)
            if (children[i] is RectTransform child && child.GameObject.GetComponent<Canvas>() is not { OverrideSorting: true })
                DrawUi(list, canvas, child, alpha);
    }
}
