/*
 * Runs the purchase requests against the simulated store, from initialisation through buying to
 * redeeming. A test sends a request with JSON, lets Run carry the store forward, then reads the
 * request's IsDone and values; the store's own lists show what reached it. Buying needs an
 * initialised store, so InitStore comes first except where its absence is the case under test.
 * IAPCore keeps its completion callbacks in static fields, cleared by a success and left in place
 * by a failure.
 */
using System.Text.Json;
using EmberMarch.Engine;

namespace EmberMarch.Client.Sdk.Tests;

public class PurchaseTests : SdkTestBase
{
    /// <summary>
    /// Runs the store before returning, so the caller gets a request that already has its answer.
    /// </summary>
    private SDKRequst InitStore(string json = "[\"gold_1\",\"gold_2\",\"gold_3\"]")
    {
        var request = Env.SendSdkReq(typeof(InitPurchaseRequest), json);
        Run();
        return request;
    }

    /// <summary>
    /// Does not run the store, so a test can inspect the request while it is open. The anonymous
    /// type's member names become the JSON keys productID and payload.
    /// </summary>
    private SDKRequst Buy(string productId, string payload = "order-77") =>
        Env.SendSdkReq(typeof(PurchaseRequest), JsonSerializer.Serialize(new { productID = productId, payload }));

    /// <summary>
    /// Call it before InitStore: it installs a platform with fresh settings, and the store has to
    /// be initialised on that one.
    /// </summary>
    private void UsePlatformKind(PlatformKind kind) => UsePlatform(new SimulatorSettings { Platform = kind });

    [Fact]
    public void Initialisation_registers_each_id_as_a_consumable_under_both_stores_and_reports_the_metadata()
    {
        using var log = new LogCapture();
        var request = InitStore();

        Assert.Equal(["gold_1", "gold_2", "gold_3"], Platform.Store.Registered.Select(d => d.Id));
        Assert.All(Platform.Store.Registered, d =>
        {
            Assert.Equal(StoreProductType.Consumable, d.Type);
            Assert.Equal(new Dictionary<string, string> { ["GooglePlay"] = d.Id, ["AppleAppStore"] = d.Id }, d.StoreIds);
        });
        Assert.True(request.IsDone);
        Assert.Equal(true, request.GetValue("success"));
        var data = Assert.IsType<Dictionary<string, StoreProductMetadata>>(request.GetValue("productData"));
        Assert.Equal(["gold_1", "gold_2", "gold_3"], data.Keys);
        Assert.Equal("USD", data["gold_2"].IsoCurrencyCode);
        Assert.Contains(log.Lines, l => l.Text == "OnInitialized: PASS");
        Assert.Null(IAPCore.onInitialiseCmplt);
    }

    [Fact]
    public void A_failed_initialisation_reports_false_with_the_reason_and_a_later_one_may_succeed()
    {
        Platform.Store.Settings.Init = SimulatedOutcome.Fail;
        using (var log = new LogCapture())
        {
            var failed = InitStore();
            Assert.Equal(false, failed.GetValue("success"));
            // Null here is a stored value: reading a key that was never set gives an empty string
            // and logs an error, which the exact error list below would show.
            Assert.Null(failed.GetValue("productData"));
            Assert.Equal(["OnInitializeFailed InitializationFailureReason:PurchasingUnavailable"], log.Errors);
            Assert.NotNull(IAPCore.onInitialiseCmplt);
        }
        Platform.Store.Settings.Init = SimulatedOutcome.Succeed;
        Assert.Equal(true, InitStore().GetValue("success"));
    }

    /// <summary>
    /// Valid JSON of the wrong shape is treated like text that is not JSON: the request ends inside
    /// the call, with no Run, and nothing is registered.
    /// </summary>
    [Theory]
    [InlineData("{\"ids\":[\"a\"]}")]
    [InlineData("nonsense")]
    public void Product_ids_that_are_not_a_json_array_fail_at_once(string json)
    {
        var request = Env.SendSdkReq(typeof(InitPurchaseRequest), json);
        Assert.True(request.IsDone);
        Assert.Equal(false, request.GetValue("success"));
        Assert.Null(request.GetValue("productData"));
        Assert.Empty(Platform.Store.Registered);
    }

