/*
 * Checks the contract between the environment and its request components. SendSdkReq keeps one
 * component per exact request type on the manager's object, clears its previous outcome, hands it
 * the JSON and returns it; the caller then watches IsDone and reads results with GetValue. The
 * helper requests answer in different ways: within the call, through a stored callback, or from a
 * library thread. Because the component is shared between sends, an answer is not tied to the send
 * that asked for it.
 */
using EmberMarch.Engine;

namespace EmberMarch.Client.Sdk.Tests;

/// <summary>Completes within the call, echoing what it was given.</summary>
public sealed class EchoRequest : SDKRequst
{
    /// <summary>
    /// Not cleared by a resend, so a value of 2 after two sends shows that the same component was
    /// used again.
    /// </summary>
    public int Calls;

    public override void ProcessData(string jasonData)
    {
        Calls++;
        // The null user_id is deliberate data: it lets a test tell a stored null from a key that
        // is absent.
        Complete(new Dictionary<string, object?> { ["json"] = jasonData, ["success"] = true, ["user_id"] = null });
    }
}

/// <summary>Waits for a provider answer; like the real providers it keeps only the latest callback.</summary>
public class PendingRequest : SDKRequst
{
    /// <summary>
    /// Static, so the derived type shares it and each send of either type overwrites it.
    /// </summary>
    public static Action<string>? ProviderCallback;

    /// <summary>
    /// The lambda captures the component and not the send, so a callback saved from an earlier send
    /// can still complete the current one.
    /// </summary>
    public override void ProcessData(string jasonData) =>
        ProviderCallback = answer => Complete(new Dictionary<string, object?> { ["answer"] = answer });
}

public sealed class DerivedPendingRequest : PendingRequest { }

public sealed class NotARequest : ScriptComponent { }

public class SdkRequestProtocolTests : SdkTestBase
{

    /// <summary>
    /// xUnit builds a new instance for each test, so no callback is carried over from the previous
    /// one.
    /// </summary>
    public SdkRequestProtocolTests() => PendingRequest.ProviderCallback = null;

    [Fact]
    public void Each_request_type_gets_one_component_that_every_send_resets_and_restarts()
    {
        var first = (EchoRequest)Env.SendSdkReq(typeof(EchoRequest), "[1]");
        Assert.True(first.IsDone);
        Assert.Equal("[1]", first.GetValue("json"));
        Assert.Same(SDKManager.Instance.GameObject, first.GameObject);

        // Dirties both members after completion, so the checks for null and 0 below show that the
        // resend cleared them.
        first.OnComplete = () => { };
        first.Progress = 0.5f;
        var second = (EchoRequest)Env.SendSdkReq(typeof(EchoRequest), "[2]");

        Assert.Same(first, second);
        Assert.Equal(2, second.Calls);
        Assert.Equal("[2]", second.GetValue("json"));
        Assert.Null(second.OnComplete);
        Assert.Equal(0f, second.Progress);
        Assert.Single(SDKManager.Instance.GetComponents<EchoRequest>());
    }

    [Fact]
    public void A_resend_discards_pending_results_and_the_next_provider_answer_completes_the_shared_component()
    {
        var request = Env.SendSdkReq(typeof(PendingRequest), "a");
        // Saved before the second send replaces the static callback; calling it later plays the
        // part of a late answer.
        var firstAnswer = PendingRequest.ProviderCallback!;
        Assert.False(request.IsDone);

        Assert.Same(request, Env.SendSdkReq(typeof(PendingRequest), "b"));
        firstAnswer("for a");

        Assert.True(request.IsDone);
        Assert.Equal("for a", request.GetValue("answer"));

        // Done and then resent: results gone until the new answer.
        Env.SendSdkReq(typeof(PendingRequest), "c");
        Assert.False(request.IsDone);
        using var log = new LogCapture();
        Assert.Equal(string.Empty, request.GetValue("answer"));
        Assert.Equal(["无法获取SDKRequst的值 : answer"], log.Errors);
    }

    [Fact]
    public void A_derived_request_type_is_a_component_of_its_own()
    {
        // The derived type goes first on purpose: a lookup that accepted subclasses would then
        // return this component for PendingRequest as well.
        var derived = Env.SendSdkReq(typeof(DerivedPendingRequest), "x");
        // The derived component is also a PendingRequest, but it is not the base type's component.
        var baseRequest = Env.SendSdkReq(typeof(PendingRequest), "y");
        Assert.IsType<DerivedPendingRequest>(derived);
        Assert.IsType<PendingRequest>(baseRequest);

        Assert.Same(derived, Env.SendSdkReq(typeof(DerivedPendingRequest), "z"));
        Assert.Same(baseRequest, Env.SendSdkReq(typeof(PendingRequest), "w"));
    }

