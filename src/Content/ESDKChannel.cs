namespace EmberMarch.Client;

/// <summary>Which platform SDK the scripts talk to.</summary>
public enum ESDKChannel
{
    SimulateSDK = 0,
    ActualSDK = 1,
}
