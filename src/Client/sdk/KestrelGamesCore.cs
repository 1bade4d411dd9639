using System.Net.NetworkInformation;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>Helpers for the publisher's web services: the signed POST, MD5, platform identity, IPv4 and advertising id.</summary>
public sealed class KestrelGamesCore : ScriptComponent
{
    /// <summary>The cached advertising identifier; null until the platform answers.</summary>
    public static string? adID;

    private static bool _adIdPending;

    public const string NoSecretLine = "KestrelHttpPost: no signing secret (author) was given; the post is not built";

    /// <summary>
    /// Builds, without sending, a POST of <paramref name="jsonData"/> signed with MD5(author + date), where
    /// <paramref name="author"/> is the signing secret the caller holds; this system keeps none. Without
    /// one the post is refused: one error line, and null.
    /// </summary>
    public static HttpFetch? KestrelHttpPost(string jsonData, string header, string author, string date, string url)
    {
        if (string.IsNullOrEmpty(author))
        {
            Log.Error(NoSecretLine);
            return null;
        }
        var request = new HttpFetch(url, "POST")
        {
            UploadData = Encoding.UTF8.GetBytes(jsonData ?? string.Empty),
            Body = new BytesBody(),
        };
        request.SetRequestHeader("Content-Type", header);
        request.SetRequestHeader("Authorization", GetMd5(author + date));
        request.SetRequestHeader("date", date ?? string.Empty);
        return request;
    }

    /// <summary>MD5 of the UTF-8 bytes, as 32 lower-case hex digits.</summary>
    public static string GetMd5(string message) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(message ?? string.Empty)));

    public static Dictionary<string, string> GetPlatformData() =>
        PlatformBridge.Current.Platform == PlatformKind.IOS
            ? new() { ["bundle_id"] = "com.tidewell.EmberMarch.ios", ["platform"] = "IOS" }
            : new() { ["bundle_id"] = "com.tidewell.EmberMarch.android", ["platform"] = "ANDROID" };

    /// <summary>The first unicast IPv4 address of the interfaces in the system's order; null when there is none.</summary>
    public static string? GetIPv4()
    {
        foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
        {
            if (!nic.Supports(NetworkInterfaceComponent.IPv4)) continue;
            var unicast = nic.GetIPProperties().UnicastAddresses;
            if (unicast.Count == 0) continue;
            foreach (var address in unicast)
                if (address.Address.AddressFamily == AddressFamily.InterNetwork) return address.Address.ToString();
        }
        return null;
    }

    /// <summary>The cached identifier; while it is empty, asks the platform (once at a time) and returns null until it answers.</summary>
    public static string? GetAdvertisingIdentifier()
    {
        if (string.IsNullOrEmpty(adID) && !_adIdPending)
        {
            _adIdPending = PlatformBridge.Current.AdvertisingId.RequestAdvertisingIdentifier((id, _, _) =>
            {
                _adIdPending = false;
                adID = id;
            });
        }
        return adID;
    }

    /// <summary>Forgets the cached identifier, as a new run would.</summary>
    public static void ResetState()
    {
        adID = null;
        _adIdPending = false;
    }
}
