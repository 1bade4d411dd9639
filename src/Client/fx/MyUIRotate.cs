using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>Turns its object about the local z axis at a steady rate.</summary>
public class MyUIRotate : ScriptComponent
{
    public enum Direction { Clockwise = 0, AntiClockwise = 1 }

    public Direction direction;
    /// <summary>Degrees per second.</summary>
    public float AngleSpeed;

    protected override void Update()
    {
        float step = AngleSpeed * Time.DeltaTime;
        Transform.Rotate(0, 0, direction == Direction.Clockwise ? -step : step);
    }
}

/// <summary>Spins its object about the local z axis, <see cref="speed"/> degrees a second.</summary>
public class RepeatRotateZ : ScriptComponent
{
    public float speed = 300f;

    protected override void Update() => Transform.Rotate(0, 0, speed * Time.DeltaTime);
}
