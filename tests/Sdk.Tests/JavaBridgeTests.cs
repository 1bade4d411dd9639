/*
 * Exercises calls from C# into the simulated Java library and the two routes by which its answers
 * come back. RecordingListener takes answers as direct callbacks, while MessageReceiver takes them
 * as engine messages sent to a game object by name. The tests get the library object from
 * AndroidSDKTools and set the simulator's outcome, route or delivery mode before calling Sign.
 * With AutoDeliver off, answers wait for DeliverPending, so a test can look at the state before
 * and after.
 */
using EmberMarch.Engine;

namespace EmberMarch.Client.Sdk.Tests;

public sealed class MessageReceiver : ScriptComponent
{
    public readonly List<(string Method, string? Arg, int Thread)> Received = new();

    /// <summary>
    /// The engine finds these handlers by name, and the test compares the names with the
    /// simulator's message constants, so a rename here breaks delivery.
    /// </summary>
    public void ReturnSignForActivity(string jsonData) => Received.Add((nameof(ReturnSignForActivity), jsonData, Environment.CurrentManagedThreadId));
    public void ReturnSignOutForActivity() => Received.Add((nameof(ReturnSignOutForActivity), null, Environment.CurrentManagedThreadId));
}

public class JavaBridgeTests : SdkTestBase
{
    private sealed class RecordingListener(string javaInterface = NativeLibSimulator.ListenerInterface) : JavaListenerProxy(javaInterface)
    {
        public readonly List<string?> Results = new();
        public int SignOuts;

        /// <summary>
        /// The lock, like Interlocked below, keeps the record whole if callbacks arrive from
        /// another thread.
        /// </summary>
        public void SignResult(string jsonData) { lock (Results) Results.Add(jsonData); }
        public void SignOutResult() => Interlocked.Increment(ref SignOuts);
    }

    [Fact]
    public void Bridge_errors_surface_as_java_exceptions_and_released_proxies_refuse_calls()
    {
        Assert.Equal("java.lang.ClassNotFoundException",
            Assert.Throws<JavaException>(() => new JavaClassProxy("com.example.Missing")).JavaClassName);

        var lib = AndroidSDKTools.Instance.GetToolsObject();
        // The argument list selects the Java method, so Sign without a listener matches none. A
        // listener for another interface fails as a Java cast error, and a plain .NET object is
        // refused with an ArgumentException.
        Assert.Equal("java.lang.NoSuchMethodError", Assert.Throws<JavaException>(() => lib.Call("Sign", "GoogleSign")).JavaClassName);
        Assert.Equal("java.lang.ClassCastException",
            Assert.Throws<JavaException>(() => lib.Call("Sign", "GoogleSign", new RecordingListener("com.example.Other"))).JavaClassName);
        Assert.Throws<ArgumentException>(() => lib.Call("Sign", "GoogleSign", new object()));

        lib.Dispose();
        Assert.Throws<ObjectDisposedException>(() => lib.Call("SignOut"));
        // With lib disposed, zero means that the refused calls above left no proxy alive either.
        Assert.Equal(0, JavaBridgeSimulator.LiveProxyCount);

        using var player = new JavaClassProxy(JavaBridgeSimulator.PlayerClassName);
        Assert.Equal("java.lang.NoSuchFieldError", Assert.Throws<JavaException>(() => player.GetStatic<JavaObjectProxy>("mainActivity")).JavaClassName);
        Assert.Throws<InvalidCastException>(() => player.GetStatic<string>(JavaBridgeSimulator.ActivityField));
        Assert.Equal(1, JavaBridgeSimulator.LiveProxyCount); // the refused activity reference was released
    }

