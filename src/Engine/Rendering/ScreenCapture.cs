namespace EmberMarch.Engine;

/// <summary>A renderer that can read back what it last drew (the window back end).</summary>
public interface IScreenCapturer
{
    /// <summary>The last presented frame, bottom row first; null when nothing was drawn yet.</summary>
    Texture? CaptureScreen();
}

/// <summary>
/// Screen capture into a new texture. The window reads its back buffer; without a window the frame's
/// draw list is painted in software (quads only, flat colour times the texture's pixel, no text), so
/// a capture still shows what the frame held. Call it after the draw list is built (at the end of the frame).
/// </summary>
public static class ScreenGrab
{
    public static Texture CaptureToTexture()
    {
        if (EngineLoop.Renderer is IScreenCapturer capturer && capturer.CaptureScreen() is { } shot) return shot;
        return Paint(EngineLoop.DrawList, Math.Max(1, Screen.Width), Math.Max(1, Screen.Height));
    }

    internal static Texture Paint(DrawList list, int width, int height)
    {
        var pixels = new byte[width * height * 4];
        PackedColor clear = list.ClearColor;
        for (int i = 0; i < pixels.Length; i += 4) { pixels[i] = clear.R; pixels[i + 1] = clear.G; pixels[i + 2] = clear.B; pixels[i + 3] = 255; }
        foreach (ref readonly var cmd in list.Items)
        {
            if (cmd.Kind != DrawKind.Quad) continue;
            int x0 = Math.Max(0, (int)MathF.Floor(cmd.Rect.X)), x1 = Math.Min(width, (int)MathF.Ceiling(cmd.Rect.XMax));
            int y0 = Math.Max(0, (int)MathF.Floor(cmd.Rect.Y)), y1 = Math.Min(height, (int)MathF.Ceiling(cmd.Rect.YMax));
            for (int sy = y0; sy < y1; sy++)
            for (int sx = x0; sx < x1; sx++)
            {
                var c = cmd.Color;
                if (cmd.Texture is { IsDestroyed: false } tex)
                {
                    float u = cmd.Uv.X + (sx + 0.5f - cmd.Rect.X) / cmd.Rect.Width * cmd.Uv.Width;
                    float v = cmd.Uv.Y + (sy + 0.5f - cmd.Rect.Y) / cmd.Rect.Height * cmd.Uv.Height;
                    int tx = Wrap((int)MathF.Floor(u * tex.Width), tex.Width);
                    // draw-list v runs down, texture rows run up
                    int ty = Wrap(tex.Height - 1 - (int)MathF.Floor(v * tex.Height), tex.Height);
                    c *= tex.GetPixel(tx, ty);
                }
                // screen rows run down; texture rows run up
                int i = ((height - 1 - sy) * width + sx) * 4;
                float a = MathX.Clamp01(c.A);
                pixels[i] = Blend(pixels[i], c.R, a);
                pixels[i + 1] = Blend(pixels[i + 1], c.G, a);
                pixels[i + 2] = Blend(pixels[i + 2], c.B, a);
            }
        }
        var shot = new Texture(width, height) { Name = "screenshot" };
        shot.SetRawData(width, height, pixels);
        return shot;
    }

    private static int Wrap(int v, int n) => ((v % n) + n) % n;
    private static byte Blend(byte dst, float src, float a) => (byte)Math.Clamp((int)MathF.Round(dst * (1 - a) + MathX.Clamp01(src) * 255f * a), 0, 255);
}
