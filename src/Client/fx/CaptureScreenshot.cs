using System.Collections;
using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>A backdrop of the screen as it was: at start the frame is captured and shown in the image.</summary>
public class CaptureScreenshot : ScriptComponent
{
    public Image? img;

    /// <summary>Width over height of the captured screen, given to the aspect keeper on this object.</summary>
    public float AspectRatio { get; private set; }

    protected override void Start()
    {
        AspectRatio = (float)Screen.Width / Math.Max(1, Screen.Height);
        if (GetComponent<AspectKeeper>() is { } keeper) keeper.AspectRatio = AspectRatio;
        if (img is null) { Log.Error($"CaptureScreenshot on '{Name}' has no image"); return; }
        img.Color = new Color(1, 1, 1, 0);
        StartRoutine(Capture(img));
    }

    private IEnumerator Capture(Image target)
    {
        yield return Wait.EndOfFrame;
        var shot = ScreenGrab.CaptureToTexture();
        target.Sprite = Sprite.Create(shot, new Rect(0, 0, shot.Width, shot.Height), new Vector2(0.5f, 0.5f));
        target.Color = Color.White;
    }
}
