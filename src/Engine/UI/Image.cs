namespace EmberMarch.Engine;

/// <summary>Draws a sprite (or a plain colour) over its rectangle.</summary>
public class Image : Graphic
{
    public enum DrawMode { Simple = 0, Sliced = 1, Tiled = 2, Filled = 3 }
    public enum FillStyle { Horizontal = 0, Vertical = 1 }

    private float _fillAmount = 1f;

    public Sprite? Sprite { get; set; }
    public DrawMode Mode { get; set; } = DrawMode.Simple;
    public FillStyle FillMethod { get; set; } = FillStyle.Horizontal;
    /// <summary>0 fills from the left (or bottom), 1 from the right (or top).</summary>
    public int FillOrigin { get; set; }
    public float FillAmount { get => _fillAmount; set => _fillAmount = MathX.Clamp01(value); }
    public bool PreserveAspect { get; set; }

    /// <summary>Size of the sprite in canvas units.</summary>
    public void SetNativeSize()
    {
        if (Sprite is null) return;
        RectTransform.SizeDelta = new Vector2(Sprite.Rect.Width, Sprite.Rect.Height);
    }

    internal override void Populate(DrawList list, Rect r, Canvas canvas, float alpha)
    {
        if (DrawsOwnMesh) { PopulateOwnMesh(list, r, alpha); return; }
        var c = Color * TintColor; c.A *= alpha;
        if (c.A <= 0) return;
        Rect uv = Sprite is null ? new Rect(0, 0, 1, 1) : FlipV(Sprite.Uv);
        if (Sprite is not null && PreserveAspect)
        {
            float sa = Sprite.Rect.Width / Sprite.Rect.Height, ra = r.Width / Math.Max(r.Height, 1e-4f);
            if (ra > sa) { float w = r.Height * sa; r = new Rect(r.X + (r.Width - w) / 2, r.Y, w, r.Height); }
            else { float h = r.Width / sa; r = new Rect(r.X, r.Y + (r.Height - h) / 2, r.Width, h); }
        }
        if (Mode == DrawMode.Filled)
        {
            if (_fillAmount <= 0) return;
            if (FillMethod == FillStyle.Horizontal)
            {
                float w = r.Width * _fillAmount, uw = uv.Width * _fillAmount;
                r = FillOrigin == 0 ? new Rect(r.X, r.Y, w, r.Height) : new Rect(r.XMax - w, r.Y, w, r.Height);
                uv = FillOrigin == 0 ? new Rect(uv.X, uv.Y, uw, uv.Height) : new Rect(uv.XMax - uw, uv.Y, uw, uv.Height);
            }
            else
            {
                float h = r.Height * _fillAmount, uh = uv.Height * _fillAmount;
                // screen y runs down: a bottom origin keeps the lower part
                r = FillOrigin == 0 ? new Rect(r.X, r.YMax - h, r.Width, h) : new Rect(r.X, r.Y, r.Width, h);
                uv = FillOrigin == 0 ? new Rect(uv.X, uv.YMax - uh, uv.Width, uh) : new Rect(uv.X, uv.Y, uv.Width, uh);
            }
        }
        list.Add(new DrawCommand { Kind = DrawKind.Quad, Rect = r, Color = c, Texture = Sprite?.Texture, Uv = uv, Source = this });
    }

    /// <summary>Bottom-up texture coordinates to the draw list's top-down ones.</summary>
    internal static Rect FlipV(Rect uv) => new(uv.X, 1f - uv.Y - uv.Height, uv.Width, uv.Height);
}