    /// <summary>
    /// Covers a class that is no component, a component that is no request, the request base type
    /// itself and null. The second value is the name expected in the error line.
    /// </summary>
    public static TheoryData<Type?, string> WrongTypes => new()
    {
        { typeof(string), "String" },
        { typeof(NotARequest), "NotARequest" },
        { typeof(SDKRequst), "SDKRequst" },
        { null, "null" },
    };

    [Theory]
    [MemberData(nameof(WrongTypes))]
    public void A_type_that_is_no_request_type_gets_the_fallback_that_never_completes(Type? type, string shownName)
    {
        using var log = new LogCapture();

        var request = Env.SendSdkReq(type, "[1]");
        // Frames are run so that a fallback completing late would also be caught.
        EngineLoop.StepFrames(Clock, 3, 0.033);

        Assert.IsType<UnKownSDKRequst>(request);
        Assert.False(request.IsDone);
        Assert.Equal(["错误的SDKRequst类型 : " + shownName], log.Errors);
        // Component is yet another wrong type, and it gets the same object, so wrong types share
        // one fallback.
        Assert.Same(request, Env.SendSdkReq(typeof(Component), "{}"));
        Assert.Single(SDKManager.Instance.GetComponents<UnKownSDKRequst>());
        Assert.Null(SDKManager.Instance.GetComponent<NotARequest>());
    }

    [Fact]
    public void GetValue_tells_a_stored_null_from_a_missing_key()
    {
        var request = Env.SendSdkReq(typeof(EchoRequest), "[]");
        using var log = new LogCapture();

        Assert.Null(request.GetValue("user_id"));
        Assert.Equal(true, request.GetValue("success"));
        Assert.Empty(log.Errors);

        Assert.Equal(string.Empty, request.GetValue("orderId"));
        // A null key is treated like a missing one: an empty string comes back and the logged name
        // is blank.
        Assert.Equal(string.Empty, request.GetValue(null!));
        Assert.Equal(["无法获取SDKRequst的值 : orderId", "无法获取SDKRequst的值 : "], log.Errors);
    }

    [Fact]
    public void A_completion_from_a_library_thread_is_seen_whole_by_the_main_thread()
    {
        var request = Env.SendSdkReq(typeof(SimSignRequest), "[2]");
        // The wait is bounded by real time, so a lost completion fails the assertion below instead
        // of hanging the run.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!request.IsDone && DateTime.UtcNow < deadline) EngineLoop.StepFrames(Clock, 1, 0.033);

        Assert.True(request.IsDone);
        Assert.NotEqual(Environment.CurrentManagedThreadId, ((SimSignRequest)request).CompletedOnThread);
        Assert.Equal(true, request.GetValue("success"));
        Assert.Equal(JavaBridgeSimulator.NativeLib.UserId, request.GetValue("user_id"));
        Assert.Matches("^[0-9a-f]{32}$", (string)request.GetValue("session_id")!);
        Assert.Equal(AndroidSDKTools.GoogleSignName, AndroidSDKTools.Instance.curSDKName);
        Assert.Equal(0, JavaBridgeSimulator.LiveProxyCount);
    }
}

/// <summary>A Google-style sign-in over the simulated native library, completing on the library's thread.</summary>
public sealed class SimSignRequest : SDKRequst
{
    public int CompletedOnThread;

    public override void ProcessData(string jasonData)
    {
        Assert.True(SDKJson.TryReadLoginType(jasonData, out var type));
        AndroidSDKTools.Instance.Init(type);
        // The proxy is released as soon as Call returns, while the answer comes later, so the
        // listener must not rely on it.
        using var lib = AndroidSDKTools.Instance.GetToolsObject();
        lib.Call("Sign", AndroidSDKTools.Instance.curSDKName, new Listener(this));
    }

    private sealed class Listener(SimSignRequest owner) : JavaListenerProxy(NativeLibSimulator.ListenerInterface)
    {
        public void SignResult(string jsonData)
        {
            var map = SDKJson.ReadObject(jsonData);
            // A report that is not a JSON object leaves the request pending.
            if (map is null) return;
            // Set before Complete, so a main thread that has seen IsDone finds the thread id
            // already there.
            owner.CompletedOnThread = Environment.CurrentManagedThreadId;
            owner.Complete(map);
        }

        public void SignOutResult() { }
    }
}
