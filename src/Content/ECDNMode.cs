namespace EmberMarch.Client;

/// <summary>Whether content comes from the CDN, and from which of its directories.</summary>
public enum ECDNMode
{
    None = 0,
    Debug = 1,
    Release = 2,
}
