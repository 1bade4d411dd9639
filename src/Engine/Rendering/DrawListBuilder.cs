namespace EmberMarch.Engine;

/// <summary>Builds the frame's draw list: cameras by depth with their sprites by sorting order, then canvases by sorting order.</summary>
internal static class DrawListBuilder
{
    private static readonly List<Camera> Cameras = new(4);
    private static readonly List<SpriteRenderer> Sprites = new(256);
    private static readonly List<Canvas> Canvases = new(8);

    private sealed class CameraOrder : IComparer<Camera>
    {
        public static readonly CameraOrder Instance = new();
        public int Compare(Camera? a, Camera? b) => a!.depth.CompareTo(b!.depth);
    }

    private sealed class SpriteOrder : IComparer<SpriteRenderer>
    {
        public static readonly SpriteOrder Instance = new();
        public int Compare(SpriteRenderer? a, SpriteRenderer? b)
        {
            int c = a!.sortingOrder.CompareTo(b!.sortingOrder);
            if (c != 0) return c;
            // farther (larger z) first, then creation order
            c = b.transform.position.z.CompareTo(a.transform.position.z);
            return c != 0 ? c : a.CreationOrder.CompareTo(b.CreationOrder);
        }
    }

    private sealed class CanvasOrder : IComparer<Canvas>
    {
        public static readonly CanvasOrder Instance = new();
        public int Compare(Canvas? a, Canvas? b)
        {
            int c = a!.sortingOrder.CompareTo(b!.sortingOrder);
            return c != 0 ? c : a.CreationOrder.CompareTo(b.CreationOrder);
        }
    }

    public static void Build(DrawList list)
    {
        list.Clear();
        Cameras.Clear();
        Cameras.AddRange(Camera.Enabled);
        Cameras.Sort(CameraOrder.Instance);
        list.ClearColor = Cameras.Count > 0 ? Cameras[0].backgroundColor : Color.black;

        if (Cameras.Count > 0)
        {
            Sprites.Clear();
            Sprites.AddRange(SpriteRenderer.Enabled);
            Sprites.Sort(SpriteOrder.Instance);
            foreach (var cam in Cameras) DrawSprites(list, cam);
        }

        Canvases.Clear();
        foreach (var c in Canvas.Enabled)
            if (c.isRootCanvas) Canvases.Add(c);
        Canvases.Sort(CanvasOrder.Instance);
        foreach (var canvas in Canvases)
        {
            canvas.GetComponent<CanvasScaler>()?.Apply(canvas);
            if (canvas.transform is RectTransform rt) DrawUi(list, canvas, rt, 1f);
        }
    }

    private static void DrawSprites(DrawList list, Camera cam)
    {
        float ppu = cam.PixelsPerUnit;
        var camPos = cam.transform.position;
        float halfW = Screen.width / 2f, halfH = Screen.height / 2f;
        foreach (var sr in Sprites)
        {
            var sprite = sr.sprite;
            if (sprite is null || sprite.IsDestroyed || (cam.cullingMask & (1 << sr.gameObject.layer)) == 0) continue;
            var t = sr.transform;
            var p = t.position;
            var s = t.lossyScale;
            float w = sprite.rect.width / sprite.pixelsPerUnit * s.x * ppu;
            float h = sprite.rect.height / sprite.pixelsPerUnit * s.y * ppu;
            float sx = (p.x - camPos.x) * ppu + halfW;
            float sy = Screen.height - ((p.y - camPos.y) * ppu + halfH);
            // pivot: x from the left, y from the bottom
            var rect = new Rect(sx - sprite.pivot.x * Math.Abs(w), sy - (1f - sprite.pivot.y) * Math.Abs(h), Math.Abs(w), Math.Abs(h));
            if (rect.xMax < 0 || rect.yMax < 0 || rect.x > Screen.width || rect.y > Screen.height) continue;
            var uv = Image.FlipV(sprite.uv);
            if (sr.flipX ^ (w < 0)) uv = new Rect(uv.xMax, uv.y, -uv.width, uv.height);
            if (sr.flipY ^ (h < 0)) uv = new Rect(uv.x, uv.yMax, uv.width, -uv.height);
            list.Add(new DrawCommand
            {
                Kind = DrawKind.Quad, Rect = rect, Color = sr.color, Texture = sprite.texture, Uv = uv,
                Rotation = -t.eulerAngles.z, Source = sr,
            });
        }
    }

    private static void DrawUi(DrawList list, Canvas canvas, RectTransform rt, float alpha)
    {
        var go = rt.gameObject;
        if (!go.activeInHierarchy) return;
        var group = go.GetComponent<CanvasGroup>();
        if (group is not null && group.enabled) alpha *= group.alpha;
        if (alpha <= 0) return;
        var g = go.GetComponent<Graphic>();
        if (g is not null && g.isActiveAndEnabled)
            g.Populate(list, canvas.ToScreen(rt.GetCanvasRect()), canvas, alpha);
        var children = rt.ChildrenView;
        for (int i = 0; i < children.Count; i++)
            if (children[i] is RectTransform child) DrawUi(list, canvas, child, alpha);
    }
}
