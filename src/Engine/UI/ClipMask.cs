namespace EmberMarch.Engine;

/// <summary>Clips the graphics below it to its rectangle (and keeps the pointer from reaching what is clipped away).</summary>
public sealed class ClipMask : ScriptComponent
{
    protected internal override void Awake()
    {
        if (GameObject.Transform is not RectTransform) GameObject.AddComponent<RectTransform>();
    }

    /// <summary>
    /// The intersection, in screen pixels (y down), of the masks above <paramref name="rt"/> (its own excluded);
    /// false when no mask is above it.
    /// </summary>
    internal static bool TryGetClip(RectTransform rt, Canvas root, out Rect clip)
    {
        clip = default;
        bool any = false;
        for (var t = rt.Parent; t is RectTransform p; t = t.Parent)
        {
            if (p.GameObject.GetComponent<ClipMask>() is not { IsActiveAndEnabled: true }) continue;
            var r = root.ToScreen(p.GetCanvasRect());
            clip = any ? Intersect(clip, r) : r;
            any = true;
        }
        return any;
    }

    /// <summary>True when a mask above <paramref name="rt"/> leaves <paramref name="yDown"/> outside.</summary>
    internal static bool IsClippedAbove(RectTransform rt, Canvas root, Vector2 yDown) =>
        TryGetClip(rt, root, out var clip) && !clip.Contains(yDown);

    internal static Rect Intersect(Rect a, Rect b)
    {
        float x0 = Math.Max(a.X, b.X), y0 = Math.Max(a.Y, b.Y);
        float x1 = Math.Min(a.XMax, b.XMax), y1 = Math.Min(a.YMax, b.YMax);
        return new Rect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>
    /// Cuts an axis-aligned quad and its texture coordinates to <paramref name="clip"/>; false when nothing is left.
    /// </summary>
    internal static bool ClipQuad(ref Rect r, ref Rect uv, Rect clip)
    {
        var c = Intersect(r, clip);
        if (c.Width <= 0 || c.Height <= 0) return false;
        if (r.Width > 0 && r.Height > 0)
        {
            float u0 = (c.X - r.X) / r.Width, u1 = (c.XMax - r.X) / r.Width;
            float v0 = (c.Y - r.Y) / r.Height, v1 = (c.YMax - r.Y) / r.Height;
            uv = new Rect(uv.X + uv.Width * u0, uv.Y + uv.Height * v0, uv.Width * (u1 - u0), uv.Height * (v1 - v0));
        }
        r = c;
        return true;
    }
}
