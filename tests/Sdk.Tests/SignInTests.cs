/*
 * Follows login, logout and account-centre set-up from SendSdkReq to the finished request. The
 * first element of the JSON array picks the login path: 1 answers in the call from the stored user
 * name, 2 goes through the native library, 3 through the Apple simulator and 4 through the
 * Facebook simulator. Later answers are brought in by stepping frames, by delivering them by hand
 * or by waiting for the library thread. Facebook login works only after the account-centre request
 * has finished. Masking of secrets in logged text is checked as well.
 */
using EmberMarch.Engine;

namespace EmberMarch.Client.Sdk.Tests;

public class SignInTests : SdkTestBase
{
    private SDKRequst Login(string json) => Env.SendSdkReq(typeof(LoginRequest), json);

    [Fact]
    public void Local_login_completes_in_the_call_with_the_stored_user_name()
    {
        GameUtility.SetUserName("river");
        var request = Login("[1]");
        Assert.True(request.IsDone);
        Assert.Equal("river", request.GetValue("user_id"));
        Assert.Equal(string.Empty, request.GetValue("session_id"));
        Assert.Equal(true, request.GetValue("success"));
    }

    /// <summary>
    /// The rows mix readable but unknown types, such as 0 and "5", with text that yields no type at
    /// all; both kinds end in the same failure.
    /// </summary>
    [Theory]
    [InlineData("[0]")]
    [InlineData("[5]")]
    [InlineData("[\"5\"]")]
    [InlineData("[\"one\"]")]
    [InlineData("{\"type\":1}")]
    [InlineData("not json")]
    [InlineData("")]
    public void A_wrong_login_type_completes_in_the_call_as_a_failure(string json)
    {
        var request = Login(json);
        Assert.True(request.IsDone);
        Assert.Equal(false, request.GetValue("success"));
        Assert.Equal("登录类型错误", request.GetValue("error"));
        // GetValue returns an empty string for a missing key, so null here means the key was
        // stored with a null value.
        Assert.Null(request.GetValue("user_id"));
        Assert.Null(request.GetValue("session_id"));
    }

    [Fact]
    public void A_numeric_string_type_is_read_as_a_decimal_integer()
    {
        GameUtility.SetUserName("river");
        // "01" is parsed to 1 and takes the local path; the second element is ignored.
        Assert.Equal(true, Login("[\"01\", \"extra\"]").GetValue("success"));
    }

