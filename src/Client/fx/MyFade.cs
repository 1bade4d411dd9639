using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>
/// Full-screen fades: each operation sets the image's colour (opaque) and cross-fades its rendering
/// alpha, a multiplier on top of the colour's alpha, in scaled time. The multiplier is a canvas group
/// on the image's object, so the colour keeps the value the operation set.
/// </summary>
public class MyFade : ScriptComponent
{
    public Image? image;
    public float fadeOutDuration = 1f;
    public float fadeInDuration = 1f;

    private UIGroup? _renderAlpha;
    private Tween? _fade;

    /// <summary>The rendering alpha now (1 before the first fade).</summary>
    public float RenderingAlpha => _renderAlpha?.Alpha ?? 1f;

    protected override void Awake()
    {
        if (image is not null) image.Color = new Color(0, 0, 0, 0);
    }

    public void DoFadeOut() => Fade(Color.Black, 1f, fadeOutDuration);
    public void DoFadeIn() => Fade(Color.Black, 0f, fadeInDuration);
    public void DoBlinkOut() => Fade(Color.White, 1f, fadeOutDuration);
    public void DoBlinkIn() => Fade(Color.White, 0f, fadeInDuration);
    public void DoShakeDmgOut(float time) => Fade(Color.Red, 0.5f, time);
    public void DoShakeDmgIn(float time) => Fade(Color.Red, 0f, time);

    private void Fade(Color colour, float alpha, float duration)
    {
        if (image is null) { Log.Error($"MyFade on '{Name}' has no image"); return; }
        image.Color = colour;
        var group = _renderAlpha ??= image.GetComponent<UIGroup>() ?? image.GameObject.AddComponent<UIGroup>();
        // a fade is only a look: the group never steals the screen's input
        group.BlocksRaycasts = false;
        _fade?.Kill();
        _fade = Tween.To(image.GameObject, () => group.Alpha, a => group.Alpha = a, alpha, duration);
    }
}
