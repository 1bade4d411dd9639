namespace EmberMarch.Engine;

/// <summary>Draws a sprite (or a plain colour) over its rectangle.</summary>
public class Image : UIVisual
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
    /// <summary>
    /// Keeps the sprite's aspect by covering the whole rectangle and cutting off what overflows, evenly on both
    /// sides (a backdrop behind any window shape); <see cref="PreserveAspect"/> fits it inside instead.
    /// </summary>
    public bool CropToFill { get; set; }

    /// <summary>Size of the sprite in canvas units.</summary>
    public void SetNativeSize()
    {
        if (Sprite is null) return;
        RectTransform.SizeDelta = new Vector2(Sprite.Rect.Width, Sprite.Rect.Height);
    }

    internal override void Populate(DrawList list, Rect r, Canvas canvas, float alpha)
    {
        if (DrawsOwnMesh) { PopulateOwnMesh(list, r, canvas, alpha); return; }
        var c = Color * TintColor; c.A *= alpha;
        if (c.A <= 0) return;
        Rect uv = Sprite is null ? new Rect(0, 0, 1, 1) : FlipV(Sprite.Uv);
        if (Sprite is not null && PreserveAspect)
        {
            float sa = Sprite.Rect.Width / Sprite.Rect.Height, ra = r.Width / Math.Max(r.Height, 1e-4f);
            if (ra > sa) { float w = r.Height * sa; r = new Rect(r.X + (r.Width - w) / 2, r.Y, w, r.Height); }
            else { float h = r.Width / sa; r = new Rect(r.X, r.Y + (r.Height - h) / 2, r.Width, h); }
        }
        else if (Sprite is not null && CropToFill && r.Width > 0 && r.Height > 0)
        {
            float sa = Sprite.Rect.Width / Sprite.Rect.Height, ra = r.Width / r.Height;
            if (ra > sa) { float h = uv.Height * sa / ra; uv = new Rect(uv.X, uv.Y + (uv.Height - h) / 2, uv.Width, h); }
            else { float w = uv.Width * ra / sa; uv = new Rect(uv.X + (uv.Width - w) / 2, uv.Y, w, uv.Height); }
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
        bool clipped = ClipMask.TryGetClip(RectTransform, canvas, out var clip);
        if (Mode == DrawMode.Sliced && Sprite is not null && (SliceBorder ?? Sprite.Border) is { } b && (b.Horizontal > 0 || b.Vertical > 0))
        {
            DrawSliced(list, r, uv, c, b, canvas.ScaleFactor, clipped, clip);
            return;
        }
        Emit(list, r, uv, c, clipped, clip);
    }

    /// <summary>Sprite pixels at each edge that keep their size when a sliced image stretches; null takes the sprite's own <see cref="Sprite.Border"/>.</summary>
    public Insets? SliceBorder { get; set; }

    private void Emit(DrawList list, Rect r, Rect uv, Color c, bool clipped, Rect clip)
    {
        if (clipped && !ClipMask.ClipQuad(ref r, ref uv, clip)) return;
        list.Add(new DrawCommand { Kind = DrawKind.Quad, Rect = r, Color = c, Texture = Sprite?.Texture, Uv = uv, Source = this });
    }

    /// <summary>Nine quads: corners keep their size, edges stretch one way, the middle both.</summary>
    private void DrawSliced(DrawList list, Rect r, Rect uv, Color c, Insets b, float scale, bool clipped, Rect clip)
    {
        var sr = Sprite!.Rect;
        float l = b.Left * scale, rt = b.Right * scale, t = b.Top * scale, bo = b.Bottom * scale;
        // borders wider than the rectangle shrink together
        float fx = l + rt > r.Width && l + rt > 0 ? r.Width / (l + rt) : 1, fy = t + bo > r.Height && t + bo > 0 ? r.Height / (t + bo) : 1;
        l *= fx; rt *= fx; t *= fy; bo *= fy;
        Span<float> xs = [r.X, r.X + l, r.XMax - rt, r.XMax];
        Span<float> ys = [r.Y, r.Y + t, r.YMax - bo, r.YMax];
        // uv v runs down too: the top border comes first
        Span<float> us = [uv.X, uv.X + uv.Width * b.Left / sr.Width, uv.XMax - uv.Width * b.Right / sr.Width, uv.XMax];
        Span<float> vs = [uv.Y, uv.Y + uv.Height * b.Top / sr.Height, uv.YMax - uv.Height * b.Bottom / sr.Height, uv.YMax];
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                if (xs[i + 1] - xs[i] <= 0 || ys[j + 1] - ys[j] <= 0) continue;
                Emit(list, new Rect(xs[i], ys[j], xs[i + 1] - xs[i], ys[j + 1] - ys[j]),
                    new Rect(us[i], vs[j], us[i + 1] - us[i], vs[j + 1] - vs[j]), c, clipped, clip);
            }
    }

    /// <summary>Bottom-up texture coordinates to the draw list's top-down ones.</summary>
    internal static Rect FlipV(Rect uv) => new(uv.X, 1f - uv.Y - uv.Height, uv.Width, uv.Height);
}

/// <summary>Draws a texture (or a part of it, <see cref="UvRect"/>) over its rectangle.</summary>
public class TextureImage : UIVisual
{
    public Texture? Texture { get; set; }
    /// <summary>The part of the texture shown, bottom-up like sprite coordinates.</summary>
    public Rect UvRect { get; set; } = new(0, 0, 1, 1);

    internal override void Populate(DrawList list, Rect r, Canvas canvas, float alpha)
    {
        var c = Color * TintColor; c.A *= alpha;
        if (c.A <= 0) return;
        var uv = Image.FlipV(UvRect);
        if (ClipMask.TryGetClip(RectTransform, canvas, out var clip) && !ClipMask.ClipQuad(ref r, ref uv, clip)) return;
        list.Add(new DrawCommand { Kind = DrawKind.Quad, Rect = r, Color = c, Texture = Texture, Uv = uv, Source = this });
    }
}