    [Fact]
    public void An_android_purchase_reports_the_token_and_order_id_of_the_inner_purchase_data_and_logs_no_token()
    {
        InitStore();
        using var log = new LogCapture();
        var request = Buy("gold_2", "payload-1");
        // The request is still open, so it has no token yet: GetValue falls back to an empty
        // string and logs the error expected below.
        Assert.False(request.IsDone);
        Assert.Equal(string.Empty, request.GetValue("purchaseToken"));
        Assert.Contains("无法获取SDKRequst的值 : purchaseToken", log.Errors);
        Assert.Contains(log.Lines, l => l.Text == "Purchasing product asychronously: 'gold_2'");

        Run();
        Assert.True(request.IsDone);
        var product = Platform.Store.Started.Single();
        Assert.Equal(("gold_2", "payload-1"), product);
        // An Android receipt is JSON nested three deep: its Payload is a string of JSON, whose
        // json member is again a string holding the purchase data.
        var receipt = JsonDocument.Parse(Platform.Store.Delivered.Single().Receipt!).RootElement;
        var inner = JsonDocument.Parse(JsonDocument.Parse(receipt.GetProperty("Payload").GetString()!).RootElement.GetProperty("json").GetString()!).RootElement;
        var token = inner.GetProperty("purchaseToken").GetString()!;
        Assert.Equal(true, request.GetValue("success"));
        Assert.Equal(token, request.GetValue("purchaseToken"));
        Assert.Equal(inner.GetProperty("orderId").GetString(), request.GetValue("orderId"));
        Assert.Equal("payload-1", inner.GetProperty("developerPayload").GetString());
        // The token must appear in no log line, though a purchaseData line is still written.
        Assert.Empty(log.Lines.Where(l => l.Text.Contains(token, StringComparison.Ordinal)).Select(l => l.Text));
        Assert.Contains(log.Lines, l => l.Text.StartsWith("purchaseData : ", StringComparison.Ordinal));
        Assert.Null(IAPCore.onPurchaseCmplt);
    }

    [Fact]
    public void An_ios_purchase_reports_the_receipt_payload_and_the_transaction_id()
    {
        UsePlatformKind(PlatformKind.IOS);
        InitStore();
        var request = Buy("gold_1");
        Run();
        var receipt = JsonDocument.Parse(Platform.Store.Delivered.Single().Receipt!).RootElement;
        // On iOS the outer receipt is enough: Payload becomes the token and TransactionID the
        // order id, with no inner JSON read.
        Assert.Equal("AppleAppStore", receipt.GetProperty("Store").GetString());
        Assert.Equal(receipt.GetProperty("Payload").GetString(), request.GetValue("purchaseToken"));
        Assert.Equal(receipt.GetProperty("TransactionID").GetString(), request.GetValue("orderId"));
    }

    [Fact]
    public void A_purchase_on_another_platform_succeeds_with_null_token_and_order_id()
    {
        UsePlatformKind(PlatformKind.Linux);
        InitStore();
        var request = Buy("gold_1");
        Run();
        // Null values tell this success apart from a failure, which reports empty strings.
        Assert.Equal(true, request.GetValue("success"));
        Assert.Null(request.GetValue("purchaseToken"));
        Assert.Null(request.GetValue("orderId"));
    }

    [Fact]
    public void A_failed_purchase_reports_empty_strings_and_logs_the_store_error()
    {
        Platform.Store.Settings.Purchase = SimulatedOutcome.Fail;
        InitStore();
        using var log = new LogCapture();
        var request = Buy("gold_3");
        Run();
        Assert.Equal(false, request.GetValue("success"));
        Assert.Equal(string.Empty, request.GetValue("purchaseToken"));
        Assert.Equal(string.Empty, request.GetValue("orderId"));
        Assert.Contains(log.Lines, l => l.Text == "Purchase failed: gold_3" && l.Type == LogKind.Log);
        Assert.Contains("Store specific error code: SIMULATED_USERCANCELLED", log.Errors);
        Assert.Contains(log.Lines, l => l.Text == "Purchase failure description message: simulated purchase failure: UserCancelled");
        Assert.NotNull(IAPCore.onPurchaseCmplt); // a failure leaves the completion registered
    }

