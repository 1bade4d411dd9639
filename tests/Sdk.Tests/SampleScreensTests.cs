/*
 * Plays the Lua sign-in and shop screens as a player would: open the login, click buttons, step
 * frames and read the labels. The constructor prepares a Lua environment and loads the screens
 * into the Lua global Demo, which the tests call. Clicks invoke their handlers at once, while
 * Frames updates Lua and then the engine so that answers can arrive and be shown. What the shop
 * and analytics simulators recorded shows the effect outside the screens.
 */
using EmberMarch.Engine;
using EmberMarch.Scripting;

namespace EmberMarch.Client.Sdk.Tests;

/// <summary>The sample game's sign-in and shop screens, run from their Lua sources against the simulators.</summary>
public sealed class SampleScreensTests : SdkTestBase
{
    private static readonly string LuaRoot = Path.Combine(Repository.Root, "content", "Lua", "Src");
    private readonly LuaEnv _env = new();

    public SampleScreensTests()
    {
        LuaGeneralHelper.Expose(_env);
        // Turns a module name into a file under LuaRoot: Completed.Sdk.SdkDemo becomes
        // Completed/Sdk/SdkDemo.lua. Null means that this loader has no such module. It must be
        // added before the require below.
        _env.AddLoader((ref string name) =>
        {
            var path = Path.Combine(LuaRoot, name.Replace('.', '/') + ".lua");
            return File.Exists(path) ? File.ReadAllBytes(path) : null;
        });
        _env.DoString("Demo = require('Completed.Sdk.SdkDemo')");
    }

    public override void Dispose()
    {
        // Lua was set up after the base constructor ran, so it is closed before the base cleanup.
        _env.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// The default of 20 steps of 0.05 comes to 1 second of game time.
    /// </summary>
    private void Frames(int n = 20)
    {
        for (int i = 0; i < n; i++)
        {
            _env.DoString("Demo.Update()");
            EngineLoop.StepFrames(Clock, 1, 0.05);
        }
    }

    private static void Click(string path) =>
        (GameObject.Find(path) ?? throw new InvalidOperationException("no button " + path)).GetComponent<Button>()!.OnClick.Invoke();

    private static string Label(string path) => GameObject.Find(path)!.GetComponent<Text>()!.Content;

    [Fact]
    public void Google_sign_in_then_a_purchase_shows_token_and_order_and_redeems_with_analytics_on_the_way()
    {
        _env.DoString("Demo.OpenLogin(true)");
        Frames();
        Assert.Equal("请选择登录方式", Label("LoginScreen/Panel/Status"));

        Click("LoginScreen/Panel/GoogleLogin");
        // This sign-in may take real time and not just game time, so frames are stepped until the
        // shop appears or 5 seconds pass.
        Assert.True(SpinWait.SpinUntil(() => { Frames(1); return GameObject.Find("ShopScreen") is not null; }, TimeSpan.FromSeconds(5)));
        Frames();
        Assert.Null(GameObject.Find("LoginScreen"));
        Assert.Equal("金币礼包（550）  4.99 USD", Label("ShopScreen/Panel/Buy_gold_550/Text"));

        Click("ShopScreen/Panel/Buy_gold_550");
        Frames();
        Assert.StartsWith("购买成功: 金币礼包（550）", Label("ShopScreen/Panel/Status"));
        Assert.StartsWith("order: GPA.", Label("ShopScreen/Panel/Order"));
        // The token is shown shortened, with its first 6 and last 4 characters.
        Assert.Matches("^token: [0-9a-f]{6}\\.\\.\\.[0-9a-f]{4}$", Label("ShopScreen/Panel/Token"));
        var (_, payload) = Assert.Single(Platform.Store.Started);
        Assert.StartsWith("sim-google-0001:gold_550:", payload);

        Click("ShopScreen/Panel/Redeem");
        Assert.Equal(["gold_550"], Platform.Store.Confirmed);

        Assert.True(Platform.AppsFlyer.HasDevKey("embermarch-sample-dev-key"));
        Assert.Equal(["af_login", "af_purchase"], Platform.AppsFlyer.SentEvents.Select(e => e.Name));
        // 2 is the login type for which AndroidSDKTools names GoogleSign.
        Assert.Equal("2", Platform.AppsFlyer.SentEvents[0].Values["login_type"]);
        Assert.Equal(["login", "fb_mobile_purchase"], Platform.Facebook.SentEvents.Select(e => e.Name));
    }

    [Fact]
    public void Each_product_is_drawn_with_its_own_price_and_an_unlisted_one_with_the_default()
    {
        // gold_1200 has no entry here, so it falls back to Price and shows 2.00; 6.5 is shown as
        // 6.50.
        Platform.Store.Settings.Prices = new() { ["gold_100"] = 1.49m, ["gold_550"] = 6.5m };
        Platform.Store.Settings.Price = 2m;
        _env.DoString("Demo.OpenLogin(false)");
        Click("LoginScreen/Panel/LocalLogin");
        Frames();

        // Reads the draw list rather than the labels, keeping only text whose parent is a Buy_
        // button, so it checks what is actually drawn.
        var drawn = EngineLoop.DrawList.Items.ToArray()
            .Where(d => d.Kind == DrawKind.Text && d.Source is Text t && t.GameObject.Transform.Parent?.GameObject.Name.StartsWith("Buy_") == true)
            .Select(d => d.Text!).ToArray();
        Assert.Equal(["金币礼包（100）  1.49 USD", "金币礼包（550）  6.50 USD", "金币礼包（1200）  2.00 USD"], drawn);
    }

    [Fact]
    public void Without_the_simulated_channel_only_the_local_account_is_offered_and_signs_in_at_once()
    {
        _env.DoString("Demo.OpenLogin(false)");
        Assert.Null(GameObject.Find("LoginScreen/Panel/GoogleLogin"));
        Click("LoginScreen/Panel/LocalLogin");
        Frames(2);
        Assert.NotNull(GameUtility.GetUserName());
        Assert.NotNull(GameObject.Find("ShopScreen"));
    }

    /// <summary>
    /// The cancelled Facebook login carries no error text, so the status shows nil; the Apple
    /// failure brings its own message.
    /// </summary>
    [Theory]
    [InlineData("FacebookLogin", "登录失败: nil")]
    [InlineData("AppleLogin", "登录失败: The user canceled the authorization attempt.")]
    public void A_failed_sign_in_is_shown_and_the_screen_stays_for_another_try(string button, string status)
    {
        Platform.Facebook.Settings.Login = SimulatedOutcome.Cancel;
        Platform.AppleSignIn.Settings.Outcome = SimulatedOutcome.Fail;
        _env.DoString("Demo.OpenLogin(true)");
        Frames();
        Click("LoginScreen/Panel/" + button);
        Frames();
        Assert.Equal(status, Label("LoginScreen/Panel/Status"));
        Click("LoginScreen/Panel/LocalLogin");
        Frames(2);
        Assert.NotNull(GameObject.Find("ShopScreen"));
    }

}