    /// <summary>
    /// The third row shows that the provider counts as well as the outcome: AppleIDSign fails even
    /// when the simulator is set to succeed.
    /// </summary>
    [Theory]
    [InlineData(SimulatedSignOutcome.Succeed, "GoogleSign", true)]
    [InlineData(SimulatedSignOutcome.Fail, "GoogleSign", false)]
    [InlineData(SimulatedSignOutcome.Succeed, "AppleIDSign", false)]
    public void The_simulated_library_reports_each_sign_in_exactly_once(SimulatedSignOutcome outcome, string provider, bool success)
    {
        var sim = JavaBridgeSimulator.NativeLib;
        sim.SignOutcome = outcome;
        sim.AutoDeliver = false;
        var listener = new RecordingListener();
        // The proxy is disposed before delivery, so the answer must not depend on it staying
        // alive.
        using (var lib = AndroidSDKTools.Instance.GetToolsObject())
            lib.Call("Sign", provider, listener);

        Assert.Empty(listener.Results); // nothing before the library answers
        Assert.Equal(1, sim.DeliverPending());
        Assert.Equal(0, sim.DeliverPending());

        var map = SDKJson.ReadObject(Assert.Single(listener.Results))!;
        Assert.Equal(success, map["success"]);
        Assert.True(map.ContainsKey("user_id") && map.ContainsKey("session_id"));
        // The session_id key is present either way but holds a string only on success; error is
        // there only on failure.
        Assert.Equal(success, map["session_id"] is string);
        Assert.Equal(!success, map.ContainsKey("error"));
    }

    [Fact]
    public void Sessions_differ_per_sign_in_and_sign_out_reports_to_the_last_listener()
    {
        var sim = JavaBridgeSimulator.NativeLib;
        sim.AutoDeliver = false;
        var first = new RecordingListener();
        var second = new RecordingListener();
        using var lib = AndroidSDKTools.Instance.GetToolsObject();

        lib.Call("SignOut");
        Assert.Equal(0, sim.DeliverPending()); // never signed in: no one to report to

        lib.Call("Sign", "GoogleSign", first);
        lib.Call("Sign", "GoogleSign", second);
        lib.Call("SignOut");
        // Two sign-ins and one sign-out make 3. The early SignOut queued nothing, yet it is
        // counted as a call, which gives 2 sign-outs below.
        Assert.Equal(3, sim.DeliverPending());

        Assert.NotEqual(SDKJson.ReadObject(first.Results[0])!["session_id"], SDKJson.ReadObject(second.Results[0])!["session_id"]);
        Assert.Equal((0, 1), (first.SignOuts, second.SignOuts));
        Assert.Equal((2, 2), (sim.SignCalls, sim.SignOutCalls));
    }

    [Fact]
    public void No_answer_leaves_the_sign_in_pending()
    {
        var sim = JavaBridgeSimulator.NativeLib;
        sim.SignOutcome = SimulatedSignOutcome.NoAnswer;
        var listener = new RecordingListener();
        using (var lib = AndroidSDKTools.Instance.GetToolsObject())
            lib.Call("Sign", "GoogleSign", listener);

        // The wait gives a stray answer time to arrive; a PendingCount of 0 then shows that none
        // was queued, rather than one being late.
        Thread.Sleep(100);
        Assert.Empty(listener.Results);
        Assert.Equal(0, sim.PendingCount);
    }

    [Fact]
    public void Engine_message_reports_reach_the_named_receiver_on_the_main_thread_in_the_next_frame()
    {
        var sim = JavaBridgeSimulator.NativeLib;
        sim.ReportRoute = SimulatedReportRoute.EngineMessage;
        var receiver = new GameObject(sim.MessageReceiverName).AddComponent<MessageReceiver>();
        var listener = new RecordingListener();
        using var lib = AndroidSDKTools.Instance.GetToolsObject();
        lib.Call("Sign", "GoogleSign", listener);
        lib.Call("SignOut");
        Assert.Empty(receiver.Received);

        // Messages are held until a frame runs, so one step delivers both in call order. It runs
        // on the test's own thread, which is why that id is expected below.
        EngineLoop.StepFrames(Clock, 1, 0.033);

        Assert.Equal([NativeLibSimulator.SignResultMessage, NativeLibSimulator.SignOutResultMessage], receiver.Received.Select(r => r.Method));
        Assert.Equal(true, SDKJson.ReadObject(receiver.Received[0].Arg)!["success"]);
        Assert.All(receiver.Received, r => Assert.Equal(Environment.CurrentManagedThreadId, r.Thread));
        Assert.Empty(listener.Results);
        Assert.Equal(0, listener.SignOuts);

        // With the receiver gone the message has no target: the frame logs a warning naming it and
        // does not throw.
        EngineObject.DestroyImmediate(receiver.GameObject);
        using var log = new LogCapture();
        lib.Call("SignOut");
        EngineLoop.StepFrames(Clock, 1, 0.033);
        Assert.Contains(log.Lines, l => l.Type == LogKind.Warning && l.Text.Contains(NativeLibSimulator.SignOutResultMessage));
    }
}
