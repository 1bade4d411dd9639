/*
 * Update adds the raw gyroscope rate to the anchored position and LateUpdate draws it back towards
 * the place recorded in Start. On an object without a RectTransform both do nothing.
 */
using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>Tilt parallax for a UI element: the gyroscope nudges its anchored position, which eases back.</summary>
public class MyGyroUI : ScriptComponent
{
    private const float PositionScale = 0.1f;

    private Vector2 _restAnchored;
    private float _lastRateX, _lastRateY;

    private RectTransform? Rect => Transform as RectTransform;

    protected override void Start() => _restAnchored = Rect?.AnchoredPosition ?? Vector2.Zero;

    protected override void Update()
    {
        if (Rect is not { } rt) return;
        Gyroscope.Enabled = true;
        var rate = Gyroscope.RotationRate;
        _lastRateX = rate.X;
        _lastRateY = rate.Y;
        // The axes cross: a rate of (0.2, 0.5) moves the element 0.05 along X and 0.02 along Y.
        rt.AnchoredPosition += new Vector2(_lastRateY, _lastRateX) * PositionScale;
    }

    protected override void LateUpdate()
    {
        if (Rect is not { } rt) return;
        rt.AnchoredPosition = Vector2.Lerp(rt.AnchoredPosition, _restAnchored, 2f * Time.DeltaTime);
    }
}
