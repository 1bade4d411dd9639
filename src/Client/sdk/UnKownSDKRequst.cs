namespace EmberMarch.Client;

/// <summary>Answer to a request of an unknown type: starts nothing and never becomes done.</summary>
public sealed class UnKownSDKRequst : SDKRequst
{
    public override void ProcessData(string jasonData) { }
}
