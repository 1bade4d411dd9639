/*
 * Exercises the manager's start-up against the Java bridge simulator: a test picks an activity
 * mode, calls Init through the manager, then inspects the static CurActivity and the number of
 * live proxies. That number is the leak check, one while an activity is held and zero after a
 * failure or destruction. The base class closes any stored activity and resets the simulator
 * before each test. The environment switch theory leaves the manager alone and checks how the
 * simulator chooses its mode.
 */
using EmberMarch.Engine;

namespace EmberMarch.Client.Sdk.Tests;

public class SdkEnvironmentTests : SdkTestBase
{
    [Theory]
    [InlineData(SimulatedActivity.Available, 0)]
    [InlineData(SimulatedActivity.Missing, -1)]
    public void Init_reports_whether_the_current_activity_was_obtained(SimulatedActivity mode, int expected)
    {
        JavaBridgeSimulator.Activity = mode;

        Assert.Equal(expected, SDKManager.Instance.Init());

        Assert.IsType<AndroidSDKEnv>(SDKManager.Instance.CurSDKEnv);
        // Reads the property twice, so a getter that built a new environment on each read would
        // fail here.
        Assert.Same(SDKManager.Instance.CurSDKEnv, SDKManager.Instance.CurSDKEnv);
        if (expected == 0)
        {
            Assert.Equal(JavaBridgeSimulator.ActivityClassName, AndroidSDKEnv.CurActivity!.ClassName);
            Assert.Equal(1, JavaBridgeSimulator.LiveProxyCount); // the activity; the player class proxy is gone
        }
        else
        {
            Assert.Null(AndroidSDKEnv.CurActivity);
            Assert.Equal(0, JavaBridgeSimulator.LiveProxyCount);
        }
    }

    [Fact]
    public void A_failure_reading_the_activity_reaches_the_caller_after_the_class_proxy_is_disposed()
    {
        // Missing makes Init return -1, whereas Broken makes the read itself raise, and Init lets
        // that exception through.
        JavaBridgeSimulator.Activity = SimulatedActivity.Broken;

        var e = Assert.Throws<JavaException>(() => SDKManager.Instance.Init());

        Assert.Equal("java.lang.IllegalStateException", e.JavaClassName);
        Assert.Equal(0, JavaBridgeSimulator.LiveProxyCount);
        Assert.Null(AndroidSDKEnv.CurActivity);
    }

    [Fact]
    public void A_second_init_replaces_the_activity_without_leaking_the_first()
    {
        Assert.Equal(0, SDKManager.Instance.Init());
        // Kept in a local because the second Init overwrites the static property.
        var first = AndroidSDKEnv.CurActivity!;
        Assert.Equal(0, SDKManager.Instance.Init());

        Assert.True(first.IsDisposed);
        Assert.Equal(1, JavaBridgeSimulator.LiveProxyCount);

        // A failed Init must still release the activity already held, so the count drops from 1 to
        // 0 although the result is -1.
        JavaBridgeSimulator.Activity = SimulatedActivity.Missing;
        Assert.Equal(-1, SDKManager.Instance.Init());
        Assert.Equal(0, JavaBridgeSimulator.LiveProxyCount);
    }

    [Fact]
    public void Destroying_the_manager_closes_the_environment()
    {
        var manager = SDKManager.Instance;
        Assert.Equal(0, manager.Init());
        var activity = AndroidSDKEnv.CurActivity!;

        EngineObject.Destroy(manager.GameObject);
        Assert.False(activity.IsDisposed); // destruction happens at the end of the frame
        EngineLoop.StepFrames(Clock, 1, 0.033);

        Assert.True(activity.IsDisposed);
        Assert.Null(AndroidSDKEnv.CurActivity);
        Assert.Equal(0, JavaBridgeSimulator.LiveProxyCount);
    }

    [Fact]
    public void The_manager_and_its_activity_survive_a_scene_switch()
    {
        Scenes.Register("Login", _ => { });
        var manager = SDKManager.Instance;
        Assert.Equal(0, manager.Init());
        var sceneObject = new GameObject("left behind");

        SceneManagerLoad("Login");

        Assert.False(EngineObject.IsAlive(sceneObject)); // the switch did clear the old scene

        Assert.True(SDKManager.HaveInstance());
        Assert.Same(manager, SDKManager.Instance);
        Assert.False(AndroidSDKEnv.CurActivity!.IsDisposed);
    }

    /// <summary>
    /// Matching ignores case and surrounding blanks. Empty and unknown values both select
    /// Available, but only the unknown one logs a warning.
    /// </summary>
    [Theory]
    [InlineData("missing", SimulatedActivity.Missing)]
    [InlineData(" Broken ", SimulatedActivity.Broken)]
    [InlineData("AVAILABLE", SimulatedActivity.Available)]
    [InlineData("", SimulatedActivity.Available)]
    [InlineData("nope", SimulatedActivity.Available)]
    public void The_environment_switch_selects_the_activity_on_reset(string value, SimulatedActivity expected)
    {
        using var log = new LogCapture();
        // The variable belongs to the whole process, so its old value is put back even when an
        // assertion fails.
        var old = Environment.GetEnvironmentVariable(JavaBridgeSimulator.ActivityVariable);
        try
        {
            // Starting from Broken shows that the rows expecting another mode get it from Reset
            // and not from what was set before.
            JavaBridgeSimulator.Activity = SimulatedActivity.Broken;
            Environment.SetEnvironmentVariable(JavaBridgeSimulator.ActivityVariable, value);
            JavaBridgeSimulator.Reset();
            Assert.Equal(expected, JavaBridgeSimulator.Activity);
            Assert.Equal(value == "nope", log.Lines.Any(l => l.Type == LogKind.Warning && l.Text.Contains("nope")));
        }
        finally
        {
            Environment.SetEnvironmentVariable(JavaBridgeSimulator.ActivityVariable, old);
        }
    }

    private void SceneManagerLoad(string name)
    {
        Scenes.LoadScene(name);
        // Gives the load two frames to take effect before the caller asserts.
        EngineLoop.StepFrames(Clock, 2, 0.033);
    }
}
