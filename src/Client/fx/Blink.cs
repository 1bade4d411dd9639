using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>Pulses the alpha of its UI text to 0 and back every 1.5 s, for as long as it is enabled.</summary>
public class Blink : ScriptComponent
{
    public const float HalfPeriod = 1.5f;

    private Tween? _tween;

    protected override void OnEnable()
    {
        var graphic = GetComponent<UIVisual>();
        if (graphic is null) { Log.Error($"Blink on '{Name}' has no UI element"); return; }
        // one pulse at a time: a second enable must not stack a fighting tween on the first
        _tween?.Kill();
        _tween = Tween.FadeAlpha(graphic, 0f, HalfPeriod).SetLoops(-1, TweenLoop.Yoyo);
    }

    protected override void OnDisable() { _tween?.Kill(); _tween = null; }
}