    /// <summary>
    /// The rows are an id never registered, one registered but unavailable, an array instead of an
    /// object, and a plain id with the store not initialised.
    /// </summary>
    [Theory]
    [InlineData(true, "{\"productID\":\"unknown\",\"payload\":\"p\"}")]
    [InlineData(true, "{\"productID\":\"gold_sold_out\",\"payload\":\"p\"}")]
    [InlineData(true, "[\"gold_1\"]")]
    [InlineData(false, "{\"productID\":\"gold_1\",\"payload\":\"p\"}")]
    public void A_purchase_the_store_cannot_take_is_refused_in_the_call_without_contacting_it(bool initialised, string json)
    {
        // Set before InitStore so that the sold-out product is already unavailable when it is
        // registered.
        Platform.Store.Settings.Unavailable = ["gold_sold_out"];
        if (initialised) InitStore("[\"gold_1\",\"gold_sold_out\"]");
        using var log = new LogCapture();
        var request = Env.SendSdkReq(typeof(PurchaseRequest), json);
        Assert.True(request.IsDone);
        Assert.Equal(false, request.GetValue("success"));
        Assert.Equal(string.Empty, request.GetValue("purchaseToken"));
        Assert.Equal(string.Empty, request.GetValue("orderId"));
        // Exactly one error also proves that the token and order id were stored as empty strings,
        // since reading an absent key would have logged another.
        Assert.Equal(["BuyProductID: FAIL. Not purchasing product, either is not found or is not available for purchase"], log.Errors);
        Assert.Empty(Platform.Store.Started);
    }

    [Fact]
    public void A_deferred_purchase_is_logged_and_completes_when_the_store_resolves_it()
    {
        Platform.Store.Settings.Purchase = SimulatedOutcome.Defer;
        InitStore();
        using var log = new LogCapture();
        var request = Buy("gold_1");
        Run();
        Assert.Contains(log.Lines, l => l.Text == "Purchase deferred: gold_1");
        Assert.False(request.IsDone);
        // The first Run ends with the deferral logged and the request open; a further DeferSeconds
        // brings the completion.
        Run(Platform.Store.Settings.DeferSeconds);
        Assert.Equal(true, request.GetValue("success"));
    }

    [Fact]
    public void Redeeming_is_done_at_once_and_asks_the_store_to_confirm_the_product()
    {
        InitStore();
        Buy("gold_1");
        Run();
        Assert.Empty(Platform.Store.PendingPurchases); // answered complete when the receipt was read

        var redeem = Env.SendSdkReq(typeof(PurchaseRedeemedRequest), "{\"productID\":\"gold_1\"}");
        Assert.True(redeem.IsDone);
        // Confirmation reaches the store although no purchase is pending any more. An unknown
        // product logs an error, yet its request is done too.
        Assert.Equal(["gold_1"], Platform.Store.Confirmed);

        using var log = new LogCapture();
        Assert.True(Env.SendSdkReq(typeof(PurchaseRedeemedRequest), "{\"productID\":\"nope\"}").IsDone);
        Assert.Equal(["PurchaseRedeemed: FAIL. product not found : nope"], log.Errors);
    }

    /// <summary>
    /// Each row breaks one layer further in: the receipt itself, then its Payload, then the json
    /// member, which parses but is an array rather than an object.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"Store\":\"GooglePlay\",\"TransactionID\":\"t\",\"Payload\":\"{oops\"}")]
    [InlineData("{\"Store\":\"GooglePlay\",\"TransactionID\":\"t\",\"Payload\":\"{\\\"json\\\":\\\"[1]\\\"}\"}")]
    public void A_receipt_that_does_not_parse_is_left_unanswered_and_tells_no_one(string receipt)
    {
        InitStore();
        bool called = false;
        // Set by hand on the static field, since this test sends no purchase request to register a
        // completion.
        IAPCore.onPurchaseCmplt = (_, _, _) => called = true;
        var product = new StoreProduct(Platform.Store.Registered[0], new StoreProductMetadata()) { Receipt = receipt };
        using var log = new LogCapture();
        // Pending leaves the purchase open instead of marking it complete.
        Assert.Equal(PurchaseProcessing.Pending, IAPCore.Instance.ProcessPurchase(product));
        Assert.False(called);
        Assert.Equal(["IAP receipt : 无法解析的收据 gold_1"], log.Errors);
    }
}
