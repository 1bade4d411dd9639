/*
 * Covers the analytics side of the SDK: event requests sent on to AppsFlyer, Facebook app events,
 * and the KestrelGamesCore helpers for signing, platform data and device identity. Event requests
 * come as JSON lists of key and value pairs, the form in which Send passes them to
 * AppEventRequest, and the simulated platform records what would have been sent. Initialisation
 * has to come before any event, and bad input is dropped with an error line instead of an
 * exception. The signing test posts to a local HTTP server to see the real headers and body.
 */
using System.Net;
using System.Text;
using EmberMarch.Engine;

namespace EmberMarch.Client.Sdk.Tests;

public class AnalyticsTests : SdkTestBase
{
    private const string DevKey = "dev-key-0123456789abcdef";

    private SDKRequst Send(string json) => Env.SendSdkReq(typeof(AppEventRequest), json);

    /// <summary>
    /// Initialisation uses the same request type as an event; the event id Init is what sets it
    /// apart.
    /// </summary>
    private void InitAppsFlyer() => Send($"[[\"eventId\",\"Init\"],[\"appKey\",\"{DevKey}\"]]");

    [Fact]
    public void The_init_pair_starts_appsflyer_with_the_key_and_package_id_sends_no_event_and_logs_no_key()
    {
        using var log = new LogCapture();
        var request = Send($"[[\"eventId\",\"Init\"],[\"appKey\",\"{DevKey}\"]]");
        var af = Platform.AppsFlyer;
        Assert.True(AFManager.Instance.isInit);
        Assert.True(af.HasDevKey(DevKey));
        Assert.Equal(Application.Identifier, af.AppId);
        Assert.True(af.Started);
        Assert.Empty(af.SentEvents);
        Assert.NotNull(AFManager.GetAppsFlyerId());
        // The key is part of the request's JSON, so logging the raw request would reveal it. The
        // next check shows that the request is logged all the same.
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains(DevKey, StringComparison.Ordinal));
        Assert.Contains(log.Lines, l => l.Text.StartsWith("AppEventRequest", StringComparison.Ordinal));
        Run();
        Assert.False(request.IsDone); // fire and forget
    }

    /// <summary>
    /// The pairs may come in any order, and a number and its text give the same parameter. With
    /// other pairs present the event id serves as the name alone; by itself it is also kept as a
    /// parameter, so login is sent with eventId=login.
    /// </summary>
    [Theory]
    [InlineData("[[\"eventId\",\"level_up\"],[\"level\",3]]", "level_up", "level=3")]
    [InlineData("[[\"level\",\"3\"],[\"eventId\",\"level_up\"]]", "level_up", "level=3")]
    [InlineData("[[\"eventId\",\"login\"]]", "login", "eventId=login")]
    public void An_event_is_sent_with_its_pairs_and_the_event_id_is_kept_only_when_alone(string json, string eventId, string param)
    {
        InitAppsFlyer();
        using var log = new LogCapture();
        Send(json);
        var (name, values) = Assert.Single(Platform.AppsFlyer.SentEvents);
        Assert.Equal(eventId, name);
        Assert.Equal(param, string.Join(",", values.Select(kv => kv.Key + "=" + kv.Value)));
        Assert.Contains(log.Lines, l => l.Text == "AppsFlyer事件上报:evtId = " + eventId);
    }

    /// <summary>
    /// The cases fail at successive steps: no text, text that is not a list, an entry that is not a
    /// full pair, an empty list, no event id, and a key given twice.
    /// </summary>
    [Theory]
    [InlineData("", "AppEventRequest:ProcessData---->jasonData = null")]
    [InlineData("not json", "AppEventRequest:ProcessData---->items = null")]
    [InlineData("{\"eventId\":\"x\"}", "AppEventRequest:ProcessData---->items = null")]
    [InlineData("[[\"eventId\",\"x\"],5]", "AppEventRequest:ProcessData:evtList == null")]
    [InlineData("[[\"eventId\"]]", "AppEventRequest:ProcessData:evtList == null")]
    [InlineData("[]", "AppEventRequest:ProcessData:DataSwitch return:evtDic == null || evtDic.Count == 0")]
    [InlineData("[[\"level\",\"3\"]]", "AFManager:SetAppsFlyerData:传参格式不正确，没传事件id")]
    [InlineData("[[\"eventId\",\"x\"],[\"eventId\",\"y\"]]", "AppEventRequest:ProcessData---->key error : eventId")]
    public void Malformed_event_lists_are_dropped_with_their_error_line(string json, string firstError)
    {
        // Done first so that these lists are dropped for their own faults and not for a missing
        // initialisation. The log capture starts afterwards and sees the event alone.
        InitAppsFlyer();
        using var log = new LogCapture();
        Send(json);
        Assert.Equal(firstError, log.Errors[0]);
        Assert.Empty(Platform.AppsFlyer.SentEvents);
    }

    [Fact]
    public void An_event_before_initialisation_or_after_one_without_a_key_is_dropped()
    {
        using var log = new LogCapture();
        Send("[[\"eventId\",\"login\"]]");
        Send("[[\"eventId\",\"Init\"],[\"other\",\"x\"]]");
        Send("[[\"eventId\",\"login\"]]");
        // One line for each request: the early event, the initialisation without a key, and the
        // event after it. The failed initialisation must not count as done, so the third request
        // is refused like the first.
        Assert.Equal(["AppsFlyer初始化失败，无法上报事件", "AFManager:Init---->appsFlyerKey = null", "AppsFlyer初始化失败，无法上报事件"], log.Errors);
        Assert.Null(Platform.AppsFlyer.AppId);
        Assert.Empty(Platform.AppsFlyer.SentEvents);
    }

    [Fact]
    public void Facebook_app_events_carry_their_fixed_names_and_parameters()
    {
        UsePlatform(new SimulatorSettings { Facebook = { AlreadyInitialized = true } });
        FaceBookManager.LogCompleteRegistrationEvent("google");
        FaceBookManager.LogAppEvent("tutorial");
        FaceBookManager.LogAppEvent("level", 4, 0);
        FaceBookManager.LogAppPurchasedEvent("gold", 120f, 7, false);
        FaceBookManager.LogAppPurchase(0.99f, "USD", "gold_1");

        string Show(IReadOnlyDictionary<string, object> p) => string.Join(",", p.Select(kv => kv.Key + "=" + kv.Value));
        // Each line is name|value|parameters, with nothing between the bars when there is no
        // value. An event without a level reports Success=1 by default, and the false of the gold
        // purchase becomes Success=0. The invariant culture keeps 0.99 from being written with a
        // comma on some machines.
        Assert.Equal(
        [
            "fb_mobile_complete_registration||fb_registration_method=google",
            "tutorial||Success=1",
            "level||Level=4,Success=0",
            "gold|120|purchased_item=7,Success=0",
            "fb_mobile_purchase|0.99|ItemInfo=gold_1",
        ], Platform.Facebook.SentEvents.Select(e => $"{e.Name}|{e.Value?.ToString(System.Globalization.CultureInfo.InvariantCulture)}|{Show(e.Parameters)}"));
    }

    [Fact]
    public void The_deferred_app_link_is_logged_and_kept()
    {
        using var log = new LogCapture();
        FaceBookManager.FBGetAPPLinkUrl();
        // The link arrives through a callback, so it is still null right after the call and is set
        // once Run has let the platform answer.
        Assert.Null(FaceBookManager.appLinkUrl);
        Run();
        Assert.Equal("embermarch://invite?ref=desktop", FaceBookManager.appLinkUrl);
        Assert.Contains(log.Lines, l => l.Text == "Ref: desktop");
        Assert.Contains(log.Lines, l => l.Text == "TargetUrl: embermarch://invite?ref=desktop");
        Assert.Contains(log.Lines, l => l.Text == "Url: embermarch://invite?ref=desktop");
    }

    /// <summary>
    /// The last two cases depend on the encoding: é is two bytes in UTF-8 but one in Latin-1, and
    /// would give another digest there.
    /// </summary>
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("The quick brown fox jumps over the lazy dog", "9e107d9d372bb6826bd81d3542a419d6")]
    [InlineData("é", "66ddcd97cfdeabb2f6fb8a999b4bc76f")]
    [InlineData("签名", "be2525ebade48dee835e25c04f130725")]
    public void GetMd5_is_the_lower_case_hex_digest_of_the_utf8_bytes(string message, string expected) =>
        Assert.Equal(expected, KestrelGamesCore.GetMd5(message));

    [Fact]
    public async Task The_signed_post_carries_the_body_and_headers_and_each_date_signs_differently()
    {
        using var server = new HttpListener();
        int port = FreePort();
        server.Prefixes.Add($"http://127.0.0.1:{port}/");
        server.Start();
        var received = new List<(string Auth, string Date, string Type, string Body, string Method)>();
        // The server answers on another thread because the test thread has to keep stepping frames
        // for the post to advance. It takes exactly two requests, one for each date, and then
        // ends.
        var serving = Task.Run(async () =>
        {
            for (int i = 0; i < 2; i++)
            {
                var ctx = await server.GetContextAsync();
                using var reader = new StreamReader(ctx.Request.InputStream, Encoding.UTF8);
                received.Add((ctx.Request.Headers["Authorization"]!, ctx.Request.Headers["date"]!, ctx.Request.ContentType!, reader.ReadToEnd(), ctx.Request.HttpMethod));
                var answer = "{\"code\":0}"u8.ToArray();
                ctx.Response.OutputStream.Write(answer);
                ctx.Response.Close();
            }
        });

        using var log = new LogCapture();
        const string secret = "shared-secret-Ω";
        // One second apart, with the same secret and body, so a difference between the signatures
        // can come from the date alone.
        string[] dates = ["Wed, 23 Dec 2026 10:00:00 GMT", "Wed, 23 Dec 2026 10:00:01 GMT"];
        foreach (var date in dates)
        {
            using var post = KestrelGamesCore.KestrelHttpPost("{\"名\":1}", "application/json", secret, date, $"http://127.0.0.1:{port}/pay")!;
            post.Send();
            // The post makes progress only as frames are stepped, so the wait steps one at a time.
            // After 10 seconds SpinUntil gives false and the test fails instead of hanging.
            Assert.True(SpinWait.SpinUntil(() => { EngineLoop.StepFrames(Clock, 1, 0.02); return post.IsDone; }, TimeSpan.FromSeconds(10)));
            Assert.Equal("{\"code\":0}", post.Body!.Text);
        }
        // The list is filled by the server's task and is not locked, so it is read only after that
        // task has ended.
        await serving.WaitAsync(TimeSpan.FromSeconds(10));

        // The Authorization header is the MD5 of the secret followed by the date, in that order.
        // The secret itself is not sent in it.
        Assert.Equal([KestrelGamesCore.GetMd5(secret + dates[0]), KestrelGamesCore.GetMd5(secret + dates[1])], received.Select(r => r.Auth));
        Assert.NotEqual(received[0].Auth, received[1].Auth);
        Assert.Equal(dates, received.Select(r => r.Date));
        Assert.All(received, r => Assert.Equal(("application/json", "{\"名\":1}", "POST"), (r.Type, r.Body, r.Method)));
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains(secret, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void A_post_without_a_signing_secret_is_refused_with_one_line(string? author)
    {
        using var log = new LogCapture();
        Assert.Null(KestrelGamesCore.KestrelHttpPost("{}", "application/json", author!, "Wed, 23 Dec 2026 10:00:00 GMT", "http://127.0.0.1:9/pay"));
        var line = Assert.Single(log.Lines, l => l.Type == LogKind.Error);
        Assert.Equal(KestrelGamesCore.NoSecretLine, line.Text);
        // the system keeps no secret of its own for Lua to read or sign with
        Assert.Null(typeof(KestrelGamesCore).GetProperty("PublisherSecret"));
        // A second public overload could leave out the secret, so there must be just one.
        Assert.Single(typeof(KestrelGamesCore).GetMethods(), m => m.Name == nameof(KestrelGamesCore.KestrelHttpPost));
    }

    /// <summary>
    /// Everything but iOS gets the Android names, desktop systems included.
    /// </summary>
    [Theory]
    [InlineData(PlatformKind.Android, "com.tidewell.EmberMarch.android", "ANDROID")]
    [InlineData(PlatformKind.Linux, "com.tidewell.EmberMarch.android", "ANDROID")]
    [InlineData(PlatformKind.Windows, "com.tidewell.EmberMarch.android", "ANDROID")]
    [InlineData(PlatformKind.IOS, "com.tidewell.EmberMarch.ios", "IOS")]
    public void Platform_data_names_the_ios_build_only_on_ios(PlatformKind platform, string bundle, string name)
    {
        UsePlatform(new SimulatorSettings { Platform = platform });
        var data = KestrelGamesCore.GetPlatformData();
        Assert.Equal(new Dictionary<string, string> { ["bundle_id"] = bundle, ["platform"] = name }, data);
        // Each call makes a new dictionary, so a caller that changes its own does not affect the
        // next one.
        Assert.NotSame(data, KestrelGamesCore.GetPlatformData());
    }

    [Fact]
    public void The_advertising_id_is_null_until_the_platform_answers_and_is_asked_for_once_at_a_time()
    {
        UsePlatform(new SimulatorSettings { AdvertisingId = { Id = "AD-1" } });
        Assert.Null(KestrelGamesCore.GetAdvertisingIdentifier());
        Assert.Null(KestrelGamesCore.GetAdvertisingIdentifier());
        // Both calls came before the answer. The second found a request under way and did not
        // start another.
        Assert.Equal(1, Platform.AdvertisingId.Requests);
        Run();
        Assert.Equal("AD-1", KestrelGamesCore.GetAdvertisingIdentifier());
        // The id is kept once it has arrived, so reading it again asks the platform nothing.
        Assert.Equal(1, Platform.AdvertisingId.Requests);
    }

    [Fact]
    public void GetIPv4_gives_dotted_ipv4_text_or_null()
    {
        var ip = KestrelGamesCore.GetIPv4();
        // A machine without an IPv4 address gives null, which is a valid result, so the format is
        // checked only when there is text.
        if (ip is not null)
            Assert.Equal(System.Net.Sockets.AddressFamily.InterNetwork, IPAddress.Parse(ip).AddressFamily);
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose a free port. It is read before Stop, while the socket is
        // still bound, because HttpListener needs a definite number in its prefix.
        var l = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
