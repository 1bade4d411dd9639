namespace EmberMarch.Engine;

/// <summary>
/// Keeps an orthographic camera at a whole-number zoom of its art: the reference resolution is shown at the
/// largest integer scale that fits the screen, so pixel art stays crisp.
/// </summary>
public sealed class PixelCamera : ScriptComponent
{
    public int AssetsPixelsPerUnit { get; set; } = 100;
    public int RefResolutionX { get; set; } = 320;
    public int RefResolutionY { get; set; } = 180;

    /// <summary>The whole-number zoom in effect (at least 1).</summary>
    public int Zoom => RefResolutionX <= 0 || RefResolutionY <= 0 ? 1
        : Math.Max(1, Math.Min(Screen.Width / RefResolutionX, Screen.Height / RefResolutionY));

    protected internal override void LateUpdate()
    {
        if (GetComponent<Camera>() is not { } cam || AssetsPixelsPerUnit <= 0) return;
        float size = Screen.Height / (2f * AssetsPixelsPerUnit * Zoom);
        if (cam.OrthographicSize != size) cam.OrthographicSize = size;
    }
}