    [Fact]
    public void Google_sign_in_completes_with_exactly_the_reported_members_and_logs_the_session_id_masked()
    {
        var lib = JavaBridgeSimulator.NativeLib;
        // With automatic delivery off the answer waits for DeliverPending, so the pending state
        // can be asserted without racing a library thread.
        lib.AutoDeliver = false;
        using var log = new LogCapture();
        var request = Login("[2]");

        Assert.False(request.IsDone);
        Assert.Equal("GoogleSign", AndroidSDKTools.Instance.curSDKName);
        Assert.Equal(1, lib.DeliverPending());

        Assert.True(request.IsDone);
        var sessionId = (string)request.GetValue("session_id")!;
        Assert.Equal(32, sessionId.Length);
        Assert.Equal("sim-google-0001", request.GetValue("user_id"));
        Assert.Equal(true, request.GetValue("success"));
        Assert.Equal("Desktop Player", request.GetValue("display_name"));
        var line = Assert.Single(log.Lines, l => l.Text.StartsWith("获得登录返回消息--->", StringComparison.Ordinal)).Text;
        // Only the last four of the 32 characters stay readable, after three asterisks.
        Assert.Contains("***" + sessionId[^4..], line);
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains(sessionId, StringComparison.Ordinal));
        // the e-mail address is the player's: the log keeps only enough to tell accounts apart
        Assert.Equal(lib.Email, request.GetValue("email"));
        Assert.Contains("\"email\":\"p***@sim.invalid\"", line);
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains(lib.Email, StringComparison.Ordinal));
    }

    [Fact]
    public void Google_sign_in_from_the_library_thread_is_published_to_the_main_thread()
    {
        var request = Login("[2]"); // reported on a pool thread
        // No frame is stepped here, so completion must come from the library thread alone and its
        // values must be visible once IsDone is seen.
        Assert.True(SpinWait.SpinUntil(() => request.IsDone, TimeSpan.FromSeconds(5)));
        Assert.Equal("sim-google-0001", request.GetValue("user_id"));
    }

    [Fact]
    public void Google_sign_in_reported_as_an_engine_message_completes_through_MyChannelSign()
    {
        // Created before the login so that the engine message has an object to reach.
        var receiver = new GameObject("MyChannelSign").AddComponent<MyChannelSign>();
        JavaBridgeSimulator.NativeLib.ReportRoute = SimulatedReportRoute.EngineMessage;
        var request = Login("[2]");
        Assert.False(request.IsDone);
        // This route completes only while frames run; Run(0.1) gives ceil(0.1 / 0.05) + 1 = 3 of
        // them.
        Run(0.1);
        Assert.Same(receiver, MyChannelSign.Instance);
        Assert.True(request.IsDone);
        Assert.Equal("sim-google-0001", request.GetValue("user_id"));
    }

    /// <summary>
    /// Null and empty text stop at the first check, while text that does not parse to an object
    /// stops at the second, hence the two messages.
    /// </summary>
    [Theory]
    [InlineData("", "GoogleSignTest:TestPrint---->jasonData = null")]
    [InlineData(null, "GoogleSignTest:TestPrint---->jasonData = null")]
    [InlineData("[1,2]", "GoogleSignTest:TestPrint---->_data = null")]
    [InlineData("{broken", "GoogleSignTest:TestPrint---->_data = null")]
    public void A_report_that_is_empty_or_not_an_object_leaves_the_sign_in_pending(string? report, string error)
    {
        // Keeps the simulated library silent, so the report passed in by hand is the only one that
        // could complete the request.
        JavaBridgeSimulator.NativeLib.SignOutcome = SimulatedSignOutcome.NoAnswer;
        var request = Login("[2]");
        using var log = new LogCapture();
        new NativeSignListener().SignResult(report!);
        Assert.Equal([error], log.Errors);
        Assert.False(request.IsDone);
    }

    [Fact]
    public void Google_logout_is_done_in_the_call_and_the_later_report_only_marks_it_done_again()
    {
        var lib = JavaBridgeSimulator.NativeLib;
        lib.AutoDeliver = false;
        Login("[2]");
        // Delivers the sign-in report first, so the single delivery counted after the logout is
        // the sign-out report.
        lib.DeliverPending();
        var logout = Env.SendSdkReq(typeof(LogoutRequest), "[2]");
        Assert.True(logout.IsDone);
        Assert.Equal(1, lib.SignOutCalls);

        using var log = new LogCapture();
        Assert.Equal(1, lib.DeliverPending());
        Assert.True(logout.IsDone);
        Assert.Contains(log.Lines, l => l.Text == "获得退出消息");
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// Types 1, 3 and 4 finish without touching the native library. An unknown or unreadable type
    /// stays pending here, whereas a login with such a type completes as a failure, so callers
    /// cannot wait on both in the same way.
    /// </summary>
    [Theory]
    [InlineData("[1]", true)]
    [InlineData("[3]", true)]
    [InlineData("[4]", true)]
    [InlineData("[0]", false)]
    [InlineData("[7]", false)]
    [InlineData("oops", false)]
    public void Logout_of_the_other_types_is_done_at_once_and_an_unknown_type_never(string json, bool done)
    {
        Assert.Equal(done, Env.SendSdkReq(typeof(LogoutRequest), json).IsDone);
        Assert.Equal(0, JavaBridgeSimulator.NativeLib.SignOutCalls);
    }

    [Theory]
    [InlineData(SimulatedOutcome.Succeed)]
    [InlineData(SimulatedOutcome.Fail)]
    public void Apple_sign_in_reports_the_identity_token_or_the_error(SimulatedOutcome outcome)
    {
        Platform.AppleSignIn.Settings.Outcome = outcome;
        var request = Login("[3]");
        Assert.False(request.IsDone);
        // The default of one second steps ceil(1 / 0.05) + 1 = 21 frames, enough for the simulated
        // answer to arrive.
        Run();
        Assert.True(request.IsDone);
        bool ok = outcome == SimulatedOutcome.Succeed;
        Assert.Equal(ok, request.GetValue("success"));
        Assert.Equal(ok ? "sim-apple-0001" : null, request.GetValue("user_id"));
        // The reason is stored under "Error" with a capital letter, while the wrong-type failure
        // uses "error". On success the key is present and holds null.
        Assert.Equal(ok ? null : Platform.AppleSignIn.Settings.Error, request.GetValue("Error"));
        // The session id is the identity token, which has the three dot-separated parts of a JSON
        // Web Token.
        if (ok) Assert.Equal(3, ((string)request.GetValue("session_id")!).Split('.').Length);
        else Assert.Null(request.GetValue("session_id"));
    }

    [Theory]
    [InlineData(SimulatedOutcome.Succeed, true)]
    [InlineData(SimulatedOutcome.Fail, false)]
    public void Account_center_init_reports_whether_the_social_sdk_is_ready(SimulatedOutcome init, bool success)
    {
        Platform.Facebook.Settings.Init = init;
        using var log = new LogCapture();
        var request = Env.SendSdkReq(typeof(InitAccountCenterRequest), "ignored");
        Assert.False(request.IsDone);
        Run();
        Assert.True(request.IsDone);
        Assert.Equal(success, request.GetValue("success"));
        // Activation follows only a successful initialisation, so the failing row expects no call.
        Assert.Equal(success ? 1 : 0, Platform.Facebook.ActivateCalls);
        Assert.Equal(!success, log.Lines.Any(l => l.Text == "Failed to Initialize the Facebook SDK" && l.Type == LogKind.Log));
    }

    [Fact]
    public void Facebook_login_before_the_initialisation_fails_the_request_instead_of_raising()
    {
        using var log = new LogCapture();
        // No account-centre request was sent beforehand, so the login is refused within the call
        // and needs no frames.
        var request = Login("[4]");
        Assert.True(request.IsDone);
        Assert.Equal(false, request.GetValue("success"));
        Assert.Null(request.GetValue("user_id"));
        Assert.Equal(FaceBookManager.NotInitialisedError, request.GetValue("error"));
        Assert.Contains(log.Lines, l => l.Text == "FBLoginFaild");
    }

    public sealed class RefusedRequest : SDKRequst
    {
        public override void ProcessData(string jasonData) => throw new InvalidOperationException("the provider refused");
    }

    [Fact]
    public void A_request_whose_provider_raises_completes_as_failed_with_the_reason()
    {
        using var log = new LogCapture();
        // The exception does not reach this caller: the component is returned already done, with
        // the exception's message under "error".
        var request = Env.SendSdkReq(typeof(RefusedRequest), "[]");
        Assert.True(request.IsDone);
        Assert.Equal(false, request.GetValue("success"));
        Assert.Equal("the provider refused", request.GetValue("error"));
        Assert.Contains(log.Lines, l => l.Type == LogKind.Error && l.Text == "RefusedRequest failed: the provider refused");
    }

    [Fact]
    public void Facebook_init_when_already_initialised_activates_and_answers_in_the_call()
    {
        // Replaces the bridge installed by the base constructor, and must come before the send
        // that reads it.
        UsePlatform(new SimulatorSettings { Facebook = { AlreadyInitialized = true } });
        var request = Env.SendSdkReq(typeof(InitAccountCenterRequest), "");
        Assert.True(request.IsDone);
        Assert.Equal(true, request.GetValue("success"));
        Assert.Equal(0, Platform.Facebook.InitCalls);
        Assert.Equal(1, Platform.Facebook.ActivateCalls);
    }

    [Theory]
    [InlineData(SimulatedOutcome.Succeed)]
    [InlineData(SimulatedOutcome.Cancel)]
    [InlineData(SimulatedOutcome.Fail)]
    public void Facebook_login_asks_for_the_read_permissions_and_stands_the_game_still_meanwhile(SimulatedOutcome outcome)
    {
        Platform.Facebook.Settings.Login = outcome;
        Env.SendSdkReq(typeof(InitAccountCenterRequest), "");
        // The initialisation has to finish first, otherwise the login would fail in the call and
        // never stop the clock.
        Run();
        using var log = new LogCapture();
        var request = Login("[4]");

        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(["public_profile", "email"], Platform.Facebook.LastPermissions);
        // The time scale is 0 at this point and the answer still arrives, so the simulator's delay
        // must not depend on scaled time.
        Run();
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(request.IsDone);
        var token = Platform.Facebook.CurrentAccessToken;
        if (outcome == SimulatedOutcome.Succeed)
        {
            Assert.Equal(true, request.GetValue("success"));
            Assert.Equal(token!.UserId, request.GetValue("user_id"));
            Assert.Equal(token.TokenString, request.GetValue("session_id"));
            Assert.Contains(log.Lines, l => l.Text == "FBLoginSucceed");
        }
        else
        {
            Assert.Null(token);
            Assert.Equal(false, request.GetValue("success"));
            Assert.Null(request.GetValue("user_id"));
            Assert.Null(request.GetValue("session_id"));
            // Cancelling and failing both give success false; the error text tells them apart,
            // being null after a cancel.
            Assert.Equal(outcome == SimulatedOutcome.Fail ? Platform.Facebook.Settings.Error : null, request.GetValue("error"));
            Assert.Contains(log.Lines, l => l.Text == "FBLoginFaild");
        }
    }

    [Fact]
    public void The_profile_needs_a_logged_in_user_and_then_comes_from_the_graph_me_request()
    {
        Env.SendSdkReq(typeof(InitAccountCenterRequest), "");
        Run();
        string? info = null;
        using (var log = new LogCapture())
        {
            // Without a login the callback is not called at all, only a line is logged, so code
            // waiting for the profile must not count on an answer.
            FaceBookManager.GetMyInfo(r => info = r);
            Run();
            Assert.Null(info);
            Assert.Contains(log.Lines, l => l.Text == "Not Login in");
        }

        Login("[4]");
        Run();
        Assert.True(FaceBookManager.FBIsLoggedIn());
        FaceBookManager.GetMyInfo(r => info = r);
        Run();
        Assert.Contains("\"name\":\"Desktop Player\"", info);

        // The logout takes effect within the call, so no frames are stepped before the check.
        Env.SendSdkReq(typeof(LogoutRequest), "[4]");
        Assert.False(FaceBookManager.FBIsLoggedIn());
    }

    /// <summary>
    /// The 20-character token shrinks to "***1234" wherever it sits under a secret name, while
    /// user_id and eventId values stay readable.
    /// </summary>
    [Fact]
    public void Masking_hides_credentials_in_members_nested_json_and_pairs()
    {
        const string token = "abcdefghijklmnop1234";
        Assert.Equal("{\"session_id\":\"***1234\",\"user_id\":\"u1\"}", SecretMask.MaskJson($"{{\"session_id\":\"{token}\",\"user_id\":\"u1\"}}"));
        // A string value that itself holds JSON is masked inside and escaped again.
        Assert.Equal("{\"json\":\"{\\\"purchaseToken\\\":\\\"***1234\\\"}\"}", SecretMask.MaskJson($"{{\"json\":\"{{\\\"purchaseToken\\\":\\\"{token}\\\"}}\"}}"));
        // A two-element array of name and value is treated like an object member.
        Assert.Equal("[[\"eventId\",\"Init\"],[\"appKey\",\"***1234\"]]", SecretMask.MaskJson($"[[\"eventId\",\"Init\"],[\"appKey\",\"{token}\"]]"));
        // A value this short is hidden completely, since its last four characters would give most
        // of it away.
        Assert.Equal("***", SecretMask.Mask("short"));
        Assert.Equal("{\"email\":\"a***@example.org\",\"name\":\"A\"}", SecretMask.MaskJson("{\"email\":\"alice@example.org\",\"name\":\"A\"}"));
        // An address keeps its first letter and domain, but text under an e-mail name that is no
        // address is hidden whole.
        Assert.Equal("{\"user_email\":\"***\"}", SecretMask.MaskJson("{\"user_email\":\"not-an-address\"}"));
    }
}
