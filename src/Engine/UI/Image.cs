namespace EmberMarch.Engine;

/// <summary>Draws a sprite (or a plain colour) over its rectangle.</summary>
public class Image : Graphic
{
    public enum Type { Simple = 0, Sliced = 1, Tiled = 2, Filled = 3 }
    public enum FillMethod { Horizontal = 0, Vertical = 1 }

    private float _fillAmount = 1f;

    public Sprite? sprite { get; set; }
    public Type type { get; set; } = Type.Simple;
    public FillMethod fillMethod { get; set; } = FillMethod.Horizontal;
    /// <summary>0 fills from the left (or bottom), 1 from the right (or top).</summary>
    public int fillOrigin { get; set; }
    public float fillAmount { get => _fillAmount; set => _fillAmount = Mathf.Clamp01(value); }
    public bool preserveAspect { get; set; }

    /// <summary>Size of the sprite in canvas units.</summary>
    public void SetNativeSize()
    {
        if (sprite is null) return;
        rectTransform.sizeDelta = new Vector2(sprite.rect.width, sprite.rect.height);
    }

    internal override void Populate(DrawList list, Rect r, Canvas canvas, float alpha)
    {
        var c = color * tintColor; c.a *= alpha;
        if (c.a <= 0) return;
        Rect uv = sprite is null ? new Rect(0, 0, 1, 1) : FlipV(sprite.uv);
        if (sprite is not null && preserveAspect)
        {
            float sa = sprite.rect.width / sprite.rect.height, ra = r.width / Math.Max(r.height, 1e-4f);
            if (ra > sa) { float w = r.height * sa; r = new Rect(r.x + (r.width - w) / 2, r.y, w, r.height); }
            else { float h = r.width / sa; r = new Rect(r.x, r.y + (r.height - h) / 2, r.width, h); }
        }
        if (type == Type.Filled)
        {
            if (_fillAmount <= 0) return;
            if (fillMethod == FillMethod.Horizontal)
            {
                float w = r.width * _fillAmount, uw = uv.width * _fillAmount;
                r = fillOrigin == 0 ? new Rect(r.x, r.y, w, r.height) : new Rect(r.xMax - w, r.y, w, r.height);
                uv = fillOrigin == 0 ? new Rect(uv.x, uv.y, uw, uv.height) : new Rect(uv.xMax - uw, uv.y, uw, uv.height);
            }
            else
            {
                float h = r.height * _fillAmount, uh = uv.height * _fillAmount;
                // screen y runs down: a bottom origin keeps the lower part
                r = fillOrigin == 0 ? new Rect(r.x, r.yMax - h, r.width, h) : new Rect(r.x, r.y, r.width, h);
                uv = fillOrigin == 0 ? new Rect(uv.x, uv.yMax - uh, uv.width, uh) : new Rect(uv.x, uv.y, uv.width, uh);
            }
        }
        list.Add(new DrawCommand { Kind = DrawKind.Quad, Rect = r, Color = c, Texture = sprite?.texture, Uv = uv, Source = this });
    }

    /// <summary>Bottom-up texture coordinates to the draw list's top-down ones.</summary>
    internal static Rect FlipV(Rect uv) => new(uv.x, 1f - uv.y - uv.height, uv.width, uv.height);
}
