using EmberMarch.Engine;

namespace EmberMarch.Client.Tests;

public class ShakeTests : FxTestBase
{
    private static readonly Vector3 Rest = new(1.25f, -3.5f, -10f);

    private static Shake Camera(Vector3 influence)
    {
        var go = new GameObject("cam");
        go.Transform.LocalPosition = Rest;
        go.Transform.LocalEulerAngles = new Vector3(0, 0, 17);
        var shake = go.AddComponent<Shake>();
        shake.PositionInfluence = influence;
        return shake;
    }

    [Fact]
    public void A_shake_fades_in_and_out_then_restores_the_exact_rest_pose()
    {
        Shake.TickSource = new Random(7);
        var shake = Camera(new Vector3(1, 1, 1));
        var restRotation = shake.Transform.LocalRotation;
        shake.StartShake(magnitude: 2f, roughness: 4f, duration: 0.1f, fadeoutDuration: 0.2f);

        Step();
        Assert.True(shake.IsShake);
        Assert.NotEqual(Rest, shake.Transform.LocalPosition); // the first frame already moves (whole-number tick)

        int frames = 1;
        float largest = 0;
        while (shake.IsShake && frames < 100)
        {
            var offset = shake.Transform.LocalPosition - Rest;
            largest = Math.Max(largest, offset.Length);
            Assert.Equal(0f, offset.Z); // the noise has no depth component
            shake.Transform.LocalRotation = Quaternion.Euler(0, 0, 40); // the shake never touches rotation meanwhile
            Step(); frames++;
        }
        // 3 frames of fade-in and 6 of fade-out at 1/30 s, give or take the rounding of the fade factor
        Assert.InRange(frames, 9, 12);
        Assert.True(largest > 0 && largest <= 2f * 0.5f * MathF.Sqrt(2), $"offset {largest}");
        Assert.Equal(Rest.X, shake.Transform.LocalPosition.X);
        Assert.Equal(Rest.Y, shake.Transform.LocalPosition.Y);
        Assert.Equal(Rest.Z, shake.Transform.LocalPosition.Z);
        Assert.Equal(restRotation, shake.Transform.LocalRotation);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 1f)]   // no influence: zero offset on the first frame
    [InlineData(1f, 1f, 1f, 0f)]   // no fade-in time: the fade factor stays 0
    [InlineData(1f, 1f, 1f, -1f)]
    public void Shakes_without_effect_end_on_their_first_frame(float ix, float iy, float iz, float duration)
    {
        var shake = Camera(new Vector3(ix, iy, iz));
        shake.Transform.LocalPosition = new Vector3(9, 9, 9); // moved after the rest pose was taken
        shake.StartShake(1f, 1f, duration, 0.5f);
        Step();
        Assert.False(shake.IsShake);
        Assert.Equal(Rest, shake.Transform.LocalPosition);
    }

    [Fact]
    public void Starting_during_a_shake_changes_nothing_and_a_new_rest_pose_is_honoured()
    {
        var shake = Camera(new Vector3(1, 1, 0));
        shake.StartShake(1f, 2f, 1f, 1f);
        Step(3);
        shake.StartShake(5f, 2f, 0f, 1f); // would end at once if it were taken
        Step();
        Assert.True(shake.IsShake);

        var moved = new Vector3(4, 5, -10);
        shake.SetOriOrientation(moved, Vector3.Zero);
        Step(200);
        Assert.False(shake.IsShake);
        Assert.Equal(moved, shake.Transform.LocalPosition);
        Assert.Equal(Quaternion.Identity, shake.Transform.LocalRotation);
    }
}
