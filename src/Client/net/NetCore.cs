using System.Net.Sockets;
using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>Which address family to use for a server address.</summary>
public static class NetCore
{
    public const string AddrInfoLine = "get ipaddr : {0}";

    /// <summary>
    /// The family for <paramref name="ipvAddr"/>, cut at its first '_': the piece after it chooses ("ipv6" gives
    /// IPv6, anything else IPv4), and the address is left as the piece before it.
    /// </summary>
    public static AddressFamily GetIPAddrInfo(ref string ipvAddr)
    {
        string[] pieces = getIPAddrInfo(ipvAddr).Split('_');
        ipvAddr = pieces[0];
        return pieces[1] switch
        {
            "ipv6" => AddressFamily.InterNetworkV6,
            _ => AddressFamily.InterNetwork,
        };
    }

    // Every address is annotated as IPv4 on this platform; the annotation keeps the shape mobile resolvers give.
    private static string getIPAddrInfo(string addr)
    {
        string annotated = addr + "_ipv4";
        Log.Info(string.Format(AddrInfoLine, annotated));
        return annotated;
    }
}
