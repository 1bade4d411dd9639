/*
 * Adds a small turn and shift from the gyroscope in Update and takes part of it back in
 * LateUpdate, so the object hovers around the pose that Start recorded.
 */
using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>Tilt parallax for a world object: the gyroscope turns and nudges it, and it eases back to its rest pose.</summary>
public class MyGyro : ScriptComponent
{
    private const float XRotationScale = 0.1f, YRotationScale = 0.15f, PositionScale = 0.1f, MaxRate = 0.3f;

    private float _lastRateX, _lastRateY;
    private Vector3 _restPosition;
    private Quaternion _restRotation;

    protected override void Start()
    {
        _restPosition = Transform.Position;
        _restRotation = Transform.Rotation;
    }

    protected override void Update()
    {
        Gyroscope.Enabled = true;
        var rate = Gyroscope.RotationRate;
        // A rate of 0.5 is clamped to 0.3 and scaled to 0.03, which caps how far one frame can
        // turn the object.
        _lastRateX = MathX.Clamp(rate.X, -MaxRate, MaxRate) * XRotationScale;
        _lastRateY = MathX.Clamp(rate.Y, -MaxRate, MaxRate) * YRotationScale;
        var e = Transform.EulerAngles;
        Transform.EulerAngles = new Vector3(e.X - _lastRateX, e.Y - _lastRateY, 0);
        Transform.Translate(new Vector3(_lastRateY, _lastRateX, 0) * PositionScale);
    }

    protected override void LateUpdate()
    {
        // At 60 frames a second this closes about 3.3 % of the remaining gap each frame, so the
        // return slows as it nears rest.
        float t = 2f * Time.DeltaTime;
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, _restRotation, t);
        Transform.Position = Vector3.Lerp(Transform.Position, _restPosition, t);
    }
}
