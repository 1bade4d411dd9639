using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>Registers the product ids of a JSON array with the store; "success" and "productData" when it answers.</summary>
public sealed class InitPurchaseRequest : SDKRequst
{
    public override void ProcessData(string jasonData)
    {
        var ids = SDKJson.ReadTextArray(jasonData);
        if (ids is null)
        {
            // Nothing to register: told at once rather than left waiting.
            Log.Error("InitPurchaseRequest:ProcessData---->productIDs = null");
            Complete(new Dictionary<string, object?> { ["success"] = false, ["productData"] = null });
            return;
        }
        IAPCore.onInitialiseCmplt = (success, productData) => Complete(new Dictionary<string, object?>
        {
            ["success"] = success,
            ["productData"] = productData,
        });
        IAPCore.Instance.Initialise(ids.Where(id => !string.IsNullOrEmpty(id)).ToArray()!);
    }
}

/// <summary>Buys the object's "productID" with its "payload"; "success", "purchaseToken" and "orderId" when the store reports.</summary>
public sealed class PurchaseRequest : SDKRequst
{
    public override void ProcessData(string jasonData)
    {
        var members = SDKJson.ReadTextMembers(jasonData);
        // Text of the wrong shape names no product and takes the store's refusal path.
        var productId = members?.GetValueOrDefault("productID");
        var payload = members?.GetValueOrDefault("payload");
        IAPCore.Instance.Purchase(productId!, (success, token, orderId) => Complete(new Dictionary<string, object?>
        {
            ["success"] = success,
            ["purchaseToken"] = token,
            ["orderId"] = orderId,
        }), payload!);
    }
}

/// <summary>Confirms the redeemed purchase of the object's "productID"; done at once.</summary>
public sealed class PurchaseRedeemedRequest : SDKRequst
{
    public override void ProcessData(string jasonData)
    {
        var productId = SDKJson.ReadTextMembers(jasonData)?.GetValueOrDefault("productID");
        IAPCore.Instance.PurchaseRedeemed(productId!);
        IsDone = true;
    }
}
