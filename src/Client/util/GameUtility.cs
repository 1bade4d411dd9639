using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>Small helpers the Lua game calls for what Lua cannot reach by itself.</summary>
public static partial class GameUtility
{
    public const string UserNameKey = "UN";
    public const string ServerRegionKey = "SERVER";

    /// <summary>The local account's user name, or null.</summary>
    public static string? GetUserName() => Preferences.HasKey(UserNameKey) ? Preferences.GetString(UserNameKey) : null;
    public static void SetUserName(string name) => Preferences.SetString(UserNameKey, name);
    public static int GetServerRegionId() => Preferences.GetInt(ServerRegionKey, -1);
    public static void SetServerRegionId(int i) => Preferences.SetInt(ServerRegionKey, i);

    public static void CleanIdAndName()
    {
        Preferences.DeleteKey(ServerRegionKey);
        Preferences.DeleteKey(UserNameKey);
    }

    /// <summary>Asks the application to quit after the current frame.</summary>
    public static void ApplicationQuit() => Application.Quit();

    /// <summary>0 not reachable, 1 through the carrier's data network, 2 through a local area network.</summary>
    public static int GetNetWorkType() => (int)DeviceInfo.InternetReachability;

    public static string GetDeviceUniqueIdentifier() => DeviceInfo.DeviceUniqueIdentifier;
}
