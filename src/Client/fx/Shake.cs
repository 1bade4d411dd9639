using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>
/// Shakes its object (as a rule a camera) around its rest pose with smooth noise that fades in, then
/// out; the object returns exactly to its rest pose when the offset has died away.
/// </summary>
public class Shake : ScriptComponent, ICameraOffset
{
    // kept on the component for the scenes; a shake uses the values passed to StartShake
    public float Magnitude;
    public float Roughness;
    public Vector3 PositionInfluence;
    /// <summary>Present for the scenes; the shake moves the position only.</summary>
    public Vector3 RotationInfluence;

    private Transform _transform = null!;
    private float duration, fadeoutDuration, magnitude, roughness;
    private bool bWork;
    private float currentFadeTime;
    private bool sustain;
    private float tick;
    private Vector3 amt;
    private Vector3 posAddShake;
    // rotation is never shaken; kept so the end test reads as the offsets it checks
    private readonly Vector3 rotAddShake = Vector3.Zero;
    private Vector3 oriPos, oriRot;
    // the rest rotation as recorded, so a restore gives back the very same rotation
    private Quaternion _oriRotation;

    /// <summary>Source of the starting tick; replaceable for repeatable runs.</summary>
    internal static Random TickSource = Random.Shared;

    public bool IsShake => bWork;

    /// <summary>This frame's offset while shaking, for a <see cref="FollowCamera"/> that steers the same object.</summary>
    public Vector3 CameraOffset => bWork ? posAddShake : Vector3.Zero;

    protected override void Awake()
    {
        _transform = Transform;
        oriPos = _transform.LocalPosition;
        _oriRotation = _transform.LocalRotation;
        oriRot = _transform.LocalEulerAngles;
    }

    public void StartShake(float magnitude, float roughness, float duration, float fadeoutDuration)
    {
        if (bWork) return;
        this.magnitude = magnitude;
        this.roughness = roughness;
        this.duration = duration;
        this.fadeoutDuration = fadeoutDuration;
        sustain = true;
        currentFadeTime = 0f;
        tick = TickSource.Next(-100, 100);
        bWork = true;
    }

    public void SetOriOrientation(Vector3 oriPos, Vector3 oriRot)
    {
        this.oriPos = oriPos;
        this.oriRot = oriRot;
        _oriRotation = Quaternion.Euler(oriRot);
    }

    protected override void Update()
    {
        if (!bWork) return;
        posAddShake = Vector3.Scale(ShakeSample(), PositionInfluence);
        if (posAddShake == Vector3.Zero && rotAddShake == Vector3.Zero)
        {
            bWork = false;
            _transform.LocalPosition = oriPos;
            _transform.LocalRotation = _oriRotation;
            return;
        }
        _transform.LocalPosition = oriPos + posAddShake;
    }

    private Vector3 ShakeSample()
    {
        float dt = Time.DeltaTime;
        amt = new Vector3(MathX.PerlinNoise(tick, 0) - 0.5f, MathX.PerlinNoise(0, tick) - 0.5f, 0);
        if (duration > 0 && sustain)
        {
            if (currentFadeTime < 1) currentFadeTime += dt / duration;
            else sustain = false;
        }
        if (!sustain) currentFadeTime -= dt / fadeoutDuration;
        if (currentFadeTime < 0) return Vector3.Zero;
        tick += sustain ? dt * roughness : dt * roughness * currentFadeTime;
        return amt * magnitude * currentFadeTime;
    }
}
