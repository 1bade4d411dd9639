namespace EmberMarch.Client;

/// <summary>The native libraries a build carries, as bits of the configuration's NativeLibTag.</summary>
[Flags]
public enum ENativeLibTag
{
    GoogleSign = 1,
    AppleIDSign = 2,
    AppFlyer = 4,
    Facebook = 8,
    AppStorePurchase = 16,
    GooglePlayPurchase = 32,
}
