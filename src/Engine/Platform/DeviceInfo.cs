using System.Net.NetworkInformation;
using System.Security.Cryptography;
using System.Text;

namespace EmberMarch.Engine;

public enum NetworkAccess { None = 0, MobileData = 1, LocalArea = 2 }

/// <summary>Facts about the device the game runs on.</summary>
public static class DeviceInfo
{
    private static string? _id;

    /// <summary>A desktop has no carrier network: a working interface counts as the local area network.</summary>
    public static NetworkAccess InternetReachability =>
        ReachabilityOverride ?? (NetworkInterface.GetIsNetworkAvailable() ? NetworkAccess.LocalArea : NetworkAccess.None);

    /// <summary>Set by hosts and tests to simulate a network state.</summary>
    public static NetworkAccess? ReachabilityOverride { get; set; }

    /// <summary>Stable for this machine and user; a digest, so it does not reveal the names behind it.</summary>
    public static string DeviceUniqueIdentifier => _id ??= Convert.ToHexStringLower(
        SHA1.HashData(Encoding.UTF8.GetBytes(Environment.MachineName + "\n" + Environment.UserName)));
}
